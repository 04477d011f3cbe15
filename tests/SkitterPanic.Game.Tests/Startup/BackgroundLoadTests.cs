/*
 * Drives a GameRuntime over two small scenes and checks what a background load reports, frame by
 * frame. The Runtime helper makes both: scene 0 builds at once, while scene Next notes its thread
 * and then waits on a gate that a test can close to make the build slow. Each test starts scene 0,
 * asks for Next, and steps the clock with Frame, which is also where a finished load is switched
 * in or a failed one reported. WaitForLoads waits for the builds alone, so it separates "built"
 * from "switched in". xUnit makes a new instance for each test, so gate, fixture and thread id are
 * not shared.
 */
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Game.Tests.Fixtures;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;

namespace SkitterPanic.Game.Tests.Startup;

/// <summary>The runtime's background scene loads: built off the main thread, held at 0.9, paced for reproducible runs, switched in at a frame's start.</summary>
public sealed class BackgroundLoadTests : IDisposable
{
    private const float Held = 0.9f;
    private const int Next = 1;

    private readonly SceneFixture _fixture = new();
    /// <summary>
    /// Starts open, so only a test that resets it before asking for the load holds the build back.
    /// </summary>
    private readonly ManualResetEventSlim _buildMayFinish = new(initialState: true);
    /// <summary>
    /// Written by the build on its own thread; the test reads it only after WaitForLoads has
    /// returned.
    /// </summary>
    private int _buildThread;

    public void Dispose()
    {
        // Opens the gate first, so a build still waiting on it is let go when a test fails midway.
        _buildMayFinish.Set();
        _buildMayFinish.Dispose();
        _fixture.Dispose();
    }

    [Fact]
    public void An_unpaced_load_reads_0_while_building_holds_at_0_9_until_allowed_then_switches_in_at_the_next_frame_start()
    {
        // The gate must close before the load is asked for; otherwise the build could finish
        // before the first frame and the reading of 0 would depend on timing.
        _buildMayFinish.Reset();
        var runtime = Runtime();
        runtime.Start(0);
        var load = runtime.LoadSceneAsync(Next);
        load.AllowSceneActivation = false;
        runtime.Frame(SceneFixture.FrameSeconds);
        Assert.Equal(0f, load.Progress);

        _buildMayFinish.Set();
        runtime.WaitForLoads(TimeSpan.FromSeconds(10));
        Assert.NotEqual(Environment.CurrentManagedThreadId, _buildThread);
        // 120 frames are two seconds at 1/60 s each: a built load stays at exactly 0.9 for as long
        // as activation is refused.
        for (var frame = 0; frame < 120; frame++)
        {
            runtime.Frame(SceneFixture.FrameSeconds);
            Assert.Equal(Held, load.Progress);
            Assert.False(load.IsDone);
        }
        Assert.Equal(0, runtime.Current!.BuildIndex);

        load.AllowSceneActivation = true;
        // Allowing activation changes nothing by itself; the switch comes inside the next Frame
        // call.
        Assert.Equal(0, runtime.Current.BuildIndex);
        runtime.Frame(SceneFixture.FrameSeconds);
        Assert.Equal(Next, runtime.Current.BuildIndex);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        // The marker's Start kept the clock's frame number, so equality shows the new scene
        // started within the very frame that switched it in, not one later.
        Assert.Equal(_fixture.Clock.FrameCount, runtime.Current.Find("marker")!.GetComponent<StartFrame>()!.Frame);
    }

    [Fact]
    public void A_paced_load_reports_its_share_of_the_minimum_time_and_switches_no_earlier()
    {
        var runtime = Runtime(minimumLoadSeconds: 2);
        runtime.Start(0);
        var startedAt = _fixture.Clock.RealTime;
        var load = runtime.LoadSceneAsync(Next);
        load.AllowSceneActivation = true;
        // With the build already finished, only the minimum time can hold the load back from here
        // on.
        runtime.WaitForLoads(TimeSpan.FromSeconds(10));

        var last = 0f;
        while (runtime.Current!.BuildIndex == 0)
        {
            var elapsed = _fixture.Clock.RealTime - startedAt;
            Assert.InRange(load.Progress, last, Held);
            // Progress is 0.9 times the elapsed share of the two seconds: after 1 s it reads 0.9 *
            // 0.5 = 0.45.
            Assert.Equal(Held * Math.Min(elapsed / 2, 1), load.Progress, 1e-4);
            last = load.Progress;
            runtime.Frame(SceneFixture.FrameSeconds);
            // Allows two frames past the due time, and also ends the loop with a failure if the
            // switch never comes.
            Assert.True(_fixture.Clock.RealTime - startedAt < 2 + (2 * SceneFixture.FrameSeconds));
        }
        // The small tolerance absorbs the rounding of many added frame times.
        Assert.True(_fixture.Clock.RealTime - startedAt >= 2 - 1e-6);
        Assert.Equal(1f, load.Progress);
    }

    [Fact]
    public void The_frame_at_which_a_paced_load_is_due_waits_for_its_slow_build()
    {
        _buildMayFinish.Reset();
        var runtime = Runtime(minimumLoadSeconds: 0.5);
        runtime.Start(0);
        var load = runtime.LoadSceneAsync(Next);
        load.AllowSceneActivation = false;
        // 29 frames are about 0.483 s of the 0.5 s, so progress is about 0.87, just short of due.
        for (var frame = 0; frame < 29; frame++)
            runtime.Frame(SceneFixture.FrameSeconds);
        Assert.True(load.Progress is > 0.8f and < Held);

        // The 30th frame reaches 0.5 s while the gate is still closed. That Frame call blocks the
        // test's thread, so a timer has to open the gate from another one.
        using var release = new Timer(_ => _buildMayFinish.Set(), null, dueTime: 200, period: Timeout.Infinite);
        runtime.Frame(SceneFixture.FrameSeconds);
        Assert.Equal(Held, load.Progress);
    }

    [Fact]
    public void A_build_that_fails_stops_the_frame_naming_the_scene()
    {
        // Made by hand because the Runtime helper has no factory that throws.
        var runtime = new GameRuntime(_fixture.App, new Dictionary<int, SceneFactory>
        {
            [0] = (app, scenes) => new SceneKit(0, "first", app, scenes).Scene,
            [Next] = (_, _) => throw new FormatException("levels.json: levels[0]: no waves"),
        });
        runtime.Start(0);
        runtime.LoadSceneAsync(Next);
        runtime.WaitForLoadsQuietly();
        // The factory's exception comes out of Frame wrapped, with the original kept as the inner
        // exception.
        var error = Assert.Throws<InvalidOperationException>(() => runtime.Frame(SceneFixture.FrameSeconds));
        Assert.Contains("build index 1", error.Message, StringComparison.Ordinal);
        Assert.IsType<FormatException>(error.InnerException);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_minimum_load_time_must_be_seconds_of_zero_or_more(double seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Runtime(seconds));

    /// <summary>
    /// The minimum time is set in the object initializer, so an invalid value throws before the
    /// caller gets a runtime.
    /// </summary>
    private GameRuntime Runtime(double minimumLoadSeconds = 0) => new(_fixture.App, new Dictionary<int, SceneFactory>
    {
        [0] = (app, scenes) => new SceneKit(0, "first", app, scenes).Scene,
        [Next] = (app, scenes) =>
        {
            _buildThread = Environment.CurrentManagedThreadId;
            // The wait is capped at 10 s, so a gate that is never opened delays the build instead
            // of hanging the run.
            _buildMayFinish.Wait(TimeSpan.FromSeconds(10));
            var kit = new SceneKit(Next, "next", app, scenes);
            kit.Scene.CreateObject("marker").AddComponent(new StartFrame());
            return kit.Scene;
        },
    })
    {
        MinimumLoadSeconds = minimumLoadSeconds,
    };

    /// <summary>Keeps the frame at which the scene's first frame started it.</summary>
    private sealed class StartFrame : Behaviour
    {
        /// <summary>
        /// Stays -1 until Start has run, a value no frame count matches.
        /// </summary>
        public long Frame { get; private set; } = -1;

        protected override void Start() => Frame = ((GameClock)Services.Time).FrameCount;
    }
}

internal static class RuntimeWaits
{
    /// <summary>Waits for the builds whether they succeed or fail; the frame reports a failure.</summary>
    public static void WaitForLoadsQuietly(this GameRuntime runtime)
    {
        try
        {
            runtime.WaitForLoads(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // The failure is what the test looks for at the next frame.
        }
    }
}
