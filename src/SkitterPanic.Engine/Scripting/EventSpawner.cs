using System.Numerics;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Scripting;

/// <summary>
/// A receiver of one custom event of the wave engine that releases <see cref="Count"/> objects of
/// a pool item at the event's origin, registered while its object is enabled.
/// </summary>
public sealed class EventSpawner : Behaviour, ICustomEventReceiver
{
    public string EventName { get; set; } = "";

    public string ItemName { get; set; } = "";

    public int Count { get; set; } = 1;

    public bool SubscribesToEvent(string customEventName) => string.Equals(customEventName, EventName, StringComparison.Ordinal);

    public void ReceiveEvent(string customEventName, Vector3 eventOrigin)
    {
        for (var i = 0; i < Count; i++)
            Services.Pool.Spawn(ItemName, eventOrigin, Vector3.Zero);
    }

    protected internal override void OnEnable() => Services.Waves.AddCustomEventReceiver(this, gameObject);

    protected internal override void OnDisable() => Services.Waves.RemoveCustomEventReceiver(this);

    /// <summary>An event the levels do not declare is never fired, so the receiver would wait in vain.</summary>
    protected internal override void Start()
    {
        if (!Services.Waves.CustomEventExists(EventName))
            Services.Waves.LogOnce($"EventSpawner {gameObject.Name}: the custom event '{EventName}' is not declared; it releases nothing.");
    }
}
