using _Project.Scripts.Managers;
using SkitterPanic.Engine.Views;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// Everything of <see cref="MyPlayfabManager"/> in the game scene: the display-name window over the
/// menu, the player's name on the menu, the menu's leaderboard and account buttons, the leaderboard
/// panel and the account panel.
/// </summary>
internal static class OnlineViews
{
    /// <summary>The window dims the whole screen and takes the taps around it.</summary>
    private static readonly UIRectangle Scrim = new(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight);
    public static readonly Rgba ScrimColor = new(0, 0, 0, 170);
    public static readonly Rgba InputColor = new(0, 0, 0, 140);

    private static readonly UIRectangle Window = new(340f, 160f, 600f, 400f);
    private static readonly UIRectangle WindowTitle = new(0f, 22f, 600f, 60f);
    private const float WindowTitleFont = 40f;
    private static readonly UIRectangle WindowHint = new(0f, 86f, 600f, 34f);
    private const float HintFont = 24f;
    private static readonly UIRectangle NameInput = new(60f, 136f, 480f, 64f);
    private static readonly UIRectangle ErrorLine = new(60f, 212f, 480f, 44f);
    private const float ErrorFont = 28f;
    private static readonly UIRectangle OkButton = new(200f, 286f, 200f, 80f);

    /// <summary>A player name has at most 12 characters, so the field takes no more; the check of 3 to 12 is the manager's.</summary>
    private const int NameInputLength = 12;

    private static readonly UIRectangle Profile = new(40f, 30f, 700f, 44f);
    private const float ProfileFont = 28f;
    /// <summary>Side by side at the bottom, between the menu's how-to-play button and its stick toggle.</summary>
    private static readonly UIRectangle LeaderboardButton = new(340f, 636f, 290f, 60f);
    private static readonly UIRectangle AccountButton = new(650f, 636f, 290f, 60f);

    /// <summary>
    /// The menu's online items: the player's name and the leaderboard and account buttons. Made with
    /// the menu, before its settings, so that the settings' catcher lies over them.
    /// </summary>
    public static OnlineMenu BuildMenuItems(GameSceneContext context, View menu)
    {
        var ui = context.Ui;
        var manager = context.Playfab;
        manager.mainMenuUIView = menu;
        // The manager writes the bare name; the line on view says whose it is.
        var profile = ui.Label("username profile", Profile, "", menu.gameObject, ProfileFont, Palette.Text, TextAlign.Left);
        profile.enabled = false;
        var line = ui.Label("profile line", Profile, "", menu.gameObject, ProfileFont, Palette.Text, TextAlign.Left);
        line.gameObject.AddComponent(new ProfileLine(profile, line, context.Kit.App.BackendUnavailable));
        manager.usernameProfile = profile;
        ui.Button("leaderboard button", LeaderboardButton, "Leaderboard", menu.gameObject, Palette.Button, Palette.Border)
            .Bind(manager, nameof(MyPlayfabManager.UpdateLeaderboard));
        var account = ui.Button("account button", AccountButton, "Account", menu.gameObject, Palette.Button, Palette.Border);
        return new OnlineMenu(menu, account);
    }

    /// <summary>The panels and the name window, made after every other view so that they lie over them.</summary>
    public static void Build(GameSceneContext context, OnlineMenu menu, OnlineSettings settings)
    {
        context.Playfab.titleId = settings.TitleId;
        menu.Account.Bind(AccountPanel.Build(context, settings), nameof(View.Show));
        LeaderboardPanel.Build(context);
        BuildNameWindow(context);
    }

    /// <summary>Shown by the manager when the login's answer has no display name; over every other view.</summary>
    private static void BuildNameWindow(GameSceneContext context)
    {
        var ui = context.Ui;
        var manager = context.Playfab;
        var window = ui.View("username window", Scrim, ScrimColor, shown: false);
        var panel = context.Themed(ui.Panel("name window panel", Window, Rgba.Black, window.gameObject, Palette.Border), ThemeRoles.Screen);
        ui.Label("name window title", WindowTitle, "Choose your player name", panel, WindowTitleFont, Palette.Gold);
        ui.Label("name window hint", WindowHint, "3 to 12 characters, shown on the leaderboard", panel, HintFont, Palette.Muted);
        var input = ui.Input("username input", NameInput, "your name", panel, InputColor, NameInputLength);
        window.gameObject.AddComponent(new FocusOnShow(context.Kit.Views, input));
        var errorLine = ui.Panel("name not available", ErrorLine, Rgba.Transparent, panel);
        var error = ui.Label("name window error", new UIRectangle(0f, 0f, ErrorLine.Width, ErrorLine.Height), "", errorLine, ErrorFont, Palette.Danger);
        errorLine.SetActive(false);
        context.Themed(ui.Button("name ok button", OkButton, "OK", panel, Rgba.Black, Palette.Border), ThemeRoles.Accent)
            .Bind(manager, nameof(MyPlayfabManager.SubmitUsername)).WithShortcuts(ViewKeys.Enter);

        manager.usernameWindow = window.gameObject;
        manager.usernameInput = input;
        manager.nameNotAvailable = errorLine;
        manager.errorMessage = error;
    }
}

/// <summary>What the menu holds of the online part, for the panels made after it.</summary>
internal sealed record OnlineMenu(View Menu, Button Account);
