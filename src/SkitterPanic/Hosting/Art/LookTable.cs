namespace SkitterPanic.Hosting.Art;

/// <summary>How a picture covers its object: centred at its extent, repeated across a box, stretched over it, or cut in nine.</summary>
internal enum LookKind
{
    Sprite,
    Tiled,
    Stretched,
    NinePatch,
}

/// <summary>The picture an arena object is drawn with, and whether its shape's colour tints it.</summary>
internal readonly record struct Look(string Sprite, LookKind Kind, bool Tinted, float TileUnits = 1f);

/// <summary>The looks of the arena's objects by name or tag; objects not listed are drawn as tinted plain shapes.</summary>
internal static class LookTable
{
    private const float WallTileUnits = 1f;
    private const float FloorTileUnits = 2f;

    private static readonly Look Wall = new(SpriteNames.WallTile, LookKind.Tiled, Tinted: true, WallTileUnits);
    private static readonly Look Floor = new(SpriteNames.FloorTile, LookKind.Tiled, Tinted: true, FloorTileUnits);

    public static readonly IReadOnlyDictionary<string, Look> ByName = new Dictionary<string, Look>(StringComparer.Ordinal)
    {
        [SpriteNames.Ball] = new(SpriteNames.Ball, LookKind.Sprite, Tinted: false),
        [SpriteNames.SpecialBall] = new(SpriteNames.SpecialBall, LookKind.Sprite, Tinted: false),
        [SpriteNames.Baby] = new(SpriteNames.Baby, LookKind.Sprite, Tinted: false),
        [SpriteNames.Thief] = new(SpriteNames.Thief, LookKind.Sprite, Tinted: false),
        [SpriteNames.ShadowClone] = new(SpriteNames.ShadowClone, LookKind.Sprite, Tinted: false),
        [SpriteNames.WinterRing] = new(SpriteNames.WinterRing, LookKind.Sprite, Tinted: false),
        [SpriteNames.Coin] = new(SpriteNames.Coin, LookKind.Sprite, Tinted: false),
        [SpriteNames.Poop] = new(SpriteNames.Poop, LookKind.Sprite, Tinted: false),
        ["knock out"] = new(SpriteNames.Puff, LookKind.Sprite, Tinted: true),
        [SpriteNames.StickRing] = new(SpriteNames.StickRing, LookKind.Sprite, Tinted: true),
        [SpriteNames.StickKnob] = new(SpriteNames.StickKnob, LookKind.Sprite, Tinted: true),
        [SpriteNames.Star] = new(SpriteNames.Star, LookKind.Sprite, Tinted: false),
        ["wall left"] = Wall,
        ["wall right"] = Wall,
        ["wall top"] = Wall,
        ["wall bottom"] = Wall,
        ["frost left"] = Wall,
        ["frost right"] = Wall,
        ["frost top"] = Wall,
        ["frost bottom"] = Wall,
        [ArenaFloor] = Floor,
        [Backdrop] = new(SpriteNames.Blank, LookKind.Stretched, Tinted: true),
    };

    /// <summary>The canvas behind the arena; its colour is the one the floor's corners fade to.</summary>
    public const string Backdrop = "backdrop";

    /// <summary>The floor of the game's arena; the corners darken over it.</summary>
    public const string ArenaFloor = "arena floor";

    public static readonly Look Circle = new(SpriteNames.Round, LookKind.Sprite, Tinted: true);
    public static readonly Look Box = new(SpriteNames.Blank, LookKind.Stretched, Tinted: true);
}
