/*
 * Exercises SettingsManager inside a small scene built by SettingsScene, which binds a real toggle
 * to it, gives it the touch stick and runs one frame so that it has started. Tests then tap the
 * toggle or call the manager directly and look at four places: the plain store, the stick's sizes,
 * the tween ids restarted, and the audio with its recorded output. RecordingTweens stands between
 * the manager and the scene's tween engine to keep those ids in order. Reopened reads the store
 * afresh from its folder, which tells a value that was written out from one held only in memory.
 */
using System.Numerics;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Engine.Tweens;
using SkitterPanic.Engine.Views;
using SkitterPanic.Game.Tests.Fixtures;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Testing;

namespace SkitterPanic.Game.Tests.Startup;

/// <summary>The settings menu: the stick toggle remembered across starts, the folds, the sound and music mutes, the exit.</summary>
public sealed class SettingsManagerTests : IDisposable
{
    /// <summary>
    /// The stored number is inverted against the name: 1 means the stick is switched off, 0 that it
    /// is on again, and a missing key starts it on. The tests pass -1 as the default to recognise a
    /// missing key.
    /// </summary>
    private const string StickKey = "Controler Enabled";
    /// <summary>
    /// The sizes of a shown stick; a hidden one has both at zero.
    /// </summary>
    private static readonly Vector2 Ring = new(20f, 20f);
    private static readonly Vector2 Knob = new(10f, 10f);
    /// <summary>
    /// Tween ids in the order the manager restarts them, so the comparisons check order as well as
    /// content.
    /// </summary>
    private static readonly string[] FoldOut = ["music", "sound", "exit"];
    private static readonly string[] FoldIn = ["music out", "sound out", "exit out"];

    private readonly SceneFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void The_first_start_brings_the_toggle_up_on_with_the_stick_shown_and_stores_nothing()
    {
        // The toggle is built off, so finding it on shows that the manager set it at the start.
        var settings = new SettingsScene(_fixture.App, toggleBuiltOn: false);
        Assert.True(settings.Toggle.IsOn);
        Assert.Equal(Ring, settings.Stick.RingSize);
        Assert.Equal(Knob, settings.Stick.KnobSize);
        Assert.False(_fixture.Plain.HasKey(StickKey));
    }

    [Fact]
    public void The_stick_switched_off_is_stored_hidden_and_the_next_start_after_a_save_comes_up_off()
    {
        var settings = new SettingsScene(_fixture.App, toggleBuiltOn: true);
        Assert.True(settings.Tap(settings.Toggle));
        Assert.False(settings.Toggle.IsOn);
        Assert.Equal(1, _fixture.Plain.GetInt(StickKey, -1));
        Assert.Equal(Vector2.Zero, settings.Stick.RingSize);
        Assert.Equal(Vector2.Zero, settings.Stick.KnobSize);
        // The tap changes the store in memory only; a fresh read of the folder finds no key until
        // SaveSettings runs.
        Assert.Equal(-1, Reopened().GetInt(StickKey, -1));

        settings.Manager.SaveSettings();
        // The toggle is built on here, so coming up off can only stem from the saved value.
        var next = new SettingsScene(_fixture.App.With(plainPrefs: Reopened()), toggleBuiltOn: true);
        Assert.False(next.Toggle.IsOn);
        Assert.Equal(Vector2.Zero, next.Stick.RingSize);
        Assert.Equal(Vector2.Zero, next.Stick.KnobSize);

        Assert.True(next.Tap(next.Toggle));
        // Read through the second scene's own store, since the fixture's is a separate instance
        // that does not see this tap.
        Assert.Equal(0, next.Prefs.GetInt(StickKey, -1));
        Assert.Equal(Ring, next.Stick.RingSize);
        Assert.Equal(Knob, next.Stick.KnobSize);
    }

    [Fact]
    public void The_settings_button_folds_the_three_buttons_out_and_in_again()
    {
        var settings = new SettingsScene(_fixture.App);
        settings.Manager.ShowButtons();
        Assert.Equal(FoldOut, settings.Tweens.Restarted);
        settings.Manager.ShowButtons();
        // The list is not cleared between presses, so it grows by three ids each time: 3, 6, then
        // 9.
        Assert.Equal([.. FoldOut, .. FoldIn], settings.Tweens.Restarted);
        settings.Manager.ShowButtons();
        Assert.Equal([.. FoldOut, .. FoldIn, .. FoldOut], settings.Tweens.Restarted);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_the_selection_folds_the_buttons_in_only_while_they_are_out(bool foldedOut)
    {
        var settings = new SettingsScene(_fixture.App);
        if (foldedOut)
            settings.Manager.ShowButtons();
        // Drops the ids of the preparing press, so the list holds only what the deselection and
        // later calls restart.
        settings.Tweens.Restarted.Clear();

        settings.Manager.OnDeselectedButton();
        Assert.Equal(foldedOut ? FoldIn : [], settings.Tweens.Restarted);
        // A second deselection adds nothing, and the press after it folds out in both cases.
        // Folded out first, the list is in then out; otherwise it is out alone.
        settings.Manager.OnDeselectedButton();
        settings.Manager.ShowButtons();
        Assert.Equal(foldedOut ? [.. FoldIn, .. FoldOut] : FoldOut, settings.Tweens.Restarted);
    }

    [Fact]
    public void The_selection_flag_set_from_outside_decides_the_next_fold()
    {
        var settings = new SettingsScene(_fixture.App);
        // Nothing has been folded out yet; the flag alone makes the next press fold in.
        settings.Manager.IsSelectedSettingsButton(true);
        settings.Manager.ShowButtons();
        Assert.Equal(FoldIn, settings.Tweens.Restarted);
    }

    [Fact]
    public void The_sound_control_mutes_ball_sfx_on_false_and_unmutes_it_on_true()
    {
        // One sound on the muted bus, with a single clip, so the played list can only hold
        // "clack".
        _fixture.Audio.Configure(new AudioSetup([new BusSetup("Ball SFX", 1f)], [new SoundGroupSetup("Ball2Ball", 1f, ["clack"], Bus: "Ball SFX")], []));
        var settings = new SettingsScene(_fixture.App);

        // The argument says whether sound is wanted, not whether to mute: false mutes the bus.
        settings.Manager.ToggleMuteBusGroup(false);
        Assert.True(_fixture.Audio.IsBusMuted("Ball SFX"));
        _fixture.Audio.PlaySound("Ball2Ball");
        Assert.Empty(_fixture.AudioOutput.Played);

        settings.Manager.ToggleMuteBusGroup(true);
        Assert.False(_fixture.Audio.IsBusMuted("Ball SFX"));
        _fixture.Audio.PlaySound("Ball2Ball");
        // One "clack" after two plays: the sound asked for while muted was dropped, not kept for
        // later.
        Assert.Equal(["clack"], _fixture.AudioOutput.Played);

        // ToggleSound takes no argument and flips the current state of the same bus.
        settings.Manager.ToggleSound();
        Assert.True(_fixture.Audio.IsBusMuted("Ball SFX"));
        settings.Manager.ToggleSound();
        Assert.False(_fixture.Audio.IsBusMuted("Ball SFX"));
        Assert.False(_fixture.Plain.HasKey(StickKey));
    }

    [Fact]
    public void The_music_button_mutes_the_music_and_unmutes_it_where_it_was()
    {
        _fixture.Audio.Configure(new AudioSetup([], [], [new PlaylistSetup("Game music", ["theme"], 1f)]));
        _fixture.Audio.StartPlaylist("Game music");
        var settings = new SettingsScene(_fixture.App);

        settings.Manager.ToggleMusic();
        Assert.True(_fixture.Audio.IsMusicMuted);
        // Muting leaves the music state at Playing, although the output below is told to pause.
        Assert.Equal(MusicState.Playing, _fixture.Audio.MusicState);
        settings.Manager.ToggleMusic();
        Assert.False(_fixture.Audio.IsMusicMuted);
        // The theme is started once and then resumed, so unmuting goes on from where it stopped
        // instead of beginning again.
        Assert.Equal(["music:theme", "music paused", "music resumed"], _fixture.AudioOutput.Played);
    }

    [Fact]
    public void Exit_writes_the_plain_store_then_quits()
    {
        var settings = new SettingsScene(_fixture.App);
        settings.Tap(settings.Toggle);
        settings.Manager.ExitGame();
        Assert.True(((EngineApp)_fixture.App.App).QuitRequested);
        // The tap alone would not reach the folder, so reading 1 back shows that ExitGame saved.
        Assert.Equal(1, Reopened().GetInt(StickKey, -1));
    }

    /// <summary>The plain store as the next start of the app reads it from the device.</summary>
    private PlainPreferences Reopened() => new(_fixture.Folder, _fixture.Log);

    /// <summary>The settings of the game scene: the manager, the stick toggle bound to it, the stick; started.</summary>
    private sealed class SettingsScene
    {
        private readonly SceneKit _kit;

        public SettingsScene(AppServices app, bool toggleBuiltOn = true)
        {
            var scenes = new RecordingScenes();
            _kit = new SceneKit(2, "settings", app, scenes);
            Tweens = new RecordingTweens(_kit.Tweens);
            // The scene gets the kit's own parts again, with only the tweens replaced by the
            // recorder. This comes before Open and the first frame, so the manager starts with the
            // recorder in place.
            _kit.Scene.SetServices(new SceneServices(app, scenes)
            {
                Sequences = _kit.Sequencer,
                Waves = _kit.Waves,
                Pool = _kit.Pool,
                Views = _kit.Views,
                Messages = _kit.Messages,
                Tweens = Tweens,
                TouchStick = _kit.Stick,
            });
            Prefs = app.PlainPrefs;
            // One is neither the shown nor the hidden size, so a test can tell that the manager
            // has set the stick.
            Stick.RingSize = Vector2.One;
            Stick.KnobSize = Vector2.One;
            var ui = _kit.Ui;
            var canvas = ui.Panel("settings canvas", new UIRectangle(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight), Rgba.Transparent);
            Toggle = ui.Toggle("stick toggle", new UIRectangle(40f, 40f, 240f, 48f), "Stick", canvas, toggleBuiltOn);
            Manager = canvas.AddComponent(new SettingsManager { bgCanvas = canvas, controlerToggle = Toggle, targetGizmo = Stick });
            // The toggle finds its handler by method name, so the method has to exist on the
            // manager bound here.
            Toggle.Bind(Manager, nameof(SettingsManager.ToggleJoystickControl));
            _kit.Scene.Open();
            // The clock is advanced before the frame runs; after this single frame the manager has
            // applied the stored choice to toggle and stick.
            app.Clock.BeginFrame(SceneFixture.FrameSeconds);
            _kit.Scene.RunFrame();
        }

        public SettingsManager Manager { get; }

        public Toggle Toggle { get; }

        public Engine.Input.TouchStick Stick => _kit.Stick;

        public RecordingTweens Tweens { get; }

        public IPlainPreferences Prefs { get; }

        /// <summary>
        /// Goes through the view system like a player's tap, so the toggle's binding is tested too;
        /// the result tells whether the tap was taken.
        /// </summary>
        public bool Tap(Behaviour control) => _kit.Views.Tap(control.gameObject);
    }

    /// <summary>The scene's tween engine, keeping the ids restarted in order.</summary>
    private sealed class RecordingTweens(TweenEngine inner) : ITweens
    {
        public List<string> Restarted { get; } = [];

        public ITween Move(GameObject target, Vector3 to, float duration, Ease ease = Ease.OutQuad, bool snapping = false) => inner.Move(target, to, duration, ease, snapping);

        public ITween Rotate(GameObject target, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Fast, Ease ease = Ease.OutQuad) =>
            ((ITweens)inner).Rotate(target, eulerAngles, duration, mode, ease);

        public void Restart(string id)
        {
            // Noted before being passed on, so the list shows what was asked for, whatever the
            // engine does with the id.
            Restarted.Add(id);
            inner.Restart(id);
        }

        public void KillAll() => inner.KillAll();

        public void ClearCache() => inner.ClearCache();

        public void Reset() => inner.Reset();
    }
}
