using System.Numerics;
using _Project.Scripts;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Tutorial;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// The menu's settings: the gear at the top right, whose press folds the music, sound and exit
/// buttons out of it and back in; the touch-stick toggle; and the how-to-play button. While the
/// buttons are out, a transparent catcher over the rest of the menu takes any other tap as the
/// gear losing the selection, so the buttons fold back in and nothing beneath is pressed.
/// </summary>
internal static class SettingsMenu
{
    public const string SettingsButton = "settings button";
    public const string MusicButton = "music button";
    public const string SoundButton = "sound button";
    public const string ExitButton = "exit button";
    public const string Catcher = "settings catcher";
    public const string StickToggle = "stick toggle";
    public const string HowToPlayButton = "how to play button";

    public const string MusicOn = "Music on";
    public const string MusicOff = "Music off";
    public const string SoundOn = "Sound on";
    public const string SoundOff = "Sound off";

    private const string FoldOutMusic = "music";
    private const string FoldOutSound = "sound";
    private const string FoldOutExit = "exit";
    private const string FoldInMusic = "music out";
    private const string FoldInSound = "sound out";
    private const string FoldInExit = "exit out";

    private static readonly UIRectangle Screen = new(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight);

    /// <summary>Below the bar of the run's HUD, so it is never where the pause button is.</summary>
    private static readonly UIRectangle Gear = new(1192f, 64f, 64f, 64f);

    /// <summary>The settings screen's button, beside the gear.</summary>
    private static readonly UIRectangle SettingsScreenRect = new(1000f, 64f, 180f, 64f);

    private static readonly Vector2 FoldSize = new(200f, 56f);
    private const float FoldTop = 140f;
    private const float FoldStep = 68f;
    private const float FoldSeconds = 0.25f;

    private static readonly UIRectangle StickToggleRect = new(1000f, 636f, 256f, 60f);
    private static readonly UIRectangle HowToPlayRect = new(24f, 636f, 240f, 60f);

    /// <summary>The window's picture of a white disc; the gear is drawn from discs: a body, its teeth around it and a dark hole.</summary>
    private static readonly Sprite Disc = new("round");
    private const int GearTeeth = 8;
    private const float GearBody = 36f;
    private const float GearTooth = 11f;
    private const float GearToothRadius = 21f;
    private const float GearHoleSize = 18f;
    private static readonly Rgba GearHole = new(30, 32, 44);

    public static void Build(GameSceneContext context, GameObject menu)
    {
        var ui = context.Ui;
        var scene = context.Kit.Scene;

        var toggle = ui.Toggle(StickToggle, StickToggleRect, "Touch stick", menu, isOn: true);
        toggle.gameObject.GetComponent<UIRect>()!.Background = Palette.Button;
        var loader = scene.CreateObject("scene loader").AddComponent(new _Project.Scripts.Managers.MySceneManager());
        ui.Button(HowToPlayButton, HowToPlayRect, "How to play", menu, Palette.Button, Palette.Border)
            .Bind(loader, nameof(_Project.Scripts.Managers.MySceneManager.LoadScene), TutorialScene.BuildIndex);

        var settings = scene.CreateObject("settings manager").AddComponent(new SettingsManager
        {
            bgCanvas = menu,
            controlerToggle = toggle,
            targetGizmo = context.Kit.Stick,
        });
        toggle.Bind(settings, nameof(SettingsManager.ToggleJoystickControl)).Bind(settings, nameof(SettingsManager.SaveSettings));

        ui.Button(SettingsScreen.OpenButton, SettingsScreenRect, "Settings", menu, Palette.Button, Palette.Border)
            .Bind(context.SettingsScreen, nameof(SettingsScreenControls.Open));

        // Drawn in this order: the catcher under the three buttons, the buttons under the gear they fold out of.
        var catcher = ui.Button(Catcher, Screen, "", menu, Rgba.Transparent).Bind(settings, nameof(SettingsManager.OnDeselectedButton)).WithShortcuts(ViewKeys.Escape);
        catcher.PassesTaps = true;
        catcher.gameObject.SetActive(false);
        var music = FoldingButton(context, MusicButton, MusicOn, 0, menu, catcher, FoldOutMusic, FoldInMusic)
            .Bind(settings, nameof(SettingsManager.ToggleMusic));
        var sound = FoldingButton(context, SoundButton, SoundOn, 1, menu, catcher, FoldOutSound, FoldInSound)
            .Bind(settings, nameof(SettingsManager.ToggleSound));
        FoldingButton(context, ExitButton, "Exit", 2, menu, catcher, FoldOutExit, FoldInExit)
            .Bind(settings, nameof(SettingsManager.ExitGame));

        var gear = ui.Button(SettingsButton, Gear, "", menu, Palette.Button, Palette.Border)
            .Bind(settings, nameof(SettingsManager.ShowButtons));
        GearIcon(context, gear.gameObject);
        gear.gameObject.AddComponent(new MuteLabels(music, sound));
    }

    private static void GearIcon(GameSceneContext context, GameObject gear)
    {
        var ui = context.Ui;
        var centre = new Vector2(Gear.Width / 2f, Gear.Height / 2f);
        for (var tooth = 0; tooth < GearTeeth; tooth++)
        {
            var (sin, cos) = MathF.SinCos(tooth * MathF.Tau / GearTeeth);
            var at = centre + (new Vector2(cos, sin) * GearToothRadius);
            DiscPart(ui, $"gear tooth {tooth}", at, GearTooth, gear);
        }
        DiscPart(ui, "gear body", centre, GearBody, gear);
        ui.Panel("gear hole", Square(centre, GearHoleSize), GearHole, gear);
    }

    private static void DiscPart(UiBuilder ui, string name, Vector2 centre, float size, GameObject gear) =>
        ui.Panel(name, Square(centre, size), Rgba.Transparent, gear).GetComponent<UIRect>()!.Image = Disc;

    private static UIRectangle Square(Vector2 centre, float size) => new(centre.X - (size / 2f), centre.Y - (size / 2f), size, size);

    /// <summary>
    /// A button hidden under the gear, with its two kept tweens on real time: the fold-out shows it
    /// and the catcher and moves it to its row; the fold-in moves it back and hides it at the end.
    /// </summary>
    private static Button FoldingButton(GameSceneContext context, string name, string label, int row, GameObject menu, Button catcher, string foldOutId, string foldInId)
    {
        var folded = new Vector3(Gear.X + ((Gear.Width - FoldSize.X) / 2f), Gear.Y + ((Gear.Height - FoldSize.Y) / 2f), 0f);
        var unfolded = new Vector3(Gear.X + Gear.Width - FoldSize.X, FoldTop + (row * FoldStep), 0f);
        var button = context.Ui.Button(name, new UIRectangle(folded.X, folded.Y, FoldSize.X, FoldSize.Y), label, menu, Palette.Button, Palette.Border);
        var target = button.gameObject;
        target.SetActive(false);
        var rect = target.GetComponent<UIRect>()!;
        var shade = catcher.gameObject;
        var tweens = context.Kit.Tweens;
        tweens.CreateTo(
                () => folded,
                at =>
                {
                    Place(rect, at);
                    target.SetActive(true);
                    shade.SetActive(true);
                },
                unfolded,
                FoldSeconds,
                Ease.OutBack,
                target,
                autoPlay: false)
            .SetId(foldOutId)
            .SetUpdate(unscaled: true);
        tweens.CreateTo(
                () => unfolded,
                at =>
                {
                    Place(rect, at);
                    shade.SetActive(false);
                },
                folded,
                FoldSeconds,
                Ease.InQuad,
                target,
                autoPlay: false)
            .SetId(foldInId)
            .SetUpdate(unscaled: true)
            .OnComplete(() => target.SetActive(false));
        return button;
    }

    private static void Place(UIRect rect, Vector3 at) => rect.Rect = rect.Rect with { X = at.X, Y = at.Y };

    /// <summary>Shows on the music and sound buttons whether each is heard, as the audio manager has it now: the label, and a red rim while muted.</summary>
    private sealed class MuteLabels(Button music, Button sound) : Behaviour
    {
        private readonly UIRect _musicRect = music.gameObject.GetComponent<UIRect>()!;
        private readonly UIRect _soundRect = sound.gameObject.GetComponent<UIRect>()!;

        protected override void Update()
        {
            var audio = Services.Audio;
            var musicMuted = audio.IsMusicMuted;
            var soundMuted = audio.IsBusMuted(AudioNames.BALL_SFX);
            music.Label = musicMuted ? MusicOff : MusicOn;
            _musicRect.Border = musicMuted ? Palette.Danger : Palette.Border;
            sound.Label = soundMuted ? SoundOff : SoundOn;
            _soundRect.Border = soundMuted ? Palette.Danger : Palette.Border;
        }
    }
}
