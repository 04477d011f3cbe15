using SkitterPanic.Platform;

namespace _Project.Scripts.Managers;

/// <summary>
/// Takes the pause button away when the run is lost. The loss leaves it as it was, and taps reach
/// controls under views that have none of their own there, so without this a tap on its corner of
/// the game-over or character selection view would pause the game behind them, freezing the next run.
/// </summary>
public sealed class PauseButtonGuard(GameObject pauseButton) : Behaviour
{
    protected internal override void LateUpdate()
    {
        if (pauseButton.ActiveSelf && Services.Waves.GameIsOver)
            pauseButton.SetActive(false);
    }
}
