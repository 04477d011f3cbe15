using System.Collections.Concurrent;

namespace SkitterPanic.Engine.Runtime;

/// <summary>
/// Work handed back to the main thread: answers of background requests run at the start of
/// the next frame. Work posted from the main thread runs first, in the order posted; then the
/// awaited answers that have come, in the order their requests were made (not the order the
/// answers arrived), so one frame's outcome does not hang on which thread was quicker.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private readonly object _gate = new();
    private readonly List<Awaited> _awaited = [];
    private readonly List<Action> _ready = [];

    private readonly TimeProvider? _realTime;

    /// <summary>A queue whose frames run only the answers that have come.</summary>
    public MainThreadQueue()
    {
    }

    /// <summary>
    /// A queue whose frames wait up to <paramref name="answerWait"/> of <paramref name="realTime"/> for
    /// every awaited answer before they run them. A headless run uses it: its frames are far quicker than
    /// real time, and waiting makes a given script see each answer at the same frame on every run.
    /// </summary>
    public MainThreadQueue(TimeSpan answerWait, TimeProvider realTime)
    {
        AnswerWait = answerWait;
        _realTime = realTime;
    }

    /// <summary>How long, in real time, a frame waits for every awaited answer before it runs them; null runs only those that have come.</summary>
    public TimeSpan? AnswerWait { get; }

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action) => _pending.Enqueue(action);

    /// <summary>Plain posts and awaited answers not yet run.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
                return _pending.Count + _awaited.Count(static awaited => awaited.Answer is not null);
        }
    }

    /// <summary>Awaits the answer of a request going to another thread; <paramref name="request"/> names it in a wait that times out.</summary>
    public Awaited Await(string request)
    {
        var awaited = new Awaited(this, request);
        lock (_gate)
            _awaited.Add(awaited);
        return awaited;
    }

    /// <summary>Runs what was posted before this call, then the awaited answers in request order; work posted meanwhile waits for the next frame.</summary>
    /// <exception cref="TimeoutException">With <see cref="AnswerWait"/> set, an awaited answer has not come within it.</exception>
    public void RunPending()
    {
        var count = _pending.Count;
        for (var i = 0; i < count && _pending.TryDequeue(out var action); i++)
            action();
        TakeAnswers();
        try
        {
            foreach (var answer in _ready)
                answer();
        }
        finally
        {
            _ready.Clear();
        }
    }

    private void TakeAnswers()
    {
        lock (_gate)
        {
            if (_awaited.Count == 0)
                return;
            if (AnswerWait is { } bound)
                WaitForAll(bound, _realTime!);
            var kept = 0;
            for (var i = 0; i < _awaited.Count; i++)
            {
                var awaited = _awaited[i];
                if (awaited.Answer is { } answer)
                    _ready.Add(answer);
                else
                    _awaited[kept++] = awaited;
            }
            _awaited.RemoveRange(kept, _awaited.Count - kept);
        }
    }

    private void WaitForAll(TimeSpan bound, TimeProvider realTime)
    {
        var started = realTime.GetTimestamp();
        while (_awaited.Exists(static awaited => awaited.Answer is null))
        {
            var left = bound - realTime.GetElapsedTime(started);
            if (left <= TimeSpan.Zero || !BoundedWait.ForPulse(_gate, left))
            {
                var waiting = string.Join(", ", _awaited.Where(static awaited => awaited.Answer is null).Select(static awaited => awaited.Request));
                throw new TimeoutException($"The back-end had not answered {waiting} within {bound.TotalSeconds:0.#} s of real time.");
            }
        }
    }

    private void Answer(Awaited awaited, Action answer)
    {
        lock (_gate)
        {
            if (awaited.Answer is not null)
                throw new InvalidOperationException($"The answer to {awaited.Request} was posted twice.");
            awaited.Answer = answer;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>One answer to come from another thread: posted once, run at the start of a frame in its request's turn.</summary>
    public sealed class Awaited
    {
        private readonly MainThreadQueue _queue;

        internal Awaited(MainThreadQueue queue, string request)
        {
            _queue = queue;
            Request = request;
        }

        public string Request { get; }

        internal Action? Answer { get; set; }

        /// <summary>Safe from any thread; once only.</summary>
        public void Post(Action answer) => _queue.Answer(this, answer);
    }
}
