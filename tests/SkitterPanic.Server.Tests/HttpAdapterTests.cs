/*
 * Drives the engine's HTTP back-end, remote configuration and update check against an embedded
 * server with an SQLite file in a temporary folder. xUnit makes a new instance for each test and
 * calls InitializeAsync before it and DisposeAsync after it, so folder, server and queue are not
 * shared between tests. The adapters answer through callbacks queued on _mainThread, and
 * RunFramesUntilAsync plays the game's frame loop by draining that queue. CallAsync and FailAsync
 * turn a pair of callbacks into an awaited result or error; both go through AnswerAsync, which
 * also checks that the answer arrived inside a frame.
 */
using Microsoft.Extensions.Configuration;
using SkitterPanic.Engine.Online;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Server.Tests;

/// <summary>The engine's HTTP adapters against the embedded service, as the game uses them.</summary>
public sealed class HttpAdapterTests : IAsyncLifetime
{
    private const string Statistic = "High Scoins";
    /// <summary>
    /// Limits a single wait, not a whole test: RunFramesUntilAsync works out a new deadline on each
    /// call.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-adapter-test-").FullName;
    private readonly MainThreadQueue _mainThread = new();
    private readonly EventRecorder _recorder = new();
    /// <summary>
    /// Set in InitializeAsync, which needs to await the server's start, so a field initializer
    /// could not do it.
    /// </summary>
    private EmbeddedServer _server = null!;
    private HttpClient _http = null!;
    /// <summary>
    /// True only while RunFramesUntilAsync drains the queue. The callbacks read it to tell whether
    /// they run as part of a frame.
    /// </summary>
    private bool _inFrame;

    public async Task InitializeAsync()
    {
        // The version and page are set under two headings, and the settings test expects these
        // same values from both of its readers, the remote configuration and the update check.
        _server = await EmbeddedServer.StartAsync(Path.Combine(_folder, "skitter.db"), builder =>
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Skitter:RemoteConfig:appVersion"] = "1.1.0",
                ["Skitter:RemoteConfig:appPage"] = TestService.AppPage,
                ["Skitter:Release:LatestVersion"] = "1.1.0",
                ["Skitter:Release:DownloadPage"] = TestService.AppPage,
                // Scores posted as numbers, which only a service set to take them does, fill the board without a played run.
                ["Skitter:Runs:AcceptClientHighScoins"] = "true",
            }), CancellationToken.None);
        _http = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        // SQLite's connection pool can keep the database file open after the server has stopped,
        // and on Windows an open file cannot be deleted. The pools are therefore cleared after the
        // server is disposed and before the folder goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_new_player_logs_in_names_themself_posts_and_reads_the_boards_with_every_answer_on_a_frame()
    {
        var backend = NewBackend();
        var login = await CallAsync<LoginResult>((ok, fail) => backend.LoginWithDevice(TestService.NewDeviceId(), true, true, ok, fail));
        var name = await CallAsync<string>((ok, fail) => backend.UpdateDisplayName("Zibby <3", ok, fail));
        // The success callback of this call carries no value, so it is wrapped to hand CallAsync a
        // true it can wait for.
        await CallAsync<bool>((ok, fail) => backend.UpdateStatistics([new StatisticUpdate(Statistic, 420)], () => ok(true), fail));
        var top = await CallAsync<IReadOnlyList<LeaderboardEntry>>((ok, fail) => backend.GetLeaderboard(Statistic, 0, 3, ok, fail));
        var around = await CallAsync<IReadOnlyList<LeaderboardEntry>>((ok, fail) => backend.GetLeaderboardAroundPlayer(Statistic, 1, ok, fail));

        Assert.True(login.NewlyCreated);
        // The null-conditional lets both forms pass: no profile at all, or a profile without a
        // name.
        Assert.Null(login.Profile?.DisplayName);
        Assert.Equal("Zibby <3", name);
        Assert.Equal([new LeaderboardEntry(login.PlayerId, "Zibby <3", 0, 420)], top);
        // With a single player on the board, reading from the top and reading around that player
        // must give the same one entry.
        Assert.Equal(top, around);
        // Checks the order as well as the names, so a call recorded twice or not at all fails
        // here.
        Assert.Equal(["LoginWithDevice", "UpdateDisplayName", "UpdateStatistics", "GetLeaderboard", "GetLeaderboardAroundPlayer"], _recorder.Backend);
    }

    [Fact]
    public async Task A_runs_upload_is_checked_its_state_waits_for_the_verdict_and_its_player_fetches_its_replay()
    {
        // Three bytes that cannot be read as a replay. The run is still accepted and gets an id;
        // the refusal shows up in its state.
        byte[] notAReplay = [1, 2, 3];
        var backend = NewBackend();
        await CallAsync<LoginResult>((ok, fail) => backend.LoginWithDevice(TestService.NewDeviceId(), true, true, ok, fail));

        var runId = await CallAsync<string>((ok, fail) => backend.SubmitRun([new StatisticUpdate(Statistic, 999)], notAReplay, ok, fail));
        // Asked once, without polling: the first answer must already hold the verdict.
        var state = await CallAsync<Platform.RunState>((ok, fail) => backend.GetRunState(runId, ok, fail));
        var replay = await CallAsync<byte[]>((ok, fail) => backend.GetRunReplay(runId, ok, fail));
        // A second back-end logs in as another player while the first one stays with the run's
        // owner, so both can be used side by side.
        var other = NewBackend();
        await CallAsync<LoginResult>((ok, fail) => other.LoginWithDevice(TestService.NewDeviceId(), true, true, ok, fail));
        // A run not verified is its player's alone to fetch.
        var hidden = await FailAsync<byte[]>((ok, fail) => other.GetRunReplay(runId, ok, fail));
        var board = await CallAsync<IReadOnlyList<LeaderboardEntry>>((ok, fail) => backend.GetLeaderboard(Statistic, 0, 3, ok, fail));

        Assert.Equal(new Platform.RunState(runId, Platform.RunState.Refused, null, "not_a_replay"), state);
        Assert.Equal(notAReplay, replay);
        // The answer is 404, as for a run that does not exist, so the other player does not learn
        // that there is one.
        Assert.Equal(("run_not_found", 404), (hidden.Code, hidden.HttpStatus));
        // The upload claimed 999, but a refused run puts nothing on the board, even on this server
        // that takes scores posted as numbers.
        Assert.Empty(board);
    }

    [Fact]
    public async Task A_name_another_player_holds_fails_with_name_not_available()
    {
        var holder = NewBackend();
        await CallAsync<LoginResult>((ok, fail) => holder.LoginWithDevice(TestService.NewDeviceId(), true, true, ok, fail));
        await CallAsync<string>((ok, fail) => holder.UpdateDisplayName("Quillon", ok, fail));
        var backend = NewBackend();
        await CallAsync<LoginResult>((ok, fail) => backend.LoginWithDevice(TestService.NewDeviceId(), true, true, ok, fail));

        // Differs from the held name "Quillon" only in case, so the failure shows that names are
        // compared without regard to case.
        var error = await FailAsync<string>((ok, fail) => backend.UpdateDisplayName("quillon", ok, fail));

        Assert.Equal(("name_not_available", 409), (error.Code, error.HttpStatus));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public async Task An_email_login_that_fails_is_followed_by_a_registration_that_then_logs_in()
    {
        var backend = NewBackend();

        // No account exists yet, so this records what an unknown address looks like, to be
        // compared below with a wrong password.
        var unknown = await FailAsync<LoginResult>((ok, fail) => backend.LoginWithEmail("zorb@example.org", "long password", ok, fail));
        var registered = await CallAsync<LoginResult>((ok, fail) => backend.RegisterUser("zorb@example.org", "long password", null, ok, fail));
        // Uses a fresh back-end, so the login cannot lean on what the registration left in the
        // first one.
        var login = await CallAsync<LoginResult>((ok, fail) => NewBackend().LoginWithEmail("zorb@example.org", "long password", ok, fail));
        var wrong = await FailAsync<LoginResult>((ok, fail) => backend.LoginWithEmail("zorb@example.org", "wrong password", ok, fail));
        var again = await FailAsync<LoginResult>((ok, fail) => backend.RegisterUser("zorb@example.org", "wrong password", null, ok, fail));

        Assert.Equal(("invalid_credentials", 401), (unknown.Code, unknown.HttpStatus));
        Assert.True(registered.NewlyCreated);
        Assert.Equal(registered.PlayerId, login.PlayerId);
        // Compares the whole errors, message included: a client must not be able to tell an
        // unknown address from a wrong password.
        Assert.Equal(unknown, wrong);
        Assert.Equal(("email_taken", 409), (again.Code, again.HttpStatus));
    }

    [Fact]
    public async Task A_device_account_given_a_user_name_and_password_is_reached_by_email()
    {
        var backend = NewBackend();
        var device = await CallAsync<LoginResult>((ok, fail) => backend.LoginWithDevice(TestService.NewDeviceId(), true, true, ok, fail));

        await CallAsync<bool>((ok, fail) => backend.AddUsernamePassword("quillon", "quillon@example.org", "long password", () => ok(true), fail));
        var login = await CallAsync<LoginResult>((ok, fail) => NewBackend().LoginWithEmail("quillon@example.org", "long password", ok, fail));

        // The same player id shows that the email login was added to the device's account and did
        // not open a second one.
        Assert.Equal(device.PlayerId, login.PlayerId);
    }

    [Fact]
    public async Task The_remote_configuration_and_the_update_check_read_the_services_settings()
    {
        var config = new HttpRemoteConfig(_http, _mainThread);
        RemoteConfigResponse? fetched = null;
        // The handler is attached before the fetch starts, so the completion cannot be missed.
        config.FetchCompleted += r => fetched = r;
        config.FetchConfigs(new object(), new object());
        var check = new HttpStoreUpdates(_http, _mainThread, "1.0.0").GetAppUpdateInfo();

        // Both requests are already under way, and one frame loop serves them until the slower one
        // is done.
        await RunFramesUntilAsync(() => fetched is not null && check.IsDone, "the fetch and the update check");

        Assert.Equal("Success", fetched!.Status);
        Assert.Equal("1.1.0", config.GetString("appVersion"));
        Assert.Equal(TestService.AppPage, config.GetString("appPage"));
        // The check was made as version 1.0.0 and the service names 1.1.0 as the latest, hence the
        // true for an available update.
        Assert.Equal(new AppUpdateInfo("1.1.0", true, TestService.AppPage), check.Result);
    }

    /// <summary>
    /// Back-ends made here share the HTTP client, the queue and the recorder, so one frame loop
    /// delivers the answers of them all.
    /// </summary>
    private HttpBackend NewBackend() => new(_http, _mainThread, _recorder, new GameLog(_recorder));

    /// <summary>Starts a call and runs frames until one of its callbacks ran; fails when it was the error one.</summary>
    private async Task<T> CallAsync<T>(Action<Action<T>, Action<BackendError>> call)
    {
        var (result, error) = await AnswerAsync(call);
        // Puts the back-end's own report into the failure message, so an unexpected error explains
        // itself in the test output.
        Assert.True(error is null, error?.GenerateErrorReport());
        return result!;
    }

    private async Task<BackendError> FailAsync<T>(Action<Action<T>, Action<BackendError>> call)
    {
        var (_, error) = await AnswerAsync(call);
        Assert.NotNull(error);
        return error;
    }

    /// <summary>
    /// Common path of CallAsync and FailAsync. It returns whichever side answered and leaves the
    /// other at its default, so the callers decide by Error and not by Result.
    /// </summary>
    private async Task<(T? Result, BackendError? Error)> AnswerAsync<T>(Action<Action<T>, Action<BackendError>> call)
    {
        var answered = false;
        (T? Result, BackendError? Error) answer = default;
        var answeredInFrame = false;
        // Each callback stores the answer together with the value _inFrame has at that moment;
        // read later, the flag would always be false again.
        call(r => (answered, answer, answeredInFrame) = (true, (r, null), _inFrame),
            e => (answered, answer, answeredInFrame) = (true, (default, e), _inFrame));
        // No frame has run since the call was made, so an answer at this point would mean that the
        // adapter called back directly instead of through the queue.
        Assert.False(answered, "an answer must wait for a frame");
        await RunFramesUntilAsync(() => answered, "the back-end's answer");
        Assert.True(answeredInFrame, "the answer ran outside the main thread's queue");
        return answer;
    }

    private async Task RunFramesUntilAsync(Func<bool> done, string waitingFor)
    {
        // The condition is tested before the first frame, so a wait that is already satisfied
        // returns at once. Otherwise the deadline is checked ahead of each pause, and a lost
        // answer fails with the name of what was awaited instead of hanging.
        var deadline = DateTimeOffset.UtcNow + Bound;
        while (!done())
        {
            Assert.True(DateTimeOffset.UtcNow < deadline, $"Still waiting for {waitingFor} after {Bound.TotalSeconds} s.");
            // Gives the request time to make progress and keeps the loop from spinning on the
            // processor.
            await Task.Delay(TimeSpan.FromMilliseconds(5));
            _inFrame = true;
            _mainThread.RunPending();
            _inFrame = false;
        }
    }
}
