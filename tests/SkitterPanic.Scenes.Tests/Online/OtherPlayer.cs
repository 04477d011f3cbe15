using System.Diagnostics;
using _Project.Scripts;
using SkitterPanic.Engine.Online;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Tests.Online;

/// <summary>
/// Another client of the same service, outside the game: a player on its own device who can take a
/// name, post a score and read the board, each call waited for.
/// </summary>
internal sealed class OtherPlayer : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(5);

    private readonly HttpClient _http;
    private readonly MainThreadQueue _answers = new();
    private readonly HttpBackend _backend;

    private OtherPlayer(Uri server)
    {
        _http = new HttpClient { BaseAddress = server };
        var recorder = new EventRecorder();
        _backend = new HttpBackend(_http, _answers, recorder, new GameLog(recorder));
    }

    /// <summary>A player who has set <paramref name="name"/> and posted <paramref name="score"/> as "High Scoins".</summary>
    public static void Post(Uri server, string name, int score)
    {
        using var player = LoggedIn(server);
        player.Call<string>((done, failed) => player._backend.UpdateDisplayName(name, done, failed), $"the name {name}");
        player.Call<bool>((done, failed) => player._backend.UpdateStatistics([new StatisticUpdate(StatisticNames.HIGH_SCOINS, score)], () => done(true), failed), $"the score of {name}");
    }

    /// <summary>The top of the board as a new device sees it.</summary>
    public static IReadOnlyList<LeaderboardEntry> Board(Uri server)
    {
        using var reader = LoggedIn(server);
        return reader.Call<IReadOnlyList<LeaderboardEntry>>(
            (done, failed) => reader._backend.GetLeaderboard(StatisticNames.HIGH_SCOINS, 0, 50, done, failed), "the leaderboard");
    }

    /// <summary>Until the board holds <paramref name="name"/> with <paramref name="score"/>: a game's post is not answered to the test.</summary>
    public static void WaitForEntry(Uri server, string name, int score)
    {
        var clock = Stopwatch.StartNew();
        while (!Board(server).Any(entry => entry.DisplayName == name && entry.StatValue == score))
        {
            if (clock.Elapsed > Patience)
                Assert.Fail($"Waited {Patience.TotalSeconds} s for {name} with {score} on the board.");
            Thread.Sleep(Pause);
        }
    }

    public void Dispose() => _http.Dispose();

    private static OtherPlayer LoggedIn(Uri server)
    {
        var player = new OtherPlayer(server);
        player.Call<LoginResult>((done, failed) => player._backend.LoginWithDevice(Guid.NewGuid().ToString("N"), true, true, done, failed), "a device login");
        return player;
    }

    private T Call<T>(Action<Action<T>, Action<BackendError>> send, string what)
    {
        var answered = false;
        T result = default!;
        BackendError? error = null;
        send(value => (answered, result) = (true, value), failure => (answered, error) = (true, failure));
        var clock = Stopwatch.StartNew();
        while (!answered)
        {
            if (clock.Elapsed > Patience)
                Assert.Fail($"Waited {Patience.TotalSeconds} s for {what}.");
            Thread.Sleep(Pause);
            _answers.RunPending();
        }
        Assert.True(error is null, $"{what}: {error?.GenerateErrorReport()}");
        return result;
    }
}
