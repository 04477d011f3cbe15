using System.Numerics;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Scripting;

/// <summary>
/// Each time the pool hands the object out, grows its scale from <see cref="FromScale"/> to
/// <see cref="ToScale"/> over <see cref="GrowSeconds"/> of game time (its collider grows with it),
/// holds it for <see cref="HoldSeconds"/>, then sends the object back to the pool.
/// </summary>
public sealed class GrowThenExpire : Behaviour
{
    private float _elapsed;

    public float FromScale { get; init; }

    public float ToScale { get; init; } = 1f;

    public float GrowSeconds { get; init; } = 1f;

    public float HoldSeconds { get; init; }

    protected internal override void OnSpawned()
    {
        _elapsed = 0f;
        Apply(FromScale);
    }

    protected internal override void Update()
    {
        _elapsed += Services.Time.DeltaTime;
        if (_elapsed >= GrowSeconds + HoldSeconds)
        {
            Services.Pool.Despawn(gameObject);
            return;
        }
        var progress = GrowSeconds <= 0f ? 1f : MathF.Min(1f, _elapsed / GrowSeconds);
        // Fast at first and settling, as a blast spreads.
        var eased = 1f - ((1f - progress) * (1f - progress));
        Apply(FromScale + ((ToScale - FromScale) * eased));
    }

    private void Apply(float scale) => gameObject.LocalScale = new Vector3(scale, scale, 1f);
}
