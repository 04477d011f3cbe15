using _Project.Scripts;
using _Project.Scripts.Managers;

namespace SkitterPanic.Scenes;

/// <summary>
/// The game's static fields, which outlive a session in one process: a replay starts them as its
/// recording found them.
/// </summary>
public sealed record GameStatics(bool IsPaused, bool IsPlaying, int IsAlreadyPaused, float TimePlayerStunned, bool IsUpdateAvailable)
{
    public static GameStatics Capture() => new(
        GameManager.isPaused,
        GameManager.isPlaying,
        GameManager.isAlreadyPaused,
        MyUniversalEventReceiver.timePlayerStunned,
        MyRemoteConfiguration.isUpdateAvailable);

    public void Restore()
    {
        GameManager.isPaused = IsPaused;
        GameManager.isPlaying = IsPlaying;
        GameManager.isAlreadyPaused = IsAlreadyPaused;
        MyUniversalEventReceiver.timePlayerStunned = TimePlayerStunned;
        MyRemoteConfiguration.isUpdateAvailable = IsUpdateAvailable;
    }
}
