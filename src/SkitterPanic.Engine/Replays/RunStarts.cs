namespace SkitterPanic.Engine.Replays;

/// <summary>How a run began.</summary>
public enum RunBegin : byte
{
    /// <summary>From the character selection (<c>PlayGame</c>).</summary>
    Play,

    /// <summary>From the game-over view (Restart).</summary>
    Restart,
}

/// <summary>
/// Where the scenes say that a run begins, before its first operation runs: whoever records or plays
/// the game back starts the run's own replay and seeds its randomness here. Main thread only.
/// </summary>
public sealed class RunStarts
{
    /// <summary>Told as a run begins; null when nothing follows runs.</summary>
    public Action<RunBegin>? Starting { get; set; }

    public void Begin(RunBegin begin) => Starting?.Invoke(begin);
}
