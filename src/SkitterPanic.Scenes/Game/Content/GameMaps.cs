namespace SkitterPanic.Scenes.Game.Content;

/// <summary>The game's four maps in their fixed order, and the theme whose variants give each its look.</summary>
public static class GameMaps
{
    public const string ThemeName = "Skitter Panic";

    /// <summary>Play waves of one map: levels 1 to 25 of the first, 26 to 50 of the second, and so on.</summary>
    public const int PlayWavesPerMap = 25;

    /// <summary>Names of the two waves that close a map.</summary>
    public const string LastStage = "last stage";
    public const string LevelDone = "LEVELDONE";

    public static readonly IReadOnlyList<string> Names = ["Desert Dunes", "Dark Marsh", "Poisoned Valley", "Vulcan Pit"];

    /// <summary>The theme variant of each map, by map order.</summary>
    public static readonly IReadOnlyList<string> Variants = ["LevelOne", "LevelTwo", "LevelThree", "LevelFour"];

    public static int Count => Names.Count;
}
