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
        if (TowardNearestEnemy(run) is { } toward)
            run.Session.Stick?.SetAxes(toward);
        return false;
    }

    /// <summary>Holds the stick at the nearest enemy through the game's own stick input, which the recording keeps, as a player would.</summary>
    public static void SteerAtNearestEnemy(GameRun run)
    {
        if (TowardNearestEnemy(run) is { } toward)
            run.StickHeld = toward;
    }

    /// <summary>The stick's axes toward the nearest enemy; zero without one, null without a character.</summary>
    private static Vector2? TowardNearestEnemy(GameRun run)
    {
        var player = run.Scene.Objects.FirstOrDefault(static item => item.ActiveInHierarchy && item.GetComponent<MyCharacterController>() is not null);
        if (player is null)
            return null;
        var here = new Vector2(player.Position.X, player.Position.Y);
        var nearest = ActiveEnemies(run.Scene)
            .Select(enemy => new Vector2(enemy.Position.X, enemy.Position.Y) - here)
            .OrderBy(static offset => offset.LengthSquared())
            .FirstOrDefault();
        return nearest == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(nearest);
    }
}
