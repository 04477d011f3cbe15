/*
 * Exercises HttpBackend against handlers and sockets that stand in for the service: silence, a
 * refused connection, error answers, logins and unreadable JSON. Requests run in the background,
 * while their outcomes wait in the MainThreadQueue until a frame runs it. A test therefore starts
 * a call, lets RunFramesUntilAsync pump the queue until the outcome shows, and then checks the
 * result, the requests sent and what the recorder noted. Session rules are covered too: which
 * ticket is held, which calls carry it and which must wait for a login.
 */
using System.Net;
using SkitterPanic.Engine.Online;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;
using SkitterPanic.Testing;

namespace SkitterPanic.Engine.Tests.Online;

/// <summary>The HTTP back-end's failures and answers, without a back-end service.</summary>
public sealed class HttpBackendTests
{
    /// <summary>
    /// Long enough for the loopback connection to be made, and far below the ten seconds after
    /// which RunFramesUntilAsync gives up.
    /// </summary>
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromMilliseconds(300);
    /// <summary>
    /// Callbacks run only when a test pumps this queue, so plain locals and lists can collect
    /// results without locks.
    /// </summary>
    private readonly MainThreadQueue _mainThread = new();
    /// <summary>
    /// Serves both as the record of back-end calls by name and as the sink of the GameLog, so the
    /// tests can check the calls and the log lines in one place.
    /// </summary>
    private readonly EventRecorder _recorder = new();

    [Fact]
    public async Task A_back_end_that_never_answers_fails_with_timeout_on_the_main_thread()
    {
        // The connection itself succeeds here, which is what separates "timeout" from the
        // "network" failure of a closed port.
        using var silent = new SilentListener();
        using var http = new HttpClient { BaseAddress = silent.Address };
        var backend = new HttpBackend(http, _mainThread, _recorder, new GameLog(_recorder), ShortTimeout);
        BackendError? error = null;

        backend.LoginWithDevice("0123456789abcdef0123456789abcdef", true, true, _ => Assert.Fail("no login can succeed"), e => error = e);

        // Waits 600 ms, twice the timeout, without running a frame. The error must still be null
        // afterwards, which proves that the failure is queued for the main thread and not raised
        // from a background one.
        await Task.Delay(ShortTimeout * 2);
        Assert.Null(error);
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => error is not null, "the timeout");
        // The status is 0 because no HTTP answer arrived.
        Assert.Equal(("timeout", 0), (error!.Code, error.HttpStatus));
    }

    [Fact]
    public async Task A_back_end_that_cannot_be_reached_fails_with_network()
    {
        using var http = new HttpClient { BaseAddress = OnlineTestKit.ClosedPort() };
        var backend = new HttpBackend(http, _mainThread, _recorder, new GameLog(_recorder));
        var errors = new List<BackendError>();

        backend.LoginWithDevice("0123456789abcdef0123456789abcdef", true, true, _ => Assert.Fail("no login can succeed"), errors.Add);
        backend.LoginWithEmail("a@example.org", "secret password", _ => Assert.Fail("no login can succeed"), errors.Add);

        // The two failures may come in either order, so the test waits for the count and then
        // checks the same values on both.
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => errors.Count == 2, "both failures");
        Assert.All(errors, e => Assert.Equal(("network", 0), (e.Code, e.HttpStatus)));
        // Calls are recorded in the order they were made, even when they fail.
        Assert.Equal(["LoginWithDevice", "LoginWithEmail"], _recorder.Backend);
    }

    /// <summary>
    /// The cases go down a chain of fallbacks. The 409 has a detail, which becomes the message; the
    /// 429 has none, so its title is used; the 502 body is not JSON, so both code and message are
    /// made up from the status. CannedAnswers labels even the HTML as application/json, so the
    /// content type cannot give it away.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.Conflict, "{\"title\":\"Conflict\",\"status\":409,\"detail\":\"Another player has this name.\",\"code\":\"name_not_available\"}",
        "name_not_available", "Another player has this name.")]
    [InlineData(HttpStatusCode.TooManyRequests, "{\"title\":\"Too Many Requests\",\"status\":429,\"code\":\"rate_limited\"}",
        "rate_limited", "Too Many Requests")]
    [InlineData(HttpStatusCode.BadGateway, "<html>bad gateway</html>", "http_error", "The back-end answered 502 Bad Gateway.")]
    public async Task An_error_answer_becomes_its_code_detail_and_status(HttpStatusCode status, string body, string code, string message)
    {
        var answers = new CannedAnswers(status, body);
        // The handler replaces the network, so nothing connects to this address; it only has to be
        // absolute for relative request paths to resolve.
        using var http = new HttpClient(answers) { BaseAddress = new Uri("http://127.0.0.1:1/") };
        var backend = new HttpBackend(http, _mainThread, _recorder, new GameLog(_recorder));
        BackendError? error = null;

        backend.RegisterUser("a@example.org", "secret password", null, _ => Assert.Fail("the answer is an error"), e => error = e);

        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => error is not null, "the error");
        Assert.Equal(new BackendError(code, message, (int)status), error);
    }

    [Fact]
    public async Task A_login_keeps_its_ticket_for_the_calls_that_follow()
    {
        // The same login JSON answers both calls below, so the statistics call gets it as well;
        // the test looks at what that call sent and ignores its outcome.
        var answers = new CannedAnswers(HttpStatusCode.OK,
            "{\"ticket\":\"T1CK3T\",\"ticketExpiresAt\":\"2030-01-01T00:00:00Z\",\"playerId\":\"P1\",\"newlyCreated\":true,\"profile\":{\"playerId\":\"P1\",\"displayName\":null}}");
        using var http = new HttpClient(answers) { BaseAddress = new Uri("http://127.0.0.1:1/") };
        var backend = new HttpBackend(http, _mainThread, _recorder, new GameLog(_recorder));
        LoginResult? login = null;

        backend.LoginWithDevice("0123456789abcdef0123456789abcdef", true, true, r => login = r, e => Assert.Fail(e.GenerateErrorReport()));
        // The login has to be delivered before the next call, as its ticket is what that call must
        // carry.
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => login is not null, "the login");
        backend.UpdateStatistics([new StatisticUpdate("High Scoins", 7)], () => { }, _ => { });
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => answers.Sent.Count == 2, "the statistics post");

        Assert.Equal(new LoginResult("P1", true, new PlayerProfile("P1", null)), login);
        // The login goes out before any ticket exists; the post after it carries the ticket as a
        // bearer token.
        Assert.Null(answers.Sent[0].Request.Headers.Authorization);
        Assert.Equal("Bearer T1CK3T", answers.Sent[1].Request.Headers.Authorization?.ToString());
        Assert.Equal("{\"statistics\":[{\"statisticName\":\"High Scoins\",\"value\":7}]}", answers.Sent[1].Body);
    }

    [Fact]
    public async Task A_registration_carries_the_ticket_held_and_the_device_token_of_a_good_email_login_goes_with_the_next_ones()
    {
        // All three calls get this answer, so the first login already hands over both a ticket and
        // a device token.
        var answers = new CannedAnswers(HttpStatusCode.OK,
            "{\"ticket\":\"T1CK3T\",\"ticketExpiresAt\":\"2030-01-01T00:00:00Z\",\"playerId\":\"P1\",\"newlyCreated\":false,\"profile\":null,\"deviceToken\":\"D3V1C3\"}");
        using var http = new HttpClient(answers) { BaseAddress = new Uri("http://127.0.0.1:1/") };
        // Kept in a variable so that the test can read back what the back-end stored under
        // DeviceTokenKey.
        var credentials = new MemoryCredentials();
        var backend = new HttpBackend(http, _mainThread, _recorder, new GameLog(_recorder), credentials: credentials);
        var logins = 0;

        backend.LoginWithEmail("a@example.org", "secret password", _ => logins++, e => Assert.Fail(e.GenerateErrorReport()));
        // Each call is finished before the next starts: the later ones depend on what the earlier
        // answers left behind, and the checks below go by position in Sent.
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => logins == 1, "the first login");
        backend.RegisterUser("b@example.org", "secret password", null, _ => logins++, e => Assert.Fail(e.GenerateErrorReport()));
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => logins == 2, "the registration");
        backend.LoginWithEmail("a@example.org", "secret password", _ => logins++, e => Assert.Fail(e.GenerateErrorReport()));
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => logins == 3, "the second login");

        Assert.Equal("D3V1C3", credentials.Get(HttpBackend.DeviceTokenKey));
        Assert.Equal("{\"email\":\"a@example.org\",\"password\":\"secret password\",\"deviceToken\":null}", answers.Sent[0].Body);
        Assert.Null(answers.Sent[0].Request.Headers.Authorization);
        // Registration sends the ticket already held, unlike the logins before and after it.
        Assert.Equal("Bearer T1CK3T", answers.Sent[1].Request.Headers.Authorization?.ToString());
        Assert.Equal("{\"email\":\"a@example.org\",\"password\":\"secret password\",\"deviceToken\":\"D3V1C3\"}", answers.Sent[2].Body);
        // An email login goes without a ticket even though one is held by now; it sends the stored
        // device token in its body instead.
        Assert.Null(answers.Sent[2].Request.Headers.Authorization);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Of_two_logins_under_way_the_later_one_sent_holds_the_session_whichever_answers_last_and_calls_wait_for_it(bool laterAnswersFirst)
    {
        var answers = new HeldLogins();
        using var http = new HttpClient(answers) { BaseAddress = new Uri("http://127.0.0.1:1/") };
        var backend = new HttpBackend(http, _mainThread, _recorder, new GameLog(_recorder));
        var logins = new List<string>();

        // The device login is sent first and the email login second, so the email session must win
        // in both cases.
        backend.LoginWithDevice("0123456789abcdef0123456789abcdef", true, true, r => logins.Add(r.PlayerId), e => Assert.Fail(e.GenerateErrorReport()));
        backend.LoginWithEmail("a@example.org", "secret password", r => logins.Add(r.PlayerId), e => Assert.Fail(e.GenerateErrorReport()));
        // Chooses only the order of the answers. With true the email login is answered first and
        // the older device login last, and that late answer must not replace the newer ticket.
        var (first, second) = laterAnswersFirst ? (answers.Email, answers.Device) : (answers.Device, answers.Email);
        first.SetResult();
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => logins.Count == 1, "the first answer");
        var posted = false;
        // One login is still unanswered here, so the post has to be held back until it is settled.
        backend.UpdateStatistics([new StatisticUpdate("High Scoins", 7)], () => posted = true, e => Assert.Fail(e.GenerateErrorReport()));
        // Gives a post sent too early time to reach the handler, which would answer it at once,
        // and then runs the queue so that its callback would show.
        await Task.Delay(50);
        _mainThread.RunPending();
        Assert.False(posted, "a score was posted while a login was still under way");
        second.SetResult();
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => posted, "the statistics post");

        // The login that lost the session still reports success to its caller; only its ticket is
        // passed over.
        Assert.Equal(2, logins.Count);
        Assert.Equal("Bearer EMAIL-TICKET", answers.StatisticsAuthorization);
    }

    [Fact]
    public async Task A_player_call_before_any_login_fails_without_being_sent()
    {
        var answers = new CannedAnswers(HttpStatusCode.OK, "{\"entries\":[]}");
        using var http = new HttpClient(answers) { BaseAddress = new Uri("http://127.0.0.1:1/") };
        var backend = new HttpBackend(http, _mainThread, _recorder, new GameLog(_recorder));
        BackendError? error = null;

        backend.GetLeaderboard("High Scoins", 0, 3, _ => Assert.Fail("not logged in"), e => error = e);

        // The refusal is not raised inside the call: even a failure known at once goes through the
        // queue, so callers see the same timing as for an answer from the service.
        Assert.Null(error);
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => error is not null, "the refusal");
        Assert.Equal("not_logged_in", error!.Code);
        // The refusal is made locally, yet the call is still recorded by name.
        Assert.Empty(answers.Sent);
        Assert.Equal(["GetLeaderboard"], _recorder.Backend);
    }

    [Fact]
    public async Task An_answer_that_is_not_the_expected_json_is_a_bad_response_and_a_warning()
    {
        // Valid JSON with status 200, but without the fields of a login, so the failure comes from
        // reading the answer and not from the status.
        var answers = new CannedAnswers(HttpStatusCode.OK, "{\"unexpected\":true}");
        using var http = new HttpClient(answers) { BaseAddress = new Uri("http://127.0.0.1:1/") };
        var backend = new HttpBackend(http, _mainThread, _recorder, new GameLog(_recorder));
        BackendError? error = null;

        backend.LoginWithEmail("a@example.org", "secret password", _ => Assert.Fail("the answer is unreadable"), e => error = e);

        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => error is not null, "the error");
        Assert.Equal("bad_response", error!.Code);
        Assert.Single(_recorder.LogLines, line => line.StartsWith("warning: Back-end request LoginWithEmail", StringComparison.Ordinal));
        // The warning is about a request whose body holds the password, so the log must be checked
        // for it.
        Assert.DoesNotContain(_recorder.LogLines, line => line.Contains("secret password", StringComparison.Ordinal));
    }

    /// <summary>Answers the device and the email login each when released, and any other call at once.</summary>
    private sealed class HeldLogins : HttpMessageHandler
    {
        /// <summary>
        /// Continuations run asynchronously so that SetResult returns at once and does not run the
        /// back-end's handling of the answer inside the test's own call.
        /// </summary>
        public TaskCompletionSource Device { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource Email { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Stays null until a request other than the two logins arrives, and then holds the header
        /// of the latest one.
        /// </summary>
        public string? StatisticsAuthorization { get; private set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath;
            if (path.EndsWith("login/device", StringComparison.Ordinal))
                return await LoginAfter(Device, "DEVICE").ConfigureAwait(false);
            if (path.EndsWith("login/email", StringComparison.Ordinal))
                return await LoginAfter(Email, "EMAIL").ConfigureAwait(false);
            StatisticsAuthorization = request.Headers.Authorization?.ToString();
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{}") };
        }

        /// <summary>
        /// The account goes into both the ticket and the player id: "EMAIL" gives the ticket
        /// "EMAIL-TICKET", so the header of a later call shows whose session it uses.
        /// </summary>
        private static async Task<HttpResponseMessage> LoginAfter(TaskCompletionSource release, string account)
        {
            await release.Task.ConfigureAwait(false);
            return new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent($"{{\"ticket\":\"{account}-TICKET\",\"ticketExpiresAt\":\"2030-01-01T00:00:00Z\",\"playerId\":\"{account}\",\"newlyCreated\":false,\"profile\":null}}"),
            };
        }
    }
}
