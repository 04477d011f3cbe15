using System.Reflection;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Runtime;

/// <summary>Runs timed sequences and delayed calls on the scene's clocks, once per frame.</summary>
public sealed class Sequencer(GameClock clock, ILog log) : ISequencer, IFrameSystem
{
    private readonly List<Sequence> _sequences = [];
    private readonly List<Sequence> _added = [];
    private readonly List<DelayedCall> _calls = [];
    private readonly List<DelayedCall> _dueCalls = [];
    private readonly Dictionary<(Type, string), MethodInfo?> _methods = [];

    public int RunningCount => _sequences.Count + _added.Count;

    public ISequence Start(Behaviour owner, IEnumerator<Wait> routine)
    {
        var sequence = new Sequence(owner, routine, clock);
        sequence.Advance();
        if (sequence.IsRunning)
            _added.Add(sequence);
        return sequence;
    }

    public void Invoke(Behaviour owner, string methodName, float delay)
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
        _calls.Add(new DelayedCall(owner, method, clock.GameTime + delay));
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
        _dueCalls.Clear();
        for (var i = _calls.Count - 1; i >= 0; i--)
        {
            if (clock.GameTime + GameClock.Epsilon >= _calls[i].DueAt)
            {
                _dueCalls.Add(_calls[i]);
                _calls.RemoveAt(i);
            }
        }
        for (var i = _dueCalls.Count - 1; i >= 0; i--)
        {
            var call = _dueCalls[i];
            if (call.Owner.gameObject.Exists)
                call.Method.Invoke(call.Owner, null);
        }
    }

    private readonly record struct DelayedCall(Behaviour Owner, MethodInfo Method, double DueAt);

    private sealed class Sequence(Behaviour owner, IEnumerator<Wait> routine, GameClock clock) : ISequence
    {
        private Wait _wait;
        private double _dueAt;
        private long _waitFrame;

        public bool IsRunning { get; private set; } = true;

        public bool OwnerAlive => owner.gameObject is { Exists: true, ActiveInHierarchy: true };

        public void Stop()
        {
            if (!IsRunning)
                return;
            IsRunning = false;
            routine.Dispose();
        }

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
            _dueAt = _wait.Clock == WaitClock.Real ? clock.RealTime + _wait.Seconds : clock.GameTime + _wait.Seconds;
        }
    }
}
