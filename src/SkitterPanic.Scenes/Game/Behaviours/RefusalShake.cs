namespace SkitterPanic.Scenes.Game;

/// <summary>How a refused press shakes its button: a few quick sideways jolts that fade out.</summary>
internal static class RefusalShake
{
    public const float Seconds = 0.35f;
    private const float ShakesPerSecond = 18f;

    /// <summary>The sideways offset <paramref name="since"/> real seconds after the refusal, at most <paramref name="pixels"/>; 0 once over.</summary>
    public static float Offset(float since, float pixels) =>
        since is >= 0f and < Seconds ? pixels * (1f - (since / Seconds)) * MathF.Sin(since * ShakesPerSecond * 2f * MathF.PI) : 0f;
}
