/*
 * Builds the settings view, hidden at first, and binds its controls by method name to the scene's
 * SettingsScreenControls. Build goes down the screen row by row: VolumeRow makes the two volume
 * rows, NameRect and MuteRect place the parts that line up across rows, and a loop makes one
 * button for each KeyRole. The class keeps no state between calls; the controls that change later
 * are gathered in locals and handed over by Attach as the last step.
 */
using SkitterPanic.Engine.Settings;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// The settings screen, over the menu and the pause menu that open it: the music's and the effects'
/// volumes with their mutes, the screen shake, full screen and the keys that steer and fire the
/// skill. Every control is a button or a toggle, so Tab and Enter (and the gamepad) reach it as a
/// click does; Escape or Back closes it.
/// </summary>
internal static class SettingsScreen
{
    public const string ViewName = "settings screen";
    public const string OpenButton = "settings screen button";

    private static readonly UIRectangle Screen = new(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight);
    private static readonly UIRectangle Title = new(0f, 36f, ViewSystem.DesignWidth, 80f);
    private const float TitleFont = 64f;
    private const float RowFont = 32f;
    private const float HintFont = 24f;

    /// <summary>
    /// In design units the names run from 260 to 540 and the controls from 540 to 1026, the mute's
    /// right edge. The rectangles of the rows are worked out from these widths, so a change here
    /// moves them together.
    /// </summary>
    private const float RowLeft = 260f;
    private const float RowHeight = 60f;
    private const float NameWidth = 280f;
    private const float StepWidth = 70f;
    private const float ValueWidth = 110f;
    private const float MuteWidth = 200f;
    private const float Gap = 12f;
    /// <summary>
    /// The tops are 75 apart, which leaves 15 between rows of height 60. They are fixed numbers, so
    /// a taller or an added row means moving those below it by hand.
    /// </summary>
    private const float MusicRow = 140f;
    private const float EffectsRow = 215f;
    private const float ShakeRow = 290f;
    private const float FullScreenRow = 365f;
    private const float KeysTitleRow = 445f;
    private const float KeysRow = 495f;
    private const float KeyWidth = 184f;
    private static readonly UIRectangle KeysHint = new(0f, 562f, ViewSystem.DesignWidth, 32f);
    private static readonly UIRectangle BackButton = new(490f, 612f, 300f, 80f);

    public static void Build(GameSceneContext context)
    {
        var ui = context.Ui;
        var controls = context.SettingsScreen;
        var view = context.Themed(ui.View(ViewName, Screen, Rgba.Black, shown: false), ThemeRoles.Screen);
        var root = view.gameObject;
        ui.Label("settings title", Title, "Settings", root, TitleFont, Palette.Gold);

        var musicValue = VolumeRow(context, root, "music", "Music volume", MusicRow, nameof(SettingsScreenControls.MusicDown), nameof(SettingsScreenControls.MusicUp));
        var musicMute = ui.Button("settings music mute", MuteRect(MusicRow), SettingsMenu.MusicOn, root, Palette.Button, Palette.Border)
            .Bind(controls, nameof(SettingsScreenControls.ToggleMusicMute));
        var effectsValue = VolumeRow(context, root, "effects", "Effects volume", EffectsRow, nameof(SettingsScreenControls.EffectsDown), nameof(SettingsScreenControls.EffectsUp));
        var soundMute = ui.Button("settings sound mute", MuteRect(EffectsRow), SettingsMenu.SoundOn, root, Palette.Button, Palette.Border)
            .Bind(controls, nameof(SettingsScreenControls.ToggleSoundMute));

        // As wide as a volume row's controls with the mute: 70 + 12 + 110 + 12 + 70 + 12 + 200 =
        // 486, so a toggle that starts at 540 ends at 1026 as the mutes do.
        var wide = StepWidth + Gap + ValueWidth + Gap + StepWidth + Gap + MuteWidth;
        var shake = ui.Toggle("settings shake toggle", new UIRectangle(RowLeft + NameWidth, ShakeRow, wide, RowHeight), "Screen shake at a hit", root, isOn: true)
            .Bind(controls, nameof(SettingsScreenControls.ShakeChanged));
        shake.gameObject.GetComponent<UIRect>()!.Background = Palette.Button;
        var fullScreen = ui.Toggle("settings full screen toggle", new UIRectangle(RowLeft + NameWidth, FullScreenRow, wide, RowHeight), "Full screen (F11)", root, isOn: false)
            .Bind(controls, nameof(SettingsScreenControls.FullScreenChanged));
        fullScreen.gameObject.GetComponent<UIRect>()!.Background = Palette.Button;
        ui.Label("settings shake name", NameRect(ShakeRow), "Shake", root, RowFont, Palette.Text, TextAlign.Left);
        ui.Label("settings full screen name", NameRect(FullScreenRow), "Window", root, RowFont, Palette.Text, TextAlign.Left);

        ui.Label("settings keys title", new UIRectangle(0f, KeysTitleRow, ViewSystem.DesignWidth, 40f), "Keys (the arrow keys always steer too)", root, RowFont, Palette.Text);
        var roles = Enum.GetValues<KeyRole>();
        // Centres the row for any number of roles: four keys, say, would take 4 * 184 + 3 * 12 =
        // 772, and half of the remaining width goes to the left of them.
        var keysLeft = (ViewSystem.DesignWidth - (roles.Length * KeyWidth) - ((roles.Length - 1) * Gap)) / 2f;
        var keys = new List<Button>(roles.Length);
        foreach (var role in roles)
        {
            // The role's number is its place in the row, so KeyRole's values have to run 0, 1, 2
            // and on; a skipped number would leave a hole and shift the row off centre.
            var rect = new UIRectangle(keysLeft + ((int)role * (KeyWidth + Gap)), KeysRow, KeyWidth, RowHeight);
            keys.Add(ui.Button($"settings key {SettingsScreenControls.RoleName(role).ToLowerInvariant()}", rect, "", root, Palette.Button, Palette.Border)
                .Bind(controls, nameof(SettingsScreenControls.Rebind), (int)role));
        }
        ui.Label("settings keys hint", KeysHint, "Press a key's button, then the new key; Escape keeps the old one.", root, HintFont, Palette.Muted);

        // Escape has two uses here: GameApp.SetKey offers a pressed key to the settings' Capture
        // first and stops if it is taken, so an Escape captured during a rebind does not close the
        // screen as well.
        context.Themed(ui.Button("settings back button", BackButton, "Back", root, Rgba.Black, Palette.Border), ThemeRoles.Accent)
            .Bind(controls, nameof(SettingsScreenControls.Close)).WithShortcuts(ViewKeys.Escape);

        // Comes last because the parts must all exist by now. The value labels and the key buttons
        // were made with empty texts, so they show nothing until the controls fill them.
        controls.Attach(new SettingsScreenParts(view, musicValue, effectsValue, musicMute, soundMute, shake, fullScreen, keys));
    }

    /// <summary>A volume's row: its name, a step down, the value and a step up.</summary>
    private static TextLabel VolumeRow(GameSceneContext context, GameObject root, string name, string title, float top, string down, string up)
    {
        var ui = context.Ui;
        var controls = context.SettingsScreen;
        ui.Label($"settings {name} name", NameRect(top), title, root, RowFont, Palette.Text, TextAlign.Left);
        var left = RowLeft + NameWidth;
        ui.Button($"settings {name} down", new UIRectangle(left, top, StepWidth, RowHeight), "−", root, Palette.Button, Palette.Border)
            .Bind(controls, down);
        var value = ui.Label($"settings {name} volume", new UIRectangle(left + StepWidth + Gap, top, ValueWidth, RowHeight), "", root, RowFont, Palette.Gold);
        ui.Button($"settings {name} up", new UIRectangle(left + StepWidth + Gap + ValueWidth + Gap, top, StepWidth, RowHeight), "+", root, Palette.Button, Palette.Border)
            .Bind(controls, up);
        // Only the value is returned: the two step buttons are bound already and need no further
        // handling.
        return value;
    }

    private static UIRectangle NameRect(float top) => new(RowLeft, top, NameWidth, RowHeight);

    /// <summary>
    /// Past the name, both steps, the value and three gaps: 260 + 280 + 140 + 110 + 36 = 826.
    /// </summary>
    private static UIRectangle MuteRect(float top) => new(RowLeft + NameWidth + (2 * StepWidth) + ValueWidth + (3 * Gap), top, MuteWidth, RowHeight);
}
