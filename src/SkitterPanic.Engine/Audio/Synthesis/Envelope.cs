namespace SkitterPanic.Engine.Audio.Synthesis;

/// <summary>
/// Attack, decay and release in seconds, sustain as a level of 0 to 1. The decay and release
/// fall along a square curve, which sounds like a natural fade where a straight line sounds cut.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>A struck sound: up, then down to nothing, with a short release to end cleanly.</summary>
    public static Envelope Pluck(double attack, double decay, double release) => new(attack, decay, 0, release);

    /// <summary>The level at <paramref name="time"/> seconds into a note held for <paramref name="gate"/> seconds.</summary>
    public double Level(double time, double gate)
    {
        if (time <= gate)
            return Held(time);
        var released = (time - gate) / Release;
        if (released >= 1)
            return 0;
        var fall = 1 - released;
        return Held(gate) * fall * fall;
    }

    private double Held(double time)
    {
        if (time < Attack)
            return time / Attack;
        var decayed = time - Attack;
        if (decayed >= Decay)
            return Sustain;
        var fall = 1 - (decayed / Decay);
        return Sustain + ((1 - Sustain) * fall * fall);
    }
}
