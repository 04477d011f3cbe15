namespace SkitterPanic.Platform;

/// <summary>Uniform random numbers.</summary>
public interface IRandom
{
    /// <summary>A uniform float in [0, 1], both ends inclusive.</summary>
    float Value { get; }

    /// <summary>A uniform float in [min, max], both ends inclusive.</summary>
    float Range(float min, float max);
}
