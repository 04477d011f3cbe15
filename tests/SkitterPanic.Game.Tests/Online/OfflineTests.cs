/*
 * Builds both online components in one scene on the fixture's offline back-end, calls their
 * actions in a row and then lets the failures arrive. The names of the requests and the log lines
 * are compared by count, so a call that fails silently or reports twice breaks the test.
 */
using SkitterPanic.Engine.Online;

namespace SkitterPanic.Game.Tests.Online;

/// <summary>Without a back-end every call fails a frame later: one logged error each, and the game plays on.</summary>
public sealed class OfflineTests
{
    [Fact]
    public void Every_call_of_the_online_components_logs_one_error_report_and_changes_nothing_on_screen()
    {
        using var scene = new OnlineScene(offline: true);
        var playfab = scene.BuildPlayfab();
        var panel = scene.BuildEmailPanel();
        scene.Start();

        playfab.UsernameInput.Text = "Zibbster";
        playfab.Manager.SubmitUsername();
        playfab.Manager.SendLeaderboard(250);
        playfab.Manager.UpdateLeaderboard();
        panel.Manager.GetUserEmail("zibby@example.com");
        panel.Manager.GetUserPassword("c0rrect-h0rse");
        panel.Manager.OnClickAndroidLogin();
        panel.Manager.OnClickLogin();
        // One frame is not enough: the failed email login sends a registration, which then has to
        // fail in its turn.
        scene.Frames(3);

        // Offline, the scene's scripted back-end is not wired in, so the requests are read from
        // the fixture's recorder.
        var requests = scene.Fixture.Recorder.Backend;
        string[] sent =
        [
            "LoginWithDevice", "LoginWithDevice", "UpdateDisplayName", "SubmitRun", "GetLeaderboardAroundPlayer",
            "GetLeaderboard", "GetLeaderboard", "AddUsernamePassword", "LoginWithEmail", "RegisterUser",
        ];
        // Sorted on both sides, so the order of sending is not tested.
        Assert.Equal(sent.Order(), requests.Order());
        var reports = scene.LogLines.Count(static line => line.Contains(OfflineBackend.OfflineCode + " (0)", StringComparison.Ordinal));
        Assert.Equal(requests.Count, reports);
        Assert.False(playfab.UsernameWindow.ActiveSelf);
        Assert.Equal("not available", playfab.ErrorMessage.Text);
        Assert.True(playfab.LeaderboardView.IsShown);
        Assert.All([playfab.Podium, playfab.LowerList, playfab.OwnList], static list => Assert.Equal(0, list.NumberOfCells));
        Assert.True(panel.LoginPanel.ActiveSelf);
        Assert.False(scene.Plain.HasKey(_Project.Scripts.PlainPrefKeys.EMAIL));
    }
}
