/*
 * Turns the tutorial's JSON into checked records that the scene can build from without checking
 * them again. Load gathers the character and map lists, then Parse reads the pictures before the
 * welcome name and the pages, because both refer to pictures by name. The path of each entry
 * travels down through the readers so that a failure can say where it lies. The first bad entry
 * throws, so a caller gets complete content or none. Colours go through the nested Colors, which
 * holds the reader and both lists for one parse.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using _Project.Scripts;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Views;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Tutorial;

/// <summary>One page of the tutorial: its text, line by line, and the picture shown with it.</summary>
public sealed record TutorialPage(string Text, string Picture);

/// <summary>One shape of a picture, placed from the picture's centre in world units, and how it moves.</summary>
public sealed record PicturePart(
    string Name,
    ShapeKind Shape,
    Vector2 At,
    Vector2 Size,
    Rgba Color,
    int Order,
    PictureMove? Move,
    Vector2 Amount,
    float Period,
    float Phase,
    int Steps,
    string? Clip = null);

/// <summary>The tutorial's authored content: the welcome picture, the pages and the pictures by name.</summary>
public sealed record TutorialContent(
    string WelcomePicture,
    IReadOnlyList<TutorialPage> Pages,
    IReadOnlyDictionary<string, IReadOnlyList<PicturePart>> Pictures)
{
    public const string TutorialFile = "tutorial.json";

    /// <summary>The longest line that fits the instruction panel.</summary>
    public const int MaxLineLength = 56;

    /// <summary>The most lines the instruction panel holds.</summary>
    public const int MaxLines = 5;

    /// <summary>
    /// The trailing space belongs to the prefix: cutting it off "character 3" leaves "3", which
    /// Index can parse, while "character3" matches no colour form and is refused.
    /// </summary>
    private const string CharacterColor = "character ";
    private const string MapColor = "map ";

    /// <summary>Reads the tutorial file, whose colours may name a character's or a map's colour from the game's own files.</summary>
    /// <exception cref="Engine.Waves.ContentException">A file or one of its entries cannot be used; the message names both.</exception>
    public static TutorialContent Load(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Both lists come first because a part's colour can point into them by position; a failure
        // in either stops the load before the tutorial file is read.
        var characters = CharactersLoader.Parse(source.Read(GameContent.CharactersFile), GameContent.CharactersFile);
        var maps = MapLooksLoader.Parse(source.Read(GameContent.MapsFile), GameContent.MapsFile);
        return Parse(source.Read(TutorialFile), TutorialFile, characters, maps);
    }

    /// <summary>
    /// Reads <c>{ "welcomePicture", "pages": [{ "picture", "lines": [text] }], "pictures": { name: [part] } }</c>:
    /// at least seven pages, each naming a picture of the file. A part is <c>{ "name", "shape": "circle"|"box",
    /// "at": [x, y], "size": [w, h], "color", "order"?, "move"?, "amount"?, "period"?, "phase"?, "steps"? }</c>;
    /// a colour is "#rrggbb[aa]", "character N" (0 to 5) or "map N" (0 to 3, the map's accent), with an
    /// optional "alpha" of 0 to 255.
    /// </summary>
    public static TutorialContent Parse(string json, string fileName, IReadOnlyList<CharacterEntry> characters, IReadOnlyList<MapLook> maps)
    {
        ArgumentNullException.ThrowIfNull(characters);
        ArgumentNullException.ThrowIfNull(maps);
        var reader = new ContentReader(fileName);
        // The document is disposed on return, so what leaves this method must hold plain strings,
        // numbers and records, never a JsonElement.
        using var document = reader.Parse(json);
        var root = document.RootElement;
        reader.Object(root, "", "welcomePicture", "pages", "pictures");
        var pictures = ReadPictures(reader, reader.Required(root, "", "pictures"), new Colors(reader, characters, maps));
        var welcome = PictureName(reader, root, "", "welcomePicture", pictures);
        var pages = reader.Items(root, "", "pages", (element, path) => Page(reader, element, path, pictures));
        // Only too few pages are refused. Extra ones stay in Pages and in the asset's texts, while
        // TutorialPictures.Build makes pictures for the first PageCount pages.
        if (pages.Count < MyGameTutorial.PageCount)
            throw reader.Fail("pages", $"the tutorial shows {MyGameTutorial.PageCount} pages, but the file has {pages.Count}");
        return new TutorialContent(welcome, pages, pictures);
    }

    /// <summary>A fresh data asset of the pages' texts.</summary>
    public DB_Tutorial ToAsset() => new() { contentText = [.. Pages.Select(page => page.Text)] };

    /// <summary>
    /// Builds the lookup against which page and welcome names are checked. Names compare ordinally,
    /// so "Jump" and "jump" are two pictures.
    /// </summary>
    private static Dictionary<string, IReadOnlyList<PicturePart>> ReadPictures(ContentReader reader, JsonElement element, Colors colors)
    {
        // EnumerateObject throws its own exception on anything but an object; checking first turns
        // that into a content failure that names the entry.
        if (element.ValueKind != JsonValueKind.Object)
            throw reader.Fail("pictures", "expected an object of pictures by name");
        var pictures = new Dictionary<string, IReadOnlyList<PicturePart>>(StringComparer.Ordinal);
        foreach (var picture in element.EnumerateObject())
        {
            var path = ContentReader.Join("pictures", picture.Name);
            // Trimming serves the test only: a name with spaces around it is kept as written, and
            // pages must spell it the same way.
            if (picture.Name.Trim().Length == 0)
                throw reader.Fail(path, "a picture needs a name");
            var parts = reader.Items(element, "pictures", picture.Name, (part, partPath) => Part(reader, part, partPath, colors));
            // Assigning by key lets a repeated name replace the earlier entry, where Add would
            // throw.
            pictures[picture.Name] = parts.Count > 0 ? parts : throw reader.Fail(path, "a picture needs at least one part");
        }
        return pictures;
    }

    /// <summary>
    /// Reads one shape. Size, move and period are checked before the record is made; the remaining
    /// values are read, and can still fail, while its arguments are evaluated in order.
    /// </summary>
    private static PicturePart Part(ContentReader reader, JsonElement element, string path, Colors colors)
    {
        reader.Object(element, path, "name", "shape", "at", "size", "color", "alpha", "order", "move", "amount", "period", "phase", "steps");
        var shapePath = ContentReader.Join(path, "shape");
        // Shape names must match exactly, so "Circle" fails, whereas ReadMove ignores case.
        var shape = reader.String(element, path, "shape") switch
        {
            "circle" => ShapeKind.Circle,
            "box" => ShapeKind.Box,
            var other => throw reader.Fail(shapePath, $"there is no shape '{other}' (expected circle or box)"),
        };
        // The zero fallback is never accepted as a size: a part without "size" gets [0, 0] and
        // fails the check below with the message about positive sides.
        var size = Pair(reader, element, path, "size", Vector2.Zero);
        if (size.X <= 0f || size.Y <= 0f)
            throw reader.Fail(ContentReader.Join(path, "size"), "both sides must be positive");
        var move = ReadMove(reader, element, path);
        // PictureMotion divides by the period, so a moving part needs more than 0; a still part
        // may have 0, as it gets no PictureMotion. The test follows the cast to float, so a period
        // such as 1e-60, which becomes 0 as a float, is caught too.
        var period = (float)reader.NonNegative(element, path, "period", 1);
        if (move is not null && period <= 0f)
            throw reader.Fail(ContentReader.Join(path, "period"), "a moving part needs a period longer than 0 seconds");
        return new PicturePart(
            reader.String(element, path, "name"),
            shape,
            Pair(reader, element, path, "at", null),
            size,
            colors.Read(element, path),
            element.TryGetProperty("order", out _) ? reader.Whole(element, path, "order", int.MinValue) : 0,
            move,
            Pair(reader, element, path, "amount", Vector2.Zero),
            period,
            (float)reader.NonNegative(element, path, "phase", 0),
            element.TryGetProperty("steps", out _) ? reader.Whole(element, path, "steps", minimum: 1) : 1,
            colors.Clip(element, path));
    }

    /// <summary>
    /// Null means that the part stands still, and only a missing "move" gives it; an unknown name
    /// throws.
    /// </summary>
    private static PictureMove? ReadMove(ContentReader reader, JsonElement element, string path)
    {
        if (!element.TryGetProperty("move", out _))
            return null;
        var name = reader.String(element, path, "move");
        // Comparing with the enum's own names accepts "bob" and "Bob" but not a number such as
        // "3", which Enum.TryParse would take. A new PictureMove member can be read, and appears
        // in the message below, without a change here.
        foreach (var move in Enum.GetValues<PictureMove>())
        {
            if (string.Equals(move.ToString(), name, StringComparison.OrdinalIgnoreCase))
                return move;
        }
        var known = string.Join(", ", Enum.GetNames<PictureMove>().Select(known => known.ToLowerInvariant()));
        throw reader.Fail(ContentReader.Join(path, "move"), $"there is no move '{name}' (expected one of {known})");
    }

    /// <summary>Two numbers written [x, y]; <paramref name="fallback"/> when left out, or required when null.</summary>
    private static Vector2 Pair(ContentReader reader, JsonElement element, string path, string name, Vector2? fallback)
    {
        var entry = ContentReader.Join(path, name);
        // Only an absent property takes the fallback. One written as null is present, so it goes
        // on to the array check and fails there.
        if (!element.TryGetProperty(name, out var value))
            return fallback ?? throw reader.Fail(entry, $"missing {name}");
        // The exact length also keeps the index below within the two-element array.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2)
            throw reader.Fail(entry, "expected two numbers, [x, y]");
        var numbers = new float[2];
        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The kind is tested first because TryGetSingle throws on a value that is not a
            // number. The finite test is needed as well: 1e39 is valid JSON but too large for a
            // float, and can come back as infinity.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var number) || !float.IsFinite(number))
                throw reader.Fail($"{entry}[{index}]", "expected a number");
            numbers[index++] = number;
        }
        return new Vector2(numbers[0], numbers[1]);
    }

    /// <summary>
    /// Joins the checked lines with '\n' into one text. At the limits that is 5 lines of 56
    /// characters and 4 breaks, 284 characters in all.
    /// </summary>
    private static TutorialPage Page(ContentReader reader, JsonElement element, string path, Dictionary<string, IReadOnlyList<PicturePart>> pictures)
    {
        reader.Object(element, path, "picture", "lines");
        var picture = PictureName(reader, element, path, "picture", pictures);
        var lines = reader.Items(element, path, "lines", (line, linePath) => Line(reader, line, linePath));
        if (lines.Count is 0 or > MaxLines)
            throw reader.Fail(ContentReader.Join(path, "lines"), $"a page has 1 to {MaxLines} lines, not {lines.Count}");
        return new TutorialPage(string.Join('\n', lines), picture);
    }

    private static string Line(ContentReader reader, JsonElement line, string path)
    {
        // The order matters, since GetString throws on numbers, objects and arrays. A line of
        // spaces is refused, but the text returned is not trimmed, so outer spaces count towards
        // the length.
        if (line.ValueKind != JsonValueKind.String || line.GetString() is not { } text || text.Trim().Length == 0)
            throw reader.Fail(path, "expected a line of text");
        // Length counts UTF-16 units, so an emoji outside the basic plane takes two or more of the
        // 56.
        if (text.Length > MaxLineLength)
            throw reader.Fail(path, $"the line has {text.Length} characters; at most {MaxLineLength} fit the panel");
        // A break inside a line would add a line that the page's count of at most MaxLines does
        // not see.
        if (text.Contains('\n', StringComparison.Ordinal))
            throw reader.Fail(path, "a line cannot hold a line break; make it two lines");
        return text;
    }

    /// <summary>
    /// Passing this check is what lets TutorialPictures.Build index Pictures by name without a test
    /// of its own.
    /// </summary>
    private static string PictureName(ContentReader reader, JsonElement element, string path, string name, Dictionary<string, IReadOnlyList<PicturePart>> pictures)
    {
        var picture = reader.String(element, path, name);
        return pictures.ContainsKey(picture)
            ? picture
            : throw reader.Fail(ContentReader.Join(path, name), $"there is no picture '{picture}' (the file has {string.Join(", ", pictures.Keys)})");
    }

    /// <summary>A part's colour: written out, or a character's or map's colour from the game's files.</summary>
    private sealed class Colors(ContentReader reader, IReadOnlyList<CharacterEntry> characters, IReadOnlyList<MapLook> maps)
    {
        public Rgba Read(JsonElement element, string path)
        {
            var entry = ContentReader.Join(path, "color");
            var text = reader.String(element, path, "color");
            // The first character or prefix picks the form; both prefixes are case-sensitive, so
            // "Map 1" is refused.
            var color = text.StartsWith('#') ? reader.Color(element, path, "color")
                : text.StartsWith(CharacterColor, StringComparison.Ordinal) ? characters[Index(entry, text, CharacterColor, characters.Count)].Color
                : text.StartsWith(MapColor, StringComparison.Ordinal) ? Accent(maps[Index(entry, text, MapColor, maps.Count)])
                : throw reader.Fail(entry, $"expected #rrggbb, #rrggbbaa, \"character N\" or \"map N\", not \"{text}\"");
            // Without "alpha" the colour keeps the alpha it came with, such as the last two digits
            // of #rrggbbaa.
            if (!element.TryGetProperty("alpha", out _))
                return color;
            var alpha = reader.Whole(element, path, "alpha", minimum: 0);
            // The reader is given the lower bound and this test sets the upper one, so the cast to
            // byte cannot wrap: 256 fails instead of turning into 0.
            return alpha <= byte.MaxValue
                ? color.WithAlpha((byte)alpha)
                : throw reader.Fail(ContentReader.Join(path, "alpha"), $"alpha is 0 to {byte.MaxValue}, not {alpha}");
        }

        /// <summary>The animation of the character whose colour the part has, so that it is drawn as that character; null for other colours.</summary>
        public string? Clip(JsonElement element, string path)
        {
            // Part calls this after Read, which has already put the same text through Index, so a
            // bad character number has failed by then.
            var text = reader.String(element, path, "color");
            return text.StartsWith(CharacterColor, StringComparison.Ordinal)
                ? characters[Index(ContentReader.Join(path, "color"), text, CharacterColor, characters.Count)].Clip
                : null;
        }

        /// <summary>
        /// NumberStyles.None allows digits only, so a sign or a space fails and the index cannot be
        /// negative; the upper bound is the only range test needed. A number too large for int
        /// fails in the same way. With 6 characters, "character 5" gives 5 and "character 6"
        /// throws.
        /// </summary>
        private int Index(string entry, string text, string prefix, int count) =>
            int.TryParse(text.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index < count
                ? index
                : throw reader.Fail(entry, $"\"{text}\" names none of the {count} ({prefix}0 to {prefix}{count - 1})");

        /// <summary>
        /// A map that defines no accent gives white instead of failing the load.
        /// </summary>
        private static Rgba Accent(MapLook map) => map.Colors.TryGetValue(ThemeRoles.Accent, out var accent) ? accent : Rgba.White;
    }
}
