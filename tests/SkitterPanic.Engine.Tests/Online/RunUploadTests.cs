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
        Assert.Equal([7, 8, 9], upload.Body);
        Assert.Equal(("application/octet-stream", "Bearer t1"), (upload.ContentType, upload.Authorization));
        Assert.Equal(new RunState("run1", RunState.Refused, null, "other_build"), state);
        Assert.Equal(["LoginWithDevice", "SubmitRun", "GetRunState"], _recorder.Backend);
    }

    [Fact]
    public async Task A_run_the_service_did_not_answer_is_kept_and_sent_after_the_next_login()
    {
        var backend = await LoggedInAsync();
        _service.Down = true;
        BackendError? error = null;

        backend.SubmitRun([], [1, 2, 3], _ => Assert.Fail("the service is down"), e => error = e);
        backend.SubmitRun([], [4, 5], _ => Assert.Fail("the service is down"), e => error = e);
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => error is not null && _mainThread.PendingCount == 0, "both failures");
        Assert.Equal(HttpBackend.RunKeptCode, error!.Code);
        var unsent = new UnsentRuns(_folder);
        Assert.Equal(2, unsent.Files().Count);

        _service.Down = false;
        await LoginAsync(backend);
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => !backend.IsSendingUnsent && unsent.Files().Count == 0, "the kept runs sent");

        Assert.Equal([[1, 2, 3], [4, 5]], _service.Uploads.Select(static upload => upload.Body));
        Assert.Equal(["LoginWithDevice", "SubmitRun", "SubmitRun", "LoginWithDevice"], _recorder.Backend);
    }

    [Fact]
    public async Task A_run_the_service_refused_is_not_kept()
    {
        var backend = await LoggedInAsync();
        _service.RefuseUploads = true;
        BackendError? error = null;

        backend.SubmitRun([], [1], _ => Assert.Fail("the service refuses it"), e => error = e);
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => error is not null, "the refusal");

        Assert.Equal(("rate_limited", 429), (error!.Code, error.HttpStatus));
        Assert.Empty(new UnsentRuns(_folder).Files());
    }

    private async Task<HttpBackend> LoggedInAsync()
    {
        var http = new HttpClient(_service) { BaseAddress = new Uri("http://127.0.0.1:1/") };
        var backend = new HttpBackend(http, _mainThread, _recorder, new GameLog(_recorder), unsent: new UnsentRuns(_folder));
        await LoginAsync(backend);
        return backend;
    }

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
        private readonly List<Upload> _uploads = [];

        public volatile bool Down;

        public volatile bool RefuseUploads;

        public IReadOnlyList<Upload> Uploads
        {
            get
            {
                lock (_uploads)
                    return [.. _uploads];
            }
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (Down)
                throw new HttpRequestException("Connection refused");
            var path = request.RequestUri!.AbsolutePath;
            if (path == "/v1/login/device")
                return Json(HttpStatusCode.OK, """{"ticket":"t1","playerId":"p1","newlyCreated":false,"profile":null}""");
            if (path == "/v1/runs" && request.Method == HttpMethod.Post)
            {
                if (RefuseUploads)
                    return Json(HttpStatusCode.TooManyRequests, """{"title":"Too Many Requests","status":429,"code":"rate_limited"}""");
                var body = await request.Content!.ReadAsByteArrayAsync(cancellationToken);
                lock (_uploads)
                    _uploads.Add(new Upload(body, request.Content.Headers.ContentType?.MediaType, request.Headers.Authorization?.ToString()));
                return Json(HttpStatusCode.Accepted, """{"runId":"run1"}""");
            }
            if (path == "/v1/runs/run1")
                return Json(HttpStatusCode.OK, """{"runId":"run1","status":"refused","value":null,"code":"other_build"}""");
            return new HttpResponseMessage(HttpStatusCode.NotFound);
        }

        private static HttpResponseMessage Json(HttpStatusCode status, string body) =>
            new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    }
}
