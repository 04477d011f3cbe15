using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace SkitterPanic.Server;

/// <summary>
/// The service inside the game's own process: SQLite in one file, on 127.0.0.1 at a free port, without
/// logging (the game's standard output is its own).
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The service's root, ending in a slash; requests go to "v1/...".</summary>
    public Uri BaseAddress { get; }

    public static async Task<EmbeddedServer> StartAsync(string sqlitePath, CancellationToken cancellationToken) =>
        await StartAsync(sqlitePath, configure: null, cancellationToken);

    /// <param name="configure">Extra settings or services, for tests and tools; runs after the embedded defaults.</param>
    public static async Task<EmbeddedServer> StartAsync(string sqlitePath, Action<WebApplicationBuilder>? configure, CancellationToken cancellationToken)
    {
        var app = ServerApp.Create(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory }, builder =>
        {
            builder.Logging.ClearProviders();
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Urls"] = "http://127.0.0.1:0",
                [$"{ServerOptions.Section}:Store:Kind"] = nameof(StoreKind.Sqlite),
                [$"{ServerOptions.Section}:Store:SqlitePath"] = sqlitePath,
                // One player's runs, verified beside the game that plays: one worker leaves the other cores to it.
                [$"{ServerOptions.Section}:Runs:Workers"] = "1",
            });
            configure?.Invoke(builder);
        });
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return new EmbeddedServer(app, ListeningAddress(app));
    }

    /// <summary>The address Kestrel bound, once it has started.</summary>
    public static Uri ListeningAddress(WebApplication app)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(address.TrimEnd('/') + "/");
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
