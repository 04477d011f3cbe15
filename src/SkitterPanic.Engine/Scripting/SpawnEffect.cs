using SkitterPanic.Engine.Rendering;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Scripting;

/// <summary>A short-lived effect object: plays its particle effect when handed out and goes back to the pool after <see cref="Seconds"/> of game time.</summary>
public sealed class SpawnEffect : Behaviour
{
    public float Seconds { get; set; } = 0.5f;

    protected internal override void OnSpawned()
    {
        gameObject.GetComponent<ParticleEffect>()?.Play();
        Services.Sequences.Invoke(this, nameof(Expire), Seconds);
    }

    private void Expire()
    {
        if (gameObject.ActiveSelf)
            Services.Pool.Despawn(gameObject);
    }
}
