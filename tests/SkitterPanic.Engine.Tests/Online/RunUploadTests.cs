/*
 * Follows a run's replay from SubmitRun to the service, or to a folder of unsent runs when the
 * service cannot take it. FlakyService plays the service in memory: it can fail as if unreachable,
 * refuse uploads with a chosen answer, or accept and store them. HttpBackend and OfflineBackend
 * write to the folder through UnsentRuns, and a later login sends what is waiting there. The tests
 * open further UnsentRuns objects on the same folder to see what was kept, and pump the main
 * thread queue to receive callbacks.
 */
using System.Net;
using System.Text;
using SkitterPanic.Engine.Online;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Online;

/// <summary>A run's upload over HTTP: the replay as it is, its state, and runs kept while the service does not answer.</summary>
public sealed class RunUploadTests : IDisposable
{
    private readonly MainThreadQueue _mainThread = new();
    private readonly EventRecorder _recorder = new();
    /// <summary>
    /// Each test case gets a folder of its own, so the counts of kept files are not disturbed by
    /// other tests; Dispose removes it with its contents.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-unsent-").FullName;
    private readonly FlakyService _service = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task An_upload_sends_the_replay_as_octet_stream_and_its_state_is_read()
    {
        var backend = await LoggedInAsync();
        string? runId = null;
        RunState? state = null;

        backend.SubmitRun([new StatisticUpdate("High Scoins", 5)], [7, 8, 9], id => runId = id, e => Assert.Fail(e.GenerateErrorReport()));
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => runId is not null, "the upload's answer");
        backend.GetRunState(runId!, s => state = s, e => Assert.Fail(e.GenerateErrorReport()));
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => state is not null, "the run's state");

        var upload = Assert.Single(_service.Uploads);
        // The body is the replay byte for byte, so the statistics given to SubmitRun are not mixed
        // into it.
        Assert.Equal([7, 8, 9], upload.Body);
        Assert.Equal(("application/octet-stream", "Bearer t1"), (upload.ContentType, upload.Authorization));
        // A refused run has no value, only the code that says why.
        Assert.Equal(new RunState("run1", RunState.Refused, null, "other_build"), state);
        Assert.Equal(["LoginWithDevice", "SubmitRun", "GetRunState"], _recorder.Backend);
    }

    [Fact]
    public async Task A_run_the_service_did_not_answer_is_kept_and_sent_after_the_next_login()
    {
        var backend = await LoggedInAsync();
        // Switched off after the login, so the uploads fail for want of an answer and not for want
        // of a session.
        _service.Down = true;
        BackendError? error = null;

        backend.SubmitRun([], [1, 2, 3], _ => Assert.Fail("the service is down"), e => error = e);
        backend.SubmitRun([], [4, 5], _ => Assert.Fail("the service is down"), e => error = e);
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => error is not null && _mainThread.PendingCount == 0, "both failures");
        Assert.Equal(HttpBackend.RunKeptCode, error!.Code);
        // A separate object on the same folder sees both runs, since what is kept lives on disk
        // and not in the back-end's memory.
        var unsent = new UnsentRuns(_folder);
        Assert.Equal(2, unsent.Files().Count);

        _service.Down = false;
        await LoginAsync(backend);
        // Both conditions matter: the sending flag alone is also false before sending has begun,
        // and the folder alone may be empty before the last upload is wound up.
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => !backend.IsSendingUnsent && unsent.Files().Count == 0, "the kept runs sent");

        // The kept runs arrive whole and in the order they were submitted.
        Assert.Equal([[1, 2, 3], [4, 5]], _service.Uploads.Select(static upload => upload.Body));
        // Sending kept runs again is not recorded as SubmitRun; the two entries are the test's own
        // calls.
        Assert.Equal(["LoginWithDevice", "SubmitRun", "SubmitRun", "LoginWithDevice"], _recorder.Backend);
    }

    /// <summary>
    /// The last column says whether the run is kept. Too busy, unavailable or an invalid ticket may
    /// pass, so the replay waits; a body that is too large or malformed would be refused again, so
    /// it is not stored.
    /// </summary>
    public static TheoryData<HttpStatusCode, string, bool> Answers => new()
    {
        { HttpStatusCode.ServiceUnavailable, "unavailable", true },
        { HttpStatusCode.TooManyRequests, "rate_limited", true },
        { HttpStatusCode.Unauthorized, "invalid_ticket", true },
        { HttpStatusCode.RequestEntityTooLarge, "body_too_large", false },
        { HttpStatusCode.BadRequest, "malformed_request", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task A_run_the_service_cannot_take_now_is_kept_and_one_it_refused_is_not(HttpStatusCode status, string code, bool kept)
    {
        var backend = await LoggedInAsync();
        _service.UploadAnswer = (status, code);
        BackendError? error = null;

        backend.SubmitRun([], [1], _ => Assert.Fail("the service does not take it"), e => error = e);
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => error is not null, "the answer");

        // A kept run reports RunKeptCode in place of the service's code, but the HTTP status comes
        // through either way: 503 stays 503, and a refusal gives "body_too_large" with 413.
        Assert.Equal((kept ? HttpBackend.RunKeptCode : code, (int)status), (error!.Code, error.HttpStatus));
        Assert.Equal(kept ? 1 : 0, new UnsentRuns(_folder).Files().Count);
    }

    [Fact]
    public async Task Kept_runs_the_service_still_cannot_take_stay_kept_in_their_order()
    {
        // This login happens while the folder is still empty, so it is the second one that finds
        // the two runs to send.
        var backend = await LoggedInAsync();
        var unsent = new UnsentRuns(_folder);
        Assert.Equal(KeptRun.Kept, unsent.Keep([1]));
        Assert.Equal(KeptRun.Kept, unsent.Keep([2]));
        var files = unsent.Files();
        _service.UploadAnswer = (HttpStatusCode.ServiceUnavailable, "unavailable");

        await LoginAsync(backend);
        // The flag is false before sending starts as well, so an attempt must have been counted
        // before it can mean that sending has ended.
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => _service.UploadsTried > 0 && !backend.IsSendingUnsent, "the first kept run tried");

        // The first failure ends the round: the second run is not tried, which keeps the order for
        // next time.
        Assert.Equal(1, _service.UploadsTried);
        Assert.Equal(files, unsent.Files());
        Assert.Equal([1], UnsentRuns.Read(files[0]));
    }

    [Fact]
    public async Task Without_a_session_the_run_is_kept_and_offline_too()
    {
        // No login follows, so the service is up but the back-end has no ticket to upload with.
        var http = new HttpClient(_service) { BaseAddress = new Uri("http://127.0.0.1:1/") };
        var backend = new HttpBackend(http, _mainThread, _recorder, new GameLog(_recorder), unsent: new UnsentRuns(_folder));
        var offline = new OfflineBackend(_mainThread, _recorder, new UnsentRuns(_folder));
        var errors = new List<BackendError>();

        backend.SubmitRun([], [1], _ => Assert.Fail("not logged in"), errors.Add);
        offline.SubmitRun([], [2], _ => Assert.Fail("offline"), errors.Add);
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => errors.Count == 2, "both failures");

        Assert.All(errors, error => Assert.Equal(HttpBackend.RunKeptCode, error.Code));
        // Sorted by first byte, so the check does not depend on which back-end's file is listed
        // first.
        Assert.Equal([[1], [2]], new UnsentRuns(_folder).Files().Select(UnsentRuns.Read).OrderBy(static replay => replay![0]));
        Assert.Empty(_service.Uploads);
    }

    [Fact]
    public void Runs_are_kept_up_to_their_count_and_size_and_the_waiting_ones_are_never_dropped()
    {
        var unsent = new UnsentRuns(_folder);
        for (var i = 0; i < UnsentRuns.MaxRuns; i++)
            Assert.Equal(KeptRun.Kept, unsent.Keep([(byte)i]));
        var kept = unsent.Files();

        // A full folder turns the new run away; none of the waiting ones makes room for it.
        Assert.Equal(KeptRun.Full, unsent.Keep([255]));
        Assert.Equal(kept, unsent.Files());
        // Marking a run as sent frees one place. Without it the next call could be refused for the
        // count, and the size limit would not be tested.
        UnsentRuns.Sent(kept[0]);
        Assert.Equal(KeptRun.TooLarge, unsent.Keep(new byte[UnsentRuns.MaxReplayBytes + 1]));
        // The limit itself is allowed; one byte more was refused above.
        Assert.Equal(KeptRun.Kept, unsent.Keep(new byte[UnsentRuns.MaxReplayBytes]));
        var now = unsent.Files();
        Assert.Equal(UnsentRuns.MaxRuns, now.Count);
        // The newest run is last in the list, and it reads back at its full length.
        Assert.Equal(UnsentRuns.MaxReplayBytes, UnsentRuns.Read(now[^1])!.Length);
    }

    private async Task<HttpBackend> LoggedInAsync()
    {
        var http = new HttpClient(_service) { BaseAddress = new Uri("http://127.0.0.1:1/") };
        var backend = new HttpBackend(http, _mainThread, _recorder, new GameLog(_recorder), unsent: new UnsentRuns(_folder));
        await LoginAsync(backend);
        return backend;
    }

    /// <summary>
    /// Also used on a back-end that is already logged in, as a further login is what sets off the
    /// sending of kept runs.
    /// </summary>
    private async Task LoginAsync(HttpBackend backend)
    {
        var done = false;
        backend.LoginWithDevice("0123456789abcdef0123456789abcdef", true, false, _ => done = true, e => Assert.Fail(e.GenerateErrorReport()));
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => done, "the login");
    }

    private sealed record Upload(byte[] Body, string? ContentType, string? Authorization);

    /// <summary>The service's login and runs calls, which can be switched off (no answer at all) or set to refuse uploads.</summary>
    private sealed class FlakyService : HttpMessageHandler
    {
        /// <summary>
        /// Doubles as its own lock, because requests are handled on background threads while the
        /// test reads the list.
        /// </summary>
        private readonly List<Upload> _uploads = [];

        /// <summary>
        /// Volatile because the test sets it while requests on other threads read it.
        /// </summary>
        public volatile bool Down;

        /// <summary>
        /// Counts refused uploads too, whereas the list holds only those taken, so a test can tell
        /// "tried and refused" from "not tried".
        /// </summary>
        private int _uploadsTried;

        /// <summary>The answer to uploads instead of taking them: a status and a code.</summary>
        public (HttpStatusCode Status, string Code)? UploadAnswer { get; set; }

        public int UploadsTried => Volatile.Read(ref _uploadsTried);

        public IReadOnlyList<Upload> Uploads
        {
            get
            {
                // Returns a copy made under the lock, so a caller can go through it while more
                // uploads arrive.
                lock (_uploads)
                    return [.. _uploads];
            }
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Thrown before the path is looked at, so logins fail as well, and no status reaches
            // the back-end.
            if (Down)
                throw new HttpRequestException("Connection refused");
            var path = request.RequestUri!.AbsolutePath;
            if (path == "/v1/login/device")
                return Json(HttpStatusCode.OK, """{"ticket":"t1","ticketExpiresAt":"2030-01-01T00:00:00Z","playerId":"p1","newlyCreated":false,"profile":null}""");
            if (path == "/v1/runs" && request.Method == HttpMethod.Post)
            {
                Interlocked.Increment(ref _uploadsTried);
                if (UploadAnswer is { } answer)
                    return Json(answer.Status, $$"""{"title":"No","status":{{(int)answer.Status}},"code":"{{answer.Code}}"}""");
                // The body is read before the lock is taken, as C# does not allow an await inside
                // a lock.
                var body = await request.Content!.ReadAsByteArrayAsync(cancellationToken);
                lock (_uploads)
                    _uploads.Add(new Upload(body, request.Content.Headers.ContentType?.MediaType, request.Headers.Authorization?.ToString()));
                return Json(HttpStatusCode.Accepted, """{"runId":"run1"}""");
            }
            if (path == "/v1/runs/run1")
                return Json(HttpStatusCode.OK, """{"runId":"run1","status":"refused","value":null,"code":"other_build"}""");
            // A request to an unexpected path gets a 404, so a wrong address shows up as an error
            // in the test.
            return new HttpResponseMessage(HttpStatusCode.NotFound);
        }

        private static HttpResponseMessage Json(HttpStatusCode status, string body) =>
            new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    }
}
