using System.Globalization;
using System.Numerics;

namespace SkitterPanic.Scenes.Art;

/// <summary>Colours and paints of the art, straight RGBA 0..1.</summary>
public static class Ink
{
    public static readonly Vector4 White = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 Black = new(0.05f, 0.04f, 0.07f, 1f);
    public static readonly Vector4 Clear = Vector4.Zero;

    /// <summary>How much darker than the body its outline is.</summary>
    private const float OutlineShade = 0.35f;

    /// <summary>How far the shading of a round body goes towards black at its lower right, and towards white at its light spot.</summary>
    private const float ShadowDepth = 0.3f;
    private const float LightStrength = 0.45f;
    private static readonly Vector2 LightSpot = new(-0.35f, -0.4f);

    public static Vector4 Hex(string rgb, float alpha = 1f)
    {
        var value = int.Parse(rgb.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Vector4(((value >> 16) & 0xff) / 255f, ((value >> 8) & 0xff) / 255f, (value & 0xff) / 255f, alpha);
    }

    public static Vector4 Shade(Vector4 colour, float factor) => new(colour.X * factor, colour.Y * factor, colour.Z * factor, colour.W);

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Vector4 WithAlpha(Vector4 colour, float alpha) => colour with { W = alpha };

    public static Vector4 Outline(Vector4 body) => Shade(body, OutlineShade) with { W = body.W };

    /// <summary>A round body lit from the upper left: lighter there, darker towards the lower right.</summary>
    public static Paint Shaded(Vector4 body, Vector2 centre, float radius) => p =>
    {
        var offset = (p - centre) / radius;
        var dark = Math.Clamp((offset.X + offset.Y) * 0.5f + 0.3f, 0f, 1f) * ShadowDepth;
        var light = MathF.Pow(Math.Clamp(1f - Vector2.Distance(offset, LightSpot) * 1.6f, 0f, 1f), 2f) * LightStrength;
        return Mix(Mix(body, Black with { W = body.W }, dark), White with { W = body.W }, light);
    };

    /// <summary>From <paramref name="top"/> at height <paramref name="from"/> to <paramref name="bottom"/> at <paramref name="to"/>.</summary>
    public static Paint Vertical(Vector4 top, Vector4 bottom, float from, float to) => p => Mix(top, bottom, (p.Y - from) / (to - from));

    /// <summary>White fading out from the centre: full at it, none at <paramref name="radius"/>, with a smooth falloff.</summary>
    public static Paint Glow(Vector2 centre, float radius, float peak) => p =>
    {
        var t = Math.Clamp(1f - Vector2.Distance(p, centre) / radius, 0f, 1f);
        return White with { W = peak * t * t };
    };
}
