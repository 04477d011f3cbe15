using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Runtime;

/// <summary>Uniform random numbers from a seed, so a run with a given seed repeats exactly.</summary>
public sealed class SeededRandom(int seed) : IRandom
{
    /// <summary>Draws are whole steps of 1/Resolution, so both ends of [0, 1] can come up.</summary>
    private const int Resolution = 1 << 24;

    private Random _random = new(seed);

    /// <summary>Starts the numbers afresh from <paramref name="seed"/> (a run's own seed).</summary>
    public void Reseed(int seed) => _random = new Random(seed);

    public float Value => _random.Next(Resolution + 1) / (float)Resolution;

    public float Range(float min, float max) => min + ((max - min) * Value);
}
