using SkitterPanic.Engine.Audio;


using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Headless.Hosting;

/// <summary>Plays a run in a window: what the executable adds to the headless host.</summary>
public interface IWindowRun
{
    /// <returns>The run's exit code (<see cref="ExitCodes"/>).</returns>
    int Run(HostOptions options, string[]? script, Func<HostOptions, IAudioOutput, IScriptable> createGame, QuitSignals signals, TextWriter output, TextWriter errors);
}
