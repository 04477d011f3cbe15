using System.Collections.Concurrent;

namespace SkitterPanic.Engine.Runtime;

/// <summary>
/// Work handed back to the main thread: answers of background requests run at the start of
/// the next frame, in the order they arrived.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action) => _pending.Enqueue(action);

    public int PendingCount => _pending.Count;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    public void RunPending()
    {
        var count = _pending.Count;
        for (var i = 0; i < count && _pending.TryDequeue(out var action); i++)
            action();
    }
}
