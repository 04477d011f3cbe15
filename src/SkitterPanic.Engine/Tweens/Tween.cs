using System.Numerics;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tweens;

/// <summary>
/// One tween of a vector value from its value at start-up (the end of the first delay) to a
/// fixed end. The start value is kept, so a restart plays the same way again.
/// </summary>
public sealed class Tween : ITween
{
    private const float DegreesPerTurn = 360f;
    private const float HalfTurn = 180f;

    private readonly GameClock _clock;
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly GameObject? _target;
    private readonly Vector3 _to;
    private readonly float _duration;
    private readonly Ease _ease;
    private readonly bool _snapping;
    private readonly RotateMode? _rotateMode;
    private Vector3 _from;
    private Vector3 _change;
    private bool _captured;
    private double _elapsed;
    private float _delay;
    private long _heldFrame;
    private Action? _onComplete;
    private TweenState _state;

    internal Tween(
        GameClock clock,
        Func<Vector3> getter,
        Action<Vector3> setter,
        GameObject? target,
        Vector3 to,
        float duration,
        Ease ease,
        bool snapping,
        RotateMode? rotateMode)
    {
        if (float.IsNaN(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween cannot last a negative time.");
        _clock = clock;
        _getter = getter;
        _setter = setter;
        _target = target;
        _to = to;
        _duration = duration;
        _ease = ease;
        _snapping = snapping;
        _rotateMode = rotateMode;
        _heldFrame = clock.FrameCount;
        _state = TweenState.Playing;
    }

    public string? Id { get; private set; }

    /// <summary>True from creation or restart until completion or kill, delay included.</summary>
    public bool IsPlaying => _state == TweenState.Playing;

    /// <summary>True once it reached its end and was not restarted since.</summary>
    public bool IsComplete => _state == TweenState.Complete;

    public bool IsKilled => _state == TweenState.Killed;

    /// <summary>Whether completion kills it; a kept tween can be restarted by id.</summary>
    public bool AutoKill { get; private set; } = true;

    /// <summary>True when it runs on real time, so it moves while the game is frozen.</summary>
    public bool Unscaled { get; private set; }

    public Tween SetId(string id)
    {
        Id = id;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A tween's delay cannot be negative.");
        _delay = seconds;
        return this;
    }

    /// <summary>Replaces the completion callback; it runs once at the end of each run.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Real time (true) for interface tweens, game time (false, the default) for the rest.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        Unscaled = unscaled;
        return this;
    }

    public Tween SetAutoKill(bool autoKill)
    {
        AutoKill = autoKill;
        return this;
    }

    /// <summary>Stops it where it is, without its completion callback.</summary>
    public void Kill() => _state = TweenState.Killed;

    ITween ITween.SetId(string id) => SetId(id);

    ITween ITween.SetDelay(float seconds) => SetDelay(seconds);

    ITween ITween.OnComplete(Action callback) => OnComplete(callback);

    /// <summary>Puts the value back to its start (if it had started) and plays again, delay included.</summary>
    internal void Restart()
    {
        if (_state == TweenState.Killed)
            return;
        if (_captured && TargetAlive)
            Apply(_from);
        _elapsed = 0d;
        _heldFrame = _clock.FrameCount;
        _state = TweenState.Playing;
    }

    /// <summary>Keeps it from playing until a restart.</summary>
    internal void Hold() => _state = TweenState.Held;

    /// <summary>One frame. A tween made or restarted in this frame starts counting from the next.</summary>
    internal void Advance()
    {
        if (_state != TweenState.Playing || _heldFrame == _clock.FrameCount)
            return;
        if (!TargetAlive)
        {
            Kill();
            return;
        }
        _elapsed += Unscaled ? _clock.UnscaledDeltaTime : _clock.DeltaTime;
        if (_elapsed + GameClock.Epsilon < _delay)
            return;
        if (!_captured)
            Capture();
        var run = _elapsed - _delay;
        if (run + GameClock.Epsilon < _duration)
        {
            Apply(_from + (_change * Easing.Evaluate(_ease, (float)(run / _duration))));
            return;
        }
        Apply(_to);
        _state = TweenState.Complete;
        _onComplete?.Invoke();
        if (_state == TweenState.Complete && AutoKill)
            Kill();
    }

    private bool TargetAlive => _target is null || _target.Exists;

    private void Capture()
    {
        _from = _getter();
        _change = _rotateMode == RotateMode.Fast
            ? new Vector3(ShortestTurn(_from.X, _to.X), ShortestTurn(_from.Y, _to.Y), ShortestTurn(_from.Z, _to.Z))
            : _to - _from;
        _captured = true;
    }

    private void Apply(Vector3 value) =>
        _setter(_snapping ? new Vector3(Snap(value.X), Snap(value.Y), Snap(value.Z)) : value);

    private static float Snap(float value) => MathF.Round(value, MidpointRounding.AwayFromZero);

    /// <summary>The signed turn of at most half a turn that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static float ShortestTurn(float from, float to)
    {
        var turn = (to - from) % DegreesPerTurn;
        if (turn > HalfTurn)
            turn -= DegreesPerTurn;
        else if (turn <= -HalfTurn)
            turn += DegreesPerTurn;
        return turn;
    }

    private enum TweenState
    {
        Held,
        Playing,
        Complete,
        Killed,
    }
}
