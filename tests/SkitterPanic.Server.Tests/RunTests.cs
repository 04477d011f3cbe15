/*
 * Drives the run endpoints over HTTP against a real service whose playback is replaced by a fake
 * verifier, once on SQLite and once on PostgreSQL. A typical test starts a service, creates
 * players, uploads a FakeRun's bytes, polls the run's state until it is no longer pending, then
 * checks the verdict, the leaderboard or the verifier's play counts. The FakeRun itself tells the
 * fake what to do: its value, what it earns or needs, a refusal code or a hang. The static helpers
 * at the end carry the HTTP calls and serve the queue test too.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using SkitterPanic.Server.Runs;

namespace SkitterPanic.Server.Tests;

/// <summary>
/// The tests sit in the abstract base, and xUnit runs the inherited ones once for each concrete
/// subclass, here on a fresh SQLite file.
/// </summary>
public sealed class RunTestsOnSqlite() : RunTests(StoreKind.Sqlite);

/// <summary>
/// Without a PostgreSQL connection string the start of the service throws a skip; the tests are
/// SkippableFact and SkippableTheory so that this counts as skipped and not as failed.
/// </summary>
public sealed class RunTestsOnPostgres() : RunTests(StoreKind.Postgres);

/// <summary>
/// The runs' pipeline with a fake playback: uploads, the queue, the verdicts and what they rank. The
/// real playback's verdicts are tested end to end with the game.
/// </summary>
public abstract class RunTests(StoreKind store)
{
    /// <summary>
    /// Real time, not the service's clock: a run that stays pending longer than this fails its test
    /// instead of hanging the suite.
    /// </summary>
    internal static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the play counts start from
    /// nothing in each.
    /// </summary>
    private readonly FakeVerifier _verifier = new();

    /// <summary>
    /// Shared by the test cases, so StartAsync copies it before changing anything. It turns off the
    /// client-posted High Scoins that TestService turns on by default.
    /// </summary>
    private static readonly Dictionary<string, string?> Verified = new()
    {
        ["Runs:AcceptClientHighScoins"] = "false",
        ["Runs:Workers"] = "4",
        ["Runs:PollInterval"] = "00:00:00.050",
    };

    /// <summary>
    /// Settings given here win over Verified, which wins over TestService's defaults; the keys are
    /// those below the "Skitter" section. The hook runs after the service's own registrations,
    /// which lets the fake take the real verifier's place.
    /// </summary>
    private Task<TestService> StartAsync(params (string Key, string Value)[] settings)
    {
        var values = new Dictionary<string, string?>(Verified);
        foreach (var (key, value) in settings)
            values[key] = value;
        return TestService.StartAsync(store, values, _verifier.Replace);
    }

    [SkippableFact]
    public async Task A_verified_run_ranks_its_own_value_with_its_run_and_any_player_can_fetch_its_replay()
    {
        await using var service = await StartAsync();
        var player = await service.NewPlayerAsync("Runner");
        var watcher = await service.NewPlayerAsync("Watcher");
        var replay = new FakeRun(Map: 0, Scoins: 120).Bytes();

        var runId = await UploadAsync(service, player, replay);
        var run = await WaitForVerdictAsync(service, player, runId);

        Assert.Equal(("verified", 120, null), (run.Status, run.Value, run.Code));
        // Read by the watcher, so Single also shows that a player who uploaded nothing has no
        // entry.
        var entry = Assert.Single(await BoardAsync(service, watcher));
        Assert.Equal((player.PlayerId, 120, runId), (entry.PlayerId, entry.Value, entry.RunId));
        using var fetched = await service.SendAsync(HttpMethod.Get, $"v1/runs/{runId}/replay", watcher.Ticket);
        Assert.Equal(HttpStatusCode.OK, fetched.StatusCode);
        Assert.Equal(RunEndpoints.ReplayMediaType, fetched.Content.Headers.ContentType?.MediaType);
        Assert.Equal(replay, await fetched.Content.ReadAsByteArrayAsync());
    }

    [SkippableFact]
    public async Task High_Scoins_is_the_sum_of_the_players_map_records_each_from_a_verified_run()
    {
        await using var service = await StartAsync();
        var player = await service.NewPlayerAsync("Mapper");

        var runs = new List<string>();
        // The first run earns "map:1", which the second and fourth need. All four are uploaded
        // before a verdict is awaited, so this passes only if a run is not judged ahead of the one
        // that earns its start state, even with four workers.
        foreach (var run in new[] { new FakeRun(0, 100, Earns: ["map:1"]), new FakeRun(1, 50, Needs: ["map:1"]), new FakeRun(0, 80), new FakeRun(1, 70, Needs: ["map:1"]) })
            runs.Add(await UploadAsync(service, player, run.Bytes()));
        foreach (var runId in runs)
            Assert.Equal("verified", (await WaitForVerdictAsync(service, player, runId)).Status);

        // 100 on the first map (the later 80 keeps it), 70 on the second: the last run raised the total.
        var entry = Assert.Single(await BoardAsync(service, player));
        Assert.Equal((170, runs[3]), (entry.Value, entry.RunId));
    }

    /// <summary>
    /// StartStateNotEarned and TimedOut have tests of their own below.
    /// </summary>
    public static TheoryData<string> PlaybackRefusals => [RunCodes.Damaged, RunCodes.OtherBuild, RunCodes.ContentFolder, RunCodes.LeftCourse, RunCodes.ChangedByRunner, RunCodes.TooLong];

    [SkippableTheory]
    [MemberData(nameof(PlaybackRefusals))]
    public async Task A_run_the_playback_refuses_keeps_its_code_and_ranks_nothing(string code)
    {
        await using var service = await StartAsync();
        var player = await service.NewPlayerAsync("Refused");

        // The 5000 must show up nowhere: a refused run reports a null value and leaves the board
        // empty.
        var runId = await UploadAsync(service, player, new FakeRun(0, 5000, Code: code).Bytes());

        Assert.Equal(("refused", (int?)null, code), Verdict(await WaitForVerdictAsync(service, player, runId)));
        Assert.Empty(await BoardAsync(service, player));
    }

    [SkippableFact]
    public async Task A_start_state_claims_only_what_the_players_verified_runs_opened()
    {
        await using var service = await StartAsync();
        var player = await service.NewPlayerAsync("Claimer");
        var other = await service.NewPlayerAsync("Other");
        const string promoted = "map:2";

        // The refusal is awaited before a run that earns "map:2" is uploaded, so nothing can have
        // opened it in the meantime.
        var unearned = await UploadAsync(service, player, new FakeRun(0, 900, Needs: [promoted]).Bytes());
        Assert.Equal(("refused", (int?)null, RunCodes.StartStateNotEarned), Verdict(await WaitForVerdictAsync(service, player, unearned)));
        Assert.Empty(await BoardAsync(service, player));

        // Another player's promotion opens nothing for this one; the player's own verified run does.
        await WaitForVerdictAsync(service, other, await UploadAsync(service, other, new FakeRun(0, 10, Earns: [promoted]).Bytes()));
        // The other player's verdict is already in at this point, so this refusal depends on whose
        // promotion it was and not on timing.
        Assert.Equal(RunCodes.StartStateNotEarned, (await WaitForVerdictAsync(service, player, await UploadAsync(service, player, new FakeRun(0, 900, Needs: [promoted]).Bytes()))).Code);
        var promoting = await UploadAsync(service, player, new FakeRun(0, 30, Earns: [promoted]).Bytes());
        // Uploaded while the promoting run may still be queued: the second verifies only if the
        // player's first has been judged by then.
        var promotedRun = await UploadAsync(service, player, new FakeRun(0, 900, Needs: [promoted]).Bytes());

        Assert.Equal("verified", (await WaitForVerdictAsync(service, player, promoting)).Status);
        Assert.Equal(("verified", 900, null), Verdict(await WaitForVerdictAsync(service, player, promotedRun)));
    }

    [SkippableFact]
    public async Task A_direct_post_of_High_Scoins_is_refused_with_its_own_code_and_the_board_is_unchanged()
    {
        await using var service = await StartAsync();
        var player = await service.NewPlayerAsync("Poster");
        // A verified 40 comes first, so the check at the end can tell an unchanged board from an
        // empty one.
        await WaitForVerdictAsync(service, player, await UploadAsync(service, player, new FakeRun(0, 40).Bytes()));

        await TestService.ReadProblemAsync(await service.PostScoreAsync(player, int.MaxValue), 403, "verified_statistic");

        var entry = Assert.Single(await BoardAsync(service, player));
        Assert.Equal(40, entry.Value);
    }

    /// <summary>
    /// The run stays pending for about 2 s. No wait or a wait of 0 is answered before that, and 5
    /// outlasts it; 100000 is far above the cap but must still be answered and not rejected.
    /// </summary>
    public static TheoryData<string, string> Waits => new()
    {
        { "", "pending" },
        { "?wait=0", "pending" },
        { "?wait=5", "refused" },
        { "?wait=100000", "refused" },
    };

    [SkippableTheory]
    [MemberData(nameof(Waits))]
    public async Task A_state_question_can_wait_for_the_verdict_within_its_bound(string query, string status)
    {
        // The fake playback hangs until the time bound stops it: pending for 2 s, then refused.
        await using var service = await StartAsync(("Runs:VerifyTimeout", "00:00:02"));
        var player = await service.NewPlayerAsync("Waiter");
        var runId = await UploadAsync(service, player, new FakeRun(0, 10, Hang: true).Bytes());

        var answered = Stopwatch.StartNew();
        var run = await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Get, $"v1/runs/{runId}{query}", player.Ticket));

        Assert.Equal(status, run.GetProperty("status").GetString());
        // With wait=100000 this shows that the question returns once the verdict is there, after
        // about 2 s, and sits out neither the requested time nor the cap.
        Assert.True(answered.Elapsed < TimeSpan.FromSeconds(RunEndpoints.MaxWaitSeconds), $"answered after {answered.Elapsed}");
    }

    [SkippableFact]
    public async Task A_state_question_with_a_negative_wait_is_malformed()
    {
        await using var service = await StartAsync();
        var player = await service.NewPlayerAsync("Waiter");
        var runId = await UploadAsync(service, player, new FakeRun(0, 10).Bytes());

        // A negative wait is not rounded up to zero: wait=0 gets the state at once, wait=-1 gets a
        // 400.
        await TestService.ReadProblemAsync(await service.SendAsync(HttpMethod.Get, $"v1/runs/{runId}?wait=-1", player.Ticket), 400, "malformed_request");
    }

    [SkippableFact]
    public async Task A_playback_past_the_time_bound_is_stopped_and_refused()
    {
        // The test never advances the service's clock, so the 200 ms have to pass in real time.
        await using var service = await StartAsync(("Runs:VerifyTimeout", "00:00:00.200"));
        var player = await service.NewPlayerAsync("Slow");

        var runId = await UploadAsync(service, player, new FakeRun(0, 10, Hang: true).Bytes());

        Assert.Equal(RunCodes.TimedOut, (await WaitForVerdictAsync(service, player, runId)).Code);
    }

    /// <summary>
    /// The first column just names the case in the test output. The size 4097 is one byte over the
    /// 4096 that the test sets as Runs:MaxReplayBytes.
    /// </summary>
    public static TheoryData<string, string?, int, int, string> BadUploads => new()
    {
        { "wrong type", "application/json", 10, 415, "unsupported_media_type" },
        { "empty", RunEndpoints.ReplayMediaType, 0, 400, "malformed_request" },
        { "past the bound", RunEndpoints.ReplayMediaType, 4097, 413, "body_too_large" },
        { "no type", null, 10, 415, "unsupported_media_type" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadUploads))]
    public async Task Uploads_that_are_no_replay_are_refused_before_they_are_queued(string _, string? mediaType, int size, int status, string code)
    {
        await using var service = await StartAsync(("Runs:MaxReplayBytes", "4096"));
        var player = await service.NewPlayerAsync("Bad");

        using var content = new ByteArrayContent(new byte[size]);
        // ByteArrayContent sets no content type by itself, so null sends the request without that
        // header.
        content.Headers.ContentType = mediaType is null ? null : new MediaTypeHeaderValue(mediaType);
        await TestService.ReadProblemAsync(await SendAsync(service, player.Ticket, content), status, code);

        Assert.Empty(_verifier.Plays);
    }

    [SkippableFact]
    public async Task A_large_replay_within_the_bound_is_taken_past_the_services_general_body_limit()
    {
        await using var service = await StartAsync(("Runs:MaxReplayBytes", "200000"), ("MaxRequestBodyBytes", "16384"));
        var player = await service.NewPlayerAsync("Large");
        // Spaces after the JSON pad the replay to 150,000 bytes, above the general limit of 16,384
        // and below the 200,000 for replays. The serializer escapes non-ASCII characters, so one
        // character is one byte, and trailing spaces are valid JSON, so the run can still be read
        // as 7.
        var replay = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new FakeRun(0, 7)).PadRight(150_000));

        var runId = await UploadAsync(service, player, replay);

        Assert.Equal(7, (await WaitForVerdictAsync(service, player, runId)).Value);
    }

    [SkippableFact]
    public async Task Uploads_count_toward_a_per_player_limit()
    {
        await using var service = await StartAsync(("Runs:UploadsPerWindow", "2"));
        var player = await service.NewPlayerAsync("Eager");
        var other = await service.NewPlayerAsync("Calm");

        await UploadAsync(service, player, new FakeRun(0, 1).Bytes());
        await UploadAsync(service, player, new FakeRun(0, 2).Bytes());
        using var refused = await SendAsync(service, player.Ticket, Replay(new FakeRun(0, 3).Bytes()));

        await TestService.ReadProblemAsync(refused, 429, "rate_limited");
        Assert.NotNull(refused.Headers.RetryAfter);
        await UploadAsync(service, other, new FakeRun(0, 4).Bytes());
        // The other player's upload has just shown that the count is per player; a minute on the
        // service's clock then opens a new window without a real wait.
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        await UploadAsync(service, player, new FakeRun(0, 5).Bytes());
    }

    [SkippableFact]
    public async Task Runs_and_replays_need_a_ticket_and_a_runs_replay_waits_for_its_verdict_for_others()
    {
        // With verification off the run stays pending throughout, which holds the stage where its
        // replay is the owner's alone.
        await using var service = await StartAsync(("Runs:Verify", "false"));
        var player = await service.NewPlayerAsync("Owner");
        var other = await service.NewPlayerAsync("Nosy");
        var runId = await UploadAsync(service, player, new FakeRun(0, 1).Bytes());

        await TestService.ReadProblemAsync(await SendAsync(service, null, Replay([1])), 401, "invalid_ticket");
        await TestService.ReadProblemAsync(await service.SendAsync(HttpMethod.Get, $"v1/runs/{runId}", null), 401, "invalid_ticket");
        Assert.Equal("pending", (await RunAsync(service, other, runId)).Status);
        // The other player may read the run's state, but its replay gets the same 404 as the
        // unknown run id further down.
        await TestService.ReadProblemAsync(await service.SendAsync(HttpMethod.Get, $"v1/runs/{runId}/replay", other.Ticket), 404, "run_not_found");
        Assert.Equal(HttpStatusCode.OK, (await service.SendAsync(HttpMethod.Get, $"v1/runs/{runId}/replay", player.Ticket)).StatusCode);
        await TestService.ReadProblemAsync(await service.SendAsync(HttpMethod.Get, "v1/runs/0123456789abcdef0123456789abcdef", player.Ticket), 404, "run_not_found");
        Assert.Empty(_verifier.Plays);
    }

    public static TheoryData<string> TakenStates => ["verifying", "ranking"];

    [SkippableTheory]
    [MemberData(nameof(TakenStates))]
    public async Task A_run_taken_by_an_instance_that_stopped_is_finished_by_the_next(string state)
    {
        await using var intake = await StartAsync(("Runs:Verify", "false"));
        var player = await intake.NewPlayerAsync("Patient");
        var runId = await UploadAsync(intake, player, new FakeRun(0, 33).Bytes());
        // As a worker leaves it when its process dies: in its playback, or verified and not yet ranked.
        var recorded = state == "ranking"
            ? $", value = 33, map = 0; INSERT INTO map_records VALUES ((SELECT player_key FROM runs), 0, 33, '{runId}', 0); INSERT INTO player_totals VALUES ((SELECT player_key FROM runs), 33, '{runId}')"
            : "";
        // The fresh database holds just this one run, so the UPDATE needs no WHERE and the
        // subqueries return a single key. For "ranking" the added text first continues the SET
        // list, then inserts the map record and the total. The lease ends five minutes ahead of
        // the service's clock, so with PostgreSQL that clock has to pass it before the twin can
        // take the run.
        await intake.ExecuteSqlAsync($"UPDATE runs SET status = '{state}', claim = 1, lease_until = {intake.Clock.GetUtcNow().AddMinutes(5).UtcTicks}{recorded}");

        // The intake keeps verification off, so the twin is the one instance that can finish the
        // run.
        await using var next = await intake.StartTwinAsync(new Dictionary<string, string?> { ["Runs:Verify"] = "true" });

        // With PostgreSQL the lease runs out; SQLite's one process takes its runs back at its start.
        Assert.Equal(("verified", 33, null), Verdict(await WaitForVerdictAsync(intake, player, runId, verifying: true)));
        // The pattern "is var entry" matches whatever it gets and merely names the single entry,
        // so the default branch is not taken.
        Assert.Equal((33, runId), Assert.Single(await BoardAsync(intake, player)) is var entry ? (entry.Value, entry.RunId) : default);
        // A run found in "ranking" already has its value and must be finished without another
        // playback; one found in "verifying" is played once, by the twin.
        Assert.Equal(state == "ranking" ? 0 : 1, _verifier.Plays.Count);
    }

    /// <summary>
    /// Expects 202 and not just a success: the answer comes before the verdict, so callers take the
    /// returned id to WaitForVerdictAsync.
    /// </summary>
    internal static async Task<string> UploadAsync(TestService service, Player player, byte[] replay)
    {
        using var response = await SendAsync(service, player.Ticket, Replay(replay));
        var body = await TestService.ReadOkAsync(response);
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        return body.GetProperty("runId").GetString()!;
    }

    /// <summary>
    /// The caller hands the content to SendAsync, which disposes it along with its request.
    /// </summary>
    internal static ByteArrayContent Replay(byte[] replay)
    {
        var content = new ByteArrayContent(replay);
        content.Headers.ContentType = new MediaTypeHeaderValue(RunEndpoints.ReplayMediaType);
        return content;
    }

    /// <summary>
    /// Exists beside TestService.SendAsync because that one sends JSON bodies, while a replay is
    /// raw bytes. A null ticket leaves the Authorization header out. The content is disposed with
    /// the request, so it can be sent once; the response is the caller's to dispose.
    /// </summary>
    internal static async Task<HttpResponseMessage> SendAsync(TestService service, string? ticket, HttpContent content)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/runs") { Content = content };
        if (ticket is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return await service.Http.SendAsync(request);
    }

    internal static async Task<RunState> RunAsync(TestService service, Player player, string runId)
    {
        var body = await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Get, $"v1/runs/{runId}", player.Ticket));
        Assert.Equal(runId, body.GetProperty("runId").GetString());
        // A run without a value has a JSON null there, on which GetInt32 would throw; GetString
        // turns a null code into null by itself. The properties have to be present, since
        // GetProperty throws on a missing one.
        return new RunState(body.GetProperty("status").GetString()!,
            body.GetProperty("value").ValueKind == JsonValueKind.Null ? null : body.GetProperty("value").GetInt32(),
            body.GetProperty("code").GetString());
    }

    /// <param name="verifying">Whether to turn the clock on while waiting (for leases that must run out).</param>
    internal static async Task<RunState> WaitForVerdictAsync(TestService service, Player player, string runId, bool verifying = false)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var run = await RunAsync(service, player, runId);
            // Anything but "pending" ends the wait. A run stored as "verifying" or "ranking"
            // therefore has to be reported as pending, or the takeover test would stop too early.
            if (run.Status != "pending")
                return run;
            Assert.True(clock.Elapsed < Patience, $"Run {runId} still pending after {Patience.TotalSeconds} s.");
            // Each round moves the service's clock on by one second, so a five-minute lease runs
            // out after about 300 rounds: at least 6 s of delays plus the requests, against the 30
            // s of Patience.
            if (verifying)
                service.Clock.Advance(TimeSpan.FromSeconds(1));
            await Task.Delay(TimeSpan.FromMilliseconds(20));
        }
    }

    /// <summary>
    /// Returns the entries in the service's order, which the queue test compares. At most 100 are
    /// asked for, enough for that test's 20 players.
    /// </summary>
    internal static async Task<List<RankedRun>> BoardAsync(TestService service, Player caller)
    {
        var body = await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Get, "v1/leaderboards/High%20Scoins?max=100", caller.Ticket));
        return [.. body.GetProperty("entries").EnumerateArray().Select(e => new RankedRun(
            e.GetProperty("playerId").GetString()!, e.GetProperty("value").GetInt32(), e.GetProperty("runId").GetString()))];
    }

    /// <summary>
    /// A tuple lets one Assert.Equal compare status, value and code together and show all three
    /// when they differ.
    /// </summary>
    private static (string, int?, string?) Verdict(RunState run) => (run.Status, run.Value, run.Code);
}

/// <summary>
/// A verified run has a value and no code; a refused one has a code and no value.
/// </summary>
internal sealed record RunState(string Status, int? Value, string? Code);

internal sealed record RankedRun(string PlayerId, int Value, string? RunId);
