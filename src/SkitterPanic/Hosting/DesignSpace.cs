using System.Numerics;
using SkitterPanic.Engine.Views;

namespace SkitterPanic.Hosting;

/// <summary>Where the 16:9 design canvas sits in a window of any size: scaled to fit, centred, black bars around.</summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height)
{
    public float Scale => Width / ViewSystem.DesignWidth;

    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        var scale = MathF.Min(windowWidth / ViewSystem.DesignWidth, windowHeight / ViewSystem.DesignHeight);
        var width = ViewSystem.DesignWidth * scale;
        var height = ViewSystem.DesignHeight * scale;
        return new Letterbox((windowWidth - width) / 2f, (windowHeight - height) / 2f, width, height);
    }

    /// <summary>A window point in design units; points on the bars fall outside 0..1280 × 0..720.</summary>
    public Vector2 ToDesign(Vector2 windowPoint) =>
        Scale <= 0f ? Vector2.Zero : new Vector2((windowPoint.X - X) / Scale, (windowPoint.Y - Y) / Scale);
}

/// <summary>
/// The arena camera: the world's origin at the middle of the canvas below the play HUD's bar, y up,
/// a fixed number of design pixels per world unit, so the arena and a strip of each wall fit under the bar.
/// </summary>
public static class WorldProjection
{
    public const float PixelsPerUnit = 76f;

    /// <summary>The canvas band at the top kept for the play HUD's bar.</summary>
    public const float HudBand = 48f;

    private const float CentreY = HudBand + (ViewSystem.DesignHeight - HudBand) / 2f;

    public static Vector2 ToDesign(Vector2 world) =>
        new(ViewSystem.DesignWidth / 2f + world.X * PixelsPerUnit, CentreY - world.Y * PixelsPerUnit);
}

/// <summary>Where the touch stick is drawn and grabbed: bottom left of the canvas.</summary>
public static class StickGeometry
{
    /// <summary>Design pixels per unit of the stick's sizes (a ring of 20 is 160 pixels across).</summary>
    public const float PixelsPerStickUnit = 8f;

    /// <summary>Gap between the ring and the canvas's left and bottom edges.</summary>
    public const float Margin = 48f;

    /// <summary>A press this far outside the ring, relative to its radius, still grabs the knob.</summary>
    public const float GrabSlack = 1.25f;

    public static float RingRadius(Vector2 ringSize) => MathF.Max(ringSize.X, ringSize.Y) * PixelsPerStickUnit / 2f;

    public static float KnobRadius(Vector2 knobSize) => MathF.Max(knobSize.X, knobSize.Y) * PixelsPerStickUnit / 2f;

    public static Vector2 Centre(Vector2 ringSize)
    {
        var radius = RingRadius(ringSize);
        return new Vector2(Margin + radius, ViewSystem.DesignHeight - Margin - radius);
    }

    public static bool CanGrab(Vector2 ringSize, Vector2 designPoint)
    {
        var radius = RingRadius(ringSize);
        return radius > 0f && Vector2.Distance(designPoint, Centre(ringSize)) <= radius * GrabSlack;
    }

    /// <summary>The stick's axes for a finger at the point: −1..1 each, y up, no longer than 1.</summary>
    public static Vector2 AxesAt(Vector2 ringSize, Vector2 designPoint)
    {
        var radius = RingRadius(ringSize);
        if (radius <= 0f)
            return Vector2.Zero;
        var offset = (designPoint - Centre(ringSize)) / radius;
        var axes = new Vector2(offset.X, -offset.Y);
        return axes.LengthSquared() > 1f ? Vector2.Normalize(axes) : axes;
    }

    /// <summary>The knob's centre for the axes: at full deflection its edge meets the ring's.</summary>
    public static Vector2 KnobCentre(Vector2 ringSize, Vector2 knobSize, Vector2 axes)
    {
        var travel = MathF.Max(0f, RingRadius(ringSize) - KnobRadius(knobSize));
        return Centre(ringSize) + new Vector2(axes.X, -axes.Y) * travel;
    }
}

/// <summary>The host's short animations, as functions of real time.</summary>
public static class Animations
{
    public const float ViewShowSeconds = 0.2f;
    public const float ViewStartScale = 0.9f;
    public const float ViewHideSeconds = 0.15f;
    public const float ViewEndScale = 0.9f;
    public const float PressSeconds = 0.15f;
    public const float PressScale = 0.95f;
    public const float SizePopSeconds = 0.3f;
    public const float SizePopScale = 1.5f;

    /// <summary>0 when the view was just shown, 1 once its show animation is over.</summary>
    public static float ShowProgress(float shownAt, float now) => Progress(shownAt, now, ViewShowSeconds);

    public static float ShowScale(float progress) => ViewStartScale + (1f - ViewStartScale) * EaseOut(progress);

    /// <summary>0 when the view was just hidden, 1 once its hide animation is over.</summary>
    public static float HideProgress(float hiddenAt, float now) => Progress(hiddenAt, now, ViewHideSeconds);

    public static float HideScale(float progress) => 1f - (1f - ViewEndScale) * progress * progress;

    /// <summary>The scale of a pressed button: shrunk at the press, back to 1 after the feedback.</summary>
    public static float PressedScale(float pressedAt, float now)
    {
        var progress = Progress(pressedAt, now, PressSeconds);
        return PressScale + (1f - PressScale) * progress;
    }

    /// <summary>The size factor of a text with the size effect: big when shown, then back to 1.</summary>
    public static float SizePop(float shownAt, float now)
    {
        var rest = 1f - Progress(shownAt, now, SizePopSeconds);
        return 1f + (SizePopScale - 1f) * rest * rest;
    }

    private static float Progress(float startedAt, float now, float duration)
    {
        if (float.IsNegativeInfinity(startedAt))
            return 1f;
        return Math.Clamp((now - startedAt) / duration, 0f, 1f);
    }

    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t);
}
