using System.Text;
using SkitterPanic.Engine.Views;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Scripting;

/// <summary>
/// Shows a world variable in the text label of its object through a composite format such as
/// "Scoins {0}" or "{0:F2}". The text is rebuilt only when the value changes, so a steady frame
/// allocates nothing.
/// </summary>
public sealed class WorldVariableLabel : Behaviour
{
    private WorldVariable? _variable;
    private TextLabel? _label;
    private double _shown = double.NaN;
    private (string Text, CompositeFormat Parsed)? _format;
    private (string Text, CompositeFormat Parsed)? _formatOfOne;

    public string VariableName { get; set; } = "";

    /// <summary>A composite format with the value as its argument 0.</summary>
    public string Format { get; set; } = "{0}";

    /// <summary>The format for a value of exactly 1, where the words take their singular ("1 Scoin"); null uses <see cref="Format"/>.</summary>
    public string? FormatOfOne { get; set; }

    protected internal override void Awake()
    {
        _label = gameObject.GetComponent<TextLabel>()
            ?? throw new InvalidOperationException($"The WorldVariableLabel of {gameObject.Name} needs a TextLabel on its object.");
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void Update() => Refresh();

    private void Refresh()
    {
        _variable ??= Lookup();
        if (_variable is null || _label is null)
            return;
        var value = _variable.Value;
        if (value.Equals(_shown))
            return;
        _shown = value;
        var format = value == 1d && FormatOfOne is { } one ? Parsed(ref _formatOfOne, one) : Parsed(ref _format, Format);
        if (_variable.Type == WorldVariableType.Int)
            _label.SetNumber(format, _variable.IntValue);
        else
            _label.SetNumber(format, _variable.FloatValue);
    }

    /// <summary>The format parsed once for as long as its text stays the same.</summary>
    private static CompositeFormat Parsed(ref (string Text, CompositeFormat Parsed)? cache, string format)
    {
        if (cache is not { } parsed || !ReferenceEquals(parsed.Text, format))
            cache = parsed = (format, CompositeFormat.Parse(format));
        return parsed.Parsed;
    }

    private WorldVariable? Lookup()
    {
        var waves = Services.Waves;
        if (waves.GetWorldVariable(VariableName) is WorldVariable variable)
            return variable;
        waves.LogOnce($"WorldVariableLabel {gameObject.Name}: there is no world variable '{VariableName}'.");
        return null;
    }
}
