/*
 * Checks what clearing a map does, in two steps: the clear itself records the run's scoins and
 * opens the next map, then the press on the next-level button adds the bonus, totals the records,
 * submits them and moves to the next map's view. RunOn starts a run on a chosen map with known
 * earlier records, and ClearMap jumps to the last play wave and lets it end. One test plays every
 * wave instead, to show that the jump stands for a real clear.
 */
using _Project.Scripts;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Game.Tests.LevelPlay;
using SkitterPanic.Platform;
using static _Project.Scripts.Managers.LevelManager;

namespace SkitterPanic.Game.Tests.Maps;

public sealed class LevelClearTests
{
    /// <summary>
    /// Very short, because the full play-through goes through every play wave of a map.
    /// </summary>
    private const double ShortPlayWave = 0.05;

    /// <summary>Records of earlier clears that every case starts from.</summary>
    private static readonly int[] EarlierRecords = [900, 420, 77];

    /// <summary>
    /// Ordered like the first three MapState values, so (int)map picks a map's record. Vulcan Pit,
    /// with index 3, has no entry here.
    /// </summary>
    private static readonly string[] Records =
        [WorldVariables.DESERT_DUNES_RECORD, WorldVariables.DARK_MARSH_RECORD, WorldVariables.POISONED_VALLEY_RECORD];

    /// <summary>
    /// The bonus is 100, 300 or 500 by map. In the last case three maps are already open and stay
    /// at three, as clearing the first map only guarantees the second.
    /// </summary>
    [Theory]
    [InlineData(MapState.DesertDunes, 1, 250, "100", 100, 2)]
    [InlineData(MapState.DarkMarsh, 2, 0, "300", 300, 3)]
    [InlineData(MapState.PoisonedValley, 3, 40, "500", 500, 4)]
    [InlineData(MapState.DesertDunes, 3, 10, "100", 100, 3)]
    public void A_clear_records_the_run_opens_the_next_map_and_waits_for_the_bonus_press(
        MapState map, int mapsOpen, int scoins, string bonusShown, int bonus, int mapsOpenAfter)
    {
        using var run = RunOn(map, mapsOpen);
        run.Scoins = scoins;
        run.Recorder.Clear();

        ClearMap(run);

        var index = (int)map;
        // The run replaces the earlier record even when it is lower: 250 scoins overwrite 900 on
        // Desert Dunes.
        Assert.Equal(scoins, run.Int(Records[index]));
        Assert.Equal(bonusShown, run.BonusText.Text);
        // Read through a fresh instance over the same folder, so the newly opened map has to be
        // stored already and not just held in memory.
        Assert.Equal(mapsOpenAfter, new ObscuredPreferences(run.Fixture.Folder, run.Fixture.Log).GetInt(ObscuredPrefKeys.MAP_UNLOCKED, 0));
        Assert.True(run.MapViews[index].IsShown);
        Assert.True(run.NextLevelButton.gameObject.ActiveSelf);
        Assert.False(run.Navigation.ActiveSelf);
        Assert.False(run.UpgradeView.IsShown);
        // Until the button is pressed there is no total and no submission; closing the game here
        // would leave the record without its bonus.
        Assert.Equal(0, run.Int(WorldVariables.CLEAR_SCOINS));
        Assert.Empty(run.Recorder.Backend);

        run.Tap(run.NextLevelButton);

        Assert.Equal(scoins + bonus, run.Int(Records[index]));
        // The total takes this map's new record and the other two unchanged: in the first case 350
        // + 420 + 77 = 847.
        var records = EarlierRecords.ToArray();
        records[index] = scoins + bonus;
        Assert.Equal(records.Sum(), run.Int(WorldVariables.CLEAR_SCOINS));
        Assert.Equal(["SubmitRun"], run.Recorder.Backend);
        Assert.False(run.NextLevelButton.gameObject.ActiveSelf);
        Assert.True(run.Navigation.ActiveSelf);
        Assert.Equal(MusicState.Playing, run.Fixture.Audio.MusicState);
        Assert.False(run.MapViews[index].IsShown);
        // The index stays in range because these cases use only the first three maps.
        Assert.True(run.MapViews[index + 1].IsShown);
        Assert.Equal("select", run.LockedText.Text);
        Assert.True(run.SelectButton.Interactable);
    }

    [Fact]
    public void Clearing_an_early_map_again_keeps_the_later_maps_open()
    {
        using var run = RunOn(MapState.DesertDunes, mapsOpen: 3);
        ClearMap(run);
        run.Tap(run.NextLevelButton);

        // The bonus press has moved on to Dark Marsh, so one step shows Poisoned Valley, the third
        // map, which must still be selectable.
        run.Tap(run.NextButton);

        Assert.Equal(MapState.PoisonedValley, run.Level.mapState);
        Assert.Equal("select", run.LockedText.Text);
    }

    [Fact]
    public void A_clear_of_vulcan_pit_writes_no_record_says_it_pays_no_bonus_and_its_press_steps_to_desert_dunes()
    {
        using var run = RunOn(MapState.VulcanPit, mapsOpen: 4);
        // Preset to another map's bonus, so the text none proves that the clear rewrote the label.
        run.BonusText.Text = "500";
        run.Scoins = 60;

        ClearMap(run);

        Assert.Equal(EarlierRecords, Records.Select(run.Int));
        Assert.Equal("none", run.BonusText.Text);
        Assert.True(run.NextLevelButton.gameObject.ActiveSelf);
        // After this clear no map view is shown at all; the press below brings up Desert Dunes,
        // wrapping past the last map.
        Assert.All(run.MapViews, view => Assert.False(view.IsShown));

        run.Tap(run.NextLevelButton);

        Assert.Equal(EarlierRecords, Records.Select(run.Int));
        // 900 + 420 + 77 = 1397: the 60 scoins of this run count nowhere.
        Assert.Equal(EarlierRecords.Sum(), run.Int(WorldVariables.CLEAR_SCOINS));
        Assert.Equal(MapState.DesertDunes, run.Level.mapState);
        Assert.True(run.MapViews[0].IsShown);
    }

    [Fact]
    public void The_clear_bonus_is_posted_with_the_other_records()
    {
        var backend = new RecordingBackend();
        using var run = RunOn(MapState.DarkMarsh, mapsOpen: 2, backend);
        run.Scoins = 5;
        ClearMap(run);

        run.Tap(run.NextLevelButton);

        // Dark Marsh contributes 5 + 300 = 305 in place of its earlier 420, so 1282 is posted.
        Assert.Equal([new StatisticUpdate(StatisticNames.HIGH_SCOINS, 900 + 305 + 77)], backend.Posted);
    }

    [Fact]
    public void The_back_control_waits_on_the_clear_screen_for_the_bonus_press()
    {
        using var run = RunOn(MapState.DesertDunes, mapsOpen: 1);
        run.Scoins = 20;
        ClearMap(run);

        // Leaving now would skip the bonus, so the call must change nothing and the press
        // afterwards still pays 20 + 100 = 120.
        run.Level.BackToMenu();

        Assert.True(run.NextLevelButton.gameObject.ActiveSelf);
        Assert.True(run.MapViews[0].IsShown);
        Assert.False(run.Menu.IsShown);
        run.Tap(run.NextLevelButton);
        Assert.Equal(120, run.Int(WorldVariables.DESERT_DUNES_RECORD));
    }

    [Fact]
    public void Playing_desert_dunes_through_to_the_end_is_its_clear()
    {
        using var run = RunOn(MapState.DesertDunes, mapsOpen: 1);
        run.PlayToWave(RunScene.WavesPerMap - 1);
        Assert.Equal("25", run.LevelText.Text);
        run.Scoins = 33;

        run.PlayToWave(RunScene.WavesPerMap);

        Assert.Equal("26", run.LevelText.Text);
        Assert.Contains(AudioNames.LVL_DONE_SFX, run.Recorder.Sounds);
        Assert.Equal(33, run.Int(WorldVariables.DESERT_DUNES_RECORD));
        // A clear resets the upgrade levels, just as a game over does.
        Assert.Equal(("00", "00"), (run.SpeedLevelText.Text, run.SizeLevelText.Text));
        Assert.True(run.MapViews[0].IsShown);
        run.Tap(run.NextLevelButton);
        Assert.True(run.MapViews[1].IsShown);
        Assert.Equal("select", run.LockedText.Text);
    }

    /// <summary>A run on <paramref name="map"/> after earlier clears, with the music on.</summary>
    private static RunScene RunOn(MapState map, int mapsOpen, IBackend? backend = null)
    {
        var run = new RunScene(ShortPlayWave, backend);
        // The stored keys must exist before Start reads them. STAGESELECTED counts from 1 while
        // MapState counts from 0, hence the + 1.
        run.Fixture.Obscured.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, mapsOpen);
        run.Fixture.Obscured.SetInt(ObscuredPrefKeys.STAGESELECTED, (int)map + 1);
        run.Fixture.Obscured.Save();
        run.Start();
        // The records are world variables of the running scene, so they are set after Start and
        // before the run begins.
        for (var i = 0; i < Records.Length; i++)
            run.SetInt(Records[i], EarlierRecords[i]);
        run.Fixture.Audio.StartPlaylist(AudioNames.GAME_MUSIC);
        run.StartRun();
        return run;
    }

    /// <summary>The end of the map's last play wave, then the start of "LEVELDONE".</summary>
    private static void ClearMap(RunScene run)
    {
        // CurrentLevelIndex counts from 0, while the jump below is given a level number one
        // higher.
        var level = run.Waves.CurrentLevelIndex + 1;
        // Lands on the last play wave and not on the final one, so that the end of a play wave and
        // the start of LEVELDONE both really run.
        Assert.True(run.Waves.JumpToLevelAndWave(level, RunScene.WavesPerMap - 1));
        run.RunUntil(() => run.Waves.CurrentDisplayWave == RunScene.WavesPerMap, "the wave LEVELDONE");
    }
}
