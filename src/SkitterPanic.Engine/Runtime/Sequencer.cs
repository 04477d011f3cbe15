/*
 * Drives two kinds of timed work: routines that yield a Wait before each further step, and methods
 * called once by name after a delay in game time. Tick takes in the routines started since the
 * last Tick, advances each due one by a single step, then makes the delayed calls that have come
 * due. The ForRun methods stamp the current run number on what they start; EndRun stops what
 * carries it and moves on to the next number. New routines gather in _added, so the list Tick
 * walks does not grow under it.
 */
using System.Reflection;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Runtime;

/// <summary>
/// Runs timed sequences and delayed calls on the scene's clocks, once per frame. Those started for
/// a run carry the run's number; the run's end stops them.
/// </summary>
public sealed class Sequencer(GameClock clock, ILog log) : ISequencer, IFrameSystem
{
    /// <summary>The run number of what is bound to no run.</summary>
    private const long NoRun = -1;

    private readonly List<Sequence> _sequences = [];
    private readonly List<Sequence> _added = [];
    private readonly List<DelayedCall> _calls = [];
    private readonly List<DelayedCall> _dueCalls = [];
    /// <summary>
    /// Failed lookups are kept as null, so reflection searches once per type and name.
    /// </summary>
    private readonly Dictionary<(Type, string), MethodInfo?> _methods = [];
    private long _run;

    public int RunningCount => _sequences.Count + _added.Count;

    public ISequence Start(Behaviour owner, IEnumerator<Wait> routine) => Start(owner, routine, NoRun);

    public void Invoke(Behaviour owner, string methodName, float delay) => Invoke(owner, methodName, delay, NoRun);

    public ISequence StartForRun(Behaviour owner, IEnumerator<Wait> routine) => Start(owner, routine, _run);

    public void InvokeForRun(Behaviour owner, string methodName, float delay) => Invoke(owner, methodName, delay, _run);

    public void EndRun()
    {
        // The number moves on first, so what a clean-up starts for a run below carries the new
        // number and survives.
        var ended = _run++;
        // By index: a clean-up may start something new, which lands at the end of the list.
        for (var i = 0; i < _sequences.Count; i++)
        {
            if (_sequences[i].Run == ended)
                _sequences[i].Stop();
        }
        for (var i = 0; i < _added.Count; i++)
        {
            if (_added[i].Run == ended)
                _added[i].Stop();
        }
        // Stopped entries of _sequences stay until Tick removes them, as removing them here would
        // shift the indexes of a Tick loop that led to this call.
        _added.RemoveAll(static sequence => !sequence.IsRunning);
        _calls.RemoveAll(call => call.Run == ended);
    }

    private Sequence Start(Behaviour owner, IEnumerator<Wait> routine, long run)
    {
        var sequence = new Sequence(owner, routine, clock, run);
        // The first step runs at once, inside the caller's Start; a routine that ends without
        // yielding is never listed.
        sequence.Advance();
        if (sequence.IsRunning)
            _added.Add(sequence);
        return sequence;
    }

    private void Invoke(Behaviour owner, string methodName, float delay, long run)
    {
        var key = (owner.GetType(), methodName);
        if (!_methods.TryGetValue(key, out var method))
        {
            method = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            _methods[key] = method;
        }
        if (method is null)
        {
            log.LogError($"{owner.GetType().Name} has no method {methodName} to call later.");
            return;
        }
        _calls.Add(new DelayedCall(owner, method, clock.GameTime + delay, run));
    }

    public void Tick()
    {
        if (_added.Count > 0)
        {
            _sequences.AddRange(_added);
            _added.Clear();
        }
        for (var i = 0; i < _sequences.Count; i++)
        {
            var sequence = _sequences[i];
            if (!sequence.IsRunning)
                continue;
            // A routine whose owner is merely inactive is stopped for good, while a delayed call
            // only needs its owner to exist.
            if (!sequence.OwnerAlive)
                sequence.Stop();
            else if (sequence.IsDue())
                sequence.Advance();
        }
        _sequences.RemoveAll(static sequence => !sequence.IsRunning);
        RunDueCalls();
    }

    private void RunDueCalls()
    {
        if (_calls.Count == 0)
            return;
        // Due calls are taken out before any is made, so one that schedules another, even with no
        // delay, leaves it for the next Tick.
        _dueCalls.Clear();
        for (var i = _calls.Count - 1; i >= 0; i--)
        {
            if (clock.GameTime + GameClock.Epsilon >= _calls[i].DueAt)
            {
                _dueCalls.Add(_calls[i]);
                _calls.RemoveAt(i);
            }
        }
        // Both loops run backwards, which restores the order of scheduling: A, B, C are collected
        // as C, B, A and called as A, B, C.
        for (var i = _dueCalls.Count - 1; i >= 0; i--)
        {
            var call = _dueCalls[i];
            // A call due in the same frame as its run's end, which one of the calls before it brought.
            var runEnded = call.Run != NoRun && call.Run != _run;
            if (call.Owner.gameObject.Exists && !runEnded)
                call.Method.Invoke(call.Owner, null);
        }
    }

    private readonly record struct DelayedCall(Behaviour Owner, MethodInfo Method, double DueAt, long Run);

    private sealed class Sequence(Behaviour owner, IEnumerator<Wait> routine, GameClock clock, long run) : ISequence
    {
        private Wait _wait;
        private double _dueAt;
        private long _waitFrame;

        public bool IsRunning { get; private set; } = true;

        /// <summary>The run it belongs to, or <see cref="NoRun"/>.</summary>
        public long Run => run;

        public bool OwnerAlive => owner.gameObject is { Exists: true, ActiveInHierarchy: true };

        public void Stop()
        {
            if (!IsRunning)
                return;
            // Cleared before Dispose, which runs the routine's finally blocks, so a Stop from one
            // of them returns at once.
            IsRunning = false;
            routine.Dispose();
        }

        /// <summary>
        /// A game wait of zero or less needs a later frame: begun in frame 10, it is not due in a
        /// Tick of frame 10 but is in frame 11. Any other clock must bring a Condition.
        /// </summary>
        public bool IsDue() => _wait.Clock switch
        {
            WaitClock.Game when _wait.Seconds <= 0f => clock.FrameCount > _waitFrame,
            WaitClock.Game => clock.GameTime + GameClock.Epsilon >= _dueAt,
            WaitClock.Real => clock.RealTime + GameClock.Epsilon >= _dueAt,
            _ => _wait.Condition!(),
        };

        public void Advance()
        {
            if (!IsRunning)
                return;
            if (!routine.MoveNext())
            {
                Stop();
                return;
            }
            _wait = routine.Current;
            _waitFrame = clock.FrameCount;
            // Counted from now, not from the previous due time, so lateness adds up: a 0.5 s wait
            // due at 1.5 but resumed at 1.52 puts the next 0.5 s wait at 2.02.
            _dueAt = _wait.Clock == WaitClock.Real ? clock.RealTime + _wait.Seconds : clock.GameTime + _wait.Seconds;
        }
    }
}
