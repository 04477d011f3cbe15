using _Project.Scripts;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game;
using SkitterPanic.Scenes.Game.Content;
using SkitterPanic.Scenes.Tests.Support;

namespace SkitterPanic.Scenes.Tests;

/// <summary>The arena of the real game scene holds its enemies in.</summary>
public sealed class ArenaTests
{
    /// <summary>Vulcan Pit's last play wave: the most enemies of every kind.</summary>
    private const int VulcanPit = 4;
    private const int LastStage = 49;

    private const float SecondsToReleaseAll = 34f;
    private const int MinutesHeld = 10;

    [Fact]
    public void No_enemy_of_the_hardest_wave_leaves_the_arena_in_ten_minutes_at_a_high_speed()
    {
        using var run = new GameRun(seed: 11);
        run.Play(
            "pref obscured MAP_UNLOCKED 4",
            "pref obscured STAGESELECTED 4",
            "frames 3",
            "press \"play button\"",
            "frames 1",
            "press \"character button 2\"",
            "press \"character play button\"",
            "frames 1");
        Assert.True(run.Waves.JumpToLevelAndWave(VulcanPit, LastStage));
        run.Play("var Lives 100000", "var \"Ball Speed\" 4.5", $"wait {SecondsToReleaseAll}");
        // Held in its last second, so the wave's end does not clear the arena.
        run.Waves.PauseWave();
        var enemies = Arena.ActiveEnemies(run.Scene).ToList();
        Assert.Equal(EnemiesOf(VulcanPit, LastStage), enemies.Count);

        var inner = ArenaBuilder.ArenaHalfSize + new System.Numerics.Vector2(ArenaBuilder.WallMargin);
        for (var frame = 0; frame < MinutesHeld * 60 * GameRun.FramesPerSecond; frame++)
        {
            run.Frames(1);
            foreach (var enemy in enemies)
            {
                var position = enemy.Position;
                if (!enemy.ActiveInHierarchy || MathF.Abs(position.X) > inner.X || MathF.Abs(position.Y) > inner.Y)
                    Assert.Fail($"{enemy.Name} is at ({position.X}, {position.Y}) after {frame} frames, outside the walls' inner faces at ±{inner.X}, ±{inner.Y}.");
            }
        }
    }

    /// <summary>How many enemies the built-in levels release in that wave (level and wave from 1).</summary>
    private static int EnemiesOf(int level, int wave)
    {
        var content = GameContent.Load(new ContentSource(null), ArenaItems.Categories);
        return content.Levels.Setup.Levels[level - 1].Waves[wave - 1].Spawners
            .Where(static spawner => ArenaItems.Categories[spawner.Item] == PoolNames.ENEMIES)
            .Sum(static spawner => spawner.Count);
    }
}
