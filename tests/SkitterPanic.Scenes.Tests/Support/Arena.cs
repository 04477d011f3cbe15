using _Project.Scripts;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Tests.Support;

/// <summary>What is in the arena of a scene now.</summary>
public static class Arena
{
    public static IEnumerable<GameObject> ActiveEnemies(Engine.Runtime.Scene scene) =>
        scene.Objects.Where(static item => item.ActiveInHierarchy
            && (item.GetComponent<Ball>() is not null || item.GetComponent<BallSpecialEnemy>() is not null || item.GetComponent<BabyZorb>() is not null));
}
