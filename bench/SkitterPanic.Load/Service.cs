/*
 * Starts the leaderboard service on a loopback port and returns a handle that owns it until
 * disposal. StartAsync lays its load-test settings over the database's, then either hosts the app
 * here or launches a child process and polls it until it answers. Exactly one of _app and _process
 * is therefore set, and DisposeAsync uses that to choose how to shut down. Clients take their base
 * address from Address, which is known only once the service is listening.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace SkitterPanic.Server.Load;

/// <summary>
/// The service under load: in the load tool's own process, or (--separate) as a child process of the
/// service's build next to this tool, so the clients' threads do not compete with it inside one runtime.
/// </summary>
internal sealed class Service : IAsyncDisposable
{
    private static readonly TimeSpan StartPoll = TimeSpan.FromMilliseconds(100);
    /// <summary>
    /// Checked only when a probe fails: past it, the exception filter no longer matches and the
    /// HttpRequestException reaches the caller.
    /// </summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromMinutes(5);

    private readonly Microsoft.AspNetCore.Builder.WebApplication? _app;
    private readonly Process? _process;

    private Service(Uri address, Microsoft.AspNetCore.Builder.WebApplication? app, Process? process)
    {
        Address = address;
        _app = app;
        _process = process;
    }

    public Uri Address { get; }

    public static async Task<Service> StartAsync(IReadOnlyDictionary<string, string?> databaseSettings, bool separate)
    {
        // A copy, so the caller's dictionary stays as it was; a key set below replaces the
        // database's entry of the same name.
        var settings = new Dictionary<string, string?>(databaseSettings)
        {
            ["Skitter:RateLimits:PerAddress"] = $"{int.MaxValue}",
            ["Skitter:RateLimits:PerAccount"] = $"{int.MaxValue}",
            ["Skitter:RateLimits:PerAccountAndAddress"] = $"{int.MaxValue}",
            ["Logging:LogLevel:Default"] = "Warning",
            // The score workloads post their values as a private server takes them; no runs are uploaded.
            ["Skitter:Runs:AcceptClientHighScoins"] = "true",
            ["Skitter:Runs:Verify"] = "false",
        };
        if (!separate)
        {
            // Port 0 lets the system pick a free port, so the real address can be read only after
            // StartAsync has bound it.
            settings["Urls"] = "http://127.0.0.1:0";
            var app = ServerApp.Create([], builder =>
            {
                builder.Logging.ClearProviders();
                builder.Configuration.AddInMemoryCollection(settings);
            });
            await app.StartAsync();
            return new Service(EmbeddedServer.ListeningAddress(app), app, null);
        }

        // The child's port must be chosen before launch, since this process has no app object to
        // ask for it afterwards.
        var address = new Uri($"http://127.0.0.1:{FreePort()}/");
        settings["Urls"] = address.ToString();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SkitterPanic.Server.dll"));
        // ArgumentList escapes each entry, so a value with spaces still arrives as one argument.
        foreach (var (key, value) in settings)
            start.ArgumentList.Add($"--{key}={value}");
        var process = Process.Start(start) ?? throw new InvalidOperationException("The service process did not start.");
        var service = new Service(address, null, process);
        using var probe = new HttpClient { BaseAddress = address };
        var waited = Stopwatch.StartNew();
        while (true)
        {
            // Checked before every probe, so a child that dies at start-up is reported by its exit
            // code instead of being polled until the limit.
            if (process.HasExited)
                throw new InvalidOperationException($"The service process exited with code {process.ExitCode}.");
            try
            {
                // The status code is not examined: any HTTP answer shows the service is listening,
                // while a refused connection throws and is retried.
                await probe.GetAsync("v1/leaderboards/High%20Scoins?start=0&max=1");
                return service;
            }
            catch (HttpRequestException) when (waited.Elapsed < StartLimit)
            {
                await Task.Delay(StartPoll);
            }
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The port is read before the using disposes the listener, which then releases it for the
        // child to bind.
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
        if (_process is not null)
        {
            // Kill only requests the end, so the wait makes sure the child is gone before disposal
            // completes.
            _process.Kill();
            await _process.WaitForExitAsync();
            _process.Dispose();
        }
    }
}
