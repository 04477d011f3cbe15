namespace SkitterPanic.Hosting;

/// <summary>
/// How much of the on-screen stick a desktop shows: it fades out once the keyboard or a gamepad
/// steers, and comes back at a press of the mouse or a finger.
/// </summary>
public sealed class StickFade
{
    /// <summary>A full fade, out or in, takes this long.</summary>
    public const float FadeSeconds = 0.4f;

    private bool _faded;

    /// <summary>1 fully shown, 0 gone.</summary>
    public float Opacity { get; private set; } = 1f;

    /// <summary>The keyboard or a gamepad steered this frame.</summary>
    public void KeysSteered() => _faded = true;

    /// <summary>The mouse or a finger pressed this frame.</summary>
    public void Pointed() => _faded = false;

    public void Advance(float seconds)
    {
        var step = seconds / FadeSeconds;
        Opacity = _faded ? MathF.Max(0f, Opacity - step) : MathF.Min(1f, Opacity + step);
    }
}
