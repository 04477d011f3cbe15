using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tweens;

/// <summary>The easing curves: progress 0..1 in, eased progress out; every curve maps 0 to 0 and 1 to 1.</summary>
public static class Easing
{
    /// <summary>How far OutBack swings past the end before settling.</summary>
    private const float BackOvershoot = 1.70158f;

    /// <summary>The bounce curve is four parabolas; these are their spans and height factor.</summary>
    private const float BounceHeight = 7.5625f;
    private const float BounceSpan = 2.75f;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (Square((-2f * t) + 2f) / 2f),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Cube(1f - t),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - (Cube((-2f * t) + 2f) / 2f),
            Ease.OutBack => 1f + ((BackOvershoot + 1f) * Cube(t - 1f)) + (BackOvershoot * Square(t - 1f)),
            Ease.OutBounce => OutBounce(t),
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "There is no such easing."),
        };
    }

    private static float OutBounce(float t)
    {
        if (t < 1f / BounceSpan)
            return BounceHeight * t * t;
        if (t < 2f / BounceSpan)
        {
            t -= 1.5f / BounceSpan;
            return (BounceHeight * t * t) + 0.75f;
        }
        if (t < 2.5f / BounceSpan)
        {
            t -= 2.25f / BounceSpan;
            return (BounceHeight * t * t) + 0.9375f;
        }
        t -= 2.625f / BounceSpan;
        return (BounceHeight * t * t) + 0.984375f;
    }

    private static float Square(float x) => x * x;

    private static float Cube(float x) => x * x * x;
}
