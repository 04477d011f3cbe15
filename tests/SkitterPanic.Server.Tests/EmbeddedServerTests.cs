using System.Net.Http.Json;
using Microsoft.Extensions.Configuration;

namespace SkitterPanic.Server.Tests;

/// <summary>The service as the game hosts it: in its own process, on loopback, over one SQLite file.</summary>
public sealed class EmbeddedServerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests do not share this folder
    /// or the database in it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-embedded-test-").FullName;

    /// <summary>
    /// Nothing here creates the nested folder, so the server has to do so when it starts.
    /// </summary>
    private string DatabasePath => Path.Combine(_folder, "nested", "skitter.db");

    private static void TakingPostedScores(Microsoft.AspNetCore.Builder.WebApplicationBuilder builder) =>
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Skitter:Runs:AcceptClientHighScoins"] = "true" });

    [Fact]
    public async Task It_listens_on_loopback_at_a_port_of_its_own_and_stops_listening_when_disposed()
    {
        // Declared outside the block so that the address can be tried again after the server is
        // gone.
        Uri address;
        await using (var server = await EmbeddedServer.StartAsync(DatabasePath, CancellationToken.None))
        {
            address = server.BaseAddress;
            using var http = new HttpClient { BaseAddress = address };
            var health = await TestService.ReadOkAsync(await http.GetAsync("v1/health"));

            Assert.Equal("ok", health.GetProperty("status").GetString());
            Assert.Equal("127.0.0.1", address.Host);
            // Port 0 only means "pick a free one", so the address must report the port that was
            // actually bound.
            Assert.NotEqual(0, address.Port);
        }

        using var after = new HttpClient { BaseAddress = address };
        await Assert.ThrowsAsync<HttpRequestException>(() => after.GetAsync("v1/health"));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_new_database_and_the_files_SQLite_keeps_beside_it_are_private_to_their_owner()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are Unix's");
        await using var server = await EmbeddedServer.StartAsync(DatabasePath, CancellationToken.None);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        await TestService.ReadOkAsync(await http.PostAsJsonAsync("v1/login/device", new { deviceId = TestService.NewDeviceId(), createAccount = true, getPlayerProfile = false }));

        string[] files = [DatabasePath, DatabasePath + "-wal", DatabasePath + "-shm"];

        Assert.All(files, file => Assert.Equal((file, UnixFileMode.UserRead | UnixFileMode.UserWrite), (file, File.GetUnixFileMode(file))));
    }

    [Fact]
    public async Task Accounts_survive_a_restart_on_the_same_file()
    {
        // Sent unchanged to both servers, so the second login comes from the same device.
        var deviceLogin = new { deviceId = TestService.NewDeviceId(), createAccount = true, getPlayerProfile = true };
        string first;
        await using (var server = await EmbeddedServer.StartAsync(DatabasePath, CancellationToken.None))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            first = (await TestService.ReadOkAsync(await http.PostAsJsonAsync("v1/login/device", deviceLogin))).GetProperty("playerId").GetString()!;
        }

        await using var restarted = await EmbeddedServer.StartAsync(DatabasePath, CancellationToken.None);
        using var again = new HttpClient { BaseAddress = restarted.BaseAddress };
        var login = await TestService.ReadOkAsync(await again.PostAsJsonAsync("v1/login/device", deviceLogin));

        Assert.Equal(first, login.GetProperty("playerId").GetString());
        Assert.False(login.GetProperty("newlyCreated").GetBoolean());
    }

    [Fact]
    public async Task Ranks_are_counted_anew_for_scores_that_arrived_without_counts()
    {
        var posted = new List<(string Ticket, int Value)>();
        // Scores posted as numbers, which only a service set to take them does, fill the board quickest.
        await using (var server = await EmbeddedServer.StartAsync(DatabasePath, TakingPostedScores, CancellationToken.None))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            foreach (var value in new[] { 30, 10, 20 })
            {
                var login = await TestService.ReadOkAsync(await http.PostAsJsonAsync("v1/login/device",
                    new { deviceId = TestService.NewDeviceId(), createAccount = true, getPlayerProfile = false }));
                var ticket = login.GetProperty("ticket").GetString()!;
                using var post = new HttpRequestMessage(HttpMethod.Post, "v1/players/me/statistics")
                {
                    Content = JsonContent.Create(new { statistics = new[] { new { statisticName = "High Scoins", value } } }),
                };
                post.Headers.Authorization = new("Bearer", ticket);
                await TestService.ReadOkAsync(await http.SendAsync(post));
                posted.Add((ticket, value));
            }
        }
        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DatabasePath}"))
        {
            await connection.OpenAsync();
            await using var wipe = connection.CreateCommand();
            wipe.CommandText = "DELETE FROM score_counts";
            await wipe.ExecuteNonQueryAsync();
        }

        await using var restarted = await EmbeddedServer.StartAsync(DatabasePath, CancellationToken.None);
        using var again = new HttpClient { BaseAddress = restarted.BaseAddress };
        var positions = new List<long>();
        foreach (var (ticket, _) in posted)
        {
            using var read = new HttpRequestMessage(HttpMethod.Get, "v1/leaderboards/High%20Scoins/around-me?max=1");
            read.Headers.Authorization = new("Bearer", ticket);
            var entries = (await TestService.ReadOkAsync(await again.SendAsync(read))).GetProperty("entries");
            positions.Add(entries[0].GetProperty("position").GetInt64());
        }

        Assert.Equal([0L, 2L, 1L], positions);
    }

    [Fact]
    public async Task Two_servers_run_side_by_side_on_ports_of_their_own()
    {
        await using var one = await EmbeddedServer.StartAsync(DatabasePath, CancellationToken.None);
        await using var two = await EmbeddedServer.StartAsync(Path.Combine(_folder, "other.db"), CancellationToken.None);

        Assert.NotEqual(one.BaseAddress.Port, two.BaseAddress.Port);
    }

    public void Dispose()
    {
        // Pooled SQLite connections keep the file open after they are closed. They must be
        // released first, or deleting the folder can fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
