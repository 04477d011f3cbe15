using System.Runtime.InteropServices;
using Raylib_cs;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Scenes.Art;

namespace SkitterPanic.Hosting.Art;

/// <summary>A picture of the atlas: one or more frames of the same size, and how much bigger than its object it is drawn.</summary>
internal sealed record AtlasSprite(Rectangle[] Frames, float Extent)
{
    public Rectangle Frame(int index) => Frames[index % Frames.Length];
}

/// <summary>
/// Every picture of the game, drawn in code once at start into one texture, so the whole arena
/// draws from a single texture in one batch. Looked up by name. The pictures are those of
/// <see cref="ArtCatalog"/>, drawn from the content's characters and enemy looks.
/// </summary>
/// <param name="art">The content the pictures are drawn from; the built-in content's by default.</param>
internal sealed class SpriteAtlas(ArtContent? art = null)
{
    private const int AtlasWidth = 2048;

    /// <summary>Clear pixels around each picture, so that filtering never reads a neighbour.</summary>
    private const int Padding = 2;

    private readonly ArtContent _art = art ?? ArtContent.BuiltIn;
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
    /// The shipped picture is used when the art is the built-in content's and the picture has the
    /// layout's size, so that the start does not wait for the painting; otherwise every picture is painted.
    /// </summary>
    public void Prepare() => _preparing ??= Task.Run(() =>
    {
        var layout = Layout();
        var image = _art.IsBuiltIn && File.Exists(PicturePath) ? Raylib.LoadImage(PicturePath) : default;
        if (image.Width == layout.Width && image.Height == layout.Height)
            return (image, true);
        Raylib.UnloadImage(image);
        return (ToImage(Paint(layout)), false);
    });

    /// <summary>Uploads the texture; needs the window's GL context.</summary>
    /// <returns>False when the built-in art's shipped picture was missing or out of date and the atlas was painted instead; art changed by a content folder is always painted, and says nothing.</returns>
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
        return shipped || !_art.IsBuiltIn;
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
        var pictures = ArtCatalog.Pictures(_art);
        var x = Padding;
        var y = Padding;
        var shelf = 0;
        var cells = new List<(Cell Cell, Action<Canvas, Cell> Draw)>();
        _sprites.Clear();
        foreach (var (name, size, extent, draws) in pictures)
        {
            var frames = new Rectangle[draws.Count];
            for (var i = 0; i < draws.Count; i++)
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
        foreach (var look in _art.Characters)
            _profilesBySprite[look.Sprite] = _sprites[SpriteNames.ProfileOf(look.Sprite)];
        return new AtlasLayout(AtlasWidth, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(y + shelf + Padding)), cells);
    }

    private sealed record AtlasLayout(int Width, int Height, List<(Cell Cell, Action<Canvas, Cell> Draw)> Cells);
}
