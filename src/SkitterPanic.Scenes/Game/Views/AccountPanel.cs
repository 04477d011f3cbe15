using _Project.Scripts.Managers;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// The account panel over the menu: email and password for a login (or a registration when it
/// fails), and the user-name panel that adds a user name with them to this device's account.
/// <see cref="QuillonPlayfabManager"/> sits on an object of its own beside the panel, made after
/// <see cref="MyPlayfabManager"/>'s: its start-up login (the saved email one, if any) runs when the
/// scene starts and is sent after the device login, so it is the session the scores go to.
/// </summary>
internal static class AccountPanel
{
    private static readonly UIRectangle Scrim = new(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight);
    private const float Width = 700f;
    private static readonly UIRectangle Panel = new(290f, 80f, Width, 560f);
    private static readonly UIRectangle Title = new(0f, 14f, Width, 56f);
    private const float TitleFont = 46f;
    private static readonly UIRectangle Hint = new(0f, 70f, Width, 30f);
    private const float HintFont = 22f;
    private const float CaptionFont = 24f;
    private const float FieldLeft = 60f;
    private const float FieldWidth = 580f;
    private const float CaptionHeight = 28f;
    private const float InputHeight = 56f;
    private const float EmailTop = 110f;
    private const float PasswordTop = 206f;
    private static readonly UIRectangle LoginButton = new(60f, 316f, 280f, 72f);
    private static readonly UIRectangle AddNameButton = new(360f, 316f, 280f, 72f);
    private static readonly UIRectangle Note = new(0f, 400f, Width, 30f);
    private static readonly UIRectangle CloseButton = new(210f, 466f, 280f, 66f);

    /// <summary>The user-name panel covers the panel's buttons, below the email and password it sends.</summary>
    private static readonly UIRectangle NamePanel = new(0f, 300f, Width, 260f);
    private const float NameTop = 16f;
    private static readonly UIRectangle NameHint = new(0f, 104f, Width, 26f);
    private static readonly UIRectangle NameHintEnd = new(0f, 130f, Width, 26f);
    private static readonly UIRectangle ConfirmButton = new(60f, 168f, 280f, 72f);
    private static readonly UIRectangle NameBackButton = new(360f, 168f, 280f, 72f);
    private static readonly UIRectangle NameNote = new(0f, 240f, Width, 20f);
    private const float NameNoteFont = 18f;

    /// <summary>The service's own bounds: an email address, a password of 8 to 128 characters, a user name of 3 to 20.</summary>
    private const int EmailLength = 254;
    private const int PasswordLength = 128;
    private const int UsernameLength = 20;

    /// <returns>The panel, which the menu's account button shows.</returns>
    public static View Build(GameSceneContext context, OnlineSettings settings)
    {
        var ui = context.Ui;
        var view = ui.View("login panel", Scrim, OnlineViews.ScrimColor, shown: false);
        var panel = context.Themed(ui.Panel("account panel", Panel, Rgba.Black, view.gameObject, Palette.Border), ThemeRoles.Screen);
        ui.Label("account title", Title, "Account", panel, TitleFont, Palette.Gold);
        ui.Label("account hint", Hint, "Log in with your email, or register it as a new account", panel, HintFont, Palette.Muted);
        var email = Field(context, panel, "account email input", "Email", EmailTop, "name@example.com", EmailLength);
        var password = Field(context, panel, "account password input", "Password", PasswordTop, "8 to 128 characters", PasswordLength);
        password.Masked = true;

        var manager = context.Kit.Scene.CreateObject("account manager")
            .AddComponent(new QuillonPlayfabManager { titleId = settings.TitleId, loginPanel = view.gameObject, myPlayfabManager = context.Playfab });
        email.OnValueChanged(manager.GetUserEmail);
        password.OnValueChanged(manager.GetUserPassword);
        context.Themed(ui.Button("account login button", LoginButton, "Log in", panel, Rgba.Black, Palette.Border), ThemeRoles.Accent)
            .Bind(manager, nameof(QuillonPlayfabManager.OnClickLogin)).WithShortcuts(ViewKeys.Enter);
        ui.Button("account add name button", AddNameButton, "Add user name", panel, Palette.Button, Palette.Border)
            .Bind(manager, nameof(QuillonPlayfabManager.OpenUsernamePanel));
        manager.loginMessage = ui.Label("account note", Note, "The panel closes once you are logged in.", panel, HintFont, Palette.Muted);
        ui.Button("account close button", CloseButton, "Close", panel, Palette.Button, Palette.Border)
            .Bind(view, nameof(View.Hide)).WithShortcuts(ViewKeys.Escape);

        var names = context.Themed(ui.View("account username panel", NamePanel, Rgba.Black, shown: false, panel, Palette.Border), ThemeRoles.Screen);
        var username = Field(context, names.gameObject, "account username input", "User name", NameTop, "3 to 20 letters, digits, _ - .", UsernameLength);
        username.OnValueChanged(manager.GetUsername);
        ui.Label("account username hint", NameHint, "Added, with the email and password above,", names.gameObject, HintFont, Palette.Muted);
        ui.Label("account username hint end", NameHintEnd, "to the account of this device", names.gameObject, HintFont, Palette.Muted);
        context.Themed(ui.Button("account confirm button", ConfirmButton, "Confirm", names.gameObject, Rgba.Black, Palette.Border), ThemeRoles.Accent)
            .Bind(manager, nameof(QuillonPlayfabManager.OnClickAndroidLogin)).WithShortcuts(ViewKeys.Enter);
        ui.Button("account username back button", NameBackButton, "Back", names.gameObject, Palette.Button, Palette.Border)
            .Bind(names, nameof(View.Hide)).WithShortcuts(ViewKeys.Escape);
        manager.usernamePanel = names.gameObject;
        manager.usernameMessage = ui.Label("account username note", NameNote, "", names.gameObject, NameNoteFont, Palette.Muted);
        return view;
    }

    private static TextInputField Field(GameSceneContext context, GameObject parent, string name, string caption, float top, string placeholder, int maxLength)
    {
        var ui = context.Ui;
        ui.Label($"{name} caption", new UIRectangle(FieldLeft, top, FieldWidth, CaptionHeight), caption, parent, CaptionFont, Palette.Muted, TextAlign.Left);
        return ui.Input(name, new UIRectangle(FieldLeft, top + CaptionHeight, FieldWidth, InputHeight), placeholder, parent, OnlineViews.InputColor, maxLength);
    }
}
