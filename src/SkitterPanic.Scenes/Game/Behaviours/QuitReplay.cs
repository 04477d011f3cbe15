using SkitterPanic.Engine.Replays;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>The pause menu's way out ends the run, so the run's replay is kept among the recent ones, as at a game over.</summary>
internal sealed class QuitReplay(IReplayShelf? shelf) : Behaviour
{
    public void KeepReplay() => shelf?.Keep(forGood: false);
}
