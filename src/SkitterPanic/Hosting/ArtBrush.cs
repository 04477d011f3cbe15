using System.Numerics;
using Raylib_cs;
using SkitterPanic.Engine.Views;
using SkitterPanic.Hosting.Art;

namespace SkitterPanic.Hosting;

/// <summary>Draws the atlas's pictures into the canvas, for the world and the view renderer alike.</summary>
internal sealed class ArtBrush(SpriteAtlas atlas)
{
    private const float StretchInset = 1f;

    public static readonly Color ClearTint = Color.White;

    public SpriteAtlas Atlas => atlas;

    /// <summary>The atlas's texture, once loaded.</summary>
    public Texture2D Texture { get; set; }

    /// <summary>Real seconds of the frame being drawn.</summary>
    public float Now { get; set; }

    /// <summary>A square picture centred on the point, its object <paramref name="size"/> across; <paramref name="squeeze"/> narrows it for a spin about the vertical.</summary>
    public void DrawSprite(AtlasSprite sprite, Rectangle frame, Vector2 centre, float size, float rotation, Color tint, float squeeze = 1f)
    {
        var drawn = size * sprite.Extent;
        var width = drawn * squeeze;
        Raylib.DrawTexturePro(Texture, frame, new Rectangle(centre.X, centre.Y, width, drawn), new Vector2(width / 2f, drawn / 2f), rotation, tint);
    }

    /// <summary>The picture stretched over the area; its outermost texels are left out, since filtering blends them with the clear pixels around the picture and a big stretch would show that as blurred edges.</summary>
    public void Stretch(AtlasSprite sprite, Rectangle area, Color tint)
    {
        var frame = sprite.Frames[0];
        var inner = new Rectangle(frame.X + StretchInset, frame.Y + StretchInset, frame.Width - 2f * StretchInset, frame.Height - 2f * StretchInset);
        Raylib.DrawTexturePro(Texture, inner, area, Vector2.Zero, 0f, tint);
    }

    /// <summary>The tile repeated over the area from its top left, cut at its far edges; tiles off the canvas are skipped.</summary>
    public void Tile(AtlasSprite sprite, Rectangle area, float tileSize, Color tint)
    {
        var source = sprite.Frames[0];
        var left = MathF.Max(area.X, area.X + MathF.Floor(-area.X / tileSize) * tileSize);
        var top = MathF.Max(area.Y, area.Y + MathF.Floor(-area.Y / tileSize) * tileSize);
        var right = MathF.Min(area.X + area.Width, ViewSystem.DesignWidth);
        var bottom = MathF.Min(area.Y + area.Height, ViewSystem.DesignHeight);
        for (var y = top; y < bottom; y += tileSize)
        {
            var height = MathF.Min(tileSize, area.Y + area.Height - y);
            for (var x = left; x < right; x += tileSize)
            {
                var width = MathF.Min(tileSize, area.X + area.Width - x);
                var part = new Rectangle(source.X, source.Y, source.Width * width / tileSize, source.Height * height / tileSize);
                Raylib.DrawTexturePro(Texture, part, new Rectangle(x, y, width, height), Vector2.Zero, 0f, tint);
            }
        }
    }

    public bool Blink(float perSecond) => (long)(Now * perSecond) % 2 == 1;

    public static Color ToColor(Rgba color, float alpha) => new(color.R, color.G, color.B, (byte)(color.A * Math.Clamp(alpha, 0f, 1f)));

    public static Color ToColor(Color color, float alpha) => new(color.R, color.G, color.B, (byte)(color.A * Math.Clamp(alpha, 0f, 1f)));
}
