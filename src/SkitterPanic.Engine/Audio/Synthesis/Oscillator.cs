namespace SkitterPanic.Engine.Audio.Synthesis;

/// <summary>
/// One waveform running at a frequency that may change every sample. The square and saw smooth
/// their edges (PolyBLEP), which keeps high notes from aliasing into harsh whistles.
/// </summary>
internal struct Oscillator
{
    private readonly Waveform _wave;
    private readonly double _duty;
    private double _phase;
    private uint _noiseState;
    private double _noiseLevel;

    public Oscillator(Waveform wave, double duty, uint noiseSeed)
    {
        _wave = wave;
        _duty = duty;
        _noiseState = noiseSeed == 0 ? 1u : noiseSeed;
        _noiseLevel = 0;
        _phase = 0;
        if (wave == Waveform.Noise)
            _noiseLevel = NextNoise();
    }

    /// <summary>The next sample, -1 to 1, at <paramref name="step"/> periods per sample.</summary>
    public double Next(double step)
    {
        var phase = _phase;
        var value = _wave switch
        {
            Waveform.Sine => SynthMath.SineOfTurns(phase),
            Waveform.Triangle => (4 * Math.Abs(phase - 0.5)) - 1,
            Waveform.Saw => (2 * phase) - 1 - Blep(phase, step),
            Waveform.Square => Pulse(phase, step),
            Waveform.Noise => _noiseLevel,
            _ => throw new InvalidOperationException($"No waveform {_wave}."),
        };
        phase += step;
        if (phase >= 1)
        {
            phase -= Math.Floor(phase);
            if (_wave == Waveform.Noise)
                _noiseLevel = NextNoise();
        }
        _phase = phase;
        return value;
    }

    /// <summary>A pulse without its offset (a narrow pulse otherwise sits below zero) and with both edges smoothed.</summary>
    private readonly double Pulse(double phase, double step)
    {
        var level = phase < _duty ? 1.0 : -1.0;
        var falling = phase - _duty;
        if (falling < 0)
            falling += 1;
        level += Blep(phase, step) - Blep(falling, step);
        return level - ((2 * _duty) - 1);
    }

    /// <summary>The correction of a unit step at phase 0, over one sample on either side of it.</summary>
    private static double Blep(double phase, double step)
    {
        if (phase < step)
        {
            var t = phase / step;
            return (2 * t) - (t * t) - 1;
        }
        if (phase > 1 - step)
        {
            var t = (phase - 1) / step;
            return (t * t) + (2 * t) + 1;
        }
        return 0;
    }

    /// <summary>xorshift32: seeded per tone, so every render draws the same noise.</summary>
    private double NextNoise()
    {
        var x = _noiseState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noiseState = x;
        return (x / (double)uint.MaxValue * 2) - 1;
    }
}
