/*
 * Feeds a clock one frame length and checks that the time run is held between zero and
 * MaxFrameSeconds, that DeltaTime alone takes TimeScale, and that RealTime grows by the held,
 * unscaled length.
 */
using SkitterPanic.Engine.Runtime;

namespace SkitterPanic.Engine.Tests.Runtime;

public sealed class GameClockTests
{
    [Theory]
    [InlineData(1f / 60, 1f / 60)]
    [InlineData(GameClock.MaxFrameSeconds, GameClock.MaxFrameSeconds)]
    [InlineData(1f, GameClock.MaxFrameSeconds)]
    [InlineData(float.PositiveInfinity, GameClock.MaxFrameSeconds)]
    [InlineData(-1f, 0f)]
    public void A_frame_runs_for_at_most_the_bound_whoever_feeds_it(float given, float run)
    {
        var clock = new GameClock { TimeScale = 0.4f };

        clock.BeginFrame(given);

        Assert.Equal(run, clock.UnscaledDeltaTime);
        Assert.Equal(run * 0.4f, clock.DeltaTime);
        Assert.Equal(run, clock.RealTime, 6);
    }
}
