/*
 * Checks how Sequencer runs step-by-step sequences and delayed calls by name for an owner
 * component. The sequencer is added to the scene as a frame system, so Step, which advances the
 * clock and then runs the scene, is what moves waits forward. Game waits follow the clock's time
 * scale and real waits do not. Work started for a run can be ended by EndRun apart from work that
 * belongs to the scene.
 */
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Runtime;

public sealed class SequencerTests
{
    private const float Frame = 1f / 60f;
    private readonly GameClock _clock = new();
    private readonly Scene _scene;
    private readonly Sequencer _sequencer;
    private readonly Owner _owner = new();

    public SequencerTests()
    {
        _scene = new Scene(0, "test", _clock);
        _sequencer = new Sequencer(_clock, new GameLog(new EventRecorder()));
        _scene.AddFrameSystem(_sequencer);
        _scene.CreateObject("owner").AddComponent(_owner);
        _scene.Open();
    }

    [Fact]
    public void Game_waits_stand_still_at_time_scale_zero_while_real_waits_go_on()
    {
        var steps = new List<string>();
        _sequencer.Start(_owner, Waits(steps, "game", Wait.GameSeconds(1f)));
        _sequencer.Start(_owner, Waits(steps, "real", Wait.RealSeconds(1f)));
        // Both sequences have taken their first step by now. Three seconds at scale 0 finish the
        // real wait and add nothing to the game wait, which then needs its full second.
        _clock.TimeScale = 0f;

        Run(seconds: 3f);
        Assert.Equal(["game started", "real started", "real done"], steps);

        _clock.TimeScale = 1f;
        Run(seconds: 1f);
        Assert.Equal(["game started", "real started", "real done", "game done"], steps);
    }

    /// <summary>
    /// Frames are seconds / timeScale * 60, rounded up: 1.75 / 0.4 is 4.375 s or 262.5 frames, so
    /// the wait ends on frame 263.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.75f, 105)]
    [InlineData(0.4f, 1.75f, 263)]
    [InlineData(0.5f, 4f, 480)]
    public void A_game_wait_ends_on_the_frame_its_scaled_time_is_reached(float timeScale, float seconds, int expectedFrames)
    {
        var steps = new List<string>();
        _clock.TimeScale = timeScale;
        _sequencer.Start(_owner, Waits(steps, "w", Wait.GameSeconds(seconds)));

        var frames = 0;
        while (steps.Count < 2)
        {
            Step();
            frames++;
        }

        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void The_first_step_runs_at_once_and_the_next_frame_wait_waits_one_frame()
    {
        var steps = new List<string>();
        _sequencer.Start(_owner, Waits(steps, "n", Wait.NextFrame));
        Assert.Equal(["n started"], steps);

        Step();
        Assert.Equal(["n started", "n done"], steps);
    }

    [Fact]
    public void A_sequence_ends_with_its_owners_object()
    {
        var steps = new List<string>();
        _sequencer.Start(_owner, Waits(steps, "s", Wait.RealSeconds(0.5f)));
        // Deactivating the owner's object is enough to end the sequence; the 0.5 s wait would
        // otherwise finish within the second that follows.
        _owner.gameObject.SetActive(false);
        _scene.ApplyChanges();

        Run(seconds: 1f);
        Assert.Equal(["s started"], steps);
        Assert.Equal(0, _sequencer.RunningCount);
    }

    [Fact]
    public void Delayed_calls_by_name_run_on_the_game_clock_and_each_request_counts()
    {
        _sequencer.Invoke(_owner, nameof(Owner.Ping), 0.7f);
        Run(seconds: 0.5f);
        // The first call is due at 0.7 s of game time and this one at 0.5 + 0.7 = 1.2 s. The
        // frozen 5 s count for neither, so the clock reads 0.75 s at the first check after it and
        // 1.25 s at the second.
        _sequencer.Invoke(_owner, nameof(Owner.Ping), 0.7f);
        _clock.TimeScale = 0f;
        Run(seconds: 5f);
        Assert.Equal(0, _owner.Pings);

        _clock.TimeScale = 1f;
        Run(seconds: 0.25f);
        Assert.Equal(1, _owner.Pings);
        Run(seconds: 0.5f);
        Assert.Equal(2, _owner.Pings);
    }

    [Fact]
    public void A_delayed_call_of_a_missing_method_is_logged_not_thrown()
    {
        // A sequencer of its own, so that the test can read the recorder behind its log.
        var recorder = new EventRecorder();
        var sequencer = new Sequencer(_clock, new GameLog(recorder));

        sequencer.Invoke(_owner, "NoSuchMethod", 0.1f);

        // No frame has run, so the missing name is found at the request and not when the call
        // falls due.
        Assert.Contains(recorder.LogLines, line => line.Contains("NoSuchMethod", StringComparison.Ordinal));
    }

    [Fact]
    public void The_end_of_a_run_stops_its_sequences_with_their_clean_up_and_drops_its_calls_and_nothing_else()
    {
        var steps = new List<string>();
        _sequencer.StartForRun(_owner, Guarded(steps, "run"));
        _sequencer.Start(_owner, Waits(steps, "scene", Wait.RealSeconds(1f)));
        _sequencer.InvokeForRun(_owner, nameof(Owner.Ping), 0.5f);
        _sequencer.Invoke(_owner, nameof(Owner.Ping), 0.5f);
        Step();

        // Stops the sequence in its wait: the clean-up line appears but "run done" does not. The
        // run's Ping is dropped and the scene's stays, which with the next run's call makes two.
        _sequencer.EndRun();
        Assert.Equal(["run started", "scene started", "run cleaned up"], steps);
        _sequencer.StartForRun(_owner, Guarded(steps, "next run"));
        _sequencer.InvokeForRun(_owner, nameof(Owner.Ping), 0.5f);

        Run(seconds: 1.5f);
        // The scene's wait began one frame before the next run's, so it finishes first.
        Assert.Equal(["run started", "scene started", "run cleaned up", "next run started", "scene done", "next run done", "next run cleaned up"], steps);
        Assert.Equal(2, _owner.Pings);
        Assert.Equal(0, _sequencer.RunningCount);
    }

    private static IEnumerator<Wait> Guarded(List<string> steps, string name)
    {
        steps.Add($"{name} started");
        // Disposing an iterator paused inside this try runs the finally block, which is how a
        // stopped sequence still cleans up.
        try
        {
            yield return Wait.RealSeconds(1f);
            steps.Add($"{name} done");
        }
        finally
        {
            steps.Add($"{name} cleaned up");
        }
    }

    private static IEnumerator<Wait> Waits(List<string> steps, string name, Wait wait)
    {
        steps.Add($"{name} started");
        yield return wait;
        steps.Add($"{name} done");
    }

    private void Run(float seconds)
    {
        // Rounds before the cast, because a float quotient just below a whole number would
        // otherwise lose a frame.
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
            Step();
    }

    private void Step()
    {
        _clock.BeginFrame(Frame);
        _scene.RunFrame();
    }

    private sealed class Owner : Behaviour
    {
        public int Pings { get; private set; }

        public void Ping() => Pings++;
    }
}
