/*
 * Checks browsing, locking and selecting maps from the menu, and how the choice carries into a
 * run. The tests write the stored count of open maps and the selected map before Start where they
 * need other values than a first start gives. Browsing changes only the current map; selecting
 * stores it, and going back restores the stored one. BrowseTo and AssertOnView rely on the maps
 * forming a cycle in MapState order.
 */
using _Project.Scripts;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Game.Tests.LevelPlay;
using static _Project.Scripts.Managers.LevelManager;

namespace SkitterPanic.Game.Tests.Maps;

public sealed class MapSelectionTests
{
    [Fact]
    public void A_first_start_stores_one_open_map_selected_and_shows_desert_dunes()
    {
        using var run = new RunScene().Start();

        // Reads the folder again through a new instance, so the defaults must have been written
        // and not just assumed in memory.
        var stored = Reloaded(run);
        Assert.Equal((1, 1), (stored.GetInt(ObscuredPrefKeys.MAP_UNLOCKED, 0), stored.GetInt(ObscuredPrefKeys.STAGESELECTED, 0)));
        Assert.Equal(MapState.DesertDunes, run.Level.mapState);
        Assert.Equal("LevelOne", run.Kit.Views.ActiveThemeVariant(RunScene.ThemeName));
    }

    [Fact]
    public void Keys_of_an_earlier_start_are_kept_and_the_selected_map_is_current()
    {
        using var run = new RunScene();
        // Both keys exist before Start, which writes defaults only when they are missing. A
        // selection of 3 means the third map, Poisoned Valley.
        run.Fixture.Obscured.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, 3);
        run.Fixture.Obscured.SetInt(ObscuredPrefKeys.STAGESELECTED, 3);
        run.Start();

        Assert.Equal((3, 3), (run.Fixture.Obscured.GetInt(ObscuredPrefKeys.MAP_UNLOCKED), run.Fixture.Obscured.GetInt(ObscuredPrefKeys.STAGESELECTED)));
        Assert.Equal(MapState.PoisonedValley, run.Level.mapState);
        Assert.Equal("LevelThree", run.Kit.Views.ActiveThemeVariant(RunScene.ThemeName));
    }

    [Fact]
    public void The_maps_are_browsed_in_a_cycle_both_ways()
    {
        using var run = new RunScene().Start();
        run.Tap(run.MapButton);
        Assert.False(run.Menu.IsShown);
        Assert.True(run.Navigation.ActiveSelf);
        Assert.True(run.MapViews[0].IsShown);

        // Starts on Desert Dunes, so the first step back wraps to Vulcan Pit and the fourth
        // returns to the start.
        MapState[] back = [MapState.VulcanPit, MapState.PoisonedValley, MapState.DarkMarsh, MapState.DesertDunes];
        foreach (var map in back)
        {
            run.Tap(run.PreviousButton);
            AssertOnView(run, map);
        }
        // The last step forward wraps from Vulcan Pit to Desert Dunes.
        MapState[] on = [MapState.DarkMarsh, MapState.PoisonedValley, MapState.VulcanPit, MapState.DesertDunes];
        foreach (var map in on)
        {
            run.Tap(run.NextButton);
            AssertOnView(run, map);
        }
    }

    /// <summary>
    /// A map is open when its MapState index is below the stored count: with 2, Dark Marsh (1) is
    /// open and Poisoned Valley (2) is locked.
    /// </summary>
    [Theory]
    [InlineData(1, MapState.DesertDunes, true)]
    [InlineData(1, MapState.DarkMarsh, false)]
    [InlineData(1, MapState.VulcanPit, false)]
    [InlineData(2, MapState.DesertDunes, true)]
    [InlineData(2, MapState.DarkMarsh, true)]
    [InlineData(2, MapState.PoisonedValley, false)]
    [InlineData(2, MapState.VulcanPit, false)]
    [InlineData(3, MapState.PoisonedValley, true)]
    [InlineData(3, MapState.VulcanPit, false)]
    [InlineData(4, MapState.VulcanPit, true)]
    [InlineData(4, MapState.DarkMarsh, true)]
    public void The_lock_check_opens_the_select_button_on_open_maps_only(int mapsOpen, MapState map, bool open)
    {
        using var run = new RunScene();
        run.Fixture.Obscured.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, mapsOpen);
        run.Start();
        // Enabled so that the lock check's message reaches the recorder; only the last line is
        // asserted, since each browsing step can log one.
        run.Fixture.Log.Enabled = true;

        BrowseTo(run, map);

        Assert.Equal(open ? "select" : "locked", run.LockedText.Text);
        Assert.Equal(open, run.SelectButton.Interactable);
        Assert.Equal($"current map unlocked{mapsOpen}", run.Recorder.LogLines[^1]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_stored_count_outside_1_to_4_leaves_the_select_button_and_its_label(int mapsOpen)
    {
        using var run = new RunScene();
        run.Fixture.Obscured.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, mapsOpen);
        run.Start();
        // Set after Start to values that the lock check wouldn't write together, so any later
        // change must come from browsing.
        run.LockedText.Text = "as the scene set it";
        run.SelectButton.Interactable = false;
        run.Tap(run.MapButton);

        // Four steps visit every map once, so no map triggers an update with a count of 0 or 5.
        for (var step = 0; step < 4; step++)
        {
            run.Tap(run.NextButton);
            Assert.Equal("as the scene set it", run.LockedText.Text);
            Assert.False(run.SelectButton.Interactable);
        }
    }

    [Fact]
    public void Selecting_dark_marsh_stores_it_at_once_and_the_next_run_starts_there()
    {
        using var run = new RunScene();
        run.Fixture.Obscured.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, 2);
        run.Start();

        run.SelectMap(MapState.DarkMarsh);

        // Stored as 2 because the selected stage counts from 1, although Dark Marsh has index 1.
        Assert.Equal(2, Reloaded(run).GetInt(ObscuredPrefKeys.STAGESELECTED, 0));
        Assert.Equal("LevelTwo", run.Kit.Views.ActiveThemeVariant(RunScene.ThemeName));
        Assert.False(run.MapViews[1].IsShown);
        Assert.False(run.Navigation.ActiveSelf);
        Assert.True(run.Menu.IsShown);

        run.Tap(run.MenuPlayButton);
        Assert.True(run.CharacterSelection.IsShown);
        Assert.False(run.Menu.IsShown);
        // The waves stay paused while a character is being chosen and resume only with the play
        // button.
        Assert.True(run.Waves.IsWavePaused);
        run.Tap(run.CharacterButtons[0]);
        run.Tap(run.PlayButton);

        // The level index counts from 0, so 1 is Dark Marsh, while the displayed wave begins at 1.
        Assert.Equal((1, 1), (run.Waves.CurrentLevelIndex, run.Waves.CurrentDisplayWave));
        Assert.False(run.Waves.IsWavePaused);
    }

    [Fact]
    public void The_back_control_makes_the_selected_map_current_again()
    {
        using var run = new RunScene();
        run.Fixture.Obscured.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, 4);
        run.Start();
        // Serves as a trap for the game over below: if Dark Marsh were still current after going
        // back, this record would be credited and ClearText would read 00100.
        run.SetInt(WorldVariables.DESERT_DUNES_RECORD, 100);
        run.Tap(run.MapButton);
        run.Tap(run.NextButton);

        run.Tap(run.BackButton);

        Assert.Equal(MapState.DesertDunes, run.Level.mapState);
        Assert.Equal("LevelOne", run.Kit.Views.ActiveThemeVariant(RunScene.ThemeName));
        // Browsing to Dark Marsh must not have touched the stored selection.
        Assert.Equal(1, run.Fixture.Obscured.GetInt(ObscuredPrefKeys.STAGESELECTED));
        Assert.False(run.MapViews[1].IsShown);
        Assert.False(run.Navigation.ActiveSelf);
        Assert.True(run.Menu.IsShown);

        run.StartRun();
        run.Scoins = 3;
        run.LoseLastLife();
        Assert.Equal("00000", run.ClearText.Text);
    }

    [Fact]
    public void Back_from_a_locked_map_leaves_the_selected_map_selectable()
    {
        using var run = new RunScene();
        run.Fixture.Obscured.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, 1);
        run.Start();
        run.Tap(run.MapButton);
        run.Tap(run.NextButton);
        Assert.Equal("locked", run.LockedText.Text);

        // The locked map has disabled the select button; opening the map view again has to repeat
        // the lock check for Desert Dunes and not keep the stale state.
        run.Tap(run.BackButton);
        run.Tap(run.MapButton);

        Assert.Equal("select", run.LockedText.Text);
        run.Tap(run.SelectButton);
    }

    [Theory]
    [InlineData(MapState.DesertDunes, true)]
    [InlineData(MapState.DarkMarsh, false)]
    [InlineData(MapState.PoisonedValley, false)]
    [InlineData(MapState.VulcanPit, false)]
    public void The_desert_particles_run_only_while_desert_dunes_is_played(MapState next, bool playing)
    {
        using var run = new RunScene();
        run.Fixture.Obscured.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, 4);
        run.Start();
        run.Tap(run.MenuPlayButton);
        Assert.True(run.Particles.IsPlaying);
        // Returns to the menu by hand from the character selection, so that another map can be
        // selected with the particles already running. They must then stop for the other three
        // maps and keep running for Desert Dunes.
        run.Game.HideUIView(run.CharacterSelection);
        run.Game.ShowUIView(run.Menu);

        run.SelectMap(next);
        run.Tap(run.MenuPlayButton);

        Assert.Equal(playing, run.Particles.IsPlaying);
    }

    private static void BrowseTo(RunScene run, MapState map)
    {
        run.Tap(run.MapButton);
        // Stepping back first guarantees at least one browsing step, so the lock check runs even
        // when the target is the map already current. From Desert Dunes this lands on Vulcan Pit,
        // and the loop then goes forward round the cycle until it meets the target.
        run.Tap(run.PreviousButton);
        while (run.Level.mapState != map)
            run.Tap(run.NextButton);
    }

    private static void AssertOnView(RunScene run, MapState map)
    {
        Assert.Equal(map, run.Level.mapState);
        // Checks every view, so a map left visible under the current one fails too. MapViews must
        // be in MapState order for the index comparison to hold.
        for (var view = 0; view < run.MapViews.Length; view++)
            Assert.Equal(view == (int)map, run.MapViews[view].IsShown);
    }

    /// <summary>
    /// A second instance over the run's folder, which doesn't share the in-memory values of the
    /// fixture's own preferences.
    /// </summary>
    private static ObscuredPreferences Reloaded(RunScene run) => new(run.Fixture.Folder, run.Fixture.Log);
}
