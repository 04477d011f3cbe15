namespace SkitterPanic.Engine.Runtime;

/// <summary>
/// The engine's one blocking wait, always bounded. A frame waits only where what it sees must not
/// hang on the machine's speed: a paced load whose time is up, a load played back at the frame it
/// was recorded built, a headless frame's answers in flight. Everywhere else the ban holds.
/// </summary>
internal static class BoundedWait
{
#pragma warning disable RS0030 // The blocking calls the rest of the engine is kept from.
    /// <summary>Whether <paramref name="task"/> ended (well or not) within <paramref name="bound"/>.</summary>
    public static bool ForTask(Task task, TimeSpan bound) => ((IAsyncResult)task).AsyncWaitHandle.WaitOne(bound);

    /// <summary>Under the lock of <paramref name="gate"/>: whether it was pulsed within <paramref name="bound"/>.</summary>
    public static bool ForPulse(object gate, TimeSpan bound) => Monitor.Wait(gate, bound);

    /// <summary>The result of a task that has already completed successfully (this never blocks).</summary>
    public static T ResultOf<T>(Task<T> completed) =>
        completed.IsCompletedSuccessfully
            ? completed.GetAwaiter().GetResult()
            : throw new InvalidOperationException("The task has not completed successfully.");
#pragma warning restore RS0030
}
