using SkitterPanic.Engine.Rendering;

namespace SkitterPanic.Scenes.Building;

/// <summary>How the arena's things look: the pictures the scene builders give their objects.</summary>
public static class ArenaLooks
{
    /// <summary>
    /// Repeat sizes handed to the two tiled looks below; the floor's is twice the wall's.
    /// </summary>
    private const float WallTileUnits = 1f;
    private const float FloorTileUnits = 2f;

    /// <summary>
    /// Also returned for the four wall names in a tutorial picture, so a change here shows in both
    /// the arena and the pictures.
    /// </summary>
    public static readonly Look Wall = new(SpriteNames.WallTile, LookKind.Tiled, Tinted: true, WallTileUnits);
    /// <summary>
    /// Carries the floor's ground layer. The tutorial's map floor copies this look with the layer
    /// set to None, which leaves this shared one unchanged.
    /// </summary>
    public static readonly Look Floor = new(SpriteNames.FloorTile, LookKind.Tiled, Tinted: true, FloorTileUnits, GroundLayer.Floor);

    /// <summary>The canvas behind the arena; its colour is the one the floor's corners fade to.</summary>
    public static readonly Look Backdrop = new(SpriteNames.Blank, LookKind.Stretched, Tinted: true, Ground: GroundLayer.Backdrop);

    // The enemies' pictures, by the sprite names of their looks in art.json.
    public static readonly Look Ball = Look.Of("ball");
    public static readonly Look SpecialBall = Look.Of("special ball");
    public static readonly Look Baby = Look.Of("baby");
    public static readonly Look Thief = Look.Of("thief");
    public static readonly Look ShadowClone = Look.Of("shadow clone");
    public static readonly Look WinterRing = Look.Of(SpriteNames.WinterRing);
    public static readonly Look Coin = Look.Of(SpriteNames.Coin);
    public static readonly Look Poop = Look.Of("poop");
    public static readonly Look Star = Look.Of(SpriteNames.Star);
    public static readonly Look Puff = new(SpriteNames.Puff, Tinted: true);
    public static readonly Look StickRing = new(SpriteNames.StickRing, Tinted: true);
    public static readonly Look StickKnob = new(SpriteNames.StickKnob, Tinted: true);

    /// <summary>The look of a tutorial picture's part, by the thing it shows; null draws it as its plain shape.</summary>
    public static Look? OfPicturePart(string name) => name switch
    {
        "ball" => Ball,
        "special ball" => SpecialBall,
        "baby" => Baby,
        "thief" => Thief,
        "coin" => Coin,
        "poop" => Poop,
        "star" => Star,
        "stick ring" => StickRing,
        "stick knob" => StickKnob,
        "clock face" => new Look(SpriteNames.StickRing, Tinted: true),
        "pause plate" => new Look(SpriteNames.Button, LookKind.NinePatch, Tinted: true),
        "potion glow" => new Look(SpriteNames.Glow, Tinted: true),
        "map card" => new Look(SpriteNames.Panel, LookKind.NinePatch, Tinted: true),
        "map floor" => Floor with { Ground = GroundLayer.None },
        "map choice" => new Look(SpriteNames.Border, LookKind.NinePatch, Tinted: true),
        ArenaBuilder.WallLeft or ArenaBuilder.WallRight or ArenaBuilder.WallTop or ArenaBuilder.WallBottom => Wall,
        _ => null,
    };
}
