using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Messages;

/// <summary>
/// Delivers named messages to the listeners of that exact name, in registration order.
/// Listeners are kept as multicast delegates: a delivery runs the list as it was when it
/// began, so listeners added or removed by a listener take effect from the next send.
/// Delayed messages wait on game time and are delivered in the frame's system phase.
/// </summary>
public sealed class MessageDispatcher : IMessageDispatcher, IFrameSystem
{
    private readonly Dictionary<string, Action<IMessage>> _listeners = new(StringComparer.Ordinal);
    private readonly List<PendingMessage> _pending = [];
    private readonly GameClock? _clock;
    private readonly EventRecorder _recorder;

    /// <summary>A dispatcher without a clock: it delivers at once only and refuses delays.</summary>
    public MessageDispatcher(EventRecorder recorder)
    {
        _recorder = recorder;
    }

    public MessageDispatcher(GameClock clock, EventRecorder recorder)
    {
        _clock = clock;
        _recorder = recorder;
    }

    /// <summary>Messages sent with a delay and not yet delivered.</summary>
    public int PendingCount => _pending.Count;

    public void SendMessage(string type, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (float.IsNaN(delay) || delay < 0f)
            throw new ArgumentOutOfRangeException(nameof(delay), delay, $"Message {type} cannot be sent with a negative delay.");
        _recorder.Message(type);
        if (delay == 0f)
        {
            Deliver(type);
            return;
        }
        if (_clock is null)
            throw new InvalidOperationException($"Message {type} was sent with a delay, but this dispatcher has no game clock to wait on.");
        Enqueue(new PendingMessage(type, _clock.GameTime + delay));
    }

    public void AddListener(string type, Action<IMessage> handler)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(handler);
        _listeners[type] = _listeners.TryGetValue(type, out var existing) ? existing + handler : handler;
    }

    public void RemoveListener(string type, Action<IMessage> handler)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (handler is null || !_listeners.TryGetValue(type, out var existing))
            return;
        var remaining = existing - handler;
        if (remaining is null)
            _listeners.Remove(type);
        else
            _listeners[type] = remaining;
    }

    /// <summary>Delivers the delayed messages that are due, earliest first, equal times in send order.</summary>
    public void Tick()
    {
        if (_clock is null)
            return;
        while (_pending.Count > 0 && _pending[0].DueAt <= _clock.GameTime + GameClock.Epsilon)
        {
            var due = _pending[0];
            _pending.RemoveAt(0);
            Deliver(due.Type);
        }
    }

    private void Deliver(string type)
    {
        if (_listeners.TryGetValue(type, out var handlers))
            handlers(new Message(type));
    }

    /// <summary>Keeps the queue sorted by due time; a message goes after those due at the same time.</summary>
    private void Enqueue(PendingMessage message)
    {
        var index = _pending.Count;
        while (index > 0 && _pending[index - 1].DueAt > message.DueAt)
            index--;
        _pending.Insert(index, message);
    }

    private readonly record struct PendingMessage(string Type, double DueAt);
}
