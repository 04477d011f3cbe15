/*
 * Runs MyPlayfabManager in an OnlineScene whose scripted back-end records requests and leaves them
 * open until the test answers. A test builds the UI and calls Start, which opens the scene and
 * runs the frame in which the device login is sent; it then acts on the manager and succeeds or
 * fails a pending request. A frame is run between an answer and the checks on its effects. The
 * login is the first request recorded, so later requests are picked out by type or by skipping it.
 */
using _Project.Scripts;
using SkitterPanic.Platform;

namespace SkitterPanic.Game.Tests.Online;

/// <summary>The device login with the name window, the display-name change, the score post and the leaderboard panel.</summary>
public sealed class MyPlayfabManagerTests
{
    private static readonly BackendError Taken = new("name_taken", "That display name is taken.", 409);

    /// <summary>
    /// The bool tells whether the name window must open. A missing profile and a profile without a
    /// usable name expect the same result, so the manager has to cope with both before it shows a
    /// name.
    /// </summary>
    public static TheoryData<PlayerProfile?, bool> LoginProfiles => new()
    {
        { null, true },
        { new PlayerProfile("id-1", null), true },
        { new PlayerProfile("id-1", ""), true },
        { new PlayerProfile("id-1", "Zibbster"), false },
    };

    [Theory]
    [MemberData(nameof(LoginProfiles))]
    public void The_start_logs_in_with_the_device_and_opens_the_name_window_only_for_a_player_without_a_name_and_shows_a_given_name(PlayerProfile? profile, bool windowShown)
    {
        using var scene = new OnlineScene();
        var ui = scene.BuildPlayfab();
        scene.Start();

        var deviceId = scene.Kit.App.App.DeviceUniqueIdentifier;
        // Comparing the whole list also proves that the start sends nothing besides this one
        // login.
        Assert.Equal([new DeviceLogin(deviceId, CreateAccount: true, GetPlayerProfile: true)], scene.Backend.Requests);
        scene.Backend.Single<DeviceLogin>().Succeed(new LoginResult("id-1", profile is null, profile));
        scene.Frames(1);

        Assert.Equal(["Successful login using android device"], scene.LogLines);
        Assert.Equal(windowShown, ui.UsernameWindow.ActiveSelf);
        // A named player's name shows on the menu from the login's profile.
        Assert.Equal(windowShown ? "" : profile!.DisplayName, ui.UsernameProfile.Text);
        // The log may say that a device was used, but not which one.
        Assert.DoesNotContain(scene.LogLines, line => line.Contains(deviceId, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", OnlineScene.TitleId, OnlineScene.TitleId)]
    [InlineData("set-by-the-client", OnlineScene.TitleId, "set-by-the-client")]
    public void The_title_identifier_is_the_scene_setting_unless_the_client_holds_one(string held, string setting, string expected)
    {
        using var scene = new OnlineScene();
        // Set before the scene starts, so the manager finds it in place: a held identifier must
        // survive the start, while in the other row the scene's setting ends up in the back-end.
        scene.Backend.TitleId = held;
        scene.BuildPlayfab(setting);
        scene.Start();

        Assert.Equal(expected, scene.Backend.TitleId);
    }

    [Fact]
    public void A_failed_login_logs_the_report_and_opens_no_window()
    {
        using var scene = new OnlineScene();
        var ui = scene.BuildPlayfab();
        scene.Start();
        var error = new BackendError("unavailable", "The service is down.", 503);

        scene.Backend.Single<DeviceLogin>().Fail(error);
        scene.Frames(1);

        Assert.Equal([error.GenerateErrorReport()], scene.LogLines);
        Assert.False(ui.UsernameWindow.ActiveSelf);
        // The failure is neither retried nor followed by another request.
        Assert.Single(scene.Backend.Requests);
    }

    /// <summary>
    /// A surrogate pair counts as one character, not as two UTF-16 units: an emoji and one "a" are
    /// 3 units but 2 characters and are refused, while eleven "a" and an emoji are 13 units but 12
    /// characters and pass. Spaces count as well, so three of them make a name that is sent.
    /// </summary>
    [Theory]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    [InlineData("twelve_chars", true)]
    [InlineData("thirteen_char", false)]
    [InlineData(" ab  cd ef  ", true)]
    [InlineData("   ", true)]
    [InlineData("\U0001F600a", false)]
    [InlineData("\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600a", true)]
    [InlineData("aaaaaaaaaaa\U0001F600", true)]
    [InlineData("e\u0301e\u0301e\u0301", true)]
    public void A_name_of_3_to_12_characters_is_sent_as_typed_and_any_other_is_refused_at_once(string typed, bool sent)
    {
        using var scene = new OnlineScene();
        var ui = scene.BuildPlayfab();
        scene.Start();
        scene.Backend.Single<DeviceLogin>().Succeed(new LoginResult("id-1", true, null));
        scene.Frames(1);
        ui.UsernameInput.Text = typed;

        // No frame runs after this call, so both the request and the refusal have to come from the
        // call itself.
        ui.Manager.SubmitUsername();

        var updates = scene.Backend.Requests.OfType<DisplayNameUpdate>();
        if (sent)
        {
            Assert.Equal([new DisplayNameUpdate(typed)], updates);
            Assert.False(ui.NameNotAvailable.ActiveSelf);
        }
        else
        {
            Assert.Empty(updates);
            Assert.True(ui.NameNotAvailable.ActiveSelf);
            Assert.Equal("use 3-12 characters", ui.ErrorMessage.Text);
        }
        // A sent name leaves the window open too, because it is still unanswered.
        Assert.True(ui.UsernameWindow.ActiveSelf);
    }

    [Fact]
    public void A_refused_name_leaves_the_window_open_and_a_later_accepted_one_closes_it_with_the_stored_name_shown()
    {
        using var scene = new OnlineScene();
        var ui = scene.BuildPlayfab();
        scene.Start();
        scene.Backend.Single<DeviceLogin>().Succeed(new LoginResult("id-1", true, new PlayerProfile("id-1", null)));
        scene.Frames(1);

        ui.UsernameInput.Text = "Zibbster";
        ui.Manager.SubmitUsername();
        scene.Backend.Last<DisplayNameUpdate>().Fail(Taken);
        scene.Frames(1);

        Assert.True(ui.UsernameWindow.ActiveSelf);
        Assert.True(ui.NameNotAvailable.ActiveSelf);
        Assert.Equal("not available", ui.ErrorMessage.Text);
        Assert.Equal(Taken.GenerateErrorReport(), scene.LogLines[^1]);

        ui.UsernameInput.Text = "Zibbster 2";
        ui.Manager.SubmitUsername();
        // The answer differs from the typed "Zibbster 2", so the label check below proves that the
        // name comes from the back-end and not from the input field.
        scene.Backend.Last<DisplayNameUpdate>().Succeed("Zibbster2");
        scene.Frames(1);

        Assert.False(ui.UsernameWindow.ActiveSelf);
        Assert.False(ui.NameNotAvailable.ActiveSelf);
        Assert.Equal("", ui.ErrorMessage.Text);
        Assert.Equal("Zibbster2", ui.UsernameProfile.Text);
        Assert.Equal("Updated display name!", scene.LogLines[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_runs_upload_goes_out_without_waiting_for_the_login_and_its_answer_is_logged(bool succeeds)
    {
        using var scene = new OnlineScene();
        var ui = scene.BuildPlayfab();
        scene.Start();
        var error = new BackendError("unauthorized", "No session.", 401);

        ui.Manager.SendLeaderboard(250);
        var post = scene.Backend.Single<RunSubmission>();
        if (succeeds)
            post.Succeed("r1");
        else
            post.Fail(error);
        scene.Frames(1);

        Assert.Equal([new StatisticUpdate(StatisticNames.HIGH_SCOINS, 250)], ((RunSubmission)post.Request).Statistics);
        // The login is still open here, which proves that the upload did not wait for it. It also
        // explains why a single log line is expected below.
        Assert.False(scene.Backend.Single<DeviceLogin>().Answered);
        string[] expected = succeeds ? ["Run r1 sent for checking"] : [error.GenerateErrorReport()];
        Assert.Equal(expected, scene.LogLines);
    }

    [Fact]
    public void The_leaderboard_button_loads_the_three_lists_in_order_and_shows_the_panel_at_once_and_back_returns_to_the_menu()
    {
        using var scene = new OnlineScene();
        var ui = scene.BuildPlayfab();
        scene.Start();

        ui.Manager.UpdateLeaderboard();

        // Positions start at 0: the podium takes 0 to 2 and the lower list takes 47 entries from
        // 3, so 3 to 49, without overlap.
        object[] loads =
        [
            new AroundPlayerRequest(StatisticNames.HIGH_SCOINS, 1),
            new LeaderboardRequest(StatisticNames.HIGH_SCOINS, 3, 47),
            new LeaderboardRequest(StatisticNames.HIGH_SCOINS, 0, 3),
        ];
        Assert.Equal(loads, scene.Backend.Requests.Skip(1));
        Assert.True(ui.LeaderboardView.IsShown);
        Assert.False(ui.MainMenuView.IsShown);

        ui.Manager.ToMainMenu();

        Assert.False(ui.LeaderboardView.IsShown);
        Assert.True(ui.MainMenuView.IsShown);
    }

    [Fact]
    public void Lists_in_the_hidden_panel_show_answers_that_come_in_the_frame_the_panel_first_opens()
    {
        using var scene = new OnlineScene();
        var ui = scene.BuildPlayfab();
        scene.Start();

        ui.Manager.UpdateLeaderboard();
        // The board holds positions 0 to 4 and ranks are one higher, so the player at position 4
        // shows rank 5 with 10,000 - 7 × 4 = 9972 points. The answers are given before the opened
        // panel has had a frame.
        scene.Backend.AnswerFrom(OnlineScene.Board(5), playerPosition: 4);
        scene.Frames(1);

        Assert.Equal(["1", "2", "3"], OnlineScene.Rows(ui.Podium).Select(static row => row.Rank));
        Assert.Equal(["4", "5"], OnlineScene.Rows(ui.LowerList).Select(static row => row.Rank));
        Assert.Equal([("player 4", "5", "9972")], OnlineScene.Rows(ui.OwnList));
    }
}
