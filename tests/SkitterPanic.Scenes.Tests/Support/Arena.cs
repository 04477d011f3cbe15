using System.Numerics;
using _Project.Scripts;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Tests.Support;

/// <summary>What is in the arena of a scene now.</summary>
public static class Arena
{
    public static IEnumerable<GameObject> ActiveEnemies(Engine.Runtime.Scene scene) =>
        scene.Objects.Where(static item => item.ActiveInHierarchy
            && (item.GetComponent<Ball>() is not null || item.GetComponent<BallSpecialEnemy>() is not null || item.GetComponent<BabyZorb>() is not null));

    /// <summary>
    /// Steers the character of the run at the nearest enemy, for a wait that wants a hit; true once
    /// the run is over.
    /// </summary>
    public static bool ChaseNearestEnemy(GameRun run)
    {
        if (run.Waves.GameIsOver)
            return true;
        var player = run.Scene.Objects.FirstOrDefault(static item => item.ActiveInHierarchy && item.GetComponent<MyCharacterController>() is not null);
        if (player is null)
            return false;
        var here = new Vector2(player.Position.X, player.Position.Y);
        var nearest = ActiveEnemies(run.Scene)
            .Select(enemy => new Vector2(enemy.Position.X, enemy.Position.Y) - here)
            .OrderBy(static offset => offset.LengthSquared())
            .FirstOrDefault();
        run.Session.Stick?.SetAxes(nearest == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(nearest));
        return false;
    }
}
