namespace SkitterPanic.Engine.Rendering;

/// <summary>How a picture covers its object: centred at its extent, repeated across a box, stretched over it, or cut in nine.</summary>
public enum LookKind
{
    Sprite,
    Tiled,
    Stretched,
    NinePatch,
}

/// <summary>The part of the arena's ground an object is: the canvas behind it, or the floor the corners darken over.</summary>
public enum GroundLayer
{
    None,
    Backdrop,
    Floor,
}

/// <summary>The picture an arena object is drawn with, and whether its shape's colour tints it.</summary>
/// <param name="TileUnits">The side of one tile in world units, for a tiled look.</param>
public readonly record struct Look(string Sprite, LookKind Kind = LookKind.Sprite, bool Tinted = false, float TileUnits = 1f, GroundLayer Ground = GroundLayer.None)
{
    /// <summary>What a circle without a look of its own is drawn as.</summary>
    public static readonly Look Circle = new(SpriteNames.Round, Tinted: true);

    /// <summary>What a box without a look of its own is drawn as.</summary>
    public static readonly Look Box = new(SpriteNames.Blank, LookKind.Stretched, Tinted: true);

    /// <summary>A picture in its own colours.</summary>
    public static Look Of(string sprite) => new(sprite);
}

/// <summary>How a particle effect is drawn.</summary>
public enum EffectKind
{
    /// <summary>Dots turning around the object.</summary>
    Dots,

    /// <summary>Stars turning around the object, in the effect's colour.</summary>
    Sparkles,

    /// <summary>Flies circling the object, seen from the side.</summary>
    Flies,

    /// <summary>Stars circling over the object's head, seen from the side.</summary>
    StunStars,

    /// <summary>The "+ coins" picture rising from the object and fading.</summary>
    RisingCoins,

    /// <summary>A pulsing glow under the object.</summary>
    Aura,
}

/// <summary>The names of the art's fixed pictures (effects, tiles, skins): the scenes name them in their looks, the host's atlas paints them. Characters and enemies are named by the content.</summary>
public static class SpriteNames
{
    public const string WinterRing = "winter wave";
    public const string Coin = "coin";
    public const string PlusCoins = "plus coins";
    public const string Star = "star";
    public const string Dot = "dot";
    public const string Glow = "glow";
    public const string Round = "round";
    public const string Puff = "puff";
    public const string Fly = "fly";
    public const string StickRing = "stick ring";
    public const string StickKnob = "stick knob";
    public const string WallTile = "wall tile";
    public const string FloorTile = "floor tile";
    public const string Vignette = "vignette";
    public const string Panel = "panel";
    public const string Button = "button";
    public const string Border = "border";
    public const string Blank = "blank";

    /// <summary>A character's picture for the HUD and the selection: its sprite name with this after it.</summary>
    public const string ProfileSuffix = " profile";

    public static string ProfileOf(string characterSprite) => characterSprite + ProfileSuffix;
}
