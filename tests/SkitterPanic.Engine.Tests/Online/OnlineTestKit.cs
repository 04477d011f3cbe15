using System.Net;
using System.Net.Sockets;
using System.Text;
using SkitterPanic.Engine.Runtime;

namespace SkitterPanic.Engine.Tests.Online;

/// <summary>Canned HTTP answers without any server; keeps every request it was sent, with its body.</summary>
internal sealed class CannedAnswers(HttpStatusCode status, string body) : HttpMessageHandler
{
    public List<(HttpRequestMessage Request, string Body)> Sent { get; } = [];

    /// <summary>From now on, fail as a connection that cannot be made.</summary>
    public bool Unreachable { get; set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (Unreachable)
            throw new HttpRequestException("Connection refused (127.0.0.1:1)");
        Sent.Add((request, request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken)));
        return new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    }
}

/// <summary>A loopback port that takes connections and never answers them.</summary>
internal sealed class SilentListener : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _held = [];
    private readonly CancellationTokenSource _stop = new();

    public SilentListener()
    {
        _listener.Start();
        _ = AcceptAsync();
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
            _held.ForEach(c => c.Dispose());
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_held)
                    _held.Add(client);
            }
        }
        catch (Exception error) when (error is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }
}

internal static class OnlineTestKit
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>A loopback address where nothing listens: a port taken from the system and given back.</summary>
    public static Uri ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>Runs the main thread's frames until <paramref name="done"/> holds, failing after a bound with what it waited for.</summary>
    public static async Task RunFramesUntilAsync(MainThreadQueue mainThread, Func<bool> done, string waitingFor)
    {
        var deadline = DateTimeOffset.UtcNow + Bound;
        while (!done())
        {
            Assert.True(DateTimeOffset.UtcNow < deadline, $"Still waiting for {waitingFor} after {Bound.TotalSeconds} s.");
            await Task.Delay(TimeSpan.FromMilliseconds(5));
            mainThread.RunPending();
        }
    }
}
