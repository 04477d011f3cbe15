namespace SkitterPanic.Engine.Audio.Synthesis;

/// <summary>
/// One note of a sound: a waveform at a pitch, started at a time, held for a gate, shaped by an
/// envelope, with an optional pitch sweep, vibrato and filters. Times are in seconds.
/// </summary>
public sealed record Tone
{
    public Waveform Wave { get; init; } = Waveform.Square;

    public double Hz { get; init; }

    public double Start { get; init; }

    /// <summary>How long the note is held; zero strikes it, playing the attack and decay out in full.</summary>
    public double Gate { get; init; }

    public Envelope Envelope { get; init; }

    public double Volume { get; init; } = 1;

    /// <summary>The share of each period a pulse is high.</summary>
    public double Duty { get; init; } = 0.5;

    /// <summary>The pitch glides by this many semitones over <see cref="SweepSeconds"/>, then stays.</summary>
    public double SweepSemitones { get; init; }

    public double SweepSeconds { get; init; }

    public double VibratoSemitones { get; init; }

    public double VibratoHz { get; init; }

    /// <summary>A two-stage low-pass; zero leaves the tone as it is.</summary>
    public double LowPassHz { get; init; }

    /// <summary>A one-stage high-pass; zero leaves the tone as it is.</summary>
    public double HighPassHz { get; init; }

    public uint NoiseSeed { get; init; } = 1;

    /// <summary>The tone sounds again this many times, each <see cref="EchoSeconds"/> after the one before and <see cref="EchoVolume"/> as loud.</summary>
    public int Echoes { get; init; }

    public double EchoSeconds { get; init; }

    public double EchoVolume { get; init; }

    /// <summary>How long the note is held in fact: its gate, or for a struck tone its attack and decay.</summary>
    public double Held => Gate > 0 ? Gate : Envelope.Attack + Envelope.Decay;

    /// <summary>From the start of one sounding of the tone to the end of its release.</summary>
    public double Length => Held + Envelope.Release;

    /// <summary>The tone sounds from its start until the release of its last echo has ended.</summary>
    public double End => Start + (Echoes * EchoSeconds) + Length;
}
