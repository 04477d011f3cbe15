/*
 * Two scripted runs of the game scene, one ended by losing the last life and one carried through
 * the first wave into the upgrade view and out again. A seeded GameRun takes text commands through
 * Play, steps frames through WaitUntil until a condition holds, and gives its state as a dump that
 * the assertions read. A dump is a picture of one moment, so the tests take a new one after a step
 * whose result they check. Values needed for a later comparison, such as the starting ball speed,
 * have to be read before the wave moves on.
 */
using System.Globalization;
using System.Numerics;
using _Project.Scripts;
using SkitterPanic.Scenes.Tests.Support;

namespace SkitterPanic.Scenes.Tests;

/// <summary>Runs of the real game scene as a player plays them: menu, character, play waves, upgrade view, game over.</summary>
public sealed class RunTests
{
    private const string StartRun = "press \"character play button\"";

    [Fact]
    public void A_run_from_the_menu_ends_in_the_game_over_view_with_its_totals_and_restarts()
    {
        using var run = new GameRun(seed: 3);
        // Button 1 picks the character whose profile name reads Zorby below, and the three seconds
        // let the run get under way before its state is checked.
        run.Play("frames 3", "press \"play button\"", "frames 1", "press \"character button 1\"", StartRun, "stick 0.6 0.4", "wait 3");
        var playing = run.Dump();
        Assert.False(playing.Waves().GetProperty("paused").GetBoolean());
        Assert.Equal("Zorby", playing.Text("GameManager", "zorbProfileName"));
        Assert.Equal(1, playing.GetProperty("pool").GetProperty(PoolNames.PLAYER).GetInt32());

        // With a single life left, the next hit ends the run. The chase steers into enemies, so
        // the test does not depend on one happening to come near within the 60 seconds.
        run.Play("var Lives 1");
        run.WaitUntil(GameRun.FramesIn(60), "an enemy to take the last life", () => Arena.ChaseNearestEnemy(run));
        var over = run.Dump();

        Assert.True(over.Waves().GetProperty("gameOver").GetBoolean());
        Assert.True(over.Shown("GameManager", "gameOverUIView"));
        Assert.False(over.Shown("GameManager", "pauseButton"), "the pause button is left to pause the game behind the game-over view");
        var scoins = (int)over.Variable(WorldVariables.SCOINS);
        // The total equals this run's own Scoins because no earlier run added to it, which is also
        // why the cleared figure below reads 00000.
        Assert.Equal(scoins, (int)over.Variable(WorldVariables.TOTAL_SCOINS));
        Assert.Equal(D5(scoins), over.Text("LSListenerSubclass", "yourScoinsText"));
        Assert.Equal("00000", over.Text("LSListenerSubclass", "clearScoinsText"));
        Assert.Equal(D5(scoins), over.Text("LSListenerSubclass", "totalScoinsText"));
        Assert.Contains(AudioNames.GAME_OVER, over.Events("sounds"));
        Assert.Contains("SubmitRun", over.Events("backend"));
        // The player's own category is included, so a game over has to hand back the character as
        // well as enemies and pickups.
        Assert.All(over.GetProperty("pool").EnumerateObject(), category => Assert.Equal(0, category.Value.GetInt32()));

        run.Play("press \"restart button\"", "frames 2");
        var again = run.Dump();
        Assert.False(again.Waves().GetProperty("gameOver").GetBoolean());
        Assert.False(again.Shown("GameManager", "gameOverUIView"));
        Assert.Equal(1, again.Waves().GetProperty("wave").GetInt32());
        Assert.Equal(3, (int)again.Variable(WorldVariables.LIVES));
        Assert.Equal(0, (int)again.Variable(WorldVariables.SCOINS));
        Assert.True(again.GetProperty("flags").GetProperty("isPlaying").GetBoolean());
        Assert.Equal(1, again.GetProperty("pool").GetProperty(PoolNames.PLAYER).GetInt32());
    }

    [Fact]
    public void A_whole_first_wave_leads_to_the_upgrade_view_of_level_02_with_the_enemies_faster_by_the_first_step()
    {
        using var run = new GameRun(seed: 1);
        run.Play("frames 3", "press \"play button\"", "frames 1", "press \"character button 0\"", StartRun, "frames 1");
        var first = run.Dump();
        Assert.Equal("01", first.Text("LSListenerSubclass", "levelText"));
        // Kept from the first wave, because the variable will already hold the raised speed when
        // the upgrade view opens.
        var startSpeed = first.Variable(WorldVariables.BALL_SPEED);

        run.Play("stick 0 1");
        run.Session.Stick?.SetAxes(Vector2.UnitY);
        run.WaitUntil(GameRun.FramesIn(25), "the first wave to end", () => run.Waves.CurrentDisplayWave == 2);
        // The upgrade wave releases its objects in the frame the view opens, so the arena never shows without them.
        var upgrade = run.Dump();
        // Counted in the very frame the wave number turns 2. Running the two frames below first
        // would hide a late release.
        Assert.Equal(1, upgrade.GetProperty("pool").GetProperty(PoolNames.ADVERTISEMENT).GetInt32());
        run.Frames(2);
        upgrade = run.Dump();

        Assert.True(upgrade.Variable(WorldVariables.LIVES) > 0, "the character lost every life in the first wave");
        Assert.Equal(2, upgrade.Waves().GetProperty("wave").GetInt32());
        Assert.Equal("Elimination", upgrade.Waves().GetProperty("kind").GetString());
        Assert.Equal("02", upgrade.Text("LSListenerSubclass", "levelText"));
        // Compared to four decimals, since the sum passes through floating point: a start of 2.5
        // would have to give 2.62.
        Assert.Equal(startSpeed + 0.12, upgrade.Variable(WorldVariables.BALL_SPEED), precision: 4);
        Assert.True(upgrade.Shown("UpgradeManager", "upgradeUIView"));
        var pool = upgrade.GetProperty("pool");
        Assert.Equal(0, pool.GetProperty(PoolNames.ENEMIES).GetInt32());
        Assert.Equal(0, pool.GetProperty(PoolNames.SKILLS).GetInt32());

        run.Play("press \"continue button\"", "frames 2");
        var next = run.Dump();
        // The upgrade view takes a wave number of its own, so the counter goes 1, 2, 3 while the
        // level text goes 01, 02, 02.
        Assert.Equal(3, next.Waves().GetProperty("wave").GetInt32());
        Assert.Equal("Timed", next.Waves().GetProperty("kind").GetString());
        Assert.False(next.Shown("UpgradeManager", "upgradeUIView"));
        Assert.Equal("02", next.Text("LSListenerSubclass", "levelText"));
        Assert.Equal(0, next.GetProperty("pool").GetProperty(PoolNames.ADVERTISEMENT).GetInt32());
    }

    /// <summary>
    /// Pads to five digits as the game-over texts do: 7 gives "00007". The invariant culture keeps
    /// the result the same on any machine.
    /// </summary>
    private static string D5(int value) => value.ToString("D5", CultureInfo.InvariantCulture);
}
