using System.Numerics;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Views;

/// <summary>A variant of a theme: named colours that the views' roles take while it is active.</summary>
public sealed record ThemeVariant(string Name, IReadOnlyDictionary<string, Rgba> Colors);

/// <summary>
/// The scene's view system: popups by name, theme variants, hit-testing of taps in design
/// units of the 16:9 canvas, and the focus of text input.
/// </summary>
public sealed class ViewSystem : IViews
{
    public const float DesignWidth = 1280f;
    public const float DesignHeight = 720f;

    private readonly Dictionary<string, IView> _popups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, ThemeVariant>> _themes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _activeVariants = new(StringComparer.Ordinal);
    private readonly List<UIRect> _rects = [];

    /// <summary>The colour behind everything of the scene.</summary>
    public Rgba Backdrop { get; set; } = new(16, 16, 24);

    /// <summary>The text input that takes typed characters, if any.</summary>
    public TextInputField? Focused { get; private set; }

    /// <summary>Every view-system object in draw order: later ones draw over earlier ones.</summary>
    public IReadOnlyList<UIRect> Rects => _rects;

    public void Register(UIRect rect) => _rects.Add(rect);

    public void RegisterPopup(string name, IView popup) => _popups[name] = popup;

    public void AddThemeVariant(string themeName, ThemeVariant variant)
    {
        if (!_themes.TryGetValue(themeName, out var variants))
            _themes[themeName] = variants = new Dictionary<string, ThemeVariant>(StringComparer.Ordinal);
        variants[variant.Name] = variant;
    }

    public IView? GetPopup(string name) => _popups.GetValueOrDefault(name);

    public void ActivateThemeVariant(string themeName, string variantName)
    {
        if (_themes.TryGetValue(themeName, out var variants) && variants.ContainsKey(variantName))
            _activeVariants[themeName] = variantName;
    }

    public string? ActiveThemeVariant(string themeName) => _activeVariants.GetValueOrDefault(themeName);

    /// <summary>The colour of <paramref name="role"/> in the active variant of the theme, or null.</summary>
    public Rgba? ThemeColor(string themeName, string role)
    {
        if (!_activeVariants.TryGetValue(themeName, out var active))
            return null;
        return _themes[themeName][active].Colors.TryGetValue(role, out var color) ? color : null;
    }

    /// <summary>The topmost shown control under the point, or null; a view stops the search at its rectangle.</summary>
    public Behaviour? HitTest(Vector2 designPoint)
    {
        for (var i = _rects.Count - 1; i >= 0; i--)
        {
            var rect = _rects[i];
            if (!rect.gameObject.Exists || !rect.gameObject.ActiveInHierarchy || !rect.CanvasRect.Contains(designPoint))
                continue;
            var control = Control(rect.gameObject);
            if (control is not null)
                return control;
            // A shown view takes the taps on it: nothing under it is reached.
            if (rect.gameObject.GetComponent<View>() is not null)
                return null;
        }
        return null;
    }

    /// <summary>A tap at the point: presses a button, flips a toggle or focuses an input. False if it hit nothing.</summary>
    public bool Tap(Vector2 designPoint)
    {
        var control = HitTest(designPoint);
        if (control is null)
        {
            Focused = null;
            return false;
        }
        return Tap(control.gameObject);
    }

    /// <summary>Taps the control on the object, as a finger on it would.</summary>
    public bool Tap(GameObject target)
    {
        var control = Control(target);
        switch (control)
        {
            case Button button:
                Focused = null;
                return button.Press();
            case Toggle toggle:
                Focused = null;
                return toggle.Flip();
            case TextInputField input when input.IsActiveAndEnabled:
                Focused = input;
                return true;
            default:
                return false;
        }
    }

    public void Type(string characters) => Focused?.Type(characters);

    public void Backspace() => Focused?.Backspace();

    private static Behaviour? Control(GameObject target) =>
        (Behaviour?)target.GetComponent<Button>() ?? (Behaviour?)target.GetComponent<Toggle>() ?? target.GetComponent<TextInputField>();
}
