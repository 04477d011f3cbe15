using SkitterPanic.Engine.Rendering;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Scripting;

/// <summary>Plays its object's particle effect each time the pool hands the object out, for as long as it is out.</summary>
public sealed class PlayOnSpawn : Behaviour
{
    protected internal override void OnSpawned() => gameObject.GetComponent<ParticleEffect>()?.Play();
}
