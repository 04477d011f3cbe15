using SkitterPanic.Scenes.Building;

namespace SkitterPanic.Scenes.Game.Content;

/// <summary>The game scene's authored content, read and checked once when the game starts; every scene build reuses it.</summary>
public sealed record GameContent(
    LevelsContent Levels,
    IReadOnlyList<CharacterEntry> Characters,
    UpgradeEntry Upgrades,
    IReadOnlyList<MapLook> Maps,
    TuningEntry Tuning)
{
    public const string LevelsFile = "levels.json";
    public const string CharactersFile = "characters.json";
    public const string UpgradesFile = "upgrades.json";
    public const string MapsFile = "maps.json";
    public const string TuningFile = "tuning.json";

    /// <param name="itemCategories">The pool's items by name, each with its category, which the levels' spawners must name.</param>
    /// <exception cref="Engine.Waves.ContentException">A file or one of its entries cannot be used; the message names both.</exception>
    public static GameContent Load(ContentSource source, IReadOnlyDictionary<string, string> itemCategories) => new(
        LevelsLoader.Parse(source.Read(LevelsFile), LevelsFile, itemCategories),
        CharactersLoader.Parse(source.Read(CharactersFile), CharactersFile),
        UpgradesLoader.Parse(source.Read(UpgradesFile), UpgradesFile),
        MapLooksLoader.Parse(source.Read(MapsFile), MapsFile),
        TuningLoader.Parse(source.Read(TuningFile), TuningFile));
}
