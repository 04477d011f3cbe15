/*
 * Exercises the leaderboard post outside a run, checking both what reaches the back end and what
 * lands in the log. Two tests go through Poster, which puts a recording back end behind the
 * manager, then settle request 0 by hand, so the answer comes only when the test gives it. The
 * third test adds the manager to the fixture's own scene, where the failure arrives by itself once
 * a frame has run.
 */
using _Project.Scripts;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Online;
using SkitterPanic.Game.Tests.Fixtures;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Testing;

namespace SkitterPanic.Game.Tests.LevelPlay;

/// <summary>The score post on its own, with the log on (the game manager switches it off in play).</summary>
public sealed class ScorePostTests
{
    [Fact]
    public void A_post_sends_high_scoins_and_logs_its_success()
    {
        using var fixture = new SceneFixture();
        var backend = new RecordingBackend();
        var poster = Poster(fixture, backend);

        poster.SendLeaderboard(250);
        backend.Succeed(0);

        Assert.Equal([new StatisticUpdate(StatisticNames.HIGH_SCOINS, 250)], backend.Posted);
        Assert.Equal(["Successfull leaderboard sent"], fixture.Recorder.LogLines);
    }

    [Fact]
    public void A_failed_post_logs_the_failure_and_the_error_report()
    {
        using var fixture = new SceneFixture();
        var backend = new RecordingBackend();
        var poster = Poster(fixture, backend);
        var error = new BackendError("unavailable", "The service is down.", 503);

        poster.SendLeaderboard(7);
        backend.Fail(0, error);

        Assert.Equal(["Error while logging in/creating account!", error.GenerateErrorReport()], fixture.Recorder.LogLines);
    }

    [Fact]
    public void Without_a_back_end_the_post_goes_out_and_its_failure_is_logged_a_frame_later()
    {
        using var fixture = new SceneFixture();
        var poster = fixture.Object("playfab").AddComponent(new MyPlayfabManager());
        fixture.Open();

        // The request is recorded at once while the log is still empty, so the failure must come
        // with the next frame and not from inside SendLeaderboard.
        poster.SendLeaderboard(99);
        Assert.Equal(["UpdateStatistics"], fixture.Recorder.Backend);
        Assert.Empty(fixture.Recorder.LogLines);
        fixture.Frames(1);

        Assert.Equal(2, fixture.Recorder.LogLines.Count);
        Assert.Equal("Error while logging in/creating account!", fixture.Recorder.LogLines[0]);
        Assert.StartsWith(OfflineBackend.OfflineCode, fixture.Recorder.LogLines[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a second kit whose app carries the given back end, and adds the manager to its scene
    /// before opening that scene, the same order the test on the fixture's own scene keeps.
    /// </summary>
    private static MyPlayfabManager Poster(SceneFixture fixture, IBackend backend)
    {
        var kit = new SceneKit(2, "post", fixture.App.With(backend: backend), fixture.Scenes);
        var poster = kit.Scene.CreateObject("playfab").AddComponent(new MyPlayfabManager());
        kit.Scene.Open();
        return poster;
    }
}
