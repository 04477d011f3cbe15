using System.Numerics;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Views;

/// <summary>A variant of a theme: named colours that the views' roles take while it is active.</summary>
public sealed record ThemeVariant(string Name, IReadOnlyDictionary<string, Rgba> Colors);

/// <summary>The keys the view system answers to, by their keyboard control names.</summary>
public static class ViewKeys
{
    public const string Tab = "tab";
    public const string Enter = "enter";
    public const string Space = "space";
    public const string Escape = "escape";
    public const string LeftShift = "leftShift";
    public const string RightShift = "rightShift";
}

/// <summary>
/// The scene's view system: popups by name, theme variants, hit-testing of taps in design
/// units of the 16:9 canvas, the focus of text input, and the keyboard's way through the
/// controls: Tab selects the next control a tap could reach (Shift+Tab the previous), Enter or
/// Space presses the selected one, and with none selected a key presses the button it is the
/// shortcut of.
/// </summary>
public sealed class ViewSystem : IViews
{
    public const float DesignWidth = 1280f;
    public const float DesignHeight = 720f;

    private readonly Dictionary<string, IView> _popups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, ThemeVariant>> _themes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _activeVariants = new(StringComparer.Ordinal);
    private readonly List<UIRect> _rects = [];
    private readonly List<Behaviour> _reachable = [];
    private readonly List<(Behaviour Owner, string Key, Action Action)> _keyListeners = [];
    private Behaviour? _selected;
    private bool _leftShift;
    private bool _rightShift;

    /// <summary>The colour behind everything of the scene.</summary>
    public Rgba Backdrop { get; set; } = new(16, 16, 24);

    /// <summary>The control under the pointer as the host's input last saw it; null while the pointer is off the canvas.</summary>
    public Behaviour? Hovered { get; private set; }

    /// <summary>The text input that takes typed characters, if any.</summary>
    public TextInputField? Focused { get; private set; }

    /// <summary>
    /// The control chosen with Tab. Once a tap could no longer reach it (its view hidden or
    /// covered, the control greyed out) the choice is dropped, so a view shown again starts
    /// with none and Enter presses its main button.
    /// </summary>
    public Behaviour? Selected
    {
        get
        {
            if (_selected is not null && !IsReachable(_selected))
                _selected = null;
            return _selected;
        }
    }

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

    /// <summary>The pointer is at <paramref name="designPoint"/> of the canvas, or off it (null).</summary>
    public void Hover(Vector2? designPoint) => Hovered = designPoint is { } point ? HitTest(point) : null;

    /// <summary>The topmost shown control under the point, or null; a view stops the search at its rectangle.</summary>

    public Behaviour? HitTest(Vector2 designPoint) => HitTest(designPoint, _rects.Count - 1);

    private Behaviour? HitTest(Vector2 designPoint, int from)
    {
        for (var i = from; i >= 0; i--)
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
        _selected = null;
        var control = HitTest(designPoint);
        if (control is null)
        {
            Focused = null;
            return false;
        }
        if (control is Button { PassesTaps: true } catcher)
        {
            var caught = catcher.Press();
            var under = HitTest(designPoint, _rects.IndexOf(catcher.gameObject.GetComponent<UIRect>()!) - 1);
            return (under is not null && Tap(under.gameObject)) || caught;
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

    /// <summary>A key went down or up; true when the views used it (a selection moved or a control was pressed).</summary>
    public bool Key(string keyName, bool down)
    {
        switch (keyName)
        {
            case ViewKeys.LeftShift:
                _leftShift = down;
                return false;
            case ViewKeys.RightShift:
                _rightShift = down;
                return false;
        }
        if (!down)
            return false;
        if (Heard(keyName))
            return true;
        if (keyName == ViewKeys.Tab)
            return SelectNext(backwards: _leftShift || _rightShift);
        // Typing a blank into a text input is not a press.
        if (keyName == ViewKeys.Space && Focused is not null)
            return false;
        // Enter in a text input confirms: it presses the screen's Enter button, the input keeps nothing of it.
        if (keyName == ViewKeys.Enter && Focused is not null)
            return PressShortcut(keyName);
        if (keyName is ViewKeys.Enter or ViewKeys.Space && Selected is { } selected)
            return Tap(selected.gameObject);
        return PressShortcut(keyName);
    }

    /// <summary>Selects the control after the selected one in reading order (before it when <paramref name="backwards"/>), round the end; false when none can be reached.</summary>
    public bool SelectNext(bool backwards = false)
    {
        CollectReachable();
        if (_reachable.Count == 0)
        {
            _selected = null;
            return false;
        }
        var at = _selected is null ? -1 : _reachable.IndexOf(_selected);
        var next = at < 0
            ? (backwards ? _reachable.Count - 1 : 0)
            : (at + (backwards ? _reachable.Count - 1 : 1)) % _reachable.Count;
        _selected = _reachable[next];
        Focused = _selected as TextInputField;
        return true;
    }

    /// <summary>Calls <paramref name="action"/> when the key goes down while <paramref name="owner"/> is shown, before the views' own use of it.</summary>
    public void Listen(Behaviour owner, string keyName, Action action) => _keyListeners.Add((owner, keyName, action));

    /// <summary>Rings the control, as Tab would, so Enter presses it.</summary>
    public void Select(Behaviour control)
    {
        _selected = control;
        Focused = control as TextInputField;
    }

    /// <summary>Rings the input and sends it what is typed, as a tap on it would.</summary>
    public void Focus(TextInputField input)
    {
        _selected = input;
        Focused = input;
    }

    public void Type(string characters) => Focused?.Type(characters);

    public void Backspace() => Focused?.Backspace();

    private bool Heard(string keyName)
    {
        var heard = false;
        foreach (var (owner, key, action) in _keyListeners)
        {
            if (key == keyName && owner.gameObject.Exists && owner.IsActiveAndEnabled)
            {
                action();
                heard = true;
            }
        }
        return heard;
    }

    /// <summary>The topmost button with this shortcut that a tap could reach, pressed.</summary>
    private bool PressShortcut(string keyName)
    {
        for (var i = _rects.Count - 1; i >= 0; i--)
        {
            if (_rects[i].gameObject.GetComponent<Button>() is { } button && button.Shortcuts.Contains(keyName) && IsReachable(button))
            {
                Focused = null;
                return button.Press();
            }
        }
        return false;
    }

    /// <summary>Shown, usable and not covered: a tap at its centre finds it.</summary>
    private bool IsReachable(Behaviour control)
    {
        var gameObject = control.gameObject;
        if (!gameObject.Exists || !gameObject.ActiveInHierarchy || !control.enabled || control is Button { Interactable: false })
            return false;
        if (gameObject.GetComponent<UIRect>() is not { } rect)
            return false;
        var area = rect.CanvasRect;
        return ReferenceEquals(HitTest(new Vector2(area.X + area.Width / 2f, area.Y + area.Height / 2f)), control);
    }

    /// <summary>The controls a tap could reach, top to bottom, then left to right.</summary>
    private void CollectReachable()
    {
        _reachable.Clear();
        foreach (var rect in _rects)
        {
            if (Control(rect.gameObject) is { } control && IsReachable(control))
                _reachable.Add(control);
        }
        _reachable.Sort(static (a, b) =>
        {
            var first = a.gameObject.GetComponent<UIRect>()!.CanvasRect;
            var second = b.gameObject.GetComponent<UIRect>()!.CanvasRect;
            return first.Y != second.Y ? first.Y.CompareTo(second.Y) : first.X.CompareTo(second.X);
        });
    }

    private static Behaviour? Control(GameObject target) =>
        (Behaviour?)target.GetComponent<Button>() ?? (Behaviour?)target.GetComponent<Toggle>() ?? target.GetComponent<TextInputField>();
}
