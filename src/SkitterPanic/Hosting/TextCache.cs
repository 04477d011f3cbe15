using System.Numerics;
using System.Text;
using Raylib_cs;

namespace SkitterPanic.Hosting;

/// <summary>
/// Draws and measures text with Raylib's default font without a conversion per frame: each
/// string's UTF-8 bytes and its last measure are kept until the cache fills up.
/// </summary>
internal sealed unsafe class TextCache
{
    /// <summary>Texts that change every second (timers, scores) make new strings; past this many the cache starts over.</summary>
    private const int MaxEntries = 1024;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private Font _font;

    public void Load() => _font = Raylib.GetFontDefault();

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

    private float Spacing(float size) => _font.BaseSize > 0 ? size / _font.BaseSize : 1f;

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
