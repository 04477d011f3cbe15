using _Project.Scripts;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Views;
using SkitterPanic.Scenes.Tests.Support;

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
    public void A_login_with_a_new_email_registers_it_keeps_the_login_for_the_next_start_and_never_shows_the_password()
    {
        var data = Path.Combine(_folder, "data");
        using (var game = new OnlineGame(data))
        {
            game.ChooseName("Quill");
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
            game.WaitUntil(OnlineGame.Patience, "the panel to close after the registration", () => !game.Component<QuillonPlayfabManager>().loginPanel!.ActiveSelf);
            var (registered, text) = game.DumpWithText();
            Assert.Equal(["LoginWithEmail", "RegisterUser"], registered.Events("backend"));
            Assert.Equal(Email, registered.GetProperty("plainPrefs").GetProperty(PlainPrefKeys.EMAIL).GetString());
            Assert.False(registered.GetProperty("plainPrefs").TryGetProperty(PlainPrefKeys.PASSWORD, out _));
            Assert.DoesNotContain(Password, text, StringComparison.Ordinal);
        }

        using var again = new OnlineGame(data);
        again.WaitForLogin();
        var (started, startedText) = again.DumpWithText();
        Assert.Equal(["LoginWithDevice", "LoginWithEmail"], started.Events("backend"));
        Assert.DoesNotContain(Password, startedText, StringComparison.Ordinal);
        again.Play("press \"account button\"", "frames 2");
        Assert.True(again.Dump().Shown(Panel, "loginPanel"), "the account button's panel closed as it opened");

        again.PlayRunToHonestLoss();
        Assert.StartsWith("Ranked: ", again.WaitForVerdict(), StringComparison.Ordinal);
        again.Play("frames 2", "invoke MyPlayfabManager.UpdateLeaderboard");
        again.WaitUntil(OnlineGame.Patience, "the player's own row", () => OnlineGame.Rows(again.Own).Count == 1);
        // The session is the email account's, which has no display name; the device account's "Quill" got no score.
        Assert.Equal("", OnlineGame.Rows(again.Own)[0].Name);
        Assert.Equal(OnlineGame.Rows(again.Own), OnlineGame.Rows(again.Podium));
    }
}
