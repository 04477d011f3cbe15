namespace SkitterPanic.Platform;

/// <summary>The clocks of a scene. Game time is real time times the time scale.</summary>
public interface IGameTime
{
    /// <summary>1 normal, 0 frozen, between for slow motion.</summary>
    float TimeScale { get; set; }

    /// <summary>Game seconds of the current frame.</summary>
    float DeltaTime { get; }

    /// <summary>Real seconds of the current frame, whatever the time scale.</summary>
    float UnscaledDeltaTime { get; }

    /// <summary>Real seconds since the app started.</summary>
    float RealtimeSinceStartup { get; }
}

/// <summary>Timed sequences and delayed calls, owned by a component.</summary>
public interface ISequencer
{
    /// <summary>
    /// Runs <paramref name="routine"/> step by step: each yielded wait holds it until due.
    /// The sequence ends when its owner's object is deactivated or destroyed.
    /// </summary>
    ISequence Start(Behaviour owner, IEnumerator<Wait> routine);

    /// <summary>Calls the owner's method <paramref name="methodName"/> after <paramref name="delay"/> game seconds.</summary>
    void Invoke(Behaviour owner, string methodName, float delay);

    /// <summary>As <see cref="Start"/>; the sequence also ends when the run in play ends (<see cref="EndRun"/>).</summary>
    ISequence StartForRun(Behaviour owner, IEnumerator<Wait> routine);

    /// <summary>As <see cref="Invoke"/>; the call is also dropped when the run in play ends (<see cref="EndRun"/>).</summary>
    void InvokeForRun(Behaviour owner, string methodName, float delay);

    /// <summary>
    /// The run in play ends: the sequences started for it stop at once, each running its clean-up
    /// (its <c>finally</c> blocks), and the delayed calls made for it never come.
    /// </summary>
    void EndRun();
}

public interface ISequence
{
    bool IsRunning { get; }

    void Stop();
}

public enum WaitClock
{
    /// <summary>Scaled game time; stands still at time scale 0.</summary>
    Game,

    /// <summary>Real time; ignores the time scale.</summary>
    Real,

    /// <summary>Until a condition holds, checked once per frame.</summary>
    Condition,
}

/// <summary>One wait of a timed sequence.</summary>
public readonly struct Wait
{
    private Wait(WaitClock clock, float seconds, Func<bool>? condition)
    {
        Clock = clock;
        Seconds = seconds;
        Condition = condition;
    }

    public WaitClock Clock { get; }

    public float Seconds { get; }

    public Func<bool>? Condition { get; }

    public static Wait NextFrame => new(WaitClock.Game, 0f, null);

    public static Wait GameSeconds(float seconds) => new(WaitClock.Game, seconds, null);

    public static Wait RealSeconds(float seconds) => new(WaitClock.Real, seconds, null);

    public static Wait Until(Func<bool> condition) => new(WaitClock.Condition, 0f, condition);
}
