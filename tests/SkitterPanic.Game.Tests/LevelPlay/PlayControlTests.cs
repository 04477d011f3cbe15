/*
 * Checks when a run can be paused, what leaving the app does to it, and how timer, character
 * profile, restart and return to selection behave. Tests start a RunScene, let play time pass and
 * tap its buttons or change its focus, then compare Flags. The first flag is set while paused, the
 * second while playing, and the third is 1 while no pause can be taken. That third flag drops to 0
 * a short time into a play wave, so tests that need a pause run about two seconds first.
 */
using _Project.Scripts;
using _Project.Scripts.Managers;

namespace SkitterPanic.Game.Tests.LevelPlay;

public sealed class PlayControlTests
{
    [Fact]
    public void The_flags_follow_a_run_through_pause_resume_upgrade_wave_and_game_over()
    {
        // Four seconds leave room within the first wave for the 1.75 s before the pause opens.
        using var run = new RunScene(playWaveSeconds: 4).Start();
        Assert.Equal((false, false, 0), run.Flags);

        run.StartRun();
        Assert.Equal((false, true, 1), run.Flags);
        // The pause is still barred after 1.7 s and free after 1.75 s, so the change falls between
        // these two checks.
        run.Seconds(1.7f);
        Assert.Equal((false, true, 1), run.Flags);
        run.Seconds(0.05f);
        Assert.Equal((false, true, 0), run.Flags);

        run.Tap(run.PauseButton);
        Assert.Equal((true, false, 0), run.Flags);
        Assert.True(run.PauseMenu.IsShown);
        Assert.Equal(0f, run.Fixture.Clock.TimeScale);
        Assert.True(run.Waves.IsWavePaused);
        Assert.False(run.Kit.Stick.ControlsEnabled);

        run.Tap(run.ResumeButton);
        // The third flag is back at 1 after resuming, because the one pause of this wave is spent.
        Assert.Equal((false, true, 1), run.Flags);
        Assert.False(run.PauseMenu.IsShown);
        Assert.Equal(1f, run.Fixture.Clock.TimeScale);
        Assert.False(run.Waves.IsWavePaused);
        Assert.True(run.Kit.Stick.ControlsEnabled);

        run.PlayToWave(2);
        Assert.Equal((false, false, 1), run.Flags);
        run.LoseLastLife();
        Assert.Equal((false, false, 1), run.Flags);
        Assert.True(run.GameOver.IsShown);
    }

    [Fact]
    public void A_run_lost_in_the_first_seconds_of_a_play_wave_stays_out_of_play()
    {
        using var run = new RunScene().Start();
        run.StartRun();
        run.Seconds(1f);

        run.LoseLastLife();
        // Carries the clock from 1 s to 2 s, past the point where the pause would open. That must
        // not put the lost run back into play, and the loss of focus after it must not pause it
        // either.
        run.Seconds(1f);
        run.Fixture.Scene.BroadcastFocus(false);

        Assert.Equal((false, false, 1), run.Flags);
        Assert.False(run.PauseMenu.IsShown);
        Assert.Equal(1f, run.Fixture.Clock.TimeScale);
    }

    [Fact]
    public void A_press_in_the_first_seconds_of_a_play_wave_does_not_pause()
    {
        using var run = new RunScene().Start();
        run.StartRun();
        // One second is still inside the opening stretch in which the pause is barred, so the tap
        // changes nothing.
        run.Seconds(1f);

        run.Tap(run.PauseButton);

        Assert.Equal((false, true, 1), run.Flags);
        Assert.False(run.PauseMenu.IsShown);
        Assert.Equal(1f, run.Fixture.Clock.TimeScale);
        Assert.False(run.Waves.IsWavePaused);
    }

    [Fact]
    public void The_one_pause_of_a_wave_hides_the_button_until_the_next_play_wave()
    {
        using var run = new RunScene(playWaveSeconds: 4).Start();
        run.StartRun();
        run.Seconds(2f);
        // Noted before the pause and compared after three seconds of it, to show that the wave's
        // time stands still.
        var timeLeft = run.Waves.RoundTimeRemaining;

        run.Tap(run.PauseButton);
        run.Seconds(3f);
        Assert.Equal(timeLeft, run.Waves.RoundTimeRemaining);
        run.Tap(run.ResumeButton);

        Assert.False(run.PauseButton.gameObject.ActiveSelf);
        // Wave 2 is an upgrade wave and keeps the button hidden; wave 3 is the next play wave and
        // brings it back.
        run.PlayToWave(2);
        Assert.False(run.PauseButton.gameObject.ActiveSelf);
        run.PlayToWave(3);
        Assert.True(run.PauseButton.gameObject.ActiveSelf);
    }

    [Fact]
    public void Leaving_while_a_pause_is_available_pauses_and_coming_back_later_only_shows_the_pause_menu()
    {
        using var run = new RunScene().Start();
        run.StartRun();
        run.Seconds(2f);

        run.Focus(false);
        // Far beyond the five seconds that end a run whose pause is spent. Here leaving has paused
        // the game, so the time away costs nothing.
        run.Seconds(60f);
        run.Focus(true);

        Assert.Equal((true, false, 0), run.Flags);
        Assert.True(run.PauseMenu.IsShown);
        Assert.False(run.Waves.GameIsOver);
        Assert.False(run.GameOver.IsShown);
    }

    /// <summary>
    /// The limit includes its end: 4.9 s away lets the run go on, and exactly 5.0 s ends it.
    /// </summary>
    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.0f, true)]
    public void Leaving_after_the_pause_was_used_ends_the_run_from_five_seconds_away(float secondsAway, bool ends)
    {
        using var run = new RunScene().Start();
        run.StartRun();
        run.Seconds(2f);
        // Spends the pause of this wave, so leaving can no longer pause and the time away counts.
        run.Tap(run.PauseButton);
        run.Tap(run.ResumeButton);

        run.Focus(false);
        run.Seconds(secondsAway);
        run.Focus(true);

        Assert.Equal(ends, run.Waves.GameIsOver);
        Assert.Equal(ends, run.GameOver.IsShown);
        Assert.Equal(!ends, run.Flags.Playing);
    }

    [Fact]
    public void Leaving_during_an_upgrade_wave_has_no_effect()
    {
        using var run = new RunScene(playWaveSeconds: 2).Start();
        run.StartRun();
        run.PlayToWave(2);
        var before = run.Flags;

        run.Focus(false);
        // Longer than the five-second limit, so the unchanged flags show that the limit doesn't
        // apply in an upgrade wave.
        run.Seconds(10f);
        run.Focus(true);

        Assert.Equal(before, run.Flags);
        Assert.False(run.PauseMenu.IsShown);
        Assert.False(run.Waves.GameIsOver);
        Assert.Equal(1f, run.Fixture.Clock.TimeScale);
    }

    [Theory]
    [InlineData(30, 7, "07")]
    [InlineData(30, 5, "05")]
    [InlineData(125, 125, "125")]
    public void The_wave_timer_shows_the_seconds_left_with_at_least_two_digits(double waveSeconds, int secondsLeft, string shown)
    {
        using var run = new RunScene(waveSeconds).Start();
        run.StartRun();

        run.RunUntil(() => run.Waves.RoundTimeRemaining == secondsLeft, $"{secondsLeft} s left");
        // One more frame gives the timer text a chance to follow the value just reached before it
        // is read.
        run.Frames(1);

        Assert.Equal(shown, run.WaveTimer.Text);
    }

    [Fact]
    public void The_wave_timer_shows_00_in_a_wave_without_time()
    {
        using var run = new RunScene(playWaveSeconds: 2).Start();
        run.StartRun();
        run.PlayToWave(2);

        run.Frames(1);

        // Confirms that the wave without time reports a negative remainder, which the timer has to
        // show as 00 and not as a minus number.
        Assert.True(run.Waves.RoundTimeRemaining < 0);
        Assert.Equal("00", run.WaveTimer.Text);
    }

    /// <summary>
    /// The profiles run from 0 to 5. For 6 and -1 lives, speed and size keep their starting values
    /// and the name and picture stay empty, yet the index is saved all the same.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(-1, false)]
    public void A_character_profile_applies_indices_0_to_5_and_stores_any_index(int index, bool applies)
    {
        using var run = new RunScene().Start();

        run.Game.SetCharacterProfile(index);

        if (applies)
        {
            var profile = run.Profiles[index];
            Assert.Equal((profile.characterLives, profile.characterSpeed, profile.characterScale), Character(run));
            Assert.Equal(profile.characterName, run.ProfileName.Text);
            Assert.Equal(profile.chracterSprite, run.ProfileSprite.Sprite);
        }
        else
        {
            Assert.Equal((3, 5f, 1f), Character(run));
            Assert.Equal("", run.ProfileName.Text);
            Assert.Null(run.ProfileSprite.Sprite);
        }
        Assert.Equal(index, ReloadedPlainIndex(run));
    }

    /// <summary>
    /// Starting the run scene creates the manager, so a line logged afterwards must not reach the
    /// recorder.
    /// </summary>
    [Fact]
    public void Creating_the_game_manager_switches_the_log_off()
    {
        using var run = new RunScene().Start();

        run.Fixture.Log.Log("dropped");

        Assert.False(run.Fixture.Log.Enabled);
        Assert.DoesNotContain("dropped", run.Recorder.LogLines);
    }

    [Fact]
    public void Restart_after_a_game_over_starts_the_selected_map_afresh_with_the_saved_character()
    {
        using var run = new RunScene().Start();
        run.Fixture.Obscured.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, 4);
        run.SelectMap(LevelManager.MapState.DarkMarsh);
        run.StartRun(index: 3);
        run.Seconds(2f);
        // Given a value other than zero, so that the 0 after the restart shows a real reset.
        run.Scoins = 40;
        run.LoseLastLife();
        // Drops what the first run sent, so the message list checked below holds only what the
        // restart sends.
        run.Recorder.Clear();

        run.Tap(run.RestartButton);

        Assert.False(run.Waves.GameIsOver);
        Assert.Equal((1, 1), (run.Waves.CurrentLevelIndex, run.Waves.CurrentDisplayWave));
        Assert.Equal(0, run.Scoins);
        // This map starts 0.17 below the common start speed, so the value shows that wave 1 has
        // been announced again for the selected map.
        Assert.Equal(RunScene.StartBallSpeed - 0.17f, run.Float(WorldVariables.BALL_SPEED), 4);
        Assert.Equal(run.Profiles[3].characterSpeed, run.Float(WorldVariables.SPEED));
        Assert.Equal(run.Profiles[3].characterLives, run.Int(WorldVariables.LIVES));
        Assert.Equal(AudioNames.GAME_MUSIC, run.Fixture.Audio.CurrentPlaylist);
        Assert.Equal([Messages.SKILL_BUTTON], run.Recorder.Messages);
        Assert.False(run.GameOver.IsShown);
        Assert.True(run.Kit.Stick.ControlsEnabled);
        Assert.True(run.Flags.Playing);
        Assert.Equal("26", run.LevelText.Text);
    }

    [Fact]
    public void Back_to_the_character_selection_after_a_game_over_announces_wave_1_only_when_the_run_starts()
    {
        using var run = new RunScene().Start();
        run.Fixture.Obscured.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, 4);
        run.SelectMap(LevelManager.MapState.DarkMarsh);
        run.StartRun();
        run.Seconds(2f);
        run.LoseLastLife();

        run.Tap(run.ToSelectionButton);
        // Waits three seconds to show that nothing starts by itself on the selection view. The
        // ball speed stays at the common start value until Play is tapped, and only then drops by
        // 0.17 for this map.
        run.Seconds(3f);

        Assert.True(run.CharacterSelection.IsShown);
        Assert.False(run.GameOver.IsShown);
        Assert.True(run.Waves.IsWavePaused);
        Assert.False(run.Flags.Playing);
        Assert.Equal(RunScene.StartBallSpeed, run.Float(WorldVariables.BALL_SPEED));

        run.Tap(run.PlayButton);

        Assert.Equal((1, 1), (run.Waves.CurrentLevelIndex, run.Waves.CurrentDisplayWave));
        Assert.Equal(RunScene.StartBallSpeed - 0.17f, run.Float(WorldVariables.BALL_SPEED), 4);
        Assert.False(run.CharacterSelection.IsShown);
    }

    /// <summary>Lives, speed and size, which start at 3, 5 and 1 in the run scene.</summary>
    private static (int Lives, float Speed, float Size) Character(RunScene run) =>
        (run.Int(WorldVariables.LIVES), run.Float(WorldVariables.SPEED), run.Float(WorldVariables.SIZE));

    /// <summary>
    /// Opens a second preferences object on the same folder, so the index must have been saved to
    /// disk and not just kept in memory. The fallback int.MinValue can't be mistaken for a saved
    /// index, not even for -1.
    /// </summary>
    private static int ReloadedPlainIndex(RunScene run) =>
        new Engine.Stores.PlainPreferences(run.Fixture.Folder, run.Fixture.Log).GetInt(PlainPrefKeys.INDEX, int.MinValue);
}
