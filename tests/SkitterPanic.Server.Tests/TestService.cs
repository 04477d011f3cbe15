/*
 * Starts the real server inside the test process and gives tests an HTTP client for it, with a
 * database made for the test. StartAsync creates the database and merges the settings,
 * StartOnAsync builds and starts the app, and DisposeAsync stops it before dropping the database.
 * Twins and restarts go through StartOnAsync too, on the same database and clock, while a single
 * instance holds the real drop action. The Read helpers turn answers into JSON and fail the test
 * on an unexpected status.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace SkitterPanic.Server.Tests;

/// <summary>
/// The real service on Kestrel at 127.0.0.1 and a free port, over a database of its own: a fresh SQLite
/// file, or a fresh schema of the PostgreSQL database named by SKITTER_TEST_POSTGRES.
/// </summary>
internal sealed class TestService : IAsyncDisposable
{
    public const string PostgresVariable = "SKITTER_TEST_POSTGRES";
    public const string AppVersion = "2.3.0";
    private const int MaxConnectionsPerService = 8;
    public const string AppPage = "https://games.test/skitter-panic";

    private readonly WebApplication _app;
    /// <summary>
    /// The merged settings under their full keys, kept so that a twin or a restart can start from
    /// them and ExecuteSqlAsync can find the database.
    /// </summary>
    private readonly Dictionary<string, string?> _values;
    /// <summary>
    /// Not readonly, because RestartAsync hands the action to the new instance and leaves a no-op
    /// here.
    /// </summary>
    private Func<Task> _dropDatabase;

    private readonly Action<IServiceCollection>? _services;

    private TestService(WebApplication app, Dictionary<string, string?> values, Func<Task> dropDatabase, ManualClock clock, LogCapture logs, Action<IServiceCollection>? services)
    {
        _services = services;
        _app = app;
        _values = values;
        _dropDatabase = dropDatabase;
        Clock = clock;
        Logs = logs;
        // The app must be listening already: the settings ask for port 0, and the real port is
        // known once Kestrel has bound it.
        BaseAddress = EmbeddedServer.ListeningAddress(app);
        Http = new HttpClient { BaseAddress = BaseAddress };
    }

    public Uri BaseAddress { get; }

    public HttpClient Http { get; }

    public ManualClock Clock { get; }

    public LogCapture Logs { get; }

    /// <param name="settings">Overrides of the "Skitter" settings, keyed below that section ("RateLimits:PerAddress").</param>
    /// <param name="services">Runs after the service's own registrations: the place to wrap one of them.</param>
    public static async Task<TestService> StartAsync(StoreKind store, IReadOnlyDictionary<string, string?>? settings = null, Action<IServiceCollection>? services = null)
    {
        // Without a PostgreSQL connection string this throws the skip before a server is started.
        var (storeSettings, dropDatabase) = store == StoreKind.Postgres ? await NewPostgresSchemaAsync() : NewSqliteFile();
        var values = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Logging:LogLevel:Default"] = "Trace",
            ["Logging:LogLevel:Microsoft"] = "Trace",
            ["Skitter:RateLimits:PerAddress"] = "100000",
            ["Skitter:RateLimits:PerAccount"] = "100000",
            ["Skitter:RateLimits:PerAccountAndAddress"] = "100000",
            ["Skitter:RemoteConfig:appVersion"] = AppVersion,
            ["Skitter:RemoteConfig:appPage"] = AppPage,
            ["Skitter:Release:LatestVersion"] = AppVersion,
            ["Skitter:Release:DownloadPage"] = AppPage,
            // The board's own tests post their values; the runs' tests switch this off.
            ["Skitter:Runs:AcceptClientHighScoins"] = "true",
        };
        foreach (var (key, value) in storeSettings)
            values[key] = value;
        // Applied last, so a test's settings win over the defaults and the store's. "Runs:Verify"
        // becomes "Skitter:Runs:Verify"; keys outside that section, such as "Urls", can't be
        // reached from here.
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            values["Skitter:" + key] = value;

        // The clock starts at a fixed instant, so times in a test don't depend on the day it runs.
        return await StartOnAsync(values, dropDatabase, new ManualClock(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero)), services);
    }

    /// <summary>A second instance on the same database, settings and clock; the database stays this one's to drop.</summary>
    /// <param name="settings">"Skitter" settings of the twin that differ from this one's.</param>
    public Task<TestService> StartTwinAsync(IReadOnlyDictionary<string, string?>? settings = null)
    {
        // A copy, so the twin's overrides don't reach this instance. "Urls" still asks for port 0,
        // which gives the twin a port of its own.
        var values = new Dictionary<string, string?>(_values);
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            values["Skitter:" + key] = value;
        // The twin's drop action does nothing. Dispose twins before this instance, whose disposal
        // drops the database under them; "await using" does so when the twin is declared later.
        return StartOnAsync(values, () => Task.CompletedTask, Clock, _services);
    }

    /// <summary>Stops this instance and starts a new one on its database, which the new one then drops.</summary>
    public async Task<TestService> RestartAsync()
    {
        // Swapped out before DisposeAsync, which would otherwise drop the database that the new
        // instance needs. The new instance has its own port, HTTP client and logs, so callers must
        // go on with the returned one.
        var dropDatabase = _dropDatabase;
        _dropDatabase = () => Task.CompletedTask;
        await DisposeAsync();
        return await StartOnAsync(_values, dropDatabase, Clock, _services);
    }

    /// <summary>Runs SQL straight on the service's database, as an older version or an operator would.</summary>
    public async Task ExecuteSqlAsync(string sql)
    {
        // Both branches open a connection of their own beside the service's. With PostgreSQL the
        // stored connection string carries the search path, so unqualified table names land in
        // this test's schema.
        if (_values["Skitter:Store:Kind"] == "Postgres")
        {
            await ExecuteAsync(_values["Skitter:Store:ConnectionString"]!, sql);
            return;
        }
        await using var connection = new SqliteConnection($"Data Source={_values["Skitter:Store:SqlitePath"]}");
        await connection.OpenAsync();
        await using var command = new SqliteCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<TestService> StartOnAsync(Dictionary<string, string?> values, Func<Task> dropDatabase, ManualClock clock, Action<IServiceCollection>? services = null)
    {
        var logs = new LogCapture();
        // A configuration source or registration added later wins over an earlier one, so the
        // test's values and clock override what the builder holds so far. The hook comes after
        // them and sees the service's registrations.
        var app = ServerApp.Create([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(values);
            builder.Logging.ClearProviders().AddProvider(logs).SetMinimumLevel(LogLevel.Trace);
            builder.Services.AddSingleton<TimeProvider>(clock);
            services?.Invoke(builder.Services);
        });
        await app.StartAsync();
        return new TestService(app, values, dropDatabase, clock, logs, services);
    }

    /// <summary>
    /// Asserts success, so a test that expects a login to be refused has to post it itself.
    /// </summary>
    public async Task<JsonElement> LoginDeviceAsync(string deviceId, bool createAccount = true) =>
        await ReadOkAsync(await Http.PostAsJsonAsync("v1/login/device", new { deviceId, createAccount, getPlayerProfile = true }));

    /// <summary>A new device account: its ticket and player id.</summary>
    public async Task<Player> NewPlayerAsync(string? displayName = null)
    {
        // A random device id makes a new account on each call. The display name takes a second
        // request, sent with the ticket just received.
        var login = await LoginDeviceAsync(NewDeviceId());
        var player = new Player(login.GetProperty("ticket").GetString()!, login.GetProperty("playerId").GetString()!);
        if (displayName is not null)
            await ReadOkAsync(await SendAsync(HttpMethod.Put, "v1/players/me/display-name", player.Ticket, new { displayName }));
        return player;
    }

    public Task<HttpResponseMessage> PostScoreAsync(Player player, int value) =>
        SendAsync(HttpMethod.Post, "v1/players/me/statistics", player.Ticket, new { statistics = new[] { new { statisticName = "High Scoins", value } } });

    /// <summary>
    /// The query is appended as it stands, so it has to bring its own "?".
    /// </summary>
    public async Task<List<Entry>> LeaderboardAsync(Player caller, string query)
    {
        var body = await ReadOkAsync(await SendAsync(HttpMethod.Get, "v1/leaderboards/High%20Scoins" + query, caller.Ticket));
        return [.. body.GetProperty("entries").EnumerateArray().Select(Entry.Of)];
    }

    /// <param name="from">The client address the request claims through X-Forwarded-For (believed when KnownProxies holds 127.0.0.1).</param>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? ticket, object? body = null, string? from = null)
    {
        // Disposing the request also disposes its content, while the response stays open for the
        // caller to read.
        using var request = new HttpRequestMessage(method, path);
        if (ticket is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        if (from is not null)
            request.Headers.Add("X-Forwarded-For", from);
        if (body is not null)
            request.Content = JsonContent.Create(body);
        return await Http.SendAsync(request);
    }

    public static string NewDeviceId() => Guid.NewGuid().ToString("N");

    /// <summary>Asserts a success and returns its body (an undefined element for an empty one).</summary>
    public static async Task<JsonElement> ReadOkAsync(HttpResponseMessage response)
    {
        // Read before the status is checked, so a failure shows the server's own explanation.
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode}: {text}");
        // An empty text is no valid JSON and would make Parse throw, hence the default. Clone
        // detaches the element from its document, so it doesn't depend on that document's
        // lifetime.
        return text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>Asserts a problem answer and returns its body.</summary>
    public static async Task<JsonElement> ReadProblemAsync(HttpResponseMessage response, int status, string code)
    {
        var text = await response.Content.ReadAsStringAsync();
        // Assert.True takes a message, so a wrong status shows the body along with the expected
        // code.
        Assert.True((int)response.StatusCode == status, $"expected {status} {code}, got {(int)response.StatusCode}: {text}");
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        var problem = JsonDocument.Parse(text).RootElement.Clone();
        Assert.Equal(code, problem.GetProperty("code").GetString());
        return problem;
    }

    /// <summary>
    /// The order matters: the app stops and lets go of its store before the database is dropped. On
    /// a twin, or on an instance that was restarted, the drop does nothing.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _dropDatabase();
    }

    private static (Dictionary<string, string?>, Func<Task>) NewSqliteFile()
    {
        var folder = Directory.CreateTempSubdirectory("skitter-server-test-").FullName;
        return (new Dictionary<string, string?>
        {
            ["Skitter:Store:Kind"] = "Sqlite",
            ["Skitter:Store:SqlitePath"] = Path.Combine(folder, "skitter.db"),
        }, () =>
        {
            // Microsoft.Data.Sqlite keeps closed connections in a pool with the file still open,
            // which can block the deletion. This clears the pools of the whole process; other
            // tests then simply open new connections.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
            return Task.CompletedTask;
        }
        );
    }

    private static async Task<(Dictionary<string, string?>, Func<Task>)> NewPostgresSchemaAsync()
    {
        var connectionString = Environment.GetEnvironmentVariable(PostgresVariable);
        // Skip.If throws, so the lines below can count on a connection string.
        Skip.If(string.IsNullOrWhiteSpace(connectionString),
            $"PostgreSQL tests skipped: set {PostgresVariable} to an Npgsql connection string of a database where this user may create schemas.");
        // Lower-case letters, digits and underscores need no quoting in PostgreSQL, so the name
        // goes into the SQL as it is. The random part keeps services that run side by side apart.
        var schema = "skitter_test_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync(connectionString!, $"CREATE SCHEMA {schema}");
        // Test services run side by side on one server: each keeps a few connections, well inside its limit.
        var scoped = new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema, MaxPoolSize = MaxConnectionsPerService, ApplicationName = schema }.ConnectionString;
        // The drop goes through the connection string without the search path, as the creation
        // did. CASCADE is needed because PostgreSQL refuses to drop a schema that still holds
        // tables.
        return (new Dictionary<string, string?>
        {
            ["Skitter:Store:Kind"] = "Postgres",
            ["Skitter:Store:ConnectionString"] = scoped,
        }, () => ExecuteAsync(connectionString!, $"DROP SCHEMA {schema} CASCADE"));
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// The ticket goes out as the bearer token; the player id is what the leaderboard's entries carry.
/// </summary>
internal sealed record Player(string Ticket, string PlayerId);

internal sealed record Entry(string PlayerId, string? DisplayName, long Position, int Value)
{
    /// <summary>
    /// The display name may be JSON null, which GetString returns as null; a missing property
    /// throws and so fails the test.
    /// </summary>
    public static Entry Of(JsonElement e) => new(
        e.GetProperty("playerId").GetString()!,
        e.GetProperty("displayName").GetString(),
        e.GetProperty("position").GetInt64(),
        e.GetProperty("value").GetInt32());
}
