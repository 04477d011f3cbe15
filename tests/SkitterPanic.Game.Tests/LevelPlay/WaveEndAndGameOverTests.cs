/*
 * Checks what happens when a wave ends and when the last life is lost: labels, sounds, music,
 * pooled objects, the score credited and the upload. RunFromMenu opens every map, picks one and
 * starts a run; the tests then move on with PlayToWave, RunUntil or LoseLastLife. The recorder
 * collects sounds and back-end calls from the start, so tests that assert on them exactly clear it
 * just before the step they examine.
 */
using _Project.Scripts;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Platform;

namespace SkitterPanic.Game.Tests.LevelPlay;

public sealed class WaveEndAndGameOverTests
{
    /// <summary>
    /// Kept small because one test plays all the way to the last wave of a map.
    /// </summary>
    private const double ShortPlayWave = 0.5;

    [Fact]
    public void The_end_of_a_play_wave_fills_the_upgrade_view_pauses_the_music_and_clears_the_arena()
    {
        using var run = RunFromMenu(LevelManager.MapState.DesertDunes);
        run.Fixture.Audio.StartPlaylist(AudioNames.GAME_MUSIC);
        run.Frames(2);
        // One player and two enemies are active after two frames, so the zero counts after the
        // wave show a real clean-up.
        Assert.Equal(1, run.Kit.Pool.ActiveCount(PoolNames.PLAYER));
        Assert.Equal(2, run.Kit.Pool.ActiveCount(PoolNames.ENEMIES));

        run.PlayToWave(2);

        Assert.Equal(("5.00", "1.00"), (run.SpeedText.Text, run.SizeText.Text));
        // The first two are the permanent upgrade steps and the last two the larger, temporary
        // buff steps.
        Assert.Equal(["+0.25", "-0.05", "+0.50", "-0.10"], [run.SpeedModifierText.Text, run.SizeModifierText.Text, run.SpeedBuffModifierText.Text, run.SizeBuffModifierText.Text]);
        Assert.Equal(MusicState.Paused, run.Fixture.Audio.MusicState);
        Assert.Contains(AudioNames.LEVEL_UP, run.Recorder.Sounds);
        Assert.Equal(0, run.Kit.Pool.ActiveCount(PoolNames.PLAYER));
        Assert.Equal(0, run.Kit.Pool.ActiveCount(PoolNames.ENEMIES));
    }

    [Fact]
    public void The_end_of_the_last_stage_plays_the_level_done_sound_instead()
    {
        using var run = RunFromMenu(LevelManager.MapState.DesertDunes);
        run.PlayToWave(RunScene.WavesPerMap - 1);
        // Earlier play waves have played LEVEL_UP, which would break the DoesNotContain check
        // below if it stayed recorded.
        run.Recorder.Clear();

        run.PlayToWave(RunScene.WavesPerMap);

        Assert.Contains(AudioNames.LVL_DONE_SFX, run.Recorder.Sounds);
        Assert.DoesNotContain(AudioNames.LEVEL_UP, run.Recorder.Sounds);
    }

    [Fact]
    public void The_end_of_an_upgrade_wave_plays_nothing_and_leaves_the_upgrade_labels()
    {
        using var run = RunFromMenu(LevelManager.MapState.DesertDunes);
        run.PlayToWave(2);
        run.Scoins = 50;
        run.Tap(run.UpgradeSpeedButton);
        // Cleared after the purchase, since buying plays a sound of its own.
        run.Recorder.Clear();

        run.Tap(run.ContinueButton);
        run.RunUntil(() => run.Waves.CurrentDisplayWave == 3, "the play wave after the upgrade wave");

        Assert.Empty(run.Recorder.Sounds);
        // The label keeps the 5.00 written when the play wave ended although the speed is already
        // 5.25: the end of an upgrade wave doesn't refill it.
        Assert.Equal("5.00", run.SpeedText.Text);
        Assert.Equal(5.25f, run.Float(WorldVariables.SPEED));
    }

    /// <summary>
    /// Only maps before the current one are credited. On Dark Marsh 5 + 150 = 155, and the 999 of
    /// its own and the later record is ignored; on Poisoned Valley 10 + 150 + 420 = 580. Five
    /// digits are a minimum: 99000 + 1000 shows six, and -2 keeps its sign in front of five digits.
    /// </summary>
    [Theory]
    [InlineData(LevelManager.MapState.DesertDunes, 37, 0, 0, 0, "00037", "00037", "00000")]
    [InlineData(LevelManager.MapState.DarkMarsh, 5, 150, 999, 999, "00155", "00005", "00150")]
    [InlineData(LevelManager.MapState.PoisonedValley, 10, 150, 420, 999, "00580", "00010", "00570")]
    [InlineData(LevelManager.MapState.VulcanPit, 99_000, 500, 300, 200, "100000", "99000", "01000")]
    [InlineData(LevelManager.MapState.DesertDunes, -2, 40, 40, 40, "-00002", "-00002", "00000")]
    public void A_game_over_credits_the_earlier_maps_and_shows_the_totals_with_five_digits(
        LevelManager.MapState map, int scoins, int desertDunes, int darkMarsh, int poisonedValley, string total, string yours, string clear)
    {
        using var run = RunFromMenu(map);
        run.SetInt(WorldVariables.DESERT_DUNES_RECORD, desertDunes);
        run.SetInt(WorldVariables.DARK_MARSH_RECORD, darkMarsh);
        run.SetInt(WorldVariables.POISONED_VALLEY_RECORD, poisonedValley);
        run.Frames(2);
        run.Scoins = scoins;
        run.Recorder.Clear();

        run.LoseLastLife();

        Assert.Equal((total, yours, clear), (run.TotalText.Text, run.YourText.Text, run.ClearText.Text));
        // The stored total must equal the number shown, not just look like it.
        Assert.Equal(int.Parse(total, System.Globalization.CultureInfo.InvariantCulture), run.Int(WorldVariables.TOTAL_SCOINS));
        Assert.True(run.GameOver.IsShown);
        Assert.Equal(0, run.Kit.Pool.ActiveCount(PoolNames.PLAYER) + run.Kit.Pool.ActiveCount(PoolNames.ENEMIES));
        // Exact lists, so a second sound or a second submission at game over fails the test.
        Assert.Equal([AudioNames.GAME_OVER], run.Recorder.Sounds);
        Assert.Equal(["SubmitRun"], run.Recorder.Backend);
        Assert.False(run.Kit.Stick.ControlsEnabled);
        Assert.False(run.Flags.Playing);
    }

    [Fact]
    public void A_game_over_posts_the_total_scoins_as_high_scoins()
    {
        var backend = new RecordingBackend();
        using var run = RunFromMenu(LevelManager.MapState.DesertDunes, backend);
        // On the first map nothing is credited, so the posted total is the 37 scoins alone.
        run.Scoins = 37;

        run.LoseLastLife();

        Assert.Equal([new StatisticUpdate(StatisticNames.HIGH_SCOINS, 37)], backend.Posted);
    }

    [Fact]
    public void A_game_over_stops_the_music_and_resets_the_upgrade_levels_and_a_restart_counts_from_01_again()
    {
        using var run = RunFromMenu(LevelManager.MapState.DesertDunes);
        run.Fixture.Audio.StartPlaylist(AudioNames.GAME_MUSIC);
        // Wave 2 passes without a purchase, so the level 01 after buying at wave 4 counts upgrades
        // and not views.
        run.PlayToWave(4);
        run.Scoins = 100;
        run.Tap(run.UpgradeSpeedButton);
        Assert.Equal("01", run.SpeedLevelText.Text);

        run.LoseLastLife();

        Assert.Equal(MusicState.Stopped, run.Fixture.Audio.MusicState);
        Assert.Equal(("00", "00"), (run.SpeedLevelText.Text, run.SizeLevelText.Text));
        run.Tap(run.RestartButton);
        Assert.Equal("01", run.LevelText.Text);
        // The display follows the new run's waves from 01 to 02 and doesn't carry on from the 04
        // reached before the loss.
        run.PlayToWave(2);
        Assert.Equal("02", run.LevelText.Text);
    }

    private static RunScene RunFromMenu(LevelManager.MapState map, IBackend? backend = null)
    {
        var run = new RunScene(ShortPlayWave, backend);
        // Written before Start so that the scene reads four open maps and SelectMap can choose any
        // of them.
        run.Fixture.Obscured.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, 4);
        run.Start();
        run.SelectMap(map);
        run.StartRun();
        return run;
    }
}
