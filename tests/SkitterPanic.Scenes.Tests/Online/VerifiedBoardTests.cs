using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using _Project.Scripts.Managers;
using SkitterPanic.Runs;
using SkitterPanic.Server;

namespace SkitterPanic.Scenes.Tests.Online;

/// <summary>
/// A run played headless against a service of its own (the game started with its address, as
/// <c>--server URL</c> starts it) and ended by a game over: what the board shows, and the replay that
/// "Watch" on its row fetches and what it plays back to.
/// </summary>
public sealed class VerifiedBoardTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-board-").FullName;
    private EmbeddedServer? _server;

    public async Task InitializeAsync() => _server = await EmbeddedServer.StartAsync(Path.Combine(_folder, "service.db"), CancellationToken.None);

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_lost_run_shows_on_the_board_with_the_value_its_run_produced_verified_and_its_fetched_replay_plays_back_to_it()
    {
        var data = Path.Combine(_folder, "data");
        int total;
        string? watched = null;
        byte[] shown;
        using (var game = GameRun.OnGameScene(data, _server!.BaseAddress.ToString()))
        {
            game.Shelf.WatchRequested += path => watched = path;
            game.ChooseName("Verity");
            total = game.PlayRunToHonestLoss();
            Assert.True(total > 0, "The run collected no Scoins: it shows nothing.");
            Assert.Equal(RunUploadTexts.Ranked(total), game.WaitForVerdict());
            game.Play("invoke MyPlayfabManager.UpdateLeaderboard");
            game.WaitUntil(GameRun.Patience, "the player's own row", () => game.Own.NumberOfCells == 1);
            Assert.Equal([("1", "Verity", total.ToString(System.Globalization.CultureInfo.InvariantCulture))], GameRun.Rows(game.Own));

            // "Watch" on the row fetches its run from the service for the replay window.
            game.Play("press \"own list watch button\"");
            game.WaitUntil(GameRun.Patience, "the row's replay to be shown", () => watched is not null);
            Assert.Equal("", game.Manager.watchStateLabel!.Text);
            shown = File.ReadAllBytes(watched!);
            // The uploads, the questions, the board and the fetched replay are on the session's tape.
            game.AssertSessionPlaysBack();
        }

        using var http = new HttpClient { BaseAddress = _server.BaseAddress };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", await WatcherTicketAsync(http));
        var entry = Assert.Single(JsonDocument.Parse(await http.GetStringAsync("v1/leaderboards/High%20Scoins?max=10")).RootElement.GetProperty("entries").EnumerateArray());
        var runId = entry.GetProperty("runId").GetString()!;
        Assert.Equal(("Verity", total), (entry.GetProperty("displayName").GetString(), entry.GetProperty("value").GetInt32()));
        var run = JsonDocument.Parse(await http.GetStringAsync($"v1/runs/{runId}")).RootElement;
        Assert.Equal(("verified", total), (run.GetProperty("status").GetString(), run.GetProperty("value").GetInt32()));

        var fetched = await http.GetByteArrayAsync($"v1/runs/{runId}/replay");
        var kept = Assert.Single(Directory.GetFiles(Path.Combine(data, ReplayShelf.FolderName), "*" + ReplayFile.Extension));
        Assert.Equal(File.ReadAllBytes(kept), fetched);
        Assert.Equal(fetched, shown);
        var again = RunVerifier.Verify(fetched, RunLimits.Default, _folder);
        Assert.True(again.AsRecorded, again.Reason);
        Assert.Equal(total, again.Posted!.HighScoins);
    }

    /// <summary>Another player's ticket: a verified run's replay is anyone's to fetch.</summary>
    private static async Task<string> WatcherTicketAsync(HttpClient http)
    {
        using var login = await http.PostAsJsonAsync("v1/login/device", new { deviceId = Guid.NewGuid().ToString("N"), createAccount = true, getPlayerProfile = false });
        return JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("ticket").GetString()!;
    }
}
