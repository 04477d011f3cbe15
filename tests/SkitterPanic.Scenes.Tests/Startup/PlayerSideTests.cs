/*
 * Covers the player's side of the menus: settings and their file, key bindings, keyboard focus,
 * pausing, character choice, the Scoins ledger, and the feedback to a hit. The tests press
 * controls by name, then read the outcome from a dump, the session's settings or the scene's own
 * components. Those about remembering call Relaunch, whose argument decides whether closing saves,
 * and then EnterGame to get back to the menu. The small helpers at the end turn scene objects and
 * dumps into values that can be compared directly.
 */
using System.Numerics;
using System.Text.Json;
using _Project.Scripts;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Engine.Views;
using SkitterPanic.Scenes.Startup;
using SkitterPanic.Scenes.Tests.Support;

namespace SkitterPanic.Scenes.Tests.Startup;

/// <summary>What a player sets is remembered and what they press is answered: the settings screen, the pause's wait, the character's choice.</summary>
public sealed class PlayerSideTests
{
    private const string StartRun = "press \"character play button\"";
    private const string SettingsView = "settings screen";

    /// <summary>
    /// With true the app closes normally and may save then. With false nothing is saved at the end,
    /// so the case passes only if leaving the screen with Back has already stored the settings.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_audio_state_set_on_the_settings_screen_comes_back_after_a_restart_closed_or_killed_after_Back(bool saveOnClose)
    {
        using var run = new GameRun();
        var fresh = Audio(run.Dump());
        Assert.Equal((false, 100), fresh["Music"]);
        Assert.Equal((false, 100), fresh[AudioNames.BALL_SFX]);

        // One press of a down button takes off 10: music goes from 100 over 90 to 80, and effects
        // from 100 to 90. The sound mute reaches the ball effects but not the Interface bus, which
        // keeps its sound at the lowered volume.
        run.Play(
            "press \"settings screen button\"",
            "press \"settings music down\"", "press \"settings music down\"", "press \"settings music mute\"",
            "press \"settings effects down\"", "press \"settings sound mute\"",
            "press \"settings shake toggle\"",
            "frames 1");
        Assert.Equal("80", run.Scene.Find("settings music volume")!.GetComponent<TextLabel>()!.Text);
        run.Play("press \"settings back button\"", "frames 1");

        run.Relaunch(saveOnClose);
        run.EnterGame();
        var again = Audio(run.Dump());
        Assert.Equal((true, 80), again["Music"]);
        Assert.Equal((true, 90), again[AudioNames.BALL_SFX]);
        Assert.Equal((false, 90), again["Interface"]);
        Assert.False(run.Session.Settings.ScreenShake);
        Assert.True(run.Scene.Services.Audio.IsMusicMuted);
    }

    [Fact]
    public void The_gears_music_and_sound_buttons_are_remembered_by_a_normal_close_and_a_damaged_settings_file_is_kept_aside_and_starts_with_the_defaults()
    {
        using var run = new GameRun();
        // These are the buttons that fold out from the gear, not those of the settings screen. The
        // 0.3 seconds let them unfold before they are pressed.
        run.Play("press \"settings button\"", "wait 0.3", "press \"sound button\"", "press \"music button\"", "frames 1");
        run.Relaunch(saveOnClose: true);
        run.EnterGame();
        Assert.Equal((true, 100), Audio(run.Dump())[AudioNames.BALL_SFX]);
        Assert.True(run.Scene.Services.Audio.IsMusicMuted);

        // The settings file lies in the same folder as the plain preferences, whose path the scene
        // can tell.
        var file = Path.Combine(Path.GetDirectoryName(((Engine.Stores.PlainPreferences)run.Scene.Services.PlainPrefs).FilePath)!, HostSettingsFile.FileName);
        // The text breaks off in the middle of a value, as after an interrupted write, so it
        // cannot be parsed at all.
        File.WriteAllText(file, "{ \"musicMuted\": tr");
        // Closing without a save matters: a save would write the settings in memory over the
        // damaged file before the next launch could read it.
        run.Relaunch(saveOnClose: false);
        run.EnterGame();
        var state = run.Dump();
        // The music was muted before the file was damaged, so finding it unmuted shows that the
        // defaults were used and not a remainder of the old state.
        Assert.Equal((false, 100), Audio(state)["Music"]);
        Assert.Contains(state.Events("log"), line => line.Contains(HostSettingsFile.FileName, StringComparison.Ordinal));
        Assert.True(File.Exists(file + ".corrupt"), "the damaged file was not kept aside");
    }

    [Fact]
    public void A_settings_file_with_a_byte_order_mark_and_some_unusable_values_keeps_the_good_ones_and_the_defaults_for_the_rest()
    {
        using var run = new GameRun();
        var file = Path.Combine(Path.GetDirectoryName(((Engine.Stores.PlainPreferences)run.Scene.Services.PlainPrefs).FilePath)!, HostSettingsFile.FileName);
        // Good and bad entries are mixed so that a bad one must not drag down its neighbours. Of
        // the muted buses only "Ball SFX" counts, and of the keys only "k" for Down. The mark is
        // written by hand and the encoding adds none, so the file starts with exactly one.
        File.WriteAllText(file, "\uFEFF{ \"musicVolume\": \"loud\", \"effectsVolume\": 250, \"mutedBuses\": [\"Ball SFX\", \"No such bus\", 3], \"screenShake\": 0, "
            + "\"window\": { \"x\": 5, \"y\": 5, \"width\": -1, \"height\": 300 }, \"keys\": { \"Up\": \"enter\", \"Down\": \"k\", \"Jump\": \"j\", \"Skill\": \"é\" } }", new System.Text.UTF8Encoding(false));
        run.Relaunch(saveOnClose: false);
        run.EnterGame();
        var audio = Audio(run.Dump());
        Assert.Equal((false, 100), audio["Music"]);
        Assert.Equal((true, 100), audio[AudioNames.BALL_SFX]);
        var settings = run.Session.Settings;
        // The number 0 is not taken for false, so the shake keeps its default of on.
        Assert.True(settings.ScreenShake);
        Assert.Null(settings.Window);
        // Up and Skill fall back to their default keys "w" and "1", because "enter" and "é" are
        // not accepted as bindings.
        Assert.Equal("w", settings.KeyOf(Engine.Settings.KeyRole.Up));
        Assert.Equal("k", settings.KeyOf(Engine.Settings.KeyRole.Down));
        Assert.Equal("1", settings.KeyOf(Engine.Settings.KeyRole.Skill));
    }

    [Fact]
    public void A_rebinding_takes_the_next_key_Escape_keeps_the_old_one_and_a_key_of_another_role_swaps_with_it()
    {
        using var run = new GameRun();
        // Pressing a key's button puts it into waiting, and the label says so until the next key
        // arrives.
        run.Play("press \"settings screen button\"", "press \"settings key up\"", "frames 1");
        Assert.Equal("Up: press a key", Label(run, "settings key up"));
        run.Play("key i press", "frames 1");
        Assert.Equal("Up: I", Label(run, "settings key up"));
        Assert.Equal("i", run.Session.Settings.KeyOf(Engine.Settings.KeyRole.Up));

        // Escape has two uses here. While a binding waits it only calls that off, and on its own
        // it closes the screen, which the end of this test checks.
        run.Play("press \"settings key skill\"", "key escape press", "frames 1");
        Assert.Equal("Skill: 1", Label(run, "settings key skill"));
        Assert.True(run.Scene.Find(SettingsView)!.ActiveSelf, "the Escape that ended the rebinding also closed the screen");

        run.Play("press \"settings key down\"", "key i press", "frames 1");
        Assert.Equal("Down: I", Label(run, "settings key down"));
        Assert.Equal("Up: S", Label(run, "settings key up"));
        run.Play("key escape press", "frames 1");
        Assert.False(run.Scene.Find(SettingsView)!.ActiveSelf);
    }

    [Fact]
    public void Every_control_of_the_settings_screen_is_reached_with_Tab_and_pressed_with_Enter()
    {
        using var run = new GameRun();
        run.Play("press \"settings screen button\"", "frames 1");
        var reached = new HashSet<string>(StringComparer.Ordinal);
        // Twenty steps are more than the fourteen controls, so the focus goes right round at least
        // once.
        for (var i = 0; i < 20; i++)
        {
            run.Play("key tab press");
            reached.Add(run.Session.Views!.Selected!.gameObject.Name);
        }
        string[] controls =
        [
            "settings music down", "settings music up", "settings music mute", "settings effects down", "settings effects up", "settings sound mute",
            "settings shake toggle", "settings full screen toggle", "settings key up", "settings key down", "settings key left", "settings key right",
            "settings key skill", "settings back button",
        ];
        // Comparing the sorted names exactly catches a control that Tab misses and also one behind
        // the screen that it should not reach.
        Assert.Equal(controls.Order(StringComparer.Ordinal), reached.Order(StringComparer.Ordinal));

        // This ends because the comparison above has shown that Tab reaches the toggle.
        while (run.Session.Views!.Selected!.gameObject.Name != "settings full screen toggle")
            run.Play("key tab press");
        run.Play("key enter press", "frames 1");
        Assert.True(run.Session.Settings.FullScreen);
    }

    [Fact]
    public void The_settings_screen_opens_from_the_pause_menu_over_it_and_Escape_goes_back_to_the_pause_menu()
    {
        using var run = new GameRun(seed: 3);
        // Two and a half seconds are enough for a pause to be accepted, which it is not at the
        // very start of a wave.
        run.Play("press \"play button\"", "frames 1", "press \"character button 0\"", StartRun, "wait 2.5", "key escape press", "frames 1");
        Assert.True(run.Scene.Find("pause menu")!.ActiveSelf);
        run.Play("press \"pause settings button\"", "frames 1");
        Assert.True(run.Scene.Find(SettingsView)!.ActiveSelf);
        // One Escape may close only the uppermost view. If the pause menu took the same key press
        // as well, the run would resume.
        run.Play("key escape press", "frames 1");
        Assert.False(run.Scene.Find(SettingsView)!.ActiveSelf);
        Assert.True(run.Scene.Find("pause menu")!.ActiveSelf, "Escape on the settings also resumed the run");
    }

    [Fact]
    public void A_pause_pressed_in_the_waves_first_seconds_is_refused_with_a_dimmed_filling_button_a_shake_and_a_sound_and_later_one_pauses()
    {
        using var run = new GameRun(seed: 3);
        run.Play("press \"play button\"", "frames 1", "press \"character button 0\"", StartRun, "wait 0.5");
        var fill = run.Scene.Find("pause wait fill")!;
        Assert.True(fill.ActiveSelf, "nothing shows that the pause is not yet available");
        // The fill's share of the button's width stands for the part of the wait that has passed,
        // so half a second in it must be neither empty nor nearly full.
        Assert.InRange(Rect(run, "pause wait fill").Width / Rect(run, "pause button").Width, 0.2f, 0.4f);
        // Taken while the button is at rest. The refused press must move it off this position, and
        // once the shake is over it must be back at exactly the same value.
        var home = Rect(run, "pause button").X;
        run.Dump();

        run.Play("key escape press", "frames 3");
        var refused = run.Dump();
        Assert.False(run.Flags.isPaused);
        Assert.Contains(AudioNames.ERROR, refused.Events("sounds"));
        Assert.NotEqual(home, Rect(run, "pause button").X);

        // Outlasts what is left of both the wait and the shake, so the next Escape is the first
        // that may pause.
        run.Play("wait 1.8");
        Assert.Equal(home, Rect(run, "pause button").X);
        Assert.False(fill.ActiveSelf);
        run.Play("key escape press", "frames 1");
        Assert.True(run.Flags.isPaused);
        run.Play("key escape press", "frames 1");
    }

    [Fact]
    public void The_character_played_last_is_chosen_after_a_restart_the_arrows_move_the_choice_and_Enter_plays()
    {
        using var run = new GameRun();
        run.Play("press \"play button\"", "frames 2");
        Assert.False(run.Scene.Find("character play button")!.GetComponent<Button>()!.Interactable, "a first visit chose a character the player never played");

        // Choosing the card is enough to store the index; the test goes back without starting a
        // run. The save on close carries the choice to the next launch.
        run.Play("press \"character button 1\"", "press \"character back button\"", "frames 1");
        run.Relaunch(saveOnClose: true);
        run.EnterGame();
        run.Play("press \"play button\"", "frames 2");
        var back = run.Dump();
        Assert.Equal(1, back.GetProperty("plainPrefs").GetProperty(PlainPrefKeys.INDEX).GetInt32());
        Assert.True(run.Scene.Find("character play button")!.GetComponent<Button>()!.Interactable, "Play is greyed out though the last character is known");
        Assert.True(run.Scene.Find("selection frame")!.ActiveSelf);

        run.Play("key rightArrow press", "frames 1");
        Assert.Equal(2, run.Dump().GetProperty("plainPrefs").GetProperty(PlainPrefKeys.INDEX).GetInt32());
        // One step right and two left from card 2 end at 1. Had the step right been ignored at
        // card 2, the two left would have ended at 0.
        run.Play("key rightArrow press", "frames 1", "key leftArrow press", "key leftArrow press", "frames 1");
        Assert.Equal(1, run.Dump().GetProperty("plainPrefs").GetProperty(PlainPrefKeys.INDEX).GetInt32());

        // Tab past Back to the first card, Enter chooses it, and the next Enter is Play's.
        run.Play("key tab press", "key tab press", "frames 1");
        Assert.Equal("character button 0", run.Session.Views!.Selected!.gameObject.Name);
        // Card 0 had only the focus until now. Enter makes it the choice, which the stored index
        // shows.
        run.Play("key enter press", "frames 1");
        Assert.Equal(0, run.Dump().GetProperty("plainPrefs").GetProperty(PlainPrefKeys.INDEX).GetInt32());
        run.Play("key enter press", "frames 2");
        Assert.False(run.Scene.Find("character selection view")!.ActiveSelf, "the second Enter pressed the card again instead of Play");
        Assert.Equal("Zibby", run.Dump().Text("GameManager", "zorbProfileName"));
    }

    [Fact]
    public void With_the_settings_folded_out_a_click_on_the_stick_toggle_folds_them_in_and_flips_the_toggle()
    {
        using var run = new GameRun();
        run.Play("press \"settings button\"", "wait 0.3");
        var toggle = Rect(run, "stick toggle");
        // A tap at the middle of the toggle, and not a press by name, because the question is what
        // receives a click at that point while the settings are folded out.
        Assert.True(run.Session.Tap(new Vector2(toggle.X + (toggle.Width / 2f), toggle.Y + (toggle.Height / 2f))));
        run.Play("wait 0.3");
        Assert.False(run.Scene.Find("settings catcher")!.ActiveInHierarchy);
        Assert.False(run.Scene.Find("stick toggle")!.GetComponent<Toggle>()!.IsOn, "the click only folded the settings in");
    }

    [Fact]
    public void The_game_over_view_says_where_the_runs_Scoins_went_and_the_shop_that_its_prices_come_off_the_score()
    {
        using var run = new GameRun(seed: 3);
        // Enough Scoins are set for the speed upgrade to be affordable when the view opens.
        run.Play("press \"play button\"", "frames 1", "press \"character button 0\"", StartRun, "wait 2", "var Scoins 28", "frames 1");
        run.WaitUntil(GameRun.FramesIn(60), "the upgrade view", () => run.Scene.Find("upgrade view")!.ActiveSelf);
        Assert.Equal("Each price comes off your score", run.Scene.Find("upgrade score note")!.GetComponent<TextLabel>()!.Text);
        // The 28 set, and any coin the character ran over on its own.
        var collected = (int)run.Dump().Variable(WorldVariables.SCOINS);
        Assert.True(collected >= 28);
        run.Play("press \"upgrade speed button\"", "frames 1");
        // The price is worked out as the difference before and after the purchase, so the test
        // does not depend on a fixed figure: 28 collected and 20 kept would mean 8 spent.
        var kept = (int)run.Dump().Variable(WorldVariables.SCOINS);
        Assert.True(kept < collected, "the purchase took nothing");

        run.Play("press \"continue button\"", "wait 2", "var Lives 1");
        run.WaitUntil(GameRun.FramesIn(60), "an enemy to take the last life", () => Arena.ChaseNearestEnemy(run));
        Assert.True(run.Scene.Find("game over view")!.ActiveSelf);
        // Coins may still be picked up after the upgrade, so the collected figure is left open,
        // while the sums spent and kept are checked exactly.
        Assert.StartsWith("Collected ", Ledger(run), StringComparison.Ordinal);
        Assert.Contains($"spent {collected - kept}", Ledger(run), StringComparison.Ordinal);
        Assert.EndsWith($"you keep {(int)run.Dump().Variable(WorldVariables.SCOINS)}", Ledger(run), StringComparison.Ordinal);

        run.Play("press \"restart button\"", "wait 2", "var Scoins 3", "frames 1", "var Lives 1");
        run.WaitUntil(GameRun.FramesIn(60), "an enemy to take the last life", () => Arena.ChaseNearestEnemy(run));
        var again = (int)run.Dump().Variable(WorldVariables.SCOINS);
        // A restart must also clear what was spent. With no purchase in the second run, the
        // collected and the kept figures are the same.
        Assert.Equal($"Collected {again}, spent 0: you keep {again}", Ledger(run));
    }

    [Fact]
    public void The_splash_balls_never_cross_the_title_or_Tap_to_start()
    {
        using var run = new GameRun(intoTheGame: false);
        var blocks = new[] { "title text block 0", "title text block 1" }.Select(name => run.Scene.Find(name)!).ToArray();
        var balls = run.Scene.Objects.Where(static item => item.Tag == StartupScene.TitleBallTag).ToArray();
        Assert.NotEmpty(balls);
        // Ends one frame before the splash does, so that the scene is not switched while its balls
        // are being watched.
        for (var frame = 0; frame < GameRun.FramesIn(StartupScene.SplashSeconds) - 1; frame++)
        {
            run.Frames(1);
            foreach (var ball in balls)
            {
                var radius = ball.GetComponent<Platform.CircleCollider2D>()!.Radius;
                foreach (var block in blocks)
                {
                    var half = block.GetComponent<Platform.BoxCollider2D>()!.Size / 2f;
                    // The block is widened by the ball's radius on both axes, so the ball counts
                    // as a square, which is a little stricter at the corners. With a half width of
                    // 2 and a radius of 0.5, a ball is inside when its centre is nearer than 2.38
                    // on X and the like holds on Y.
                    var inside = MathF.Abs(ball.Position.X - block.Position.X) < half.X + radius - Tolerance
                        && MathF.Abs(ball.Position.Y - block.Position.Y) < half.Y + radius - Tolerance;
                    Assert.False(inside, $"{ball.Name} crossed {block.Name} at frame {frame}");
                }
            }
        }
    }

    [Fact]
    public void The_leaderboard_says_how_to_scroll_only_when_a_list_has_more_rows_than_it_shows()
    {
        using var run = new GameRun();
        // A fresh run has an empty list, the plainest case of fewer rows than the view can show.
        run.Play("press \"leaderboard button\"", "frames 2");
        Assert.False(run.Scene.Find("leaderboard scroll hint")!.ActiveSelf, "the hint offers scrolling an empty list");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_sounds_flashes_the_character_blinks_it_and_shakes_the_picture_unless_the_shake_is_off(bool shake)
    {
        using var run = new GameRun(seed: 3);
        // Set before the run starts, so that the hit meets the chosen value. The sound, the flash
        // and the blinking are expected in both cases.
        run.Session.Settings.ScreenShake = shake;
        run.Play("press \"play button\"", "frames 1", "press \"character button 0\"", StartRun, "wait 2");
        run.Dump();
        var lives = (int)run.Dump().Variable(WorldVariables.LIVES);
        // The lives are compared before the chase goes on, so the wait can end at the first hit
        // and need not go on to the last life.
        run.WaitUntil(GameRun.FramesIn(60), "an enemy to hit the character", () => run.Waves.ReadInt(WorldVariables.LIVES) < lives || Arena.ChaseNearestEnemy(run));
        // Lets go of the stick, so the character is no longer steered into enemies while its look
        // is examined.
        run.Session.Stick?.SetAxes(Vector2.Zero);
        var player = run.Scene.Objects.First(static item => item.ActiveInHierarchy && item.GetComponent<_Project.Scripts.MyCharacterController>() is not null);
        var look = player.GetComponent<Engine.Rendering.HitLook>()!;
        // Read with no frame run since the hit was noticed, so the flash must still be on at this
        // time.
        var now = run.Scene.Services.Time.RealtimeSinceStartup;
        Assert.Contains("Hit", run.Dump().Events("sounds"));
        Assert.True(look.Flashing(now), "the character does not flash at the hit");
        Assert.Equal(shake, look.Shakes);
        run.Play("wait 0.3");
        now = run.Scene.Services.Time.RealtimeSinceStartup;
        Assert.False(look.Flashing(now));
        // A blinking character is visible part of the time, so one look could miss it. The second
        // look is half a blink later: at 10 blinks a second that is 0.05 seconds.
        Assert.True(look.BlinkedOut(now) || look.BlinkedOut(now + (1f / look.BlinksPerSecond / 2f)), "the character does not blink after the flash");
    }

    /// <summary>How far into a text block a ball may get in the one physics step before it turns back.</summary>
    private const float Tolerance = 0.12f;

    /// <summary>
    /// The line on the game-over view, in the form "Collected 5, spent 0: you keep 5".
    /// </summary>
    private static string Ledger(GameRun run) => run.Scene.Find("scoins ledger")!.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Maps the name of a bus to its mute state and volume, so that an assertion can compare both
    /// at once, as in (false, 100) for an untouched bus.
    /// </summary>
    private static Dictionary<string, (bool Muted, int Volume)> Audio(JsonElement dump) =>
        dump.GetProperty("audio").EnumerateObject().ToDictionary(
            static bus => bus.Name,
            static bus => (bus.Value.GetProperty("muted").GetBoolean(), bus.Value.GetProperty("volume").GetInt32()));

    private static string Label(GameRun run, string name) => run.Scene.Find(name)!.GetComponent<Button>()!.Label;

    /// <summary>
    /// The rectangle on the canvas at the time of the call. A shake or a growing fill changes it,
    /// so it has to be read again after frames have run.
    /// </summary>
    private static UIRectangle Rect(GameRun run, string name) => run.Scene.Find(name)!.GetComponent<UIRect>()!.CanvasRect;
}
