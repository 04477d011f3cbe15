using System.Numerics;
using _Project.Scripts;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Views;
using SkitterPanic.Scenes.Tests.Support;

namespace SkitterPanic.Scenes.Tests.Startup;

/// <summary>The game menu's settings as a player uses them: the touch-stick toggle, the gear's fold and the mutes.</summary>
public sealed class SettingsTests
{
    private const string Gear = "settings button";
    private const string Fold = "wait 0.3";
    private static readonly string[] FoldingButtons = ["music button", "sound button", "exit button"];

    [Fact]
    public void Switching_the_stick_off_stores_it_off_and_shrinks_it_to_nothing_and_the_next_start_brings_it_up_off()
    {
        using var run = new GameRun();
        var first = run.Dump();
        Assert.True(Toggle(first), "the stick toggle is off before the player touched it");
        Assert.False(first.GetProperty("plainPrefs").TryGetProperty(PlainPrefKeys.CONTROLER_ENABLED, out _));
        Assert.NotEqual(Vector2.Zero, run.Session.Stick!.RingSize);

        run.Play("press \"stick toggle\"");
        var off = run.Dump();
        Assert.False(Toggle(off));
        Assert.Equal(1, off.GetProperty("plainPrefs").GetProperty(PlainPrefKeys.CONTROLER_ENABLED).GetInt32());
        Assert.Equal(Vector2.Zero, run.Session.Stick!.RingSize);
        Assert.Equal(Vector2.Zero, run.Session.Stick!.KnobSize);

        // Killed rather than closed: only the toggle's own save keeps the choice.
        run.Relaunch(saveOnClose: false);
        run.EnterGame();
        Assert.False(Toggle(run.Dump()));
        Assert.Equal(Vector2.Zero, run.Session.Stick!.RingSize);
        Assert.Equal(Vector2.Zero, run.Session.Stick!.KnobSize);
    }

    [Fact]
    public void The_gear_folds_the_buttons_out_below_it_and_back_under_it_and_a_tap_elsewhere_folds_them_in_without_pressing_what_lies_there()
    {
        using var run = new GameRun();
        run.Play("press \"settings button\"", Fold);
        var gear = Rect(run, Gear);
        var tops = new List<float>();
        foreach (var name in FoldingButtons)
        {
            Assert.True(run.Scene.Find(name)!.ActiveInHierarchy, $"{name} did not fold out");
            var rect = Rect(run, name);
            Assert.True(rect.Y >= gear.Y + gear.Height && rect.Y + rect.Height <= ViewSystem.DesignHeight, $"{name} folded out to {rect}, not below the gear at {gear}");
            tops.Add(rect.Y);
        }
        Assert.True(tops[1] >= tops[0] + Rect(run, FoldingButtons[0]).Height && tops[2] >= tops[1] + Rect(run, FoldingButtons[1]).Height, "the folded-out buttons overlap");

        var play = Rect(run, "play button");
        Assert.True(run.Session.Views!.Tap(new Vector2(play.X + (play.Width / 2f), play.Y + (play.Height / 2f))));
        run.Play(Fold);
        AssertFoldedIn(run, gear);
        Assert.True(run.Scene.Find("menu view")!.ActiveSelf, "the tap that folded the settings in also pressed play");

        run.Play("press \"settings button\"", Fold, "press \"settings button\"", Fold);
        AssertFoldedIn(run, gear);
    }

    [Fact]
    public void The_sound_button_mutes_Ball_SFX_so_a_run_plays_no_clack_until_it_is_unmuted_and_the_music_button_mutes_the_music()
    {
        var output = new ClipRecorder();
        // A seed whose run has two enemies clack in its first wave.
        using var run = new GameRun(seed: 2, audio: output);
        run.Play("press \"settings button\"", Fold, "press \"sound button\"", "press \"music button\"", "frames 1");
        Assert.Equal("Sound off", Label(run, "sound button"));
        Assert.Equal("Music off", Label(run, "music button"));
        Assert.True(run.Scene.Services.Audio.IsMusicMuted);

        run.Play("press \"settings button\"", Fold, "press \"play button\"", "frames 1", "press \"character button 0\"", "press \"character play button\"");
        output.Clips.Clear();
        WaitForClack(run);
        Assert.Empty(output.Clips);

        run.Play("invoke SettingsManager.ToggleMuteBusGroup true");
        WaitForClack(run);
        Assert.NotEmpty(output.Clips);
    }

    private static bool Toggle(System.Text.Json.JsonElement dump) =>
        dump.Component("SettingsManager").GetProperty("controlerToggle").GetProperty("on").GetBoolean();

    private static UIRectangle Rect(GameRun run, string name) => run.Scene.Find(name)!.GetComponent<UIRect>()!.CanvasRect;

    private static string Label(GameRun run, string name) => run.Scene.Find(name)!.GetComponent<Button>()!.Label;

    private static void AssertFoldedIn(GameRun run, UIRectangle gear)
    {
        Assert.False(run.Dump().Component("SettingsManager").GetProperty("isSelected").GetBoolean());
        foreach (var name in FoldingButtons)
        {
            Assert.False(run.Scene.Find(name)!.ActiveInHierarchy, $"{name} is still out");
            var rect = Rect(run, name);
            Assert.Equal(gear.X + (gear.Width / 2f), rect.X + (rect.Width / 2f), precision: 3);
            Assert.Equal(gear.Y + (gear.Height / 2f), rect.Y + (rect.Height / 2f), precision: 3);
        }
        Assert.False(run.Scene.Find("settings catcher")!.ActiveInHierarchy);
    }

    /// <summary>Plays on until an enemy hits another, whose sound group is of the bus "Ball SFX".</summary>
    private static void WaitForClack(GameRun run) =>
        run.WaitUntil(GameRun.FramesIn(60), "two enemies to clack together", () => run.Session.CaptureState().Events.Sounds.Contains(AudioNames.BALL_2_BALL));

    private sealed class ClipRecorder : IAudioOutput
    {
        public List<string> Clips { get; } = [];

        public void PlayClip(string clipName, float volume) => Clips.Add(clipName);

        public void PlayMusic(string clipName, float volume)
        {
        }

        public void PauseMusic()
        {
        }

        public void ResumeMusic()
        {
        }

        public void StopMusic()
        {
        }
    }
}
