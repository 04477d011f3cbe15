/*
 * Drives the window that asks a new player for a display name. The first test goes through a
 * refused name, an accepted one and a second start on the same data folder, and after each step
 * reads the backend calls made since the last dump. The second test checks only where the keyboard
 * focus is after a refusal.
 */
using SkitterPanic.Engine.Views;

namespace SkitterPanic.Scenes.Tests.Online;

/// <summary>The display-name window over the menu, against the service the game starts in its own process.</summary>
public sealed class NameWindowTests : IDisposable
{
    private const string Manager = "MyPlayfabManager";

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-online-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_new_player_is_asked_for_a_name_a_short_one_is_refused_unsent_a_good_one_shows_on_the_menu_and_the_next_start_asks_no_more()
    {
        var data = Path.Combine(_folder, "data");
        using (var game = GameRun.OnGameScene(data))
        {
            game.WaitUntil(GameRun.Patience, "the name window after the first login", () => game.Manager.usernameWindow!.ActiveSelf);
            var asked = game.Dump();
            Assert.False(asked.Shown(Manager, "nameNotAvailable"));
            // The score poster and the account panel each log in with the device at the scene's start.
            Assert.Equal(["LoginWithDevice", "LoginWithDevice"], asked.Events("backend"));

            game.Play("press MyPlayfabManager.usernameInput", "type \"Zo\"", "press \"name ok button\"", "frames 2");
            var refused = game.Dump();
            Assert.True(refused.Shown(Manager, "usernameWindow"));
            Assert.True(refused.Shown(Manager, "nameNotAvailable"));
            Assert.Equal("use 3-12 characters", refused.Text(Manager, "errorMessage"));
            // The two letters are below the minimum of three, and the empty list shows that the
            // game refused them itself without asking the service.
            Assert.Empty(refused.Events("backend"));

            // The refused text stays in the field, so typing "rbix" after "Zo" gives "Zorbix", the
            // name expected below.
            game.Play("press MyPlayfabManager.usernameInput", "type \"rbix\"", "press \"name ok button\"");
            game.WaitUntil(GameRun.Patience, "the name to be taken", () => !game.Manager.usernameWindow!.ActiveSelf);
            var named = game.Dump();
            Assert.False(named.Shown(Manager, "nameNotAvailable"));
            Assert.Equal("", named.Text(Manager, "errorMessage"));
            Assert.Equal("Zorbix", named.Text(Manager, "usernameProfile"));
            Assert.True(named.Shown(Manager, "mainMenuUIView"));
            Assert.Equal(["UpdateDisplayName"], named.Events("backend"));
            Assert.Equal("Player: Zorbix", game.Scene.Find("profile line")!.GetComponent<TextLabel>()!.Text);
        }

        using var again = GameRun.OnGameScene(data);
        again.WaitForLogin();
        // The window could open some frames after the login, so the check that it stays closed has
        // to wait.
        again.Play("frames 30");
        var returning = again.Dump();
        Assert.Equal(["LoginWithDevice", "LoginWithDevice"], returning.Events("backend"));
        Assert.False(returning.Shown(Manager, "usernameWindow"), "a player with a name was asked again");
        Assert.True(returning.Shown(Manager, "mainMenuUIView"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Zo")]
    public void After_a_refused_OK_the_name_field_keeps_the_focus_so_typing_goes_on_into_it(string refused)
    {
        using var game = GameRun.OnGameScene(Path.Combine(_folder, "data"));
        game.WaitUntil(GameRun.Patience, "the name window after the first login", () => game.Manager.usernameWindow!.ActiveSelf);
        // Nothing is pressed before typing, so the field must have the focus as soon as the window
        // opens. The empty case skips this step and submits a blank name.
        if (refused.Length > 0)
            game.Play($"type \"{refused}\"");
        // Refuses the name twice, by the Enter key and by the button, since pressing a button
        // could take the focus away. Typing then goes on without touching the field: "Zo" becomes
        // "Zoab", and the empty name becomes "ab".
        game.Play("key enter press", "frames 1", "press \"name ok button\"", "frames 1", "type \"ab\"");
        Assert.Equal(refused + "ab", game.Dump().Text(Manager, "usernameInput"));
        Assert.True(game.Dump().Shown(Manager, "nameNotAvailable"));
    }
}
