using SkitterPanic.Engine.Runtime;

namespace SkitterPanic.Engine.Replays;

/// <summary>What can arrive from outside the game inside a frame.</summary>
public enum ArrivalKind : byte
{
    /// <summary>A back-end answer; the payload is the answer's JSON.</summary>
    BackendAnswer,

    /// <summary>A remote configuration fetch completed; the payload is the response's JSON.</summary>
    ConfigFetch,

    /// <summary>A value read from the remote configuration; the payload is the value.</summary>
    ConfigValue,

    /// <summary>A store update operation completed; the payload is its outcome's JSON.</summary>
    StoreUpdate,

    /// <summary>A background scene build was seen done; no payload.</summary>
    LoadBuilt,

    /// <summary>The replay keeper answered; the payload is what it said.</summary>
    ReplayKept,

    /// <summary>A fact from outside turned true (the in-process back-end failed to start); no payload.</summary>
    TurnedTrue,

    /// <summary>The replay shelf listed its replays (the payload is the listing's JSON) or deleted one.</summary>
    ShelfAnswer,

    /// <summary>
    /// A back-end answer about an uploaded run's state; the payload is the answer's JSON. Numbered
    /// apart from the other answers, so the questions about the last run asked while the next one
    /// plays leave that run's course alone.
    /// </summary>
    RunStateAnswer,
}

/// <summary>One arrival: the <paramref name="Number"/>th request of its kind was answered in frame <paramref name="Frame"/>.</summary>
public sealed record Arrival(ArrivalKind Kind, int Number, long Frame, string Payload);

/// <summary>A playback asked for an arrival the recording does not hold as it should: the run left the recorded course.</summary>
public sealed class ReplayDivergedException(string message) : Exception(message);

/// <summary>
/// The seam for everything that reaches the game from outside during a frame. Recording, it notes each
/// arrival with the frame it came in; playing back, it hands the recorded ones out again in their frames,
/// in the order they came, and nothing from outside gets through. Main thread only.
/// </summary>
public sealed class ArrivalTape
{
    private readonly GameClock _clock;
    private readonly List<Arrival> _arrivals;
    private readonly Dictionary<(ArrivalKind, int), int> _byRequest = [];
    private readonly int[] _nextNumber = new int[Enum.GetValues<ArrivalKind>().Length];
    private readonly List<Scheduled> _scheduled = [];
    private readonly List<Action> _polls = [];

    private ArrivalTape(GameClock clock, List<Arrival> arrivals, bool playingBack)
    {
        _clock = clock;
        _arrivals = arrivals;
        IsPlayingBack = playingBack;
        for (var i = 0; i < arrivals.Count; i++)
            _byRequest[(arrivals[i].Kind, arrivals[i].Number)] = i;
    }

    /// <summary>A tape that notes what arrives.</summary>
    public static ArrivalTape Recording(GameClock clock) => new(clock, [], playingBack: false);

    /// <summary>A tape that hands out <paramref name="arrivals"/> instead of anything from outside.</summary>
    public static ArrivalTape Playback(GameClock clock, IEnumerable<Arrival> arrivals) => new(clock, [.. arrivals], playingBack: true);

    public bool IsPlayingBack { get; }

    /// <summary>
    /// Playing back a run alone: until the run begins, what the fresh game asks before it (its start-up's
    /// requests, which the session made long before the run) finds no recorded answer.
    /// </summary>
    public bool HoldingForRun { get; private set; }

    /// <summary>Plays back a run alone: requests find no answer until <see cref="BeginRun"/>.</summary>
    public void HoldForRun()
    {
        if (!IsPlayingBack)
            throw new InvalidOperationException("Only a tape that plays back holds for a run.");
        HoldingForRun = true;
    }

    /// <summary>The run begins: requests are numbered from 0 again, as the run's recording numbers them, and find their answers.</summary>
    public void BeginRun()
    {
        HoldingForRun = false;
        Array.Clear(_nextNumber);
    }

    /// <summary>The arrivals in the order they came (recorded so far, or to be played back).</summary>
    public IReadOnlyList<Arrival> Arrivals => _arrivals;

    /// <summary>The frame being run (the clock's frame count).</summary>
    public long Frame => _clock.FrameCount;

    /// <summary>How many requests of each kind were numbered so far, by <see cref="ArrivalKind"/>.</summary>
    public int[] RequestCounts() => [.. _nextNumber];

    /// <summary>Numbers the next request of a kind, from 0.</summary>
    public int NextRequest(ArrivalKind kind) => _nextNumber[(int)kind]++;

    /// <summary>Notes that request <paramref name="number"/> of its kind was answered in this frame.</summary>
    public void Record(ArrivalKind kind, int number, string payload)
    {
        if (IsPlayingBack)
            throw new InvalidOperationException("A tape that plays back records nothing.");
        _byRequest[(kind, number)] = _arrivals.Count;
        _arrivals.Add(new Arrival(kind, number, Frame, payload));
    }

    /// <summary>Replaces the payload of an arrival already recorded (an answer that turned out otherwise before anyone saw it).</summary>
    public void Amend(ArrivalKind kind, int number, string payload)
    {
        var index = _byRequest[(kind, number)];
        _arrivals[index] = _arrivals[index] with { Payload = payload };
    }

    /// <summary>The recorded answer of that request, or null when the recording ended before it came.</summary>
    public Arrival? Find(ArrivalKind kind, int number) =>
        !HoldingForRun && _byRequest.TryGetValue((kind, number), out var index) ? _arrivals[index] : null;

    /// <summary>Runs <paramref name="deliver"/> at the start of the arrival's frame, in recorded order (at the next frame if that one is past).</summary>
    public void Schedule(Arrival arrival, Action deliver)
    {
        var order = _byRequest[(arrival.Kind, arrival.Number)];
        var at = _scheduled.Count;
        while (at > 0 && Before(arrival.Frame, order, _scheduled[at - 1]))
            at--;
        _scheduled.Insert(at, new Scheduled(arrival.Frame, order, deliver));
    }

    /// <summary>Has <paramref name="poll"/> run at the start of every frame (live operations that are polled, not posted).</summary>
    public void OnFrameStart(Action poll) => _polls.Add(poll);

    /// <summary>
    /// Runs the polls, then delivers what is due by this frame; the runtime calls it at the start of each
    /// frame, before the main thread's queue.
    /// </summary>
    public void BeginFrame()
    {
        foreach (var poll in _polls)
            poll();
        var due = 0;
        while (due < _scheduled.Count && _scheduled[due].Frame <= Frame)
            due++;
        if (due == 0)
            return;
        var delivering = _scheduled.GetRange(0, due);
        _scheduled.RemoveRange(0, due);
        foreach (var item in delivering)
            item.Deliver();
    }

    private static bool Before(long frame, int order, Scheduled other) =>
        frame < other.Frame || (frame == other.Frame && order < other.Order);

    private readonly record struct Scheduled(long Frame, int Order, Action Deliver);
}
