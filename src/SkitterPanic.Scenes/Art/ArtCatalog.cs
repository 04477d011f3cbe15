using System.Numerics;
using SkitterPanic.Engine.Rendering;

namespace SkitterPanic.Scenes.Art;

/// <summary>One picture of the art: its name, the side of its square cells, how many object sizes it spans, and how each frame is drawn.</summary>
public sealed record Picture(string Name, int Size, float Extent, IReadOnlyList<Action<Canvas, Cell>> Frames);

/// <summary>Every picture of the game, from the art's content: the characters and enemies it lists, and the fixed pictures of the arena and the views.</summary>
public static class ArtCatalog
{
    private const int CharacterCell = 128;
    private const int ProfileCell = 192;
    private const int EnemyCell = 128;
    private const int CoinCell = 96;
    private const int EffectCell = 64;
    private const int TileCell = 128;
    private const int LargeCell = 256;
    private const int RingCell = 512;
    private const int BlankCell = 8;

    /// <summary>How many object sizes each picture spans: its art leaves room around the body for ears, spikes and outlines.</summary>
    private const float CharacterExtent = 1.45f;
    private const float BallExtent = 1.22f;
    private const float SpikyExtent = 1.6f;
    private const float FullExtent = 1f;

    /// <summary>Each enemy body: how many object sizes its picture spans, and how it is drawn in the look's colour.</summary>
    private static readonly Dictionary<EnemyBody, (float Extent, Action<Canvas, Cell, Vector4> Draw)> Bodies = new()
    {
        [EnemyBody.Ball] = (BallExtent, ArenaArt.Ball),
        [EnemyBody.Spiky] = (SpikyExtent, ArenaArt.SpecialBall),
        [EnemyBody.Baby] = (BallExtent, ArenaArt.Baby),
        [EnemyBody.Thief] = (BallExtent, ArenaArt.Thief),
        [EnemyBody.Clone] = (CharacterExtent, ArenaArt.ShadowClone),
        [EnemyBody.Poop] = (BallExtent, ArenaArt.Poop),
    };

    public static IReadOnlyList<Picture> Pictures(ArtContent art)
    {
        var pictures = new List<Picture>();
        foreach (var look in art.Characters)
        {
            var frames = CharacterArt.Wobble.Select(frame => (Action<Canvas, Cell>)((canvas, cell) => CharacterArt.Draw(canvas, cell, look, frame))).ToArray();
            pictures.Add(new(look.Clip, CharacterCell, CharacterExtent, frames));
            pictures.Add(new(SpriteNames.ProfileOf(look.Sprite), ProfileCell, FullExtent, [(canvas, cell) => CharacterArt.Draw(canvas, cell, look, CharacterArt.Wobble[0])]));
        }
        foreach (var enemy in art.Enemies)
        {
            var (extent, draw) = Bodies[enemy.Body];
            pictures.Add(new(enemy.Sprite, EnemyCell, extent, [(canvas, cell) => draw(canvas, cell, enemy.Colour)]));
        }
        pictures.Add(new(SpriteNames.WinterRing, RingCell, FullExtent, [ArenaArt.WinterRing]));
        pictures.Add(new(SpriteNames.Coin, CoinCell, BallExtent, ArenaArt.CoinShine.Select(shine => (Action<Canvas, Cell>)((canvas, cell) => ArenaArt.Coin(canvas, cell, shine))).ToArray()));
        pictures.Add(new(SpriteNames.PlusCoins, EnemyCell, FullExtent, [ArenaArt.PlusCoins]));
        pictures.Add(new(SpriteNames.Star, EffectCell, FullExtent, [ArenaArt.StunStar]));
        pictures.Add(new(SpriteNames.Dot, EffectCell, FullExtent, [ArenaArt.SoftDot]));
        pictures.Add(new(SpriteNames.Glow, EnemyCell, FullExtent, [ArenaArt.Glow]));
        pictures.Add(new(SpriteNames.Round, EnemyCell, FullExtent, [ArenaArt.Round]));
        pictures.Add(new(SpriteNames.Puff, EnemyCell, FullExtent, [ArenaArt.Puff]));
        pictures.Add(new(SpriteNames.Fly, EffectCell, FullExtent, [ArenaArt.Fly]));
        pictures.Add(new(SpriteNames.StickRing, LargeCell, FullExtent, [ArenaArt.StickRing]));
        pictures.Add(new(SpriteNames.StickKnob, EnemyCell, FullExtent, [ArenaArt.StickKnob]));
        pictures.Add(new(SpriteNames.WallTile, TileCell, FullExtent, [ArenaArt.WallTile]));
        pictures.Add(new(SpriteNames.FloorTile, LargeCell, FullExtent, [ArenaArt.FloorTile]));
        pictures.Add(new(SpriteNames.Vignette, LargeCell, FullExtent, [ArenaArt.Vignette]));
        pictures.Add(new(SpriteNames.Panel, UiArt.SkinSize, FullExtent, [UiArt.Panel]));
        pictures.Add(new(SpriteNames.Button, UiArt.SkinSize, FullExtent, [UiArt.Button]));
        pictures.Add(new(SpriteNames.Border, UiArt.SkinSize, FullExtent, [UiArt.Border]));
        pictures.Add(new(SpriteNames.Blank, BlankCell, FullExtent, [UiArt.Blank]));
        return pictures;
    }

    /// <summary>Paints one picture's frame alone on a canvas of its own, as the atlas paints it in its cell.</summary>
    public static Canvas PaintAlone(Picture picture, int frame = 0)
    {
        var canvas = new Canvas(picture.Size, picture.Size);
        picture.Frames[frame](canvas, new Cell(0, 0, picture.Size, picture.Size));
        return canvas;
    }
}
