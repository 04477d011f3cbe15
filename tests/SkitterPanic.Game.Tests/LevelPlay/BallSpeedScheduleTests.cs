/*
 * Checks the ball speed and the level number that a run shows as it goes through the waves of each
 * map. RunOn opens the maps, selects one and starts the run, and PlayToWave then carries it to the
 * wave in question. Odd waves are play waves and even ones upgrade waves, and both values change
 * on the even ones.
 */
using _Project.Scripts;
using _Project.Scripts.Managers;

namespace SkitterPanic.Game.Tests.LevelPlay;

public sealed class BallSpeedScheduleTests
{
    /// <summary>Play waves of three frames: the schedule depends only on the waves started.</summary>
    private const double ShortPlayWave = 0.05;

    /// <summary>
    /// A constant short enough for the table below, since attribute arguments must be known at
    /// compile time.
    /// </summary>
    private const float S = RunScene.StartBallSpeed;

    /// <summary>
    /// A step is added at each even wave until a fixed value replaces the sum. On map 0, wave 16 is
    /// the eighth step of 0.12, wave 18 sets 2.7 and wave 20 adds Step0 to that. The other maps
    /// start 0.17 lower, and maps 2 and 3 already reach their first fixed value at wave 8. Wave 50
    /// repeats the speed of wave 48.
    /// </summary>
    [Theory]
    [InlineData(0, 1, S)]
    [InlineData(0, 2, S + 0.12f)]
    [InlineData(0, 16, S + (8 * 0.12f))]
    [InlineData(0, 18, 2.7f)]
    [InlineData(0, 20, 2.7f + RunScene.Step0)]
    [InlineData(0, 28, 2.75f)]
    [InlineData(0, 38, 2.8f)]
    [InlineData(0, 48, 2.8f + (5 * RunScene.Step0))]
    [InlineData(0, 50, 2.8f + (5 * RunScene.Step0))]
    [InlineData(1, 1, S - 0.17f)]
    [InlineData(1, 16, S - 0.17f + (8 * 0.125f))]
    [InlineData(1, 18, 2.75f)]
    [InlineData(1, 28, 2.8f)]
    [InlineData(1, 38, 2.85f)]
    [InlineData(1, 48, 2.85f + (5 * RunScene.Step1))]
    [InlineData(2, 6, S - 0.17f + (3 * 0.1275f))]
    [InlineData(2, 8, 2.2f)]
    [InlineData(2, 16, 2.2f + (4 * RunScene.Step2))]
    [InlineData(2, 18, 2.25f)]
    [InlineData(2, 28, 2.275f)]
    [InlineData(2, 38, 2.3f)]
    [InlineData(3, 6, S - 0.17f + (3 * 0.1f))]
    [InlineData(3, 8, 2.125f)]
    [InlineData(3, 16, 2.125f + (4 * RunScene.Step3))]
    [InlineData(3, 18, 2.15f)]
    [InlineData(3, 28, 2.175f)]
    [InlineData(3, 38, 2.2f)]
    [InlineData(3, 46, 2.2f + (4 * RunScene.Step3))]
    [InlineData(3, 48, 2.25f)]
    [InlineData(3, 50, 2.25f)]
    public void The_ball_speed_follows_the_schedule_of_each_map(int map, int wave, float expected)
    {
        using var run = RunOn(map);

        run.PlayToWave(wave);

        Assert.Equal(expected, run.Float(WorldVariables.BALL_SPEED), 4);
    }

    /// <summary>
    /// The number is 25 x map + 1 + wave / 2 with the half dropped: map 1 at wave 48 gives 25 + 1 +
    /// 24 = 50. It is padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "01")]
    [InlineData(0, 2, "02")]
    [InlineData(0, 48, "25")]
    [InlineData(0, 50, "26")]
    [InlineData(1, 1, "26")]
    [InlineData(1, 2, "27")]
    [InlineData(1, 48, "50")]
    [InlineData(2, 1, "51")]
    [InlineData(2, 48, "75")]
    [InlineData(3, 1, "76")]
    [InlineData(3, 2, "77")]
    [InlineData(3, 48, "100")]
    [InlineData(3, 50, "101")]
    public void The_level_number_counts_on_from_map_to_map(int map, int wave, string shown)
    {
        using var run = RunOn(map);

        run.PlayToWave(wave);

        Assert.Equal(shown, run.LevelText.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Play_waves_after_the_first_change_neither_the_speed_nor_the_number(int map)
    {
        using var run = RunOn(map);
        // Goes through the upgrade waves and compares each with the play wave after it, stopping
        // so that wave + 1 stays below the last wave of the map.
        for (var wave = 2; wave < RunScene.WavesPerMap - 1; wave += 2)
        {
            run.PlayToWave(wave);
            var speed = run.Float(WorldVariables.BALL_SPEED);
            var number = run.LevelText.Text;

            run.PlayToWave(wave + 1);

            Assert.Equal(speed, run.Float(WorldVariables.BALL_SPEED));
            Assert.Equal(number, run.LevelText.Text);
        }
    }

    [Fact]
    public void Desert_dunes_starts_at_level_01_also_after_other_maps_were_played_and_cleared()
    {
        using var run = RunOn(3);
        // Leaves the number at 79, that is 76 + 3, so a value carried over would show up later.
        run.PlayToWave(6);
        run.LoseLastLife();
        run.Tap(run.ToSelectionButton);
        BackToMenu(run);
        run.SelectMap(LevelManager.MapState.DarkMarsh);
        run.StartRun();
        // Plays the second map to its last wave, so both a lost and a cleared run come before the
        // check.
        run.PlayToWave(RunScene.WavesPerMap);
        run.Tap(run.NextLevelButton);
        run.Tap(run.BackButton);

        run.SelectMap(LevelManager.MapState.DesertDunes);
        run.StartRun();
        Assert.Equal("01", run.LevelText.Text);
        run.PlayToWave(2);
        Assert.Equal("02", run.LevelText.Text);
    }

    /// <summary>
    /// Wave 1 is a play wave and wave 2 an upgrade wave, so the controls must swap over between
    /// them.
    /// </summary>
    [Fact]
    public void A_play_wave_start_offers_the_pause_and_the_stick_and_an_upgrade_wave_start_the_upgrade_view()
    {
        using var run = RunOn(0);
        Assert.True(run.PauseButton.gameObject.ActiveSelf);
        Assert.True(run.Kit.Stick.ControlsEnabled);
        Assert.False(run.UpgradeView.IsShown);

        run.PlayToWave(2);

        Assert.False(run.PauseButton.gameObject.ActiveSelf);
        Assert.False(run.Kit.Stick.ControlsEnabled);
        Assert.True(run.UpgradeView.IsShown);
        Assert.True(run.BuffSpeedButton.Interactable);
    }

    /// <summary>A run started from the menu on the map of level index <paramref name="map"/>, every map open.</summary>
    private static RunScene RunOn(int map)
    {
        var run = new RunScene(ShortPlayWave);
        run.Fixture.Obscured.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, 4);
        // The stored stage counts from 1 while the index counts from 0, so map 0 is saved as 1.
        run.Fixture.Obscured.SetInt(ObscuredPrefKeys.STAGESELECTED, map + 1);
        run.Start();
        run.StartRun();
        return run;
    }

    /// <summary>The scene's way from the character selection back to the menu.</summary>
    private static void BackToMenu(RunScene run)
    {
        // Switches the two views directly on the game manager instead of tapping a button.
        run.Game.HideUIView(run.CharacterSelection);
        run.Game.ShowUIView(run.Menu);
    }
}
