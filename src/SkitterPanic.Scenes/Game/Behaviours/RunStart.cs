using SkitterPanic.Engine.Replays;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>On a button that begins a run: says so to the app, before the button's operation runs.</summary>
internal sealed class RunStart(RunStarts runs, RunBegin begin) : Behaviour
{
    /// <summary>Binds <paramref name="button"/> to tell the run's beginning first; its operation is bound after.</summary>
    public static Button Bind(GameSceneContext context, Button button, RunBegin begin) =>
        button.Bind(button.gameObject.AddComponent(new RunStart(context.Kit.App.Runs, begin)), nameof(Begin));

    public void Begin() => runs.Begin(begin);
}
