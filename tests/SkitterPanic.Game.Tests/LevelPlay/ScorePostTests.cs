/*
 * Drives MyPlayfabManager's score upload frame by frame and checks the text the player reads at
 * each stage. Poster builds an opened scene holding the manager and one label, over a
 * ScriptedBackend whose requests the test answers by hand. SendLeaderboard issues the submission;
 * once that succeeds, the manager asks about the run at intervals until it gets a verdict or
 * reaches its limit. AnswerNextQuestion steps through those intervals. Poster has to run before
 * Frames, because it sets the scene that Frames advances.
 */
using _Project.Scripts;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Online;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Game.Tests.Fixtures;
using SkitterPanic.Game.Tests.Online;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Testing;

namespace SkitterPanic.Game.Tests.LevelPlay;

/// <summary>The run's upload on its own: what goes, the questions about its state and what the player reads.</summary>
public sealed class ScorePostTests : IDisposable
{
    /// <summary>
    /// Arbitrary bytes handed to the manager by lastRunFile, so the submission can be compared with
    /// a known replay.
    /// </summary>
    private static readonly byte[] Replay = [1, 2, 3];
    /// <summary>
    /// The poll interval counted in frames. The cast drops any fraction, so the tests wait for two
    /// or three intervals and don't rely on an exact frame.
    /// </summary>
    private static readonly int PollFrames = (int)(MyPlayfabManager.RunPollSeconds / SceneFixture.FrameSeconds);

    private readonly SceneFixture _fixture = new();
    /// <summary>
    /// Null until Poster sets it; the test without a back end steps the fixture directly and leaves
    /// it null.
    /// </summary>
    private Scene? _scene;

    public void Dispose() => _fixture.Dispose();

    public static TheoryData<RunState, string> Answers => new()
    {
        { new RunState("r1", RunState.Verified, 250, null), "Ranked: 250 High Scoins" },
        { new RunState("r1", RunState.Refused, null, "other_build"), "Not ranked: it was played on another build of the game" },
        { new RunState("r1", RunState.Refused, null, "start_state_not_earned"), "Not ranked: it claims characters or maps not yet earned" },
        { new RunState("r1", RunState.Refused, null, "new_code"), "Not ranked: the service refused it (new_code)" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_upload_sends_the_last_runs_replay_and_is_asked_about_until_its_verdict(RunState verdict, string shown)
    {
        var backend = new ScriptedBackend(_fixture.MainThread);
        var poster = Poster(backend);

        poster.SendLeaderboard(250);
        var submission = (RunSubmission)backend.Single<RunSubmission>().Request;
        Assert.Equal([new StatisticUpdate(StatisticNames.HIGH_SCOINS, 250)], submission.Statistics);
        Assert.Equal(Replay, submission.Replay);
        Assert.Equal(RunUploadTexts.Checking, poster.RunStateText);

        backend.Single<RunSubmission>().Succeed("r1");
        // Acceptance alone asks nothing: a frame later there is still no state request, as the
        // first one waits for the poll interval.
        Frames(1);
        Assert.Empty(backend.Requests.OfType<RunStateRequest>());
        // A pending answer keeps the checking text and leads to another question; the verdict
        // given next ends the polling.
        AnswerNextQuestion(backend, new RunState("r1", RunState.Pending, null, null));
        Assert.Equal(RunUploadTexts.Checking, poster.RunStateText);
        AnswerNextQuestion(backend, verdict);

        Assert.Equal(shown, poster.RunStateText);
        Assert.Equal(shown, poster.runStateLabels[0].Text);
        // Three more intervals would expose a stray question. The total stays at two: one answered
        // pending, one answered with the verdict.
        Frames(3 * PollFrames);
        Assert.Equal(2, backend.Requests.OfType<RunStateRequest>().Count());
    }

    [Fact]
    public void An_upload_never_decided_is_asked_about_a_bounded_number_of_times()
    {
        var backend = new ScriptedBackend(_fixture.MainThread);
        var poster = Poster(backend);

        poster.SendLeaderboard(9);
        backend.Single<RunSubmission>().Succeed("r1");
        for (var i = 0; i < MyPlayfabManager.MaxRunPolls; i++)
            AnswerNextQuestion(backend, new RunState("r1", RunState.Pending, null, null));
        // The limit is used up by now, so two further intervals must add no request and the text
        // changes from checking to still checking.
        Frames(2 * PollFrames);

        Assert.Equal(MyPlayfabManager.MaxRunPolls, backend.Requests.OfType<RunStateRequest>().Count());
        Assert.Equal(RunUploadTexts.StillChecking, poster.RunStateText);
    }

    /// <summary>
    /// Each case fails the submission itself, so no run id exists to ask about and only the code
    /// decides the text.
    /// </summary>
    [Theory]
    [InlineData(RunUploadTexts.KeptCode, RunUploadTexts.Kept)]
    [InlineData("rate_limited", "Not sent: too many runs sent: try again in a few minutes")]
    [InlineData(OfflineBackend.OfflineCode, "Not sent: the game is playing offline")]
    public void An_upload_not_taken_says_why_and_asks_nothing(string code, string shown)
    {
        var backend = new ScriptedBackend(_fixture.MainThread);
        var poster = Poster(backend);

        poster.SendLeaderboard(7);
        backend.Single<RunSubmission>().Fail(new BackendError(code, "no", 0));
        Frames(3 * PollFrames);

        Assert.Equal(shown, poster.RunStateText);
        Assert.Empty(backend.Requests.OfType<RunStateRequest>());
    }

    [Fact]
    public void Without_a_back_end_the_upload_goes_out_and_fails_a_frame_later()
    {
        // Skips Poster on purpose: the fixture's own back end is used, and neither a replay source
        // nor a label is set on the manager.
        var fixture = _fixture;
        var poster = fixture.Object("playfab").AddComponent(new MyPlayfabManager());
        fixture.Open();

        poster.SendLeaderboard(99);
        Assert.Equal(["SubmitRun"], fixture.Recorder.Backend);
        fixture.Frames(1);

        // Assert.Single also requires that the failure is logged exactly once.
        Assert.StartsWith(OfflineBackend.OfflineCode, Assert.Single(fixture.Recorder.LogLines), StringComparison.Ordinal);
        Assert.Equal(RunUploadTexts.NotSent(OfflineBackend.OfflineCode), poster.RunStateText);
    }

    /// <summary>Runs frames until the manager asks about the run, and answers that question.</summary>
    private void AnswerNextQuestion(ScriptedBackend backend, RunState answer)
    {
        // Counts the questions so far, so the loop ends on a new one and not on one already
        // answered. The frame limit turns a missing question into a failure instead of an endless
        // loop.
        var asked = backend.Requests.OfType<RunStateRequest>().Count();
        for (var frame = 0; backend.Requests.OfType<RunStateRequest>().Count() == asked; frame++)
        {
            Assert.True(frame < 2 * PollFrames, "The run's state was not asked about within two poll intervals.");
            Frames(1);
        }
        backend.Last<RunStateRequest>().Succeed(answer);
        // One more frame passes before the caller looks at the outcome of the answer.
        Frames(1);
    }

    private void Frames(int count) => _fixture.Frames(count, _scene!);

    private MyPlayfabManager Poster(IBackend backend)
    {
        // The replay source and the label are attached before the scene opens, so the manager
        // starts with both in place.
        var kit = new SceneKit(2, "post", _fixture.App.With(backend: backend), _fixture.Scenes);
        var poster = kit.Scene.CreateObject("playfab").AddComponent(new MyPlayfabManager());
        poster.lastRunFile = () => Replay;
        poster.runStateLabels.Add(new FakeLabel());
        kit.Scene.Open();
        _scene = kit.Scene;
        return poster;
    }

    private sealed class FakeLabel : ITextLabel
    {
        public string Text { get; set; } = "";

        public GameObject gameObject => throw new NotSupportedException("A label of the test alone.");
    }
}
