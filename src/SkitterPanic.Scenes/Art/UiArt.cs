using System.Numerics;
using static SkitterPanic.Scenes.Art.Shapes;

namespace SkitterPanic.Scenes.Art;

/// <summary>Draws the skins of the views: rounded panels and buttons, near white so their colours tint them, cut in nine.</summary>
public static class UiArt
{
    /// <summary>The side of a skin's square in the atlas, and how far in from each edge its corners reach.</summary>
    public const int SkinSize = 64;
    public const int SkinCorner = 22;

    private const float Radius = 18f;
    private const float BorderWidth = 3f;
    private const float LipHeight = 6f;

    public static void Panel(Canvas canvas, Cell cell)
    {
        var half = SkinSize / 2f;
        var box = RoundBox(Vector2.Zero, new Vector2(1f), Radius / half);
        canvas.Fill(cell, box, Ink.White);
    }

    /// <summary>A button: its colour as given over the top half, shading towards a darker lip at the bottom, so it stands up from the panel.</summary>
    public static void Button(Canvas canvas, Cell cell)
    {
        var half = SkinSize / 2f;
        var box = RoundBox(Vector2.Zero, new Vector2(1f), Radius / half);
        canvas.Fill(cell, box, Ink.Shade(Ink.White, 0.62f));
        var face = RoundBox(new Vector2(0f, -LipHeight / half / 2f), new Vector2(1f, 1f - LipHeight / half / 2f), Radius / half);
        canvas.Fill(cell, face, Ink.Vertical(Ink.White, Ink.Shade(Ink.White, 0.9f), 0.3f, 1f));
        canvas.Fill(cell, Intersect(face, Band(-1f, -1f + 2f * BorderWidth / half)), Ink.WithAlpha(Ink.White, 0.5f));
    }

    public static void Border(Canvas canvas, Cell cell)
    {
        var half = SkinSize / 2f;
        var outer = RoundBox(Vector2.Zero, new Vector2(1f), Radius / half);
        canvas.Fill(cell, Subtract(outer, Grow(outer, -BorderWidth / half)), Ink.White);
    }

    /// <summary>A pure white square: solid rectangles drawn from the atlas keep the batch.</summary>
    public static void Blank(Canvas canvas, Cell cell) => canvas.Fill(cell, Band(-2f, 2f), Ink.White);
}
