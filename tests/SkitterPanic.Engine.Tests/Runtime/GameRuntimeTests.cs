/*
 * Drives a GameRuntime by hand over two bare scenes, with build indexes 0 and 2, and reads the
 * outcome from Current and from the clock they share. xUnit makes a new instance for each test
 * case, so each has its own runtime and temporary folder, which Dispose deletes.
 */
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Testing;

namespace SkitterPanic.Engine.Tests.Runtime;

public sealed class GameRuntimeTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-runtime-").FullName;
    private readonly GameRuntime _runtime;

    public GameRuntimeTests()
    {
        var app = new AppServicesBuilder(_folder).Build();
        _runtime = new GameRuntime(app, new Dictionary<int, SceneFactory>
        {
            [0] = (services, _) => new Scene(0, "first", services.Clock),
            [2] = (services, _) => new Scene(2, "second", services.Clock),
        });
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_scene_load_lands_at_the_start_of_the_next_frame_and_starts_at_full_speed()
    {
        _runtime.Start(0);
        _runtime.App.Clock.TimeScale = 0.4f;

        // The load only waits here: Current stays on scene 0 until the next Frame call, which also
        // puts TimeScale back from 0.4 to 1.
        _runtime.LoadScene(2);
        Assert.Equal(0, _runtime.Current!.BuildIndex);

        _runtime.Frame(Frame);
        Assert.Equal(2, _runtime.Current!.BuildIndex);
        Assert.Equal(1f, _runtime.App.Clock.TimeScale);
    }

    /// <summary>
    /// NaN compares false with every bound, so a plain comparison would let it through; its row
    /// expects a frame of 0 seconds.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 1f / 60)]
    [InlineData(GameClock.MaxFrameSeconds, GameClock.MaxFrameSeconds)]
    [InlineData(1f, GameClock.MaxFrameSeconds)]
    [InlineData(float.PositiveInfinity, GameClock.MaxFrameSeconds)]
    [InlineData(float.NaN, 0f)]
    [InlineData(-1f, 0f)]
    public void A_frame_runs_for_at_most_the_bound_whoever_feeds_it(float given, float run)
    {
        _runtime.Start(0);
        var clock = _runtime.App.Clock;
        clock.TimeScale = 0.4f;

        _runtime.Frame(given);

        Assert.Equal(run, clock.UnscaledDeltaTime);
        Assert.Equal(run * 0.4f, clock.DeltaTime);
        Assert.Equal(run, clock.RealTime, 6);
    }

    [Fact]
    public void A_build_index_without_a_scene_is_refused_by_name()
    {
        // 7 is not in the scene table, and LoadScene itself must throw, not a later frame.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => _runtime.LoadScene(7));

        Assert.Contains("build index 7", error.Message, StringComparison.Ordinal);
    }
}
