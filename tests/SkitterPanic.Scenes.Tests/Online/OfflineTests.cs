/*
 * Plays one long scripted session of the game started with "offline" in place of a server address,
 * and checks after each step what the dump shows. The steps share one game and build on each
 * other, so their order matters: start-up logins, leaderboard, account panel, a lost run, a
 * restart. A dump reports the back-end calls made since the dump before it, so each expected list
 * covers just the steps in between.
 */
using _Project.Scripts;
using SkitterPanic.Engine.Views;

namespace SkitterPanic.Scenes.Tests.Online;

/// <summary>
/// Without a back-end every online screen still opens and closes, each call is sent once and fails,
/// and the game plays on. The game scene switches the log off, so the calls are read from the
/// dump's back-end requests.
/// </summary>
public sealed class OfflineTests : IDisposable
{
    private const string Manager = "MyPlayfabManager";
    private const string Panel = "QuillonPlayfabManager";
    private const string Password = "offline-secret-9";

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-offline-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Offline_each_back_end_call_is_sent_once_every_online_screen_works_and_a_run_plays_to_its_end_and_restarts()
    {
        using var game = GameRun.OnGameScene(Path.Combine(_folder, "data"), "offline");
        // Frames must pass before the dump so that the failed logins have been handled; otherwise
        // the closed name window below would prove nothing.
        game.Play("frames 5");
        var start = game.Dump();
        // The score poster and the account panel each log in with the device at the scene's start.
        Assert.Equal(["LoginWithDevice", "LoginWithDevice"], start.Events("backend"));
        Assert.False(start.Shown(Manager, "usernameWindow"), "a failed login opened the name window");

        game.Play("press \"leaderboard button\"", "frames 5");
        var board = game.Dump();
        // The whole sequence is compared, so a retry, a missing call or another order fails. The
        // two logins are gone because the first dump took them.
        Assert.Equal(["GetLeaderboardAroundPlayer", "GetLeaderboard", "GetLeaderboard"], board.Events("backend"));
        Assert.True(board.Shown(Manager, "leaderBoardUIView"));
        Assert.False(board.Shown(Manager, "mainMenuUIView"));
        foreach (var list in new[] { game.Podium, game.Ranks, game.Own })
        {
            Assert.Equal(0, list.NumberOfCells);
            Assert.True(game.Scene.Find($"{list.gameObject.Name} note")!.GetComponent<TextLabel>()!.enabled, $"{list.gameObject.Name} shows no note of being empty");
        }
        game.Play("press \"leaderboard back button\"", "frames 1");
        // This dump also takes any pending calls, so the account steps below start from an empty
        // list.
        Assert.True(game.Dump().Shown(Manager, "mainMenuUIView"));

        game.Play(
            "press \"account button\"", "frames 2",
            "press \"account email input\"", "type \"nobody@example.com\"",
            "press \"account password input\"", $"type \"{Password}\"",
            "press \"account login button\"", "frames 3");
        // One dump gives both the parsed form and its text; a second dump would no longer carry
        // these calls.
        var (login, text) = game.DumpWithText();
        // One press of the login button gives two different calls: after the failed login a
        // registration is tried, and that fails too.
        Assert.Equal(["LoginWithEmail", "RegisterUser"], login.Events("backend"));
        Assert.True(login.Shown(Panel, "loginPanel"), "a failed login closed the panel");
        Assert.False(login.GetProperty("plainPrefs").TryGetProperty(PlainPrefKeys.EMAIL, out _));
        // Searches the whole dump text, so the typed password may not show up in a field, a
        // preference or an event.
        Assert.DoesNotContain(Password, text, StringComparison.Ordinal);

        game.Play(
            "press \"account add name button\"",
            "press \"account username input\"", "type \"zed_1\"",
            "press \"account confirm button\"", "frames 3");
        var added = game.Dump();
        Assert.Equal(["AddUsernamePassword"], added.Events("backend"));
        Assert.True(added.Shown(Panel, "usernamePanel"));
        game.Play("press \"account username back button\"", "press \"account close button\"", "frames 1");
        var closed = game.Dump();
        Assert.False(closed.Shown(Panel, "usernamePanel"));
        Assert.False(closed.Shown(Panel, "loginPanel"));
        Assert.True(closed.Shown(Manager, "mainMenuUIView"));

        game.PlayRunToLoss(scoins: 40);
        game.Play("frames 3");
        var over = game.Dump();
        // The lost run is uploaded once; with the upload failed, three more frames bring neither a
        // second try nor a question about its verdict.
        Assert.Equal(["SubmitRun"], over.Events("backend"));
        Assert.True(over.Shown("GameManager", "gameOverUIView"));

        game.Play("press \"restart button\"", "frames 2");
        var again = game.Dump();
        Assert.False(again.Waves().GetProperty("gameOver").GetBoolean());
        Assert.True(again.GetProperty("flags").GetProperty("isPlaying").GetBoolean());
        // Covers the time since the game-over dump: restarting neither logs in again nor resends
        // the lost run.
        Assert.Empty(again.Events("backend"));
    }
}
