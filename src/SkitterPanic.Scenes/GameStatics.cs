using SkitterPanic.Platform;

namespace SkitterPanic.Scenes;

/// <summary>
/// A session's flags as they stood before its first scene: a replay starts its session with the
/// flags its recording started with.
/// </summary>
public sealed record GameStatics(bool IsPaused, bool IsPlaying, int IsAlreadyPaused, float TimePlayerStunned, bool IsUpdateAvailable)
{
    public static GameStatics Capture(SessionFlags flags)
    {
        ArgumentNullException.ThrowIfNull(flags);
        return new(flags.isPaused, flags.isPlaying, flags.isAlreadyPaused, flags.timePlayerStunned, flags.isUpdateAvailable);
    }

    public void Restore(SessionFlags flags)
    {
        ArgumentNullException.ThrowIfNull(flags);
        flags.isPaused = IsPaused;
        flags.isPlaying = IsPlaying;
        flags.isAlreadyPaused = IsAlreadyPaused;
        flags.timePlayerStunned = TimePlayerStunned;
        flags.isUpdateAvailable = IsUpdateAvailable;
    }
}
