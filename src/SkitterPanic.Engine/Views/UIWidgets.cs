using System.Globalization;
using System.Numerics;
using System.Text;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Views;

/// <summary>A rectangle in design units, relative to the parent's rectangle (origin top left).</summary>
public readonly record struct UIRectangle(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}

/// <summary>The place and look of a view-system object; every widget sits on an object with one.</summary>
public sealed class UIRect : Behaviour
{
    public UIRectangle Rect { get; set; }

    /// <summary>Fill colour; transparent draws nothing.</summary>
    public Rgba Background { get; set; } = Rgba.Transparent;

    public Rgba Border { get; set; } = Rgba.Transparent;

    /// <summary>Picture drawn over the background, if any.</summary>
    public Sprite? Image { get; set; }

    /// <summary>The rectangle in canvas design units, following the parents.</summary>
    public UIRectangle CanvasRect
    {
        get
        {
            var rect = Rect;
            var parent = gameObject.Parent?.GetComponent<UIRect>();
            if (parent is null)
                return rect;
            var outer = parent.CanvasRect;
            return rect with { X = rect.X + outer.X, Y = rect.Y + outer.Y };
        }
    }
}

/// <summary>A named panel; shown is its object's active flag. The host animates the show and the hide.</summary>
public sealed class View : Behaviour, IView
{
    public string ViewName { get; set; } = "";

    /// <summary>Real time of the last show, for the show animation.</summary>
    public float ShownAt { get; private set; } = float.NegativeInfinity;

    /// <summary>Real time of the last hide of the view while it was on screen, for the hide animation.</summary>
    public float HiddenAt { get; private set; } = float.NegativeInfinity;

    public bool IsShown => gameObject.ActiveSelf;

    public void Show()
    {
        ShownAt = Services.Time.RealtimeSinceStartup;
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        if (gameObject.ActiveInHierarchy)
            HiddenAt = Services.Time.RealtimeSinceStartup;
        gameObject.SetActive(false);
    }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line of text.</summary>
/// <remarks>
/// A number set with <see cref="SetNumber(CompositeFormat, int)"/> is made into text only when the text is read, so a
/// number that changes every second costs nothing until it is drawn. The format is handed the number inside an
/// object the label keeps: given the number itself, the runtime's unoptimized and instrumented code of the format
/// (which a frame can meet until the runtime has optimized it) boxes it on every call.
/// </remarks>
public sealed class TextLabel : Behaviour, ITextLabel
{
    private string? _text = "";
    private CompositeFormat? _format;
    private LabelNumber? _number;

    public string Text
    {
        get => _text ??= string.Format(CultureInfo.InvariantCulture, _format!, _number!);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _text = value;
            _format = null;
        }
    }

    public void SetNumber(CompositeFormat format, int value)
    {
        ArgumentNullException.ThrowIfNull(format);
        var number = _number ??= new LabelNumber();
        if (!ReferenceEquals(format, _format) || !number.IsWhole || value != number.Whole)
        {
            (_text, _format) = (null, format);
            (number.IsWhole, number.Whole) = (true, value);
        }
    }

    public void SetNumber(CompositeFormat format, float value)
    {
        ArgumentNullException.ThrowIfNull(format);
        var number = _number ??= new LabelNumber();
        if (!ReferenceEquals(format, _format) || number.IsWhole || !value.Equals(number.Fraction))
        {
            (_text, _format) = (null, format);
            (number.IsWhole, number.Fraction) = (false, value);
        }
    }

    public bool TryWriteText(Span<char> destination, out int written)
    {
        if (_text is { } text)
        {
            written = text.Length;
            return text.TryCopyTo(destination);
        }
        return destination.TryWrite(CultureInfo.InvariantCulture, _format!, out written, _number!);
    }

    public float FontSize { get; set; } = 28f;

    public Rgba Color { get; set; } = Rgba.White;

    public TextAlign Align { get; set; } = TextAlign.Center;
}

/// <summary>A label's number, whole or not, formatted as the number itself formats.</summary>
internal sealed class LabelNumber : ISpanFormattable
{
    public bool IsWhole { get; set; }

    public int Whole { get; set; }

    public float Fraction { get; set; }

    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider) => IsWhole
        ? Whole.TryFormat(destination, out charsWritten, format, provider)
        : Fraction.TryFormat(destination, out charsWritten, format, provider);

    public string ToString(string? format, IFormatProvider? formatProvider) => IsWhole
        ? Whole.ToString(format, formatProvider)
        : Fraction.ToString(format, formatProvider);
}

/// <summary>A pressable control. A press of a shown, interactable button runs its bindings in order.</summary>
public sealed class Button : Behaviour, IButton
{
    private readonly List<Binding> _onClick = [];

    public bool Interactable { get; set; } = true;

    public string Label { get; set; } = "";

    /// <summary>Keys (<see cref="ViewKeys"/>) that press the button while a tap could reach it and no control is selected with Tab.</summary>
    public IReadOnlyList<string> Shortcuts { get; set; } = [];

    /// <summary>Real time of the last press, for the press feedback.</summary>
    public float PressedAt { get; private set; } = float.NegativeInfinity;

    /// <summary>A tap on it runs its bindings and then goes on to the control under it (a catcher that closes a fold-out).</summary>
    public bool PassesTaps { get; set; }

    public IReadOnlyList<Binding> OnClick => _onClick;

    public Button Bind(Behaviour target, string method, object? argument = null)
    {
        _onClick.Add(new Binding(target, method, argument));
        return this;
    }

    public Button WithShortcuts(params string[] keyNames)
    {
        Shortcuts = keyNames;
        return this;
    }

    /// <summary>Presses the button as a tap would; false when it is hidden or not interactable.</summary>
    public bool Press()
    {
        if (!IsActiveAndEnabled || !Interactable)
            return false;
        PressedAt = Services.Time.RealtimeSinceStartup;
        foreach (var binding in _onClick)
            binding.Invoke();
        return true;
    }
}

/// <summary>An on/off control; a flip runs its bindings.</summary>
public sealed class Toggle : Behaviour, IToggle
{
    private readonly List<Binding> _onChanged = [];

    public bool IsOn { get; set; }

    public string Label { get; set; } = "";

    public Toggle Bind(Behaviour target, string method, object? argument = null)
    {
        _onChanged.Add(new Binding(target, method, argument));
        return this;
    }

    public bool Flip()
    {
        if (!IsActiveAndEnabled)
            return false;
        IsOn = !IsOn;
        foreach (var binding in _onChanged)
            binding.Invoke();
        return true;
    }
}

/// <summary>A single-line text input; takes typed characters while it has the focus.</summary>
public sealed class TextInputField : Behaviour, ITextInput
{
    private readonly List<Action<string>> _onChanged = [];

    public string Text { get; set; } = "";

    public string Placeholder { get; set; } = "";

    /// <summary>The most characters the field takes, counted as the reader sees them (text elements: an emoji, a letter with its accents).</summary>
    public int MaxLength { get; set; } = 64;

    /// <summary>Shows dots instead of the characters (passwords).</summary>
    public bool Masked { get; set; }

    public void OnValueChanged(Action<string> handler) => _onChanged.Add(handler);

    /// <summary>Adds the typed text up to the cap; a character is never cut, and marks may still join the last one.</summary>
    public void Type(string characters)
    {
        var typed = string.Concat(characters.Where(c => !char.IsControl(c)));
        var enumerator = StringInfo.GetTextElementEnumerator(typed);
        while (enumerator.MoveNext())
        {
            var longer = Text + enumerator.GetTextElement();
            if (new StringInfo(longer).LengthInTextElements > MaxLength)
                break;
            Text = longer;
        }
        Changed();
    }

    /// <summary>Deletes the last character whole.</summary>
    public void Backspace()
    {
        if (Text.Length == 0)
            return;
        var starts = StringInfo.ParseCombiningCharacters(Text);
        Text = Text[..starts[^1]];
        Changed();
    }

    private void Changed()
    {
        foreach (var handler in _onChanged)
            handler(Text);
    }
}

/// <summary>A picture on screen.</summary>
public sealed class SpriteDisplay : Behaviour, ISpriteDisplay
{
    public Sprite? Sprite { get; set; }
}

/// <summary>Text with inline effects: "{size}" makes the text after it pop.</summary>
public sealed class TextAnimator : Behaviour, ITextAnimator
{
    public const string SizeTag = "{size}";

    public string Text { get; private set; } = "";

    /// <summary>The text as drawn, without tags.</summary>
    public string PlainText => Text.Replace(SizeTag, "", StringComparison.Ordinal);

    /// <summary>Real time of the last change, when the size effect starts.</summary>
    public float ShownAt { get; private set; } = float.NegativeInfinity;

    public bool HasSizeEffect => Text.Contains(SizeTag, StringComparison.Ordinal);

    public float FontSize { get; set; } = 32f;

    public Rgba Color { get; set; } = Rgba.White;

    public void ShowText(string textWithTags)
    {
        Text = textWithTags;
        ShownAt = Services.Time.RealtimeSinceStartup;
    }
}
