using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Waves;

/// <summary>A change a death makes to a world variable.</summary>
public readonly record struct VariableModification(string Name, double Delta);

/// <summary>
/// Hit points that contacts by tag take away; at 0 the object dies: an optional variable change,
/// an optional custom event, then it goes back to the pool. The scene sets <see cref="Engine"/>
/// before the object wakes; the pool is the engine's.
/// </summary>
public sealed class Killable : Behaviour, IKillable
{
    private int _hitPoints = 1;
    private int _spawnHitPoints;

    public WaveEngine? Engine { get; set; }

    /// <summary>
    /// The current hit points. The value set before the object wakes is restored at every hand-out by
    /// the pool. With <see cref="HitPointsVariable"/> they are that variable's value instead.
    /// </summary>
    public int HitPoints
    {
        get => HitPointSource is { } variable ? variable.IntValue : _hitPoints;
        set
        {
            if (HitPointSource is { } variable)
                variable.IntValue = value;
            else
                _hitPoints = value;
        }
    }

    public bool IsInvincible { get; set; }

    /// <summary>Damage taken on a trigger contact with an object of the tag (exact, case-sensitive).</summary>
    public Dictionary<string, int> DamageByTag { get; } = new(StringComparer.Ordinal);

    /// <summary>Real seconds after a hit in which further hits are ignored, so one touch costs one hit.</summary>
    public float InvulnerableSecondsAfterHit { get; set; }

    /// <summary>Real time (seconds since start) until which hits are ignored, for drawing a blink.</summary>
    public float InvulnerableUntil { get; private set; }

    /// <summary>An int world variable that holds the hit points (the character's lives), or null.</summary>
    public string? HitPointsVariable { get; set; }

    public VariableModification? DeathModification { get; set; }

    /// <summary>A custom event fired at the object's position when it dies, or null.</summary>
    public string? DeathEvent { get; set; }

    public bool IsInvulnerable => Engine is { } engine && engine.Time.RealtimeSinceStartup < InvulnerableUntil;

    private WorldVariable? HitPointSource
    {
        get
        {
            if (HitPointsVariable is null || Engine is null)
                return null;
            var variable = Engine.FindVariable(HitPointsVariable);
            if (variable is null)
                Engine.LogOnce($"Killable {gameObject.Name}: there is no world variable '{HitPointsVariable}'; it uses its own hit points.");
            return variable;
        }
    }

    /// <summary>Takes <paramref name="damage"/> unless invincible, invulnerable or already dead; true when it hit.</summary>
    public bool TakeDamage(int damage)
    {
        var engine = RequireEngine();
        if (damage <= 0 || IsInvincible || !IsActiveAndEnabled || HitPoints <= 0 || IsInvulnerable)
            return false;
        InvulnerableUntil = engine.Time.RealtimeSinceStartup + InvulnerableSecondsAfterHit;
        if (HitPointSource is { } variable)
            variable.Add(-damage);
        else
            _hitPoints = Math.Max(0, _hitPoints - damage);
        if (HitPoints <= 0)
            Kill();
        return true;
    }

    /// <summary>Dies at once, whatever the hit points.</summary>
    public void Kill()
    {
        var engine = RequireEngine();
        if (!IsActiveAndEnabled)
            return;
        if (DeathModification is { } change)
        {
            if (engine.FindVariable(change.Name) is { } variable)
                variable.Add(change.Delta);
            else
                engine.LogOnce($"Killable {gameObject.Name}: there is no world variable '{change.Name}' to change at its death.");
        }
        if (DeathEvent is not null)
            engine.FireCustomEvent(DeathEvent, gameObject.Position);
        engine.Pool.Despawn(gameObject);
    }

    protected internal override void Awake()
    {
        RequireEngine();
        _spawnHitPoints = _hitPoints;
    }

    protected internal override void OnSpawned()
    {
        _hitPoints = _spawnHitPoints;
        InvulnerableUntil = 0f;
    }

    protected internal override void OnTriggerEnter2D(Contact2D contact)
    {
        if (DamageByTag.TryGetValue(contact.Tag, out var damage))
            TakeDamage(damage);
    }

    private WaveEngine RequireEngine() =>
        Engine ?? throw new InvalidOperationException($"The Killable of {gameObject.Name} has no Engine; the scene sets killable.Engine before the object wakes.");
}
