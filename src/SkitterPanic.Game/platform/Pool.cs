using System.Numerics;

namespace SkitterPanic.Platform;

/// <summary>The object pool: owns the pooled objects by category and hands them out.</summary>
public interface IObjectPool
{
    /// <summary>Hands out an object of the item; its components hear <see cref="Behaviour.OnSpawned"/>.</summary>
    GameObject? Spawn(string itemName, Vector3 position, Vector3 eulerAngles);

    /// <summary>Makes a new object of the item, not kept by the pool.</summary>
    GameObject? SpawnOutsidePool(string itemName, Vector3 position, Vector3 eulerAngles);

    void Despawn(GameObject pooled);

    void DespawnCategory(string category);

    void DespawnAll();

    int ActiveCount(string category);
}
