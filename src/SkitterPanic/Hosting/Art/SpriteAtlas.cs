using System.Runtime.InteropServices;
using Raylib_cs;
using SkitterPanic.Engine.Rendering;

namespace SkitterPanic.Hosting.Art;

/// <summary>A picture of the atlas: one or more frames of the same size, and how much bigger than its object it is drawn.</summary>
internal sealed record AtlasSprite(Rectangle[] Frames, float Extent)
{
    public Rectangle Frame(int index) => Frames[index % Frames.Length];
}

/// <summary>
/// Every picture of the game, drawn in code once at start into one texture, so the whole arena
/// draws from a single texture in one batch. Looked up by name.
/// </summary>
internal sealed class SpriteAtlas
{
    private const int AtlasWidth = 2048;

    /// <summary>Clear pixels around each picture, so that filtering never reads a neighbour.</summary>
    private const int Padding = 2;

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

    private readonly Dictionary<string, AtlasSprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AtlasSprite> _profilesBySprite = new(StringComparer.Ordinal);

    public Texture2D Texture { get; private set; }

    public bool TryGet(string name, out AtlasSprite sprite) => _sprites.TryGetValue(name, out sprite!);

    public AtlasSprite this[string name] => _sprites[name];

    /// <summary>The picture for a view's sprite name: a character's profile by its sprite name, else the atlas picture of that name.</summary>
    public bool TryPicture(string name, out AtlasSprite sprite) => _profilesBySprite.TryGetValue(name, out sprite!) || _sprites.TryGetValue(name, out sprite!);

    /// <summary>The nine-patch of a view skin.</summary>
    public NPatchInfo Skin(string name) => new()
    {
        Source = _sprites[name].Frames[0],
        Left = UiArt.SkinCorner,
        Top = UiArt.SkinCorner,
        Right = UiArt.SkinCorner,
        Bottom = UiArt.SkinCorner,
        Layout = NPatchLayout.NinePatch,
    };

    /// <summary>The painted atlas as shipped beside the executable; made by the art export tool.</summary>
    public static readonly string PicturePath = Path.Combine(AppContext.BaseDirectory, "assets", "art", "atlas.png");

    private Task<(Image Image, bool Shipped)>? _preparing;

    /// <summary>
    /// Starts laying the pictures out and reading the shipped picture on a worker; needs no window.
    /// The shipped picture is used when it has the layout's size, so that the start does not wait
    /// for the painting; otherwise every picture is painted.
    /// </summary>
    public void Prepare() => _preparing ??= Task.Run(() =>
    {
        var layout = Layout();
        var image = File.Exists(PicturePath) ? Raylib.LoadImage(PicturePath) : default;
        if (image.Width == layout.Width && image.Height == layout.Height)
            return (image, true);
        Raylib.UnloadImage(image);
        return (ToImage(Paint(layout)), false);
    });

    /// <summary>Uploads the texture; needs the window's GL context.</summary>
    /// <returns>False when the shipped picture was missing or out of date and the atlas was painted instead.</returns>
    public bool Load()
    {
        Prepare();
        var (image, shipped) = _preparing!.GetAwaiter().GetResult();
        _preparing = null;
        try
        {
            Texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return shipped;
    }

    /// <summary>Paints every picture and writes the atlas as PNG.</summary>
    public void Export(string path)
    {
        var image = ToImage(Paint());
        try
        {
            if (!Raylib.ExportImage(image, path))
                throw new IOException($"Raylib could not write {path} (is it a .png path?)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Image ToImage(Canvas canvas)
    {
        var image = Raylib.GenImageColor(canvas.Width, canvas.Height, Color.Blank);
        var bytes = canvas.ToBytes();
        unsafe
        {
            Marshal.Copy(bytes, 0, (nint)image.Data, bytes.Length);
        }
        return image;
    }

    public void Unload()
    {
        if (Texture.Id != 0)
            Raylib.UnloadTexture(Texture);
        Texture = default;
    }

    /// <summary>Lays the pictures out and paints them.</summary>
    internal Canvas Paint(int tile = Canvas.DefaultTile) => Paint(Layout(), tile);

    /// <summary>Paints the cells in parallel, since none overlaps another.</summary>
    private static Canvas Paint(AtlasLayout layout, int tile = Canvas.DefaultTile)
    {
        var canvas = new Canvas(layout.Width, layout.Height, tile);
        Parallel.ForEach(layout.Cells, cell => cell.Draw(canvas, cell.Cell));
        return canvas;
    }

    /// <summary>Places the pictures in shelves and names their frames; paints nothing.</summary>
    private AtlasLayout Layout()
    {
        var pictures = Pictures();
        var x = Padding;
        var y = Padding;
        var shelf = 0;
        var cells = new List<(Cell Cell, Action<Canvas, Cell> Draw)>();
        _sprites.Clear();
        foreach (var (name, size, extent, draws) in pictures)
        {
            var frames = new Rectangle[draws.Length];
            for (var i = 0; i < draws.Length; i++)
            {
                if (x + size + Padding > AtlasWidth)
                {
                    x = Padding;
                    y += shelf + Padding;
                    shelf = 0;
                }
                frames[i] = new Rectangle(x, y, size, size);
                cells.Add((new Cell(x, y, size, size), draws[i]));
                x += size + Padding;
                shelf = Math.Max(shelf, size);
            }
            _sprites[name] = new AtlasSprite(frames, extent);
        }
        _profilesBySprite.Clear();
        foreach (var look in CharacterArt.Characters)
            _profilesBySprite[look.Sprite] = _sprites[SpriteNames.ProfileOf(look.Sprite)];
        return new AtlasLayout(AtlasWidth, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(y + shelf + Padding)), cells);
    }

    private sealed record AtlasLayout(int Width, int Height, List<(Cell Cell, Action<Canvas, Cell> Draw)> Cells);

    private static List<(string Name, int Size, float Extent, Action<Canvas, Cell>[] Draws)> Pictures()
    {
        var pictures = new List<(string, int, float, Action<Canvas, Cell>[])>();
        foreach (var look in CharacterArt.Characters)
        {
            var frames = CharacterArt.Wobble.Select(frame => (Action<Canvas, Cell>)((canvas, cell) => CharacterArt.Draw(canvas, cell, look, frame))).ToArray();
            pictures.Add((look.Clip, CharacterCell, CharacterExtent, frames));
            pictures.Add((look.Sprite + SpriteNames.ProfileSuffix, ProfileCell, FullExtent, [(canvas, cell) => CharacterArt.Draw(canvas, cell, look, CharacterArt.Wobble[0])]));
        }
        pictures.Add((SpriteNames.Ball, EnemyCell, BallExtent, [ArenaArt.Ball]));
        pictures.Add((SpriteNames.SpecialBall, EnemyCell, SpikyExtent, [ArenaArt.SpecialBall]));
        pictures.Add((SpriteNames.Baby, EnemyCell, BallExtent, [ArenaArt.Baby]));
        pictures.Add((SpriteNames.Thief, EnemyCell, BallExtent, [ArenaArt.Thief]));
        pictures.Add((SpriteNames.ShadowClone, EnemyCell, CharacterExtent, [ArenaArt.ShadowClone]));
        pictures.Add((SpriteNames.WinterRing, RingCell, FullExtent, [ArenaArt.WinterRing]));
        pictures.Add((SpriteNames.Coin, CoinCell, BallExtent, ArenaArt.CoinShine.Select(shine => (Action<Canvas, Cell>)((canvas, cell) => ArenaArt.Coin(canvas, cell, shine))).ToArray()));
        pictures.Add((SpriteNames.Poop, EnemyCell, BallExtent, [ArenaArt.Poop]));
        pictures.Add((SpriteNames.PlusCoins, EnemyCell, FullExtent, [ArenaArt.PlusCoins]));
        pictures.Add((SpriteNames.Star, EffectCell, FullExtent, [ArenaArt.StunStar]));
        pictures.Add((SpriteNames.Dot, EffectCell, FullExtent, [ArenaArt.SoftDot]));
        pictures.Add((SpriteNames.Glow, EnemyCell, FullExtent, [ArenaArt.Glow]));
        pictures.Add((SpriteNames.Round, EnemyCell, FullExtent, [ArenaArt.Round]));
        pictures.Add((SpriteNames.Puff, EnemyCell, FullExtent, [ArenaArt.Puff]));
        pictures.Add((SpriteNames.Fly, EffectCell, FullExtent, [ArenaArt.Fly]));
        pictures.Add((SpriteNames.StickRing, LargeCell, FullExtent, [ArenaArt.StickRing]));
        pictures.Add((SpriteNames.StickKnob, EnemyCell, FullExtent, [ArenaArt.StickKnob]));
        pictures.Add((SpriteNames.WallTile, TileCell, FullExtent, [ArenaArt.WallTile]));
        pictures.Add((SpriteNames.FloorTile, LargeCell, FullExtent, [ArenaArt.FloorTile]));
        pictures.Add((SpriteNames.Vignette, LargeCell, FullExtent, [ArenaArt.Vignette]));
        pictures.Add((SpriteNames.Panel, UiArt.SkinSize, FullExtent, [UiArt.Panel]));
        pictures.Add((SpriteNames.Button, UiArt.SkinSize, FullExtent, [UiArt.Button]));
        pictures.Add((SpriteNames.Border, UiArt.SkinSize, FullExtent, [UiArt.Border]));
        pictures.Add((SpriteNames.Blank, BlankCell, FullExtent, [UiArt.Blank]));
        return pictures;
    }
}
