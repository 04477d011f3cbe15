/*
 * Paints a creature into one cell as a stack of filled shapes, where each fill covers the ones
 * before it. The wobble frame scales the body first, and the resulting centre, radii and top edge
 * are handed to the helpers, so ears, headwear and eyes ride along with the squash. Feet and back
 * parts go down before the body, which hides their inner ends; clothing and then the face go on
 * top. Y grows downwards, and a cell reaches from about -1 to 1 on both axes.
 */
using System.Numerics;
using static SkitterPanic.Scenes.Art.Shapes;

namespace SkitterPanic.Scenes.Art;

/// <summary>What sets a character apart: its base creature and what a promoted one wears.</summary>
public enum Creature
{
    Zibby,
    Zorby,
    Zuppy,
}

/// <summary>
/// Affects more than headwear: Behind uses it to choose or drop head parts, and Face uses it for
/// the eye patch, narrowed eyes, mouth and cheeks.
/// </summary>
public enum Outfit
{
    None,
    PirateBandana,
    NinjaMask,
    SamuraiHeadband,
}

/// <summary>A character as the art draws it, from the characters' content: the names of its sprite and clip, its body colour, creature and outfit.</summary>
public sealed record CharacterLook(string Sprite, string Clip, Vector4 Body, Creature Creature, Outfit Outfit);

/// <summary>One frame of the wobble: the body squashed or stretched, the eyes open or closed.</summary>
public readonly record struct WobbleFrame(float Wide, float Tall, bool Blink);

/// <summary>Draws the characters of the content: round bodies with faces, ears, antennae or tufts, and the promoted ones' headwear.</summary>
public static class CharacterArt
{
    /// <summary>
    /// Width and height change in opposite directions, so the body's area stays nearly constant:
    /// 1.07 * 0.93 is about 0.995. The blink falls on a frame with the rest shape. The array is
    /// readonly only as a reference; its elements can still be overwritten.
    /// </summary>
    public static readonly WobbleFrame[] Wobble =
    [
        new(1f, 1f, false),
        new(1.07f, 0.93f, false),
        new(1f, 1f, true),
        new(0.94f, 1.06f, false),
    ];

    /// <summary>
    /// With the vertical radius of 0.66 this puts the resting body between y = -0.52 and y = 0.8.
    /// </summary>
    private static readonly Vector2 BodyCentre = new(0f, 0.14f);
    private static readonly Vector2 BodyRadii = new(0.7f, 0.66f);
    private const float OutlineWidth = 0.06f;
    private const float EyeSpacing = 0.25f;
    /// <summary>
    /// A position in the cell for the resting body, not an offset from BodyCentre; Face converts
    /// it.
    /// </summary>
    private const float EyeHeight = -0.02f;
    private static readonly Vector2 EyeRadii = new(0.15f, 0.19f);
    private const float PupilRadius = 0.075f;

    private static readonly Vector4 Bandana = Ink.Hex("#e0302e");
    private static readonly Vector4 NinjaCloth = Ink.Hex("#23262e");
    private static readonly Vector4 NinjaTie = Ink.Hex("#d8283a");
    private static readonly Vector4 Headband = Ink.Hex("#f4f1e8");
    private static readonly Vector4 RisingSun = Ink.Hex("#d8283a");
    private static readonly Vector4 Hair = Ink.Hex("#2a1c14");
    private static readonly Vector4 AntennaTip = Ink.Hex("#ffe45c");
    private static readonly Vector4 Cheek = Ink.Hex("#ff6f91", 0.55f);
    private static readonly Vector4 Mouth = Ink.Hex("#3a1420");

    /// <summary>
    /// The order of the calls is the layering. Moving Behind after the body would expose the roots
    /// of ears and tufts, and moving Dress after Face would lay the ninja cloth over the eyes.
    /// </summary>
    public static void Draw(Canvas canvas, Cell cell, CharacterLook look, WobbleFrame frame)
    {
        var body = look.Body;
        var outline = Ink.Outline(body);
        var radii = BodyRadii * new Vector2(frame.Wide, frame.Tall);
        // Moves the centre by the height lost or gained, so the underside stays at 0.8 and only
        // the top moves. At Tall 0.93 the radius is 0.614, the centre 0.186 and the top -0.428.
        var centre = BodyCentre + new Vector2(0f, BodyRadii.Y - radii.Y);
        var top = centre.Y - radii.Y;
        var bodyShape = Ellipse(centre, radii);

        Feet(canvas, cell, centre, radii, outline);
        Behind(canvas, cell, look, centre, top, body, outline);
        // The outline is a larger shape underneath, of which only the 0.06 rim stays visible once
        // the body is filled.
        canvas.Fill(cell, Grow(bodyShape, OutlineWidth), outline);
        canvas.Fill(cell, bodyShape, Ink.Shaded(body, centre, radii.X));
        Dress(canvas, cell, look.Outfit, bodyShape, centre, radii);
        Face(canvas, cell, look, frame.Blink, centre);
    }

    private static void Feet(Canvas canvas, Cell cell, Vector2 centre, Vector2 radii, Vector4 outline)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Placed from the scaled radii, so the feet spread when the body widens. The body,
            // filled later, covers their upper part.
            var foot = Ellipse(new Vector2(side * radii.X * 0.5f, centre.Y + radii.Y * 0.92f), new Vector2(0.2f, 0.11f));
            canvas.Fill(cell, foot, outline);
        }
    }

    /// <summary>What stands out behind the head: antenna, ears, tuft or topknot.</summary>
    private static void Behind(Canvas canvas, Cell cell, CharacterLook look, Vector2 centre, float top, Vector4 body, Vector4 outline)
    {
        // A promoted Zibby matches no case and gets nothing here, which leaves room for its
        // headwear. Zorby keeps its ears in every outfit.
        switch (look.Creature)
        {
            case Creature.Zibby when look.Outfit == Outfit.None:
                canvas.Fill(cell, Capsule(new Vector2(0.05f, top + 0.1f), new Vector2(0.18f, top - 0.22f), 0.07f), outline);
                // The highest point of the drawings: with the stretched top at -0.599, this disc
                // reaches about -0.99, barely inside the cell. Raising it risks clipping.
                canvas.Fill(cell, Disc(new Vector2(0.18f, top - 0.26f), 0.13f), outline);
                canvas.Fill(cell, Disc(new Vector2(0.18f, top - 0.26f), 0.09f), Ink.Shaded(AntennaTip, new Vector2(0.18f, top - 0.26f), 0.09f));
                break;
            case Creature.Zorby:
                foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    // The centre lies just below the top of the head, so the body later hides the
                    // inner part of each ear.
                    var ear = new Vector2(side * 0.42f, top + 0.1f);
                    canvas.Fill(cell, Disc(ear, 0.24f), outline);
                    canvas.Fill(cell, Disc(ear, 0.18f), Ink.Shaded(body, ear, 0.18f));
                    canvas.Fill(cell, Disc(ear, 0.09f), Ink.Shade(body, 0.75f));
                }
                break;
            // Must stay ahead of the plain Zuppy case, which would otherwise match first and draw
            // tufts in place of the topknot.
            case Creature.Zuppy when look.Outfit == Outfit.SamuraiHeadband:
                canvas.Fill(cell, Ellipse(new Vector2(0f, top - 0.08f), new Vector2(0.16f, 0.13f)), Hair);
                canvas.Fill(cell, Capsule(new Vector2(0f, top - 0.05f), new Vector2(0f, top - 0.3f), 0.08f), Hair);
                break;
            case Creature.Zuppy:
                for (var i = -1; i <= 1; i++)
                {
                    // The middle tip stands 0.2 above the head and the outer two 0.13, because the
                    // absolute value lowers both sides equally.
                    var tip = new Vector2(i * 0.16f, top - 0.2f + MathF.Abs(i) * 0.07f);
                    var tuft = Polygon(new Vector2(i * 0.16f - 0.12f, top + 0.12f), tip, new Vector2(i * 0.16f + 0.12f, top + 0.12f));
                    canvas.Fill(cell, Grow(tuft, OutlineWidth * 0.7f), outline);
                    canvas.Fill(cell, tuft, Ink.Shade(body, 0.85f));
                }
                break;
        }
    }

    private static void Dress(Canvas canvas, Cell cell, Outfit outfit, Distance body, Vector2 centre, Vector2 radii)
    {
        var top = centre.Y - radii.Y;
        switch (outfit)
        {
            case Outfit.PirateBandana:
                // Intersecting with the body trims the cloth to the squashed outline; the -2
                // merely puts the band's upper edge beyond the head.
                canvas.Fill(cell, Intersect(body, Band(-2f, top + 0.38f)), Ink.Shaded(Bandana, centre, radii.X));
                canvas.Fill(cell, Intersect(body, Band(top + 0.34f, top + 0.4f)), Ink.Shade(Bandana, 0.6f));
                foreach (var dot in (ReadOnlySpan<Vector2>)[new(-0.3f, 0.16f), new(0.05f, 0.08f), new(0.32f, 0.2f), new(-0.05f, 0.28f)])
                    canvas.Fill(cell, Disc(new Vector2(dot.X, top + dot.Y), 0.045f), Ink.White);
                // Tied to the scaled width, so the knot stays at the side of the head when the
                // body widens.
                var knot = new Vector2(radii.X * 0.9f, top + 0.34f);
                canvas.Fill(cell, Polygon(knot, knot + new Vector2(0.28f, -0.12f), knot + new Vector2(0.22f, 0.08f)), Bandana);
                canvas.Fill(cell, Polygon(knot, knot + new Vector2(0.24f, 0.26f), knot + new Vector2(0.06f, 0.24f)), Ink.Shade(Bandana, 0.8f));
                canvas.Fill(cell, Disc(knot, 0.07f), Ink.Shade(Bandana, 0.7f));
                break;
            case Outfit.NinjaMask:
                // This band runs behind the eyes, which Face paints over it afterwards.
                canvas.Fill(cell, Intersect(body, Band(top + 0.42f, top + 0.86f)), NinjaCloth);
                canvas.Fill(cell, Intersect(body, Band(top + 0.24f, top + 0.38f)), NinjaTie);
                var tie = new Vector2(radii.X * 0.92f, top + 0.31f);
                canvas.Fill(cell, Capsule(tie, tie + new Vector2(0.22f, -0.04f), 0.08f), NinjaTie);
                canvas.Fill(cell, Capsule(tie, tie + new Vector2(0.2f, 0.16f), 0.08f), Ink.Shade(NinjaTie, 0.8f));
                break;
            case Outfit.SamuraiHeadband:
                canvas.Fill(cell, Intersect(body, Band(top + 0.2f, top + 0.36f)), Headband);
                canvas.Fill(cell, Intersect(body, Band(top + 0.33f, top + 0.36f)), Ink.Shade(Headband, 0.75f));
                canvas.Fill(cell, Disc(new Vector2(0f, top + 0.28f), 0.06f), RisingSun);
                break;
        }
    }

    private static void Face(Canvas canvas, Cell cell, CharacterLook look, bool blink, Vector2 centre)
    {
        // Keeps the eyes at a fixed distance from the moving centre: -0.02 at rest, about 0.026 in
        // the squashed frame.
        var eyeY = centre.Y + EyeHeight - BodyCentre.Y;
        var patched = look.Outfit == Outfit.PirateBandana;
        var fierce = look.Outfit is Outfit.NinjaMask or Outfit.SamuraiHeadband;
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var eye = new Vector2(side * EyeSpacing, eyeY);
            // The patch replaces the right eye entirely, so it looks the same whether or not the
            // frame blinks.
            if (patched && side > 0f)
            {
                canvas.Fill(cell, Capsule(new Vector2(-0.55f, eyeY - 0.45f), new Vector2(0.62f, eyeY + 0.05f), 0.045f), Ink.Black);
                canvas.Fill(cell, Ellipse(eye, EyeRadii * 1.1f), Ink.Black);
                continue;
            }
            if (blink)
            {
                canvas.Fill(cell, Arc(eye + new Vector2(0f, -0.04f), 0.11f, MathF.PI * 0.15f, MathF.PI * 0.85f, 0.05f), Ink.Black);
                continue;
            }
            // For fierce outfits only this white is cut by a slanted line, mirrored between the
            // sides; pupil and glint are filled whole.
            var white = Ellipse(eye, EyeRadii);
            if (fierce)
                white = Intersect(white, HalfPlane(eye + new Vector2(0f, -0.06f), new Vector2(side * 0.5f, -1f)));
            canvas.Fill(cell, white, Ink.White);
            canvas.Fill(cell, Disc(eye + new Vector2(side * 0.02f, 0.04f), PupilRadius), Ink.Black);
            // The shift of 0.03 to the left is not mirrored, so both glints sit on the side the
            // body is lit from.
            canvas.Fill(cell, Disc(eye + new Vector2(side * 0.02f - 0.03f, 0.01f), PupilRadius * 0.35f), Ink.White);
        }
        var mouthY = eyeY + 0.26f;
        // The mask covers the mouth, and returning here also skips the cheeks, even for a Zuppy.
        if (look.Outfit == Outfit.NinjaMask)
            return;
        canvas.Fill(cell, Arc(new Vector2(0f, mouthY - 0.1f), 0.13f, MathF.PI * 0.2f, MathF.PI * 0.8f, 0.055f), Mouth);
        // Zibby and Zorby lose their cheeks once promoted, while a Zuppy keeps them under a
        // bandana or headband.
        if (look.Creature == Creature.Zuppy || look.Outfit == Outfit.None)
        {
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                canvas.Fill(cell, Ellipse(new Vector2(side * 0.44f, mouthY - 0.06f), new Vector2(0.1f, 0.06f)), Cheek, 3f);
        }
    }
}
