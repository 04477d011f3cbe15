using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace SkitterPanic.Server.Load;

internal sealed record Workload(string Name, Func<Random, int, HttpRequestMessage> Request);

internal sealed record LoadResult(int Count, double PerSecond, double Median, double P99);

/// <summary>Closed-loop clients: each sends its next request when the last one is answered, until the time is up.</summary>
internal static class LoadRun
{
    public const int PlayersPerClient = 4;
    private const string Board = "v1/leaderboards/High%20Scoins";
    private const int MaxRise = 1000;

    private static readonly Workload ScorePost = new("random score post (mostly refused)", (random, _) => Json(HttpMethod.Post, "v1/players/me/statistics",
        new { statistics = new[] { new { statisticName = "High Scoins", value = random.Next(Database.MaxSeedValue) } } }));

    private static int _rise;

    // Each post beats every earlier one, so every post takes the write path and moves the rank counts.
    private static readonly Workload RisingScorePost = new("rising score post", (random, _) => Json(HttpMethod.Post, "v1/players/me/statistics",
        new { statistics = new[] { new { statisticName = "High Scoins", value = Database.MaxSeedValue + Interlocked.Add(ref _rise, random.Next(1, MaxRise)) } } }));

    /// <summary>The highest value each load player's posts were acknowledged with, to find any lost after the run.</summary>
    public static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Acknowledged = new(StringComparer.Ordinal);

    private static readonly Workload[] Reads =
    [
        new("top 50 read", (_, _) => new HttpRequestMessage(HttpMethod.Get, $"{Board}?start=0&max=50")),
        new("deep page read (start at half the board)", (_, boardSize) => new HttpRequestMessage(HttpMethod.Get, $"{Board}?start={boardSize / 2}&max=50")),
        new("around-me read", (_, _) => new HttpRequestMessage(HttpMethod.Get, $"{Board}/around-me?max=10")),
    ];

    /// <summary>
    /// The reads first, while the load players still stand at ranks spread over the whole board; the posts
    /// last, since keeping each player's highest value lifts them all to the top. Random posts soon stop
    /// beating the players' best values and so measure the refusal; rising posts measure the write.
    /// </summary>
    public static readonly Workload[] Workloads = [.. Reads, ScorePost, RisingScorePost];

    public static bool IsRising(Workload workload) => workload == RisingScorePost;

    public static async Task<string[]> LogInAsync(HttpClient http, int count)
    {
        var tickets = new string[count];
        var spread = new Random(count);
        for (var i = 0; i < count; i++)
        {
            var response = await http.PostAsJsonAsync("v1/login/device", new { deviceId = Guid.NewGuid().ToString("N"), createAccount = true, getPlayerProfile = false });
            response.EnsureSuccessStatusCode();
            tickets[i] = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("ticket").GetString()!;
            // Every load player has a value somewhere on the board, so around-me counts a real rank.
            using var post = Authorised(ScorePost.Request(spread, 0), tickets[i]);
            (await http.SendAsync(post)).EnsureSuccessStatusCode();
        }
        return tickets;
    }

    /// <summary>Reads every load player's own row and counts those whose value is below the highest post acknowledged.</summary>
    public static async Task<int> CountLostAsync(HttpClient http, string[] tickets)
    {
        var lost = 0;
        foreach (var ticket in tickets)
        {
            if (!Acknowledged.TryGetValue(ticket, out var acknowledged))
                continue;
            using var request = Authorised(new HttpRequestMessage(HttpMethod.Get, $"{Board}/around-me?max=1"), ticket);
            using var response = await http.SendAsync(request);
            response.EnsureSuccessStatusCode();
            var stored = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("entries")[0].GetProperty("value").GetInt32();
            lost += stored < acknowledged ? 1 : 0;
        }
        return lost;
    }

    /// <summary>
    /// Runs the workload for the warm-up time, unmeasured, then for the measured time: the service's
    /// code for it is compiled in its optimised form and its pages are cached before any latency counts.
    /// </summary>
    public static async Task<LoadResult> RunAsync(HttpClient http, string[] tickets, Workload workload, LoadOptions options)
    {
        await MeasureAsync(http, tickets, workload, options, options.WarmUp);
        var (collections, paused) = (GC.CollectionCount(0), GC.GetTotalPauseDuration());
        var result = await MeasureAsync(http, tickets, workload, options, options.Duration);
        // Every answer in flight waits out a collection, so the pauses show in the slowest answers.
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{workload.Name}: {GC.CollectionCount(0) - collections} garbage collections in this process, {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0} ms paused"));
        return result;
    }

    private static async Task<LoadResult> MeasureAsync(HttpClient http, string[] tickets, Workload workload, LoadOptions options, TimeSpan duration)
    {
        var latencies = new List<double>[options.Concurrency];
        var clock = Stopwatch.StartNew();
        var clients = Enumerable.Range(0, options.Concurrency).Select(async client =>
        {
            var mine = latencies[client] = [];
            var random = new Random(client);
            var sent = 0;
            while (clock.Elapsed < duration)
            {
                var ticket = tickets[(client * PlayersPerClient) + (sent++ % PlayersPerClient)];
                using var request = Authorised(workload.Request(random, options.Players), ticket);
                var posted = workload == RisingScorePost ? PostedValue(request) : (int?)null;
                var started = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                response.EnsureSuccessStatusCode();
                await response.Content.ReadAsByteArrayAsync();
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (posted is { } value)
                    Acknowledged.AddOrUpdate(ticket, value, (_, before) => Math.Max(before, value));
            }
        }).ToArray();
        await Task.WhenAll(clients);
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new LoadResult(all.Length, all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99));
    }

    private static int PostedValue(HttpRequestMessage request) =>
        JsonDocument.Parse(request.Content!.ReadAsStream()).RootElement.GetProperty("statistics")[0].GetProperty("value").GetInt32();

    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];

    private static HttpRequestMessage Json(HttpMethod method, string path, object body) =>
        new(method, path) { Content = JsonContent.Create(body) };

    private static HttpRequestMessage Authorised(HttpRequestMessage request, string ticket)
    {
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return request;
    }
}
