/*
 * Drives a leaderboard cell, its manager and a scripted back-end through watching a run. Row
 * builds the three in a fresh scene and replaces the replay window with a delegate that collects
 * the bytes in _shown. The test then fills the cell, calls Watch, answers the recorded request,
 * and runs one frame so that the answer reaches the manager and its label.
 */
using _Project.Scripts.Managers;
using _Project.Scripts.Scroller_Scripts;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Game.Tests.Fixtures;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Testing;

namespace SkitterPanic.Game.Tests.Online;

/// <summary>"Watch" on a leaderboard row: the row's run fetched and handed to the replay window.</summary>
public sealed class WatchRunTests : IDisposable
{
    private static readonly byte[] Replay = [4, 5, 6];

    private readonly SceneFixture _fixture = new();
    private readonly List<byte[]> _shown = [];
    private Scene? _scene;

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_row_without_a_run_offers_no_watch_and_one_with_a_run_does()
    {
        var (backend, cell, _) = Row();

        cell.SetData(new ScrollerData { playerName = "Posted", playerRank = "1", playerHighScoins = "10" });
        Assert.False(cell.watchButton!.ActiveSelf);
        // Called directly, past the hidden button, to show that Watch itself sends nothing when
        // the row has no run.
        cell.Watch();
        Assert.Empty(backend.Requests);

        // The same cell is filled again, so SetData has to turn the button back on as well as off.
        cell.SetData(new ScrollerData { playerName = "Verified", playerRank = "2", playerHighScoins = "9", runId = "r9" });
        Assert.True(cell.watchButton.ActiveSelf);
    }

    /// <summary>
    /// Each row holds the service's error (null for success), what the replay delegate returns, and
    /// the final label text. A fetched run whose delegate returns false still ends in a message.
    /// </summary>
    public static TheoryData<BackendError?, bool, string> Outcomes => new()
    {
        { null, true, "" },
        { null, false, RunUploadTexts.NotWatched },
        { new BackendError("run_not_found", "gone", 404), true, "Cannot watch: the service no longer has that run" },
        { new BackendError("network", "down", 0), true, "Cannot watch: the service cannot be reached" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Watch_fetches_the_rows_run_and_shows_it_or_says_why_not(BackendError? error, bool written, string said)
    {
        var (backend, cell, manager) = Row(written);
        cell.SetData(new ScrollerData { playerName = "Verified", playerRank = "1", playerHighScoins = "9", runId = "r9" });

        cell.Watch();
        // Set within Watch itself, before there is any answer.
        Assert.Equal(RunUploadTexts.Fetching, manager.watchStateLabel!.Text);
        var request = backend.Single<RunReplayRequest>();
        Assert.Equal(new RunReplayRequest("r9"), request.Request);
        if (error is null)
            request.Succeed(Replay);
        else
            request.Fail(error);
        // The answer is only queued until this frame runs; without it the label would still show
        // the fetching text.
        _fixture.Frames(1, _scene!);

        Assert.Equal(said, manager.watchStateLabel.Text);
        // The delegate gets the bytes on every successful fetch, even when it goes on to return
        // false; after an error it is not called.
        Assert.Equal(error is null ? [Replay] : [], _shown);
    }

    private (ScriptedBackend Backend, LeaderboardCellView Cell, MyPlayfabManager Manager) Row(bool written = true)
    {
        // Shares the fixture's main-thread queue, which is what lets the fixture's frames deliver
        // the answers.
        var backend = new ScriptedBackend(_fixture.MainThread);
        var kit = new SceneKit(2, "board", _fixture.App.With(backend: backend), _fixture.Scenes);
        var manager = kit.Scene.CreateObject("playfab").AddComponent(new MyPlayfabManager());
        manager.watchReplay = file =>
        {
            _shown.Add(file);
            return written;
        };
        manager.watchStateLabel = kit.Scene.CreateObject("watch state").AddComponent(new TextLabel());
        var cell = kit.Scene.CreateObject("cell").AddComponent(new LeaderboardCellView { watcher = manager });
        cell.watchButton = kit.Scene.CreateObject("watch button");
        // Opened only after the delegate, label and button are assigned, so the components wake
        // fully wired.
        kit.Scene.Open();
        _scene = kit.Scene;
        return (backend, cell, manager);
    }
}
