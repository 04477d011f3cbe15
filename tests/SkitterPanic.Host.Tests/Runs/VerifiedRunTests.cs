/*
 * Drives the whole path of a run over HTTP, from headless play to the leaderboard. InitializeAsync
 * starts a service with its own SQLite store on a free local port, and each test then logs in,
 * plays a run with PlayRun, uploads it and polls VerdictAsync until the service has judged it. The
 * refusal tests first rank an honest run and keep the board's JSON, so that a later comparison of
 * the raw text shows any change. The folder under _folder holds the store and the data of every
 * game played, and is deleted last.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Hosting;
using SkitterPanic.Runs;
using SkitterPanic.Server;

namespace SkitterPanic.Host.Tests.Runs;

/// <summary>
/// Runs the game played headless, uploaded to a service that verifies them with its own playback:
/// what ranks, and each way of getting an unearned value onto the board refused with its own code.
/// </summary>
public sealed class VerifiedRunTests : IAsyncLifetime
{
    /// <summary>
    /// The longest a run may stay pending before VerdictAsync fails the test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    // Stands still for a while (the Scoins of the time survived), then quits to the menu, which ends the run as a loss does.
    private static readonly string[] Start = ["pref plain TUTORIAL 1"];

    /// <summary>
    /// The dump stands before the pause because PlayRun reads the Scoins from it. The last three
    /// lines are also a cutting point: a test inserts a line ahead of them, between the Escape
    /// press and the frames that follow it.
    /// </summary>
    private static readonly string[] PlayAndQuit =
    [
        "wait 1.5", "press \"tap to start\"", "frames 2", "press \"play button\"", "frames 1",
        "press \"character button 0\"", "press \"character play button\"", "wait 17", "dump",
        "key Escape press", "frames 30", "press \"quit run button\"", "frames 30",
    ];

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-verified-").FullName;
    /// <summary>
    /// Both stay null until InitializeAsync has set them, which DisposeAsync allows for.
    /// </summary>
    private WebApplication? _service;
    private HttpClient? _http;

    private HttpClient Http => _http!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the address is known only once StartAsync
        // has returned, and the client has to be made after it. The 50 ms poll interval keeps the
        // wait for a verdict short.
        _service = ServerApp.Create([], builder =>
        {
            builder.Logging.ClearProviders();
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Urls"] = "http://127.0.0.1:0",
                ["Skitter:Store:Kind"] = "Sqlite",
                ["Skitter:Store:SqlitePath"] = Path.Combine(_folder, "service.db"),
                ["Skitter:Runs:Workers"] = "2",
                ["Skitter:Runs:PollInterval"] = "00:00:00.050",
            });
        });
        await _service.StartAsync();
        _http = new HttpClient { BaseAddress = EmbeddedServer.ListeningAddress(_service) };
    }

    public async Task DisposeAsync()
    {
        _http?.Dispose();
        if (_service is not null)
        {
            await _service.StopAsync();
            await _service.DisposeAsync();
        }
        // Pooled connections can keep the database file open after the service has stopped, and on
        // Windows an open file would make the folder's deletion fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_run_played_headless_ranks_the_value_its_playback_produced_and_its_fetched_replay_plays_back_to_it()
    {
        var replay = PlayRun("honest", Start, PlayAndQuit, out var scoins);
        Assert.True(scoins > 0, "The run collected no Scoins: it shows nothing.");
        // A second player reads the board and fetches the replay, which shows that both are open
        // to someone other than the run's owner.
        var player = await LoginAsync();
        var watcher = await LoginAsync();

        var runId = await UploadAsync(player, replay);
        var run = await VerdictAsync(player, runId);

        Assert.True(run.GetProperty("status").GetString() == "verified", run.GetRawText());
        Assert.Equal(scoins, run.GetProperty("value").GetInt32());
        var entry = Assert.Single((await BoardAsync(watcher)).EnumerateArray());
        Assert.Equal((scoins, runId), (entry.GetProperty("value").GetInt32(), entry.GetProperty("runId").GetString()));
        var fetched = await (await SendAsync(HttpMethod.Get, $"v1/runs/{runId}/replay", watcher)).Content.ReadAsByteArrayAsync();
        Assert.Equal(replay, fetched);
        // The downloaded bytes are verified once more in this process, apart from the service, and
        // must lead to the same value.
        var again = RunVerifier.Verify(fetched, RunLimits.Default, _folder);
        Assert.True(again.AsRecorded, again.Reason);
        Assert.Equal(scoins, again.Posted!.HighScoins ?? again.Posted.Scoins);
    }

    /// <summary>
    /// Pairs the name of a cheat, which selects the arm of the switch in the test below, with the
    /// refusal code expected from the service. "content folder" has no arm of its own and takes the
    /// default one.
    /// </summary>
    public static TheoryData<string, string> Cheats => new()
    {
        { "edited", "left_course" },
        { "another build", "other_build" },
        { "var Scoins 5000", "changed_by_runner" },
        { "claimed promotion", "start_state_not_earned" },
        { "content folder", "content_folder" },
    };

    [Theory]
    [MemberData(nameof(Cheats))]
    public async Task A_cheated_run_is_refused_with_its_own_code_and_the_board_is_unchanged(string cheat, string code)
    {
        var player = await LoginAsync();
        // The same player ranks an honest run first; with an empty board, the final comparison
        // would show less.
        var honest = await UploadAsync(player, PlayRun("honest", Start, PlayAndQuit));
        var first = await VerdictAsync(player, honest);
        Assert.True(first.GetProperty("status").GetString() == "verified", first.GetRawText());
        var ranked = first.GetProperty("value").GetInt32();
        var board = (await BoardAsync(player)).GetRawText();

        // Two ways of cheating: three cases rewrite an honest replay after play, while the other
        // two really play a changed game. "var Scoins 5000" sets the variable after the dump and
        // before quitting; "claimed promotion" sets its unlocks in the set-up session, so the run
        // already starts with them.
        var replay = cheat switch
        {
            "edited" => Edited(PlayRun("honest", Start, PlayAndQuit)),
            "another build" => Rewritten(PlayRun("honest", Start, PlayAndQuit), r => r with { Start = r.Start with { Build = "0123456789abcdef0123456789abcdef" } }),
            "var Scoins 5000" => PlayRun("var", Start, [.. PlayAndQuit[..^3], "var Scoins 5000", .. PlayAndQuit[^3..]]),
            "claimed promotion" => PlayRun("promoted", ["pref obscured MAP_UNLOCKED 2", "pref obscured NINJA_ZORBY_UNLOCKED true", .. Start], PlayAndQuit),
            _ => Rewritten(PlayRun("honest", Start, PlayAndQuit), r => r with { Start = r.Start with { ContentDir = "/tmp/my-content" } }),
        };
        var runId = await UploadAsync(player, replay);
        var run = await VerdictAsync(player, runId);

        Assert.Equal(("refused", code), (run.GetProperty("status").GetString(), run.GetProperty("code").GetString()));
        // A refused run carries an explicit null as its value, not the value it claimed.
        Assert.Equal(JsonValueKind.Null, run.GetProperty("value").ValueKind);
        Assert.Equal(board, (await BoardAsync(player)).GetRawText());
        Assert.True(ranked > 0);
    }

    [Fact]
    public async Task A_direct_post_of_the_largest_value_is_refused_with_its_own_code_and_the_board_is_unchanged()
    {
        var player = await LoginAsync();
        // Waiting for the verdict matters: a run still pending could reach the board between the
        // two readings and make them differ.
        await VerdictAsync(player, await UploadAsync(player, PlayRun("honest", Start, PlayAndQuit)));
        var board = (await BoardAsync(player)).GetRawText();

        using var post = await SendAsync(HttpMethod.Post, "v1/players/me/statistics", player,
            JsonContent.Create(new { statistics = new[] { new { statisticName = "High Scoins", value = int.MaxValue } } }));

        Assert.Equal(HttpStatusCode.Forbidden, post.StatusCode);
        Assert.Equal("verified_statistic", JsonDocument.Parse(await post.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetString());
        Assert.Equal(board, (await BoardAsync(player)).GetRawText());
    }

    /// <summary>A fingerprint changed and the file sealed anew: only the playback can tell.</summary>
    private static byte[] Edited(byte[] bytes) => Rewritten(bytes, r =>
        r with { Checkpoints = [.. r.Checkpoints.Select((c, i) => i == r.Checkpoints.Count / 2 ? c with { Hash = c.Hash ^ 1 } : c)] });

    /// <summary>
    /// Reads the replay, applies the change to the record and writes it out as a complete file
    /// again.
    /// </summary>
    private static byte[] Rewritten(byte[] bytes, Func<Replay, Replay> change) =>
        ReplayFile.Write(change(ReplayFile.Read(bytes, ReplayFile.GameVersion)));

    /// <summary>
    /// Plays the script headless on a data folder of its own, set up first by a session of its own (as the
    /// device stood before), and returns the replay the game kept of its run.
    /// </summary>
    private byte[] PlayRun(string name, string[] setUp, string[] lines) => PlayRun(name, setUp, lines, out _);

    /// <param name="scoins">The run's Scoins in the script's first dump.</param>
    private byte[] PlayRun(string name, string[] setUp, string[] lines, out int scoins)
    {
        // The GUID keeps apart runs of the same name, since one test may play "honest" twice.
        var folder = Path.Combine(_folder, name + "-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(folder);
        Headless(folder, "device.txt", [.. setUp, "frames 1"], data);
        // Replays present after the set-up session are noted, so that Except leaves those of the
        // run itself; Single then fails if it kept none or more than one.
        var before = Kept(data);
        var dumps = Headless(folder, "run.txt", lines, data);
        // Takes the first line of the output as the JSON of the first dump, so the script must
        // contain one.
        scoins = JsonDocument.Parse(dumps.Split('\n')[0]).RootElement.GetProperty("worldVariables").GetProperty("Scoins").GetInt32();
        return File.ReadAllBytes(Assert.Single(Kept(data).Except(before)));
    }

    /// <summary>
    /// The folder may not exist before a replay has been kept, which counts as no files.
    /// </summary>
    private static string[] Kept(string data)
    {
        var folder = Path.Combine(data, ReplayShelf.FolderName);
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + ReplayFile.Extension) : [];
    }

    /// <summary>Runs the script; returns what it wrote (its dumps).</summary>
    private static string Headless(string folder, string name, string[] lines, string data)
    {
        var script = Path.Combine(folder, name);
        File.WriteAllLines(script, lines);
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = AppHost.Run(["--headless", "--script", script, "--data-dir", data, "--seed", "11", "--server", "offline"],
            GameFactory.Create, output, errors, new WindowedRun());
        Assert.True(code == AppHost.ExitOk, errors.ToString());
        return output.ToString();
    }

    /// <summary>
    /// A new device id each time makes each call a new player; the returned ticket authorises that
    /// player's requests.
    /// </summary>
    private async Task<string> LoginAsync()
    {
        using var login = await Http.PostAsJsonAsync("v1/login/device", new { deviceId = Guid.NewGuid().ToString("N"), createAccount = true, getPlayerProfile = false });
        return JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("ticket").GetString()!;
    }

    /// <summary>
    /// Accepted means that the run was taken in, not that it was judged: the returned id has to go
    /// to VerdictAsync for the outcome.
    /// </summary>
    private async Task<string> UploadAsync(string ticket, byte[] replay)
    {
        var content = new ByteArrayContent(replay);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var response = await SendAsync(HttpMethod.Post, "v1/runs", ticket, content);
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("runId").GetString()!;
    }

    /// <summary>
    /// Asks every 50 ms until the status is no longer "pending" and returns the run as it then
    /// stands, verified or refused. Patience is checked after each answer, so a verdict that
    /// arrives late is still returned if that request sees it.
    /// </summary>
    private async Task<JsonElement> VerdictAsync(string ticket, string runId)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            using var response = await SendAsync(HttpMethod.Get, $"v1/runs/{runId}", ticket);
            var run = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
            if (run.GetProperty("status").GetString() != "pending")
                return run;
            Assert.True(clock.Elapsed < Patience, $"Run {runId} still pending after {Patience.TotalSeconds} s.");
            await Task.Delay(TimeSpan.FromMilliseconds(50));
        }
    }

    /// <summary>
    /// Returns up to 100 entries, cloned so that they do not depend on the parsed document.
    /// </summary>
    private async Task<JsonElement> BoardAsync(string ticket)
    {
        using var response = await SendAsync(HttpMethod.Get, "v1/leaderboards/High%20Scoins?max=100", ticket);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("entries").Clone();
    }

    /// <summary>
    /// Awaiting inside the method keeps the request and its content alive until the answer is
    /// there; returning the bare task would dispose them while sending. The content is disposed
    /// with the request, so it cannot be sent twice, and the response belongs to the caller.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string ticket, HttpContent? content = null)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return await Http.SendAsync(request);
    }
}
