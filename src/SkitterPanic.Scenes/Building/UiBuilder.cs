/*
 * Creates UI objects in one scene and registers their rectangles with one view system. Every other
 * builder method starts from the panel method, then adds the one component that makes the object a
 * label, button, toggle or other control. Those methods return the added component, while the
 * panel method returns the object itself, ready to serve as a parent.
 */
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Building;

/// <summary>Makes view-system objects of a scene: each with its rectangle, registered for drawing and taps.</summary>
public sealed class UiBuilder(Scene scene, ViewSystem views)
{
    /// <summary>
    /// Used by labels and animated texts when the caller gives no size.
    /// </summary>
    public const float DefaultFontSize = 28f;

    public ViewSystem Views => views;

    /// <summary>A plain object with a rectangle, for grouping and backgrounds.</summary>
    public GameObject Panel(string name, UIRectangle rect, Rgba background, GameObject? parent = null, Rgba? border = null)
    {
        // The empty string is the tag; a null parent is passed on as it is.
        var panel = scene.CreateObject(name, "", parent);
        var uiRect = panel.AddComponent(new UIRect { Rect = rect, Background = background, Border = border ?? Rgba.Transparent });
        // Done here once for every kind of control, so a method that bypassed this one would have
        // to register its rectangle itself.
        views.Register(uiRect);
        return panel;
    }

    /// <summary>A named view; hidden unless <paramref name="shown"/>.</summary>
    public View View(string name, UIRectangle rect, Rgba background, bool shown, GameObject? parent = null, Rgba? border = null)
    {
        // The name serves twice: as the object's name and as the ViewName set below.
        var panel = Panel(name, rect, background, parent, border);
        var view = panel.AddComponent(new View { ViewName = name });
        // Comes last, so a hidden view is already registered and has its View component before it
        // is switched off.
        panel.SetActive(shown);
        return view;
    }

    /// <summary>
    /// The background is transparent, so only the text shows over the parent. Colour is nullable
    /// because Rgba.White can't be a default parameter value; null means white.
    /// </summary>
    public TextLabel Label(string name, UIRectangle rect, string text, GameObject parent, float fontSize = DefaultFontSize, Rgba? color = null, TextAlign align = TextAlign.Center)
    {
        var panel = Panel(name, rect, Rgba.Transparent, parent);
        return panel.AddComponent(new TextLabel { Text = text, FontSize = fontSize, Color = color ?? Rgba.White, Align = align });
    }

    /// <summary>
    /// The caption is part of the Button component, so no separate label object is made for it.
    /// </summary>
    public Button Button(string name, UIRectangle rect, string label, GameObject parent, Rgba background, Rgba? border = null)
    {
        var panel = Panel(name, rect, background, parent, border);
        return panel.AddComponent(new Button { Label = label });
    }

    /// <summary>
    /// Sets the starting state in the initialiser, before the component is attached to its object.
    /// </summary>
    public Toggle Toggle(string name, UIRectangle rect, string label, GameObject parent, bool isOn)
    {
        var panel = Panel(name, rect, Rgba.Transparent, parent);
        return panel.AddComponent(new Toggle { Label = label, IsOn = isOn });
    }

    public TextInputField Input(string name, UIRectangle rect, string placeholder, GameObject parent, Rgba background, int maxLength)
    {
        var panel = Panel(name, rect, background, parent);
        return panel.AddComponent(new TextInputField { Placeholder = placeholder, MaxLength = maxLength });
    }

    public TextAnimator AnimatedText(string name, UIRectangle rect, GameObject parent, float fontSize = DefaultFontSize, Rgba? color = null)
    {
        var panel = Panel(name, rect, Rgba.Transparent, parent);
        return panel.AddComponent(new TextAnimator { FontSize = fontSize, Color = color ?? Rgba.White });
    }

    /// <summary>
    /// With no sprite given, the display starts with null and can be kept by the caller through the
    /// returned component.
    /// </summary>
    public SpriteDisplay Sprite(string name, UIRectangle rect, GameObject parent, Sprite? sprite = null)
    {
        var panel = Panel(name, rect, Rgba.Transparent, parent);
        return panel.AddComponent(new SpriteDisplay { Sprite = sprite });
    }
}
