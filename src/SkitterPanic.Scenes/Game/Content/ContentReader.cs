/*
 * Gives loaders typed access to the properties of a JSON document, so that a bad entry stops the
 * load with a message saying where it is. A loader parses the text, checks each object's property
 * names with Object, then pulls values out through the typed readers, which build on Required and
 * Number or String. Each reader takes the parent element, the parent's path and the property name,
 * and joins the last two into the path used in errors. Parsing, number reading and the wording of
 * faults are delegated to ContentJson.
 */
using System.Globalization;
using System.Text.Json;
using SkitterPanic.Engine.Views;
using SkitterPanic.Engine.Waves;

namespace SkitterPanic.Scenes.Game.Content;

/// <summary>
/// Reads one content file's JSON, checking each entry as it goes: a fault throws a
/// <see cref="ContentException"/> that names the file, the entry's path and what is wrong.
/// </summary>
internal sealed class ContentReader(string fileName)
{
    /// <summary>
    /// Digits are counted without the leading '#'.
    /// </summary>
    private const int RgbDigits = 6;
    private const int RgbaDigits = 8;
    private const int HexBase = 16;

    public string FileName => fileName;

    /// <summary>
    /// The caller disposes the document, and must finish reading its elements before doing so.
    /// </summary>
    public JsonDocument Parse(string json) => ContentJson.Parse(json, fileName);

    /// <summary>Checks that the element is an object holding no property but the known ones.</summary>
    public void Object(JsonElement element, string path, params ReadOnlySpan<string> known)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw Fail(path, $"expected an object, not {Describe(element)}");
        // Catches misspelt names, which would otherwise go unnoticed for an optional property.
        // Absent properties are not looked for here; Required reports those when they are read.
        foreach (var property in element.EnumerateObject())
        {
            if (!known.Contains(property.Name))
                throw Fail(Join(path, property.Name), $"unknown property '{property.Name}' (expected {string.Join(", ", known.ToArray())})");
        }
    }

    /// <summary>
    /// The place where a missing property becomes an error; NonNegative looks for its property
    /// first, and so can fall back.
    /// </summary>
    public JsonElement Required(JsonElement parent, string path, string name) =>
        parent.TryGetProperty(name, out var value) ? value : throw Fail(Join(path, name), $"missing {name}");

    /// <summary>
    /// Calls read once per element, in file order, with the element's own path: the third one gets
    /// the list's path followed by "[2]". An empty list gives an empty result, so a caller that
    /// needs a certain count checks it itself.
    /// </summary>
    public List<T> Items<T>(JsonElement parent, string path, string name, Func<JsonElement, string, T> read)
    {
        var listPath = Join(path, name);
        var array = Required(parent, path, name);
        if (array.ValueKind != JsonValueKind.Array)
            throw Fail(listPath, $"expected a list, not {Describe(array)}");
        var items = new List<T>(array.GetArrayLength());
        var index = 0;
        foreach (var element in array.EnumerateArray())
            items.Add(read(element, $"{listPath}[{index++}]"));
        return items;
    }

    public string String(JsonElement parent, string path, string name)
    {
        var entry = Join(path, name);
        var value = Required(parent, path, name);
        if (value.ValueKind != JsonValueKind.String)
            throw Fail(entry, $"expected a string, not {Describe(value)}");
        var text = value.GetString()!;
        // Trimming serves only the test for blank text; the text is returned with its outer spaces
        // intact.
        return text.Trim().Length == 0 ? throw Fail(entry, "the text is empty") : text;
    }

    public double Number(JsonElement parent, string path, string name)
    {
        return ContentJson.Number(Required(parent, path, name), fileName, Join(path, name));
    }

    /// <summary>
    /// Checks twice, as a double and as a float: 1e-50 is above zero as a double but becomes 0 when
    /// cast, so it is refused too.
    /// </summary>
    public double Positive(JsonElement parent, string path, string name)
    {
        var number = Number(parent, path, name);
        if (number <= 0)
            throw Fail(Join(path, name), $"{name} must be positive, not {Show(number)}");
        // The game holds it as a float, where a positive number this small is 0.
        return (float)number > 0 ? number : throw Fail(Join(path, name), $"{name} must be positive, not {Show(number)}, which is 0 as the game holds it (a float)");
    }

    /// <summary>An optional number of at least 0; <paramref name="fallback"/> when left out.</summary>
    public double NonNegative(JsonElement parent, string path, string name, double fallback)
    {
        // Only an absent property gets the fallback, which is returned unchecked; one that is
        // present must be a valid number.
        if (!parent.TryGetProperty(name, out _))
            return fallback;
        var number = Number(parent, path, name);
        return number >= 0 ? number : throw Fail(Join(path, name), $"{name} cannot be negative, not {Show(number)}");
    }

    public int Whole(JsonElement parent, string path, string name, int minimum)
    {
        var entry = Join(path, name);
        var number = Number(parent, path, name);
        // Tests the value and not its spelling, so 3.0 passes and 2.5 fails. The int range is
        // checked before the cast below, which would not keep a larger value intact.
        if (number != Math.Truncate(number) || number is < int.MinValue or > int.MaxValue)
            throw Fail(entry, $"expected a whole number, not {Show(number)}");
        return number >= minimum ? (int)number : throw Fail(entry, $"{name} must be at least {minimum}, not {Show(number)}");
    }

    /// <summary>A colour written "#rrggbb" or "#rrggbbaa".</summary>
    public Rgba Color(JsonElement parent, string path, string name)
    {
        var entry = Join(path, name);
        var text = String(parent, path, name);
        // Without the '#' the digits are left empty, so the length check below reports the fault.
        var digits = text.StartsWith('#') ? text[1..] : "";
        // The parsed number is thrown away; parsing only proves that all the characters are hex
        // digits. AllowHexSpecifier on its own permits no spaces or signs, and eight digits just
        // fit a uint.
        if ((digits.Length != RgbDigits && digits.Length != RgbaDigits) || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
            throw Fail(entry, $"expected a colour written #rrggbb or #rrggbbaa, not \"{text}\"");
        // Takes the pair of digits at the index: in "#ff8000", Channel(1) reads "80", which is
        // 128.
        byte Channel(int index) => (byte)Convert.ToInt32(digits.Substring(index * 2, 2), HexBase);
        // Six digits carry no alpha, so the colour is fully opaque.
        return new Rgba(Channel(0), Channel(1), Channel(2), digits.Length == RgbaDigits ? Channel(3) : byte.MaxValue);
    }

    /// <summary>One of the enum's members, written in words: "pirate bandana" for <c>PirateBandana</c>.</summary>
    public TEnum Choice<TEnum>(JsonElement parent, string path, string name)
        where TEnum : struct, Enum
    {
        var text = String(parent, path, name);
        foreach (var member in Enum.GetValues<TEnum>())
        {
            // The match is exact, so "Pirate bandana" with a capital is refused.
            if (string.Equals(Words(member), text, StringComparison.Ordinal))
                return member;
        }
        // Built from the enum itself, so a new member is accepted and listed here without further
        // change.
        var choices = string.Join(", ", Enum.GetValues<TEnum>().Select(member => $"\"{Words(member)}\""));
        throw Fail(Join(path, name), $"expected one of {choices}, not \"{text}\"");
    }

    /// <summary>
    /// Puts a space before each capital but the first letter and lowers everything. Renaming an
    /// enum member therefore changes the word that content files must use.
    /// </summary>
    private static string Words<TEnum>(TEnum member)
        where TEnum : struct, Enum => string.Concat(member.ToString().Select((letter, index) => char.IsUpper(letter) && index > 0 ? " " + char.ToLowerInvariant(letter) : char.ToLowerInvariant(letter).ToString()));

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and can use
    /// it inside a conditional expression.
    /// </summary>
    public ContentException Fail(string entry, string problem) => ContentJson.Fail(fileName, entry, problem);

    public static string Join(string path, string name) => ContentJson.Join(path, name);

    public static string Show(double number) => ContentJson.Show(number);

    private static string Describe(JsonElement element) => ContentJson.Describe(element);
}
