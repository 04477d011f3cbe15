using System.Numerics;

namespace SkitterPanic.Hosting;

/// <summary>The short shake of the whole picture when the character is hit: a few quick, fading jolts.</summary>
public static class HitShake
{
    public const float Seconds = 0.35f;

    /// <summary>The largest jolt, in window pixels at the design size.</summary>
    public const float Pixels = 12f;

    private const float JoltsPerSecond = 30f;

    /// <summary>How far the picture stands off its place <paramref name="sinceHit"/> real seconds after a hit; zero outside the shake.</summary>
    public static Vector2 Offset(float sinceHit)
    {
        if (sinceHit is < 0f or >= Seconds)
            return Vector2.Zero;
        var fade = 1f - (sinceHit / Seconds);
        var phase = sinceHit * JoltsPerSecond * 2f * MathF.PI;
        return new Vector2(MathF.Sin(phase), MathF.Cos(phase * 0.7f)) * (Pixels * fade);
    }
}
