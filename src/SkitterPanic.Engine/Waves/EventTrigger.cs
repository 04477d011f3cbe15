using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Waves;

/// <summary>
/// Fires a custom event at this object's position on a trigger contact with an object of a tag, and
/// optionally another when the pool hands the object out. The scene sets <see cref="Engine"/>.
/// </summary>
public sealed class EventTrigger : Behaviour
{
    public WaveEngine? Engine { get; set; }

    /// <summary>The tag of the objects whose contact fires <see cref="EventName"/> (exact, case-sensitive).</summary>
    public string? TriggerTag { get; set; }

    public string? EventName { get; set; }

    /// <summary>Fired each time the pool hands the object out, or null.</summary>
    public string? OnSpawnEvent { get; set; }

    protected internal override void Awake() => RequireEngine();

    protected internal override void OnTriggerEnter2D(Contact2D contact)
    {
        if (EventName is not null && TriggerTag is not null && contact.Tag == TriggerTag)
            RequireEngine().FireCustomEvent(EventName, gameObject.Position);
    }

    protected internal override void OnSpawned()
    {
        if (OnSpawnEvent is not null)
            RequireEngine().FireCustomEvent(OnSpawnEvent, gameObject.Position);
    }

    private WaveEngine RequireEngine() =>
        Engine ?? throw new InvalidOperationException($"The EventTrigger of {gameObject.Name} has no Engine; the scene sets eventTrigger.Engine before the object wakes.");
}
