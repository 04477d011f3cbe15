using SkitterPanic.Engine.Views;

namespace SkitterPanic.Scenes.Game.Content;

/// <summary>The colour roles of a map's palette, which the views and the arena take while its theme variant is active.</summary>
public static class ThemeRoles
{
    /// <summary>Behind the arena.</summary>
    public const string Backdrop = "backdrop";

    /// <summary>The arena's floor.</summary>
    public const string Floor = "floor";

    public const string Wall = "wall";

    /// <summary>Views that hide what is behind them: the menu, the map views, the character selection, the upgrade view.</summary>
    public const string Screen = "screen";

    /// <summary>Views over the arena that let it show through: the pause menu and the game-over view.</summary>
    public const string Panel = "panel";

    /// <summary>The bar over the arena during play, lighter than a panel so the arena shows under it.</summary>
    public const string Hud = "hud";

    /// <summary>The main buttons.</summary>
    public const string Accent = "accent";

    public static readonly string[] All = [Backdrop, Floor, Wall, Screen, Panel, Hud, Accent];
}

/// <summary>A map's look: its theme variant with its palette, and the line its map view shows under the name.</summary>
public sealed record MapLook(string Map, string Variant, string Tagline, IReadOnlyDictionary<string, Rgba> Colors)
{
    public ThemeVariant ToVariant() => new(Variant, Colors);
}

/// <summary>Reads the maps file: <c>{ "maps": [{ "map", "variant", "tagline", "colors": { role: "#rrggbb[aa]" } }] }</c>, in map order.</summary>
public static class MapLooksLoader
{
    public static IReadOnlyList<MapLook> Parse(string json, string fileName)
    {
        var reader = new ContentReader(fileName);
        using var document = reader.Parse(json);
        var root = document.RootElement;
        reader.Object(root, "", "maps");
        var index = 0;
        var looks = reader.Items(root, "", "maps", (element, path) => Look(reader, element, path, index++));
        if (looks.Count != GameMaps.Count)
            throw reader.Fail("maps", $"the game has {GameMaps.Count} maps ({string.Join(", ", GameMaps.Names)}), not {looks.Count}");
        return looks;
    }

    private static MapLook Look(ContentReader reader, System.Text.Json.JsonElement element, string path, int index)
    {
        reader.Object(element, path, "map", "variant", "tagline", "colors");
        var map = reader.String(element, path, "map");
        if (index < GameMaps.Count && map != GameMaps.Names[index])
            throw reader.Fail(ContentReader.Join(path, "map"), $"map {index + 1} is {GameMaps.Names[index]}, not '{map}'");
        var variant = reader.String(element, path, "variant");
        if (index < GameMaps.Count && variant != GameMaps.Variants[index])
            throw reader.Fail(ContentReader.Join(path, "variant"), $"the theme variant of {GameMaps.Names[index]} is {GameMaps.Variants[index]}, not '{variant}'");
        var colorsPath = ContentReader.Join(path, "colors");
        var colors = reader.Required(element, path, "colors");
        reader.Object(colors, colorsPath, ThemeRoles.All);
        var palette = new Dictionary<string, Rgba>(StringComparer.Ordinal);
        foreach (var role in ThemeRoles.All)
            palette[role] = reader.Color(colors, colorsPath, role);
        return new MapLook(map, variant, reader.String(element, path, "tagline"), palette);
    }
}
