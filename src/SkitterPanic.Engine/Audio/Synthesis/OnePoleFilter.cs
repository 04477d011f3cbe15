/*
 * Moves a stored level a fixed share of the way towards each input, so samples must arrive in
 * order.
 */
namespace SkitterPanic.Engine.Audio.Synthesis;

/// <summary>A one-pole low-pass; its high-pass is what the low-pass takes away.</summary>
internal struct OnePoleFilter
{
    private readonly double _coefficient;
    private double _state;

    public OnePoleFilter(double cutoffHz, int sampleRate)
    {
        _coefficient = 1 - SynthMath.Exp(-SynthMath.TwoPi * cutoffHz / sampleRate);
        _state = 0;
    }

    public double LowPass(double input)
    {
        _state += _coefficient * (input - _state);
        return _state;
    }

    /// <summary>
    /// Also advances the state, so calling both methods for one sample steps it twice.
    /// </summary>
    public double HighPass(double input) => input - LowPass(input);
}
