using System.Globalization;

namespace SkitterPanic.Scenes.Driving;

public enum ScriptValueKind
{
    Integer,
    Decimal,
    Boolean,
    String,
}

/// <summary>A value of a script line: <see cref="Text"/> as written (a string without its quotes), <see cref="Value"/> typed.</summary>
public sealed record ScriptValue(ScriptValueKind Kind, string Text, object Value)
{
    public bool IsNumber => Kind is ScriptValueKind.Integer or ScriptValueKind.Decimal;

    public static ScriptValue Quoted(string text) => new(ScriptValueKind.String, text, text);

    /// <summary>An unquoted word: true/false, a whole or decimal number, else a string.</summary>
    public static ScriptValue Word(string text)
    {
        if (text is "true" or "false")
            return new ScriptValue(ScriptValueKind.Boolean, text, text == "true");
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
            return new ScriptValue(ScriptValueKind.Integer, text, integer);
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var wide))
            return new ScriptValue(ScriptValueKind.Integer, text, wide);
        // "Infinity", "NaN" and digits past the double's range parse too; none of them is a number a line can use.
        if (double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var number)
            && double.IsFinite(number))
            return new ScriptValue(ScriptValueKind.Decimal, text, number);
        return new ScriptValue(ScriptValueKind.String, text, text);
    }
}
