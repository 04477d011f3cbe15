/*
 * Plays the account panel through two starts of the game on one data folder. The first start names
 * the player, registers an email through the login button and checks what is stored and what is
 * shown. The second start must log in to the same account with nothing typed, then play a run that
 * ranks under the player's name. The order matters: the name is chosen before the registration,
 * which carries it over to the email account.
 */
using _Project.Scripts;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Online;
using SkitterPanic.Engine.Views;

namespace SkitterPanic.Scenes.Tests.Online;

/// <summary>The account panel from the menu, against the service the game starts in its own process.</summary>
public sealed class AccountPanelTests : IDisposable
{
    private const string Panel = "QuillonPlayfabManager";
    private const string Email = "quill@example.com";
    private const string Password = "correct-horse-7";

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-account-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_login_with_a_new_email_registers_it_with_the_players_name_keeps_the_login_for_the_next_start_and_never_shows_the_password()
    {
        var data = Path.Combine(_folder, "data");
        using (var game = GameRun.OnGameScene(data))
        {
            game.ChooseName("Quill");
            // A dump hands over the events since the one before it, so this discarded dump clears
            // the first login and the naming from the next check.
            game.Dump();
            game.Play("press \"account button\"", "frames 2");
            var opened = game.Dump();
            Assert.True(opened.Shown(Panel, "loginPanel"));
            Assert.Empty(opened.Events("backend"));
            Assert.True(game.Scene.Find("account password input")!.GetComponent<TextInputField>()!.Masked);

            game.Play(
                "press \"account email input\"", $"type \"{Email}\"",
                "press \"account password input\"", $"type \"{Password}\"",
                "press \"account login button\"");
            game.WaitUntil(GameRun.Patience, "the panel to close after the registration", () => !game.Component<QuillonPlayfabManager>().loginPanel!.ActiveSelf);
            var (registered, text) = game.DumpWithText();
            // The button tries a login first; the email is unknown to the new service, so a
            // registration follows.
            Assert.Equal(["LoginWithEmail", "RegisterUser"], registered.Events("backend"));
            Assert.Equal(Email, registered.GetProperty("plainPrefs").GetProperty(PlainPrefKeys.EMAIL).GetString());
            Assert.False(registered.GetProperty("plainPrefs").TryGetProperty(PlainPrefKeys.PASSWORD, out _));
            // Searches the text of the whole dump, so the password may not turn up under any key,
            // not just the preference checked above.
            Assert.DoesNotContain(Password, text, StringComparison.Ordinal);
            Assert.Equal("Logged in as " + Email, game.Component<QuillonPlayfabManager>().loginMessage!.Text);
            Assert.NotNull(game.Scene.Services.Credentials.Get(HttpBackend.DeviceTokenKey));
            Assert.False(game.Manager.usernameWindow!.ActiveSelf, "the new account asks for a name it has taken");
            game.Play("invoke MyPlayfabManager.UpdateLeaderboard");
            game.WaitUntil(GameRun.Patience, "the player's own row", () => GameRun.Rows(game.Own).Count == 1);
            Assert.Equal("Quill", GameRun.Rows(game.Own)[0].Name);
        }

        using var again = GameRun.OnGameScene(data);
        again.WaitForLogin();
        var (started, startedText) = again.DumpWithText();
        // The email login comes after the device login although nobody typed a password, so the
        // login must have been kept from the first start.
        Assert.Equal(["LoginWithDevice", "LoginWithEmail"], started.Events("backend"));
        Assert.DoesNotContain(Password, startedText, StringComparison.Ordinal);
        again.Play("press \"account button\"", "frames 2");
        // The automatic email login has already succeeded here, and that success must not close a
        // panel the player opens later.
        Assert.True(again.Dump().Shown(Panel, "loginPanel"), "the account button's panel closed as it opened");

        again.PlayRunToHonestLoss();
        Assert.StartsWith("Ranked: ", again.WaitForVerdict(), StringComparison.Ordinal);
        again.Play("frames 2", "invoke MyPlayfabManager.UpdateLeaderboard");
        again.WaitUntil(GameRun.Patience, "the player's own row", () => GameRun.Rows(again.Own).Count == 1);
        // The session is the email account's, which took the device account's name when it was made.
        Assert.Equal("Quill", GameRun.Rows(again.Own)[0].Name);
        Assert.False(again.Manager.usernameWindow!.ActiveSelf);
        Assert.Equal(GameRun.Rows(again.Own), GameRun.Rows(again.Podium));
    }
}
