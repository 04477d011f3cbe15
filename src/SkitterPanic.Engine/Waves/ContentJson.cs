using System.Globalization;
using System.Text.Json;

namespace SkitterPanic.Engine.Waves;

/// <summary>What the content files' readers share: the JSON parse, entry paths and the wording of a fault.</summary>
public static class ContentJson
{
    private const string RootEntry = "(root)";
    private const string LineNumberMarker = " LineNumber:";

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
    };

    /// <exception cref="ContentException">The text is not JSON; the entry is its 1-based line and position.</exception>
    public static JsonDocument Parse(string json, string fileName)
    {
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            var where = $"line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}";
            throw new ContentException(fileName, where, $"malformed JSON: {WithoutPosition(e.Message)}", e);
        }
    }

    /// <summary>A fault at the entry, the whole file when the entry is "".</summary>
    public static ContentException Fail(string fileName, string entry, string problem) =>
        new(fileName, entry.Length == 0 ? RootEntry : entry, problem);

    /// <summary>
    /// The element's number, checked as the game will hold it: the game keeps its values as floats, so a number
    /// past the float range (which the double holds) would become Infinity in play.
    /// </summary>
    /// <exception cref="ContentException">Not a number, or outside the float range.</exception>
    public static double Number(JsonElement value, string fileName, string entry)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || !double.IsFinite(number))
            throw Fail(fileName, entry, $"expected a number, not {Describe(value)}");
        return Math.Abs(number) <= float.MaxValue
            ? number
            : throw Fail(fileName, entry, $"{value.GetRawText()} is outside the game's range (±{float.MaxValue.ToString(CultureInfo.InvariantCulture)})");
    }

    public static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

    public static string Show(double number) => number.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the element is, as a fault names what was found instead of what was expected.</summary>
    public static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the string \"{element.GetString()}\"",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
        _ => "null",
    };

    /// <summary>The parser's message ends with its own 0-based position, which the entry already gives 1-based.</summary>
    private static string WithoutPosition(string message)
    {
        var marker = message.IndexOf(LineNumberMarker, StringComparison.Ordinal);
        return marker < 0 ? message : message[..marker];
    }
}
