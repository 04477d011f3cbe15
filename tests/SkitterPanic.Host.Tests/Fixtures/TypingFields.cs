/*
 * Builds a two-field scene for typing tests and reads back what was typed. Build creates both
 * fields through one helper, and each field's name is its object name, its placeholder and the key
 * TextOf looks it up by.
 */
using System.Numerics;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;

namespace SkitterPanic.Host.Tests.Fixtures;

/// <summary>Two text inputs side by side, for typing into the window: the first, then the second.</summary>
internal static class TypingFields
{
    public const string First = "First field";
    public const string Second = "Second field";

    /// <summary>
    /// Both fields have the same Y and height. The first ends at x 580 and the second starts at
    /// 700, so a click in one cannot land in the other.
    /// </summary>
    public static readonly UIRectangle FirstRect = new(140f, 300f, 440f, 70f);
    public static readonly UIRectangle SecondRect = new(700f, 300f, 440f, 70f);

    public static void Build(Scene scene, ViewSystem views)
    {
        Field(scene, views, First, FirstRect);
        Field(scene, views, Second, SecondRect);
    }

    /// <summary>
    /// For FirstRect this gives (140 + 220, 300 + 35), that is (360, 335).
    /// </summary>
    public static Vector2 Centre(UIRectangle rect) => new(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);

    /// <summary>
    /// Build must have run on this scene first, since the lookup and the component are taken as
    /// present.
    /// </summary>
    public static string TextOf(Scene scene, string field) => scene.Find(field)!.GetComponent<TextInputField>()!.Text;

    private static void Field(Scene scene, ViewSystem views, string name, UIRectangle rect)
    {
        var field = scene.CreateObject(name);
        views.Register(field.AddComponent(new UIRect { Rect = rect, Background = new Rgba(50, 50, 60), Border = Rgba.White }));
        field.AddComponent(new TextInputField { Placeholder = name });
    }
}
