using System.Numerics;
using System.Text;
using Raylib_cs;

namespace SkitterPanic.Hosting;

/// <summary>
/// Draws and measures text with the game's font (DejaVu Sans Bold, rasterised once at a large size
/// and filtered down; Raylib's default font when the file is missing) without a conversion per
/// frame: each string's UTF-8 bytes and its last measure are kept until the cache fills up. Text
/// written afresh each frame (a label's number) is drawn from a span through one kept buffer instead.
/// </summary>
internal sealed unsafe class TextCache
{
    /// <summary>Texts that change every second (timers, scores) make new strings; past this many the cache starts over.</summary>
    private const int MaxEntries = 1024;

    /// <summary>Glyphs are rasterised this tall and scaled down, so every UI size stays sharp.</summary>
    private const int RasterSize = 64;

    /// <summary>Gap between glyphs, as a share of the font size.</summary>
    private const float SpacingShare = 0.02f;

    private static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf");

    /// <summary>Printable ASCII and Latin-1, and the few symbols the texts use.</summary>
    private static readonly int[] Codepoints = [.. Enumerable.Range(' ', '~' - ' ' + 1), .. Enumerable.Range(0xA0, 0x100 - 0xA0), '—', '–', '…', '•', '×', '←', '→', '↑', '↓', '★', '✓', '−'];

    /// <summary>Room for the UTF-8 of a span's text; a longer text grows it once.</summary>
    private const int SpanBytes = 256;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private byte[] _spanUtf8 = new byte[SpanBytes];
    private Font _font;
    private bool _ownFont;

    /// <summary>Spare pixels around each glyph of the font's texture, as Raylib leaves them.</summary>
    private const int GlyphPadding = 4;

    private Task<Rasterised?>? _rasterising;

    /// <summary>Starts rasterising the font on a worker; needs no window.</summary>
    public void Prepare() => _rasterising ??= Task.Run(Rasterise);

    /// <summary>Uploads the rasterised font, or takes Raylib's default font; needs the window's GL context.</summary>
    public void Load()
    {
        Prepare();
        if (_rasterising!.GetAwaiter().GetResult() is not { } glyphs)
        {
            _font = Raylib.GetFontDefault();
            return;
        }
        _font = new Font
        {
            BaseSize = RasterSize,
            GlyphCount = Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs.Glyphs,
            Recs = glyphs.Recs,
            Texture = Raylib.LoadTextureFromImage(glyphs.Atlas),
        };
        Raylib.UnloadImage(glyphs.Atlas);
        _ownFont = _font.Texture.Id != 0;
        if (!_ownFont)
        {
            _font = Raylib.GetFontDefault();
            return;
        }
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>The glyphs of the font file and their packed picture with its mipmaps, or null when the file is missing or unreadable.</summary>
    private static Rasterised? Rasterise()
    {
        if (!File.Exists(FontPath))
            return null;
        var file = File.ReadAllBytes(FontPath);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* codepoints = Codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, RasterSize, codepoints, Codepoints.Length, FontType.Default);
        if (glyphs is null)
            return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, RasterSize, GlyphPadding, 0);
        // Mipmaps made here on the worker: the GL driver may make them on the main thread, slowly.
        Raylib.ImageMipmaps(&atlas);
        return new Rasterised(glyphs, recs, atlas);
    }

    private sealed class Rasterised(GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        public GlyphInfo* Glyphs => glyphs;

        public Rectangle* Recs => recs;

        public Image Atlas => atlas;
    }

    public Vector2 Measure(string text, float size)
    {
        var entry = Get(text);
        if (entry.MeasuredSize != size)
        {
            fixed (byte* bytes = entry.Utf8)
                entry.Measured = Raylib.MeasureTextEx(_font, (sbyte*)bytes, size, Spacing(size));
            entry.MeasuredSize = size;
        }
        return entry.Measured;
    }

    public void Draw(string text, Vector2 position, float size, Color color)
    {
        var entry = Get(text);
        fixed (byte* bytes = entry.Utf8)
            Raylib.DrawTextEx(_font, (sbyte*)bytes, position, size, Spacing(size), color);
    }

    /// <summary>Measures text that is not kept, as <see cref="Measure(string, float)"/> does a string.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        fixed (byte* bytes = ToUtf8(text))
            return Raylib.MeasureTextEx(_font, (sbyte*)bytes, size, Spacing(size));
    }

    /// <summary>Draws text that is not kept, as <see cref="Draw(string, Vector2, float, Color)"/> does a string.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        fixed (byte* bytes = ToUtf8(text))
            Raylib.DrawTextEx(_font, (sbyte*)bytes, position, size, Spacing(size), color);
    }

    /// <summary>The text as UTF-8 ending in a zero, in the kept buffer until the next call.</summary>
    private byte[] ToUtf8(ReadOnlySpan<char> text)
    {
        var most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_spanUtf8.Length < most)
            _spanUtf8 = new byte[most];
        _spanUtf8[Encoding.UTF8.GetBytes(text, _spanUtf8)] = 0;
        return _spanUtf8;
    }

    private float Spacing(float size) => _ownFont ? size * SpacingShare : _font.BaseSize > 0 ? size / _font.BaseSize : 1f;

    private Entry Get(string text)
    {
        if (_entries.TryGetValue(text, out var entry))
            return entry;
        if (_entries.Count >= MaxEntries)
            _entries.Clear();
        var utf8 = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, utf8);
        entry = new Entry(utf8);
        _entries[text] = entry;
        return entry;
    }

    private sealed class Entry(byte[] utf8)
    {
        public byte[] Utf8 { get; } = utf8;

        public float MeasuredSize { get; set; } = -1f;

        public Vector2 Measured { get; set; }
    }
}
