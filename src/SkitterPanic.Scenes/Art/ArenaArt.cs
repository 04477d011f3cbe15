/*
 * Paints the arena's pictures from signed-distance shapes filled into a cell of a canvas. Shapes
 * use the cell's own units: the centre is 0, a square cell's edges are at -1 and 1, and y runs
 * down, so the same numbers fit any pixel size. Later fills blend over earlier ones, so the order
 * of calls within a method is the order of layers, back to front. ArtCatalog pairs these methods
 * with sprite names, cell sizes and extents, and hands the enemy bodies their look's colour. No
 * state is kept between calls.
 */
using System.Numerics;
using static SkitterPanic.Scenes.Art.Shapes;

namespace SkitterPanic.Scenes.Art;

/// <summary>Draws the enemies, pickups, hazards, effects and tiles of the arena.</summary>
public static class ArenaArt
{
    /// <summary>
    /// In cell units, so it scales with the cell: about 4.5 pixels in a 128-pixel enemy cell and
    /// 3.4 in the 96-pixel coin cell.
    /// </summary>
    private const float OutlineWidth = 0.07f;

    /// <summary>The floor's speckles are the same at every start.</summary>
    private const int FloorSeed = 7;
    /// <summary>
    /// Speckles are drawn last from the seeded sequence, so a higher count adds new ones and leaves
    /// the slabs and earlier speckles as they were.
    /// </summary>
    private const int FloorSpeckles = 40;

    private static readonly Vector4 ThiefCap = Ink.Hex("#1d2330");
    private static readonly Vector4 CloneEyes = Ink.Hex("#c9a8ff");
    private static readonly Vector4 Gold = Ink.Hex("#ffcc33");
    private static readonly Vector4 GoldDark = Ink.Hex("#c98a12");
    private static readonly Vector4 StarYellow = Ink.Hex("#fff07a");
    private static readonly Vector4 Ice = Ink.Hex("#a8e6ff");
    private static readonly Vector4 FlyBody = Ink.Hex("#202418");
    private static readonly Vector4 FlyWing = Ink.Hex("#e8f4ff", 0.7f);
    private static readonly Vector4 Teeth = Ink.Hex("#fff6e8");

    /// <summary>Where the coin's shine band crosses it on each frame of its glint.</summary>
    public static readonly float[] CoinShine = [-1.2f, -0.35f, 0.35f, 1.2f];

    /// <summary>
    /// The body's radius of 0.82 goes with the catalogue's extent of 1.22: 0.82 × 1.22 is about 1,
    /// so the body without its outline is one object size across. Change the two together.
    /// </summary>
    public static void Ball(Canvas canvas, Cell cell, Vector4 colour)
    {
        var body = Disc(Vector2.Zero, 0.82f);
        Body(canvas, cell, body, colour, 0.82f);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var eye = new Vector2(side * 0.3f, -0.08f);
            // The half-plane keeps the side its normal points away from. This normal points up and
            // towards the middle, so the eye loses its upper inner part and the lid slopes down to
            // the nose in a scowl.
            canvas.Fill(cell, Intersect(Disc(eye, 0.2f), HalfPlane(eye + new Vector2(0f, -0.05f), new Vector2(-side * 0.6f, -1f))), Ink.White);
            canvas.Fill(cell, Disc(eye + new Vector2(-side * 0.04f, 0.06f), 0.09f), Ink.Black);
            // The brow's outer end is higher than its inner end, following the lid's slope; it is
            // painted after the eye so that it lies over the white.
            canvas.Fill(cell, Capsule(eye + new Vector2(side * 0.22f, -0.26f), eye + new Vector2(-side * 0.16f, -0.12f), 0.09f), Ink.Outline(colour));
        }
        // With y down, angles from 1.2π to 1.8π pass over the top of the circle, so the corners of
        // the mouth hang below its middle.
        canvas.Fill(cell, Arc(new Vector2(0f, 0.5f), 0.2f, MathF.PI * 1.2f, MathF.PI * 1.8f, 0.08f), Ink.Black);
    }

    public static void SpecialBall(Canvas canvas, Cell cell, Vector4 colour)
    {
        // The notches between the spikes lie at 0.62, the radius of the body painted next, whose
        // outline then covers them so that the spikes seem to grow from behind it.
        var spikes = Star(Vector2.Zero, 0.95f, 0.62f, 10);
        canvas.Fill(cell, Grow(spikes, OutlineWidth), Ink.Outline(colour));
        canvas.Fill(cell, spikes, Ink.Shade(colour, 0.8f));
        Body(canvas, cell, Disc(Vector2.Zero, 0.62f), colour, 0.62f);
        canvas.Fill(cell, Disc(new Vector2(0f, -0.05f), 0.28f), Ink.White);
        canvas.Fill(cell, Disc(new Vector2(0f, -0.02f), 0.14f), Ink.Hex("#ffe45c"));
        canvas.Fill(cell, Ellipse(new Vector2(0f, -0.02f), new Vector2(0.04f, 0.12f)), Ink.Black);
        // The band starts at the disc's centre height and leaves its lower half, an open mouth
        // with a flat top edge at 0.32 from which the teeth hang.
        canvas.Fill(cell, Intersect(Disc(new Vector2(0f, 0.32f), 0.16f), Band(0.32f, 1f)), Ink.Black);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            canvas.Fill(cell, Polygon(new Vector2(side * 0.1f, 0.32f), new Vector2(side * 0.02f, 0.32f), new Vector2(side * 0.06f, 0.42f)), Teeth);
    }

    public static void Baby(Canvas canvas, Cell cell, Vector4 colour)
    {
        // The curl is painted before the body, which hides its lower end. Growing the 0.06 stroke
        // by 0.035 on each side makes it 0.13 wide, and its top reaches -0.985, just inside the
        // cell.
        canvas.Fill(cell, Grow(Arc(new Vector2(0.1f, -0.78f), 0.14f, MathF.PI * 0.9f, MathF.PI * 2.2f, 0.06f), OutlineWidth * 0.5f), Ink.Outline(colour));
        Body(canvas, cell, Disc(new Vector2(0f, 0.08f), 0.78f), colour, 0.78f);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var eye = new Vector2(side * 0.3f, 0.02f);
            canvas.Fill(cell, Disc(eye, 0.2f), Ink.Black);
            // The highlights are not mirrored by side: both eyes catch the light at the upper
            // left, as the body does.
            canvas.Fill(cell, Disc(eye + new Vector2(-0.06f, -0.07f), 0.08f), Ink.White);
            canvas.Fill(cell, Disc(eye + new Vector2(0.06f, 0.07f), 0.035f), Ink.White);
        }
        canvas.Fill(cell, Ellipse(new Vector2(0f, 0.42f), new Vector2(0.09f, 0.07f)), Ink.Hex("#7a1f3a"));
    }

    public static void Thief(Canvas canvas, Cell cell, Vector4 colour)
    {
        var body = Disc(new Vector2(0f, 0.06f), 0.78f);
        Body(canvas, cell, body, colour, 0.78f);
        // Cutting the cap out of the body's own shape makes it follow the head's edge. The band's
        // top of -2 is far above the body, so just the brim at -0.38 cuts.
        canvas.Fill(cell, Intersect(body, Band(-2f, -0.38f)), Ink.Shaded(ThiefCap, Vector2.Zero, 0.8f));
        canvas.Fill(cell, Disc(new Vector2(0f, -0.78f), 0.13f), Ink.Shade(ThiefCap, 1.6f));
        // The mask's middle is -0.04, the height of the eyes, so the whites (-0.14 to 0.06) stay
        // within it.
        canvas.Fill(cell, Intersect(body, Band(-0.2f, 0.12f)), Ink.Black);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var eye = new Vector2(side * 0.28f, -0.04f);
            canvas.Fill(cell, Ellipse(eye, new Vector2(0.13f, 0.1f)), Ink.White);
            canvas.Fill(cell, Disc(eye + new Vector2(side * 0.05f, 0f), 0.05f), Ink.Black);
        }
        // The arc passes below its centre and starts nearer the horizontal on the right, so the
        // right corner sits higher, a lopsided smirk.
        canvas.Fill(cell, Arc(new Vector2(0.1f, 0.28f), 0.16f, MathF.PI * 0.1f, MathF.PI * 0.7f, 0.06f), Ink.Black);
    }

    public static void ShadowClone(Canvas canvas, Cell cell, Vector4 colour)
    {
        var glow = Ink.Glow(Vector2.Zero, 0.95f, 0.5f);
        // Takes just the alpha of the glow and the colour of the eyes, giving a violet haze behind
        // the dark figure.
        canvas.Fill(cell, Disc(Vector2.Zero, 0.95f), p => Ink.WithAlpha(CloneEyes, glow(p).W));
        var body = Ellipse(new Vector2(0f, 0.12f), new Vector2(0.7f, 0.66f));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            canvas.Fill(cell, Disc(new Vector2(side * 0.42f, -0.44f), 0.2f), colour);
        canvas.Fill(cell, body, colour);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var eye = new Vector2(side * 0.25f, 0f);
            // The lid line runs through the eye's centre and takes off half of it. Its normal
            // points up and outwards, so the lids drop towards the sides, the reverse of the
            // ball's scowl.
            canvas.Fill(cell, Intersect(Ellipse(eye, new Vector2(0.15f, 0.1f)), HalfPlane(eye, new Vector2(side * 0.5f, -1f))), CloneEyes);
        }
    }

    /// <summary>The Winter Wave's ring: a thin band of ice with crystals on it; the object scales it to its size.</summary>
    public static void WinterRing(Canvas canvas, Cell cell)
    {
        // The fourth power keeps the inside almost clear: alpha is 0.35 at the rim but about 0.02
        // halfway in.
        canvas.Fill(cell, Disc(Vector2.Zero, 0.96f), p => Ink.WithAlpha(Ice, 0.35f * MathF.Pow(Math.Clamp(p.Length() / 0.96f, 0f, 1f), 4f)));
        canvas.Fill(cell, Ring(Vector2.Zero, 0.93f, 0.05f), Ink.WithAlpha(Ink.White, 0.9f));
        for (var i = 0; i < 12; i++)
        {
            var at = 0.93f * Direction(MathF.Tau * i / 12f);
            // Turning each star by its own place on the ring points one of its four tips straight
            // outwards. That tip ends at 0.93 + 0.07 = 1, the cell's edge, so larger crystals
            // would be cut off.
            canvas.Fill(cell, Star(at, 0.07f, 0.025f, 4, MathF.Tau * i / 12f), Ink.White);
        }
    }

    public static void Coin(Canvas canvas, Cell cell, float shine)
    {
        var coin = Disc(Vector2.Zero, 0.86f);
        canvas.Fill(cell, Grow(coin, OutlineWidth), Ink.Outline(Gold));
        canvas.Fill(cell, coin, Ink.Shaded(Gold, Vector2.Zero, 0.86f));
        canvas.Fill(cell, Ring(Vector2.Zero, 0.62f, 0.07f), GoldDark);
        canvas.Fill(cell, Star(Vector2.Zero, 0.38f, 0.17f, 5), GoldDark);
        // The lighter star is smaller and moved up and left, so the dark one beneath shows as a
        // shadow at its lower right.
        canvas.Fill(cell, Star(new Vector2(-0.02f, -0.03f), 0.34f, 0.15f, 5), Ink.Shade(Gold, 1.1f));
        // A slanted stripe centred where x + 0.6y equals shine. On the coin that sum stays within
        // about ±1, so at a shine of ±1.2 the stripe, reaching in to 1.04, misses it and the frame
        // is plain; at ±0.35 it crosses the face.
        var band = Intersect(coin, p => MathF.Abs(p.X + p.Y * 0.6f - shine) - 0.16f);
        canvas.Fill(cell, band, Ink.WithAlpha(Ink.White, 0.6f));
        if (MathF.Abs(shine) < 0.5f)
            canvas.Fill(cell, Star(new Vector2(0.45f, -0.5f), 0.3f, 0.06f, 4), Ink.White);
    }

    public static void Poop(Canvas canvas, Cell cell, Vector4 colour)
    {
        // Listed from the bottom up, since each tier is painted over the one below it.
        Distance[] tiers =
        [
            Ellipse(new Vector2(0f, 0.5f), new Vector2(0.85f, 0.32f)),
            Ellipse(new Vector2(0f, 0.1f), new Vector2(0.62f, 0.27f)),
            Ellipse(new Vector2(0f, -0.24f), new Vector2(0.4f, 0.22f)),
            Polygon(new Vector2(-0.2f, -0.36f), new Vector2(0.12f, -0.82f), new Vector2(0.22f, -0.32f)),
        ];
        // The outline grows from the union, so it runs around the whole pile and not between the
        // tiers.
        canvas.Fill(cell, Grow(Union(tiers), OutlineWidth), Ink.Outline(colour));
        // The light's centre climbs 0.36 with each tier, 0.5, 0.14, -0.22 and -0.58, to keep up
        // with the pile.
        for (var i = 0; i < tiers.Length; i++)
            canvas.Fill(cell, tiers[i], Ink.Shaded(colour, new Vector2(0f, 0.5f - i * 0.36f), 0.7f));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            canvas.Fill(cell, Disc(new Vector2(side * 0.22f, 0.08f), 0.1f), Ink.White);
            canvas.Fill(cell, Disc(new Vector2(side * 0.2f, 0.1f), 0.05f), Ink.Black);
        }
    }

    /// <summary>The Scoin pop: a plus sign beside a small coin.</summary>
    public static void PlusCoins(Canvas canvas, Cell cell)
    {
        var plus = Union(Capsule(new Vector2(-0.75f, 0f), new Vector2(-0.15f, 0f), 0.2f), Capsule(new Vector2(-0.45f, -0.3f), new Vector2(-0.45f, 0.3f), 0.2f));
        canvas.Fill(cell, Grow(plus, OutlineWidth), Ink.Outline(Gold));
        canvas.Fill(cell, plus, Ink.White);
        var coin = new Vector2(0.42f, 0f);
        // Painted after the plus, whose outline ends at 0.02 while this disc begins at -0.02, so
        // the coin lies on top where they meet.
        canvas.Fill(cell, Disc(coin, 0.44f), Ink.Outline(Gold));
        canvas.Fill(cell, Disc(coin, 0.38f), Ink.Shaded(Gold, coin, 0.38f));
        canvas.Fill(cell, Star(coin, 0.2f, 0.09f, 5), GoldDark);
    }

    public static void StunStar(Canvas canvas, Cell cell)
    {
        var star = Star(Vector2.Zero, 0.9f, 0.4f, 5);
        // A thicker outline than elsewhere, 2.7 pixels in the 64-pixel cell; the tips then reach
        // 0.984 and still fit.
        canvas.Fill(cell, Grow(star, OutlineWidth * 1.2f), Ink.Hex("#b8860b"));
        canvas.Fill(cell, star, Ink.Shaded(StarYellow, Vector2.Zero, 0.7f));
    }

    /// <summary>A white dot with a soft edge, tinted by whoever draws it.</summary>
    public static void SoftDot(Canvas canvas, Cell cell) =>
        canvas.Fill(cell, Disc(Vector2.Zero, 1f), p => Ink.WithAlpha(Ink.White, MathF.Pow(Math.Clamp(1f - p.Length(), 0f, 1f), 0.7f)));

    /// <summary>A wide soft halo, tinted by whoever draws it.</summary>
    public static void Glow(Canvas canvas, Cell cell) => canvas.Fill(cell, Disc(Vector2.Zero, 1f), Ink.Glow(Vector2.Zero, 1f, 0.8f));

    /// <summary>A white round with a crisp edge, for shapes without art of their own, tinted.</summary>
    public static void Round(Canvas canvas, Cell cell) => canvas.Fill(cell, Disc(Vector2.Zero, 0.97f), Ink.White);

    /// <summary>A white cloud for the knock-out puff, tinted.</summary>
    public static void Puff(Canvas canvas, Cell cell)
    {
        // One union filled once: separate translucent discs would build up to a denser white where
        // they overlap.
        var cloud = Union(Disc(new Vector2(-0.35f, 0.1f), 0.45f), Disc(new Vector2(0.35f, 0.12f), 0.45f), Disc(new Vector2(0f, -0.25f), 0.5f), Disc(new Vector2(0f, 0.3f), 0.45f));
        canvas.Fill(cell, cloud, p => Ink.WithAlpha(Ink.White, 0.85f - 0.3f * p.Y), 2f);
    }

    public static void Fly(Canvas canvas, Cell cell)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            canvas.Fill(cell, Ellipse(new Vector2(side * 0.4f, -0.35f), new Vector2(0.38f, 0.26f)), FlyWing);
        canvas.Fill(cell, Ellipse(new Vector2(0f, 0.1f), new Vector2(0.34f, 0.45f)), FlyBody);
    }

    /// <summary>The touch stick's ring: a bright rim around a faint inside, tinted.</summary>
    public static void StickRing(Canvas canvas, Cell cell)
    {
        canvas.Fill(cell, Disc(Vector2.Zero, 0.94f), Ink.WithAlpha(Ink.White, 0.12f));
        canvas.Fill(cell, Ring(Vector2.Zero, 0.94f, 0.06f), Ink.WithAlpha(Ink.White, 0.8f));
        for (var i = 0; i < 4; i++)
        {
            var angle = MathF.Tau * i / 4f;
            var tip = 0.8f * Direction(angle);
            // A small arrowhead pointing outwards: at angle 0 its tip is (0.8, 0) and its base
            // runs from (0.7, 0.08) to (0.7, -0.08).
            canvas.Fill(cell, Polygon(tip, 0.7f * Direction(angle) + 0.08f * Direction(angle + MathF.PI / 2f), 0.7f * Direction(angle) - 0.08f * Direction(angle + MathF.PI / 2f)), Ink.WithAlpha(Ink.White, 0.6f));
        }
    }

    public static void StickKnob(Canvas canvas, Cell cell)
    {
        // A blurred drop shadow. Shadow and knob both start at -0.88 at the top, so it shows
        // mostly below, down to the cell's edge at 1.
        canvas.Fill(cell, Disc(new Vector2(0f, 0.06f), 0.94f), Ink.WithAlpha(Ink.Black, 0.35f), 4f);
        canvas.Fill(cell, Disc(Vector2.Zero, 0.88f), Ink.Shaded(Ink.Hex("#f4f6ff"), Vector2.Zero, 0.88f));
        canvas.Fill(cell, Ring(Vector2.Zero, 0.55f, 0.06f), Ink.Hex("#c8cce0"));
    }

    /// <summary>A brick tile, light grey on darker mortar, tinted by the map's wall colour; it repeats across the tile.</summary>
    public static void WallTile(Canvas canvas, Cell cell)
    {
        canvas.Fill(cell, Band(-1f, 1f), Ink.Hex("#5c5c5c"));
        for (var row = 0; row < 2; row++)
        {
            var top = -1f + row;
            var shift = row == 0 ? 0f : 0.5f;
            // The shifted row needs a brick across each side edge: column -1 spans -1.5 to -0.5
            // and column 1 spans 0.5 to 1.5. The cell cuts them into halves that join when tiles
            // repeat; bricks wholly outside paint nothing.
            for (var column = -1; column <= 2; column++)
            {
                var left = -1f + column + shift;
                var brick = RoundBox(new Vector2(left + 0.5f, top + 0.5f), new Vector2(0.45f, 0.42f), 0.08f);
                canvas.Fill(cell, brick, Ink.Vertical(Ink.Hex("#f2f2f2"), Ink.Hex("#b4b4b4"), top, top + 1f));
            }
        }
    }

    /// <summary>A floor tile of four stone slabs with speckles, near white so the map's floor colour shows through.</summary>
    public static void FloorTile(Canvas canvas, Cell cell)
    {
        canvas.Fill(cell, Band(-1f, 1f), Ink.Hex("#d2d2d2"));
        var random = new Random(FloorSeed);
        for (var row = 0; row < 2; row++)
        {
            for (var column = 0; column < 2; column++)
            {
                var centre = new Vector2(-0.5f + column, -0.5f + row);
                // Each slab takes one number from the sequence, giving a tone from 0.92 to just
                // under 1. Another draw added here would move the later slabs' tones and the
                // speckles.
                var tone = 0.92f + 0.08f * (float)random.NextDouble();
                canvas.Fill(cell, RoundBox(centre, new Vector2(0.47f), 0.1f), Ink.Vertical(Ink.Shade(Ink.White, tone), Ink.Shade(Ink.White, tone - 0.06f), centre.Y - 0.5f, centre.Y + 0.5f));
            }
        }
        for (var i = 0; i < FloorSpeckles; i++)
        {
            // Each speckle uses three numbers in order, x, y and radius, so reordering these calls
            // changes the pattern.
            var at = new Vector2((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f);
            canvas.Fill(cell, Disc(at, 0.012f + 0.02f * (float)random.NextDouble()), Ink.WithAlpha(Ink.Hex("#9a9a9a"), 0.6f));
        }
    }

    /// <summary>White towards the edges, clear in the middle: tinted by the map's backdrop, it shades the corners of the arena.</summary>
    public static void Vignette(Canvas canvas, Cell cell) =>
        canvas.Fill(cell, Band(-1f, 1f), p => Ink.WithAlpha(Ink.White, 0.55f * MathF.Pow(Math.Clamp(p.Length() / 1.42f, 0f, 1f), 2.2f)));

    /// <summary>A round body with its dark outline and light from the upper left.</summary>
    private static void Body(Canvas canvas, Cell cell, Distance shape, Vector4 colour, float radius)
    {
        // The grown shape goes down first and the body covers all but its rim, which is left as
        // the outline.
        canvas.Fill(cell, Grow(shape, OutlineWidth), Ink.Outline(colour));
        canvas.Fill(cell, shape, Ink.Shaded(colour, Vector2.Zero, radius));
    }
}
