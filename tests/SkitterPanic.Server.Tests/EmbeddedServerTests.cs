using System.Net.Http.Json;

namespace SkitterPanic.Server.Tests;

/// <summary>The service as the game hosts it: in its own process, on loopback, over one SQLite file.</summary>
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-embedded-test-").FullName;

    private string DatabasePath => Path.Combine(_folder, "nested", "skitter.db");

    [Fact]
    public async Task It_listens_on_loopback_at_a_port_of_its_own_and_stops_listening_when_disposed()
    {
        Uri address;
        await using (var server = await EmbeddedServer.StartAsync(DatabasePath, CancellationToken.None))
        {
            address = server.BaseAddress;
            using var http = new HttpClient { BaseAddress = address };
            var health = await TestService.ReadOkAsync(await http.GetAsync("v1/health"));

            Assert.Equal("ok", health.GetProperty("status").GetString());
            Assert.Equal("127.0.0.1", address.Host);
            Assert.NotEqual(0, address.Port);
        }

        using var after = new HttpClient { BaseAddress = address };
        await Assert.ThrowsAsync<HttpRequestException>(() => after.GetAsync("v1/health"));
    }

    [Fact]
    public async Task Accounts_survive_a_restart_on_the_same_file()
    {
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
    public async Task Two_servers_run_side_by_side_on_ports_of_their_own()
    {
        await using var one = await EmbeddedServer.StartAsync(DatabasePath, CancellationToken.None);
        await using var two = await EmbeddedServer.StartAsync(Path.Combine(_folder, "other.db"), CancellationToken.None);

        Assert.NotEqual(one.BaseAddress.Port, two.BaseAddress.Port);
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
