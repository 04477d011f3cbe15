using System.Numerics;
using _Project.Scripts;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Tests.Skills;

/// <summary>Steps of the skill and arena-event tests: a promotion as the player makes it, and what is in the arena.</summary>
internal static class Skills
{
    /// <summary>
    /// Opens a second map and promotes the pair on the selection view as the player does: evolve,
    /// the panel, confirm; then loads the game scene again.
    /// </summary>
    public static void Promote(GameRun run, string baseName) =>
        run.Play(
            "pref obscured MAP_UNLOCKED 2",
            "frames 3",
            "press \"play button\"",
            "frames 1",
            $"press \"evolve {baseName} button\"",
            "wait 0.5",
            $"press \"promote {baseName} button\"",
            "frames 1",
            $"press \"confirm {baseName} promotion button\"",
            "load 2",
            "frames 3");

    /// <summary>From the menu, a run with the character of <paramref name="index"/>.</summary>
    public static void PlayCharacter(GameRun run, int index) =>
        run.Play(
            "press \"play button\"",
            "frames 1",
            $"press \"character button {index}\"",
            "press \"character play button\"",
            "frames 2");

    public static GameObject Player(GameRun run) =>
        run.Scene.Objects.Single(static item => item.ActiveInHierarchy && item.GetComponent<MyCharacterController>() is not null);

    public static List<GameObject> Active(GameRun run, string name) =>
        [.. run.Scene.Objects.Where(item => item.ActiveInHierarchy && item.Name == name)];

    public static bool IsPlaying(IParticleEffect? effect) => effect is ParticleEffect { IsPlaying: true };

    public static float Speed(GameRun run) => run.Waves.GetWorldVariable(WorldVariables.SPEED)!.FloatValue;

    public static Vector2 Flat(Vector3 position) => new(position.X, position.Y);

    /// <summary>Steers the character straight at the target.</summary>
    public static void SteerAt(GameRun run, GameObject target)
    {
        var offset = Flat(target.Position) - Flat(Player(run).Position);
        run.Session.Stick?.SetAxes(offset.LengthSquared() < 1e-6f ? Vector2.Zero : Vector2.Normalize(offset));
    }
}
