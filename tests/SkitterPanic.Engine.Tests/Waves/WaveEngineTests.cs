/*
 * Runs small levels, written as JSON pieces, through the wave engine and compares what a recording
 * listener heard with the engine's own state. Time moves only when a test asks for frames or
 * seconds, so each boundary can be approached exactly. The tests go through the order of waves,
 * the time remaining, freezing, jumps, game over and restart, spawner placement, and memory use in
 * a long run. In the recorded lines, a start shows the number of items the wave will release, and
 * an end shows 0 for a timed wave or -1 for an elimination wave.
 */
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Platform;
using static SkitterPanic.Engine.Tests.Waves.WaveScene;

namespace SkitterPanic.Engine.Tests.Waves;

public sealed class WaveEngineTests
{
    [Fact]
    public void Each_wave_starts_after_the_previous_one_ended_across_timed_elimination_timed()
    {
        var world = new WaveScene(Level(
            $"{Timed("play", 2, Bugs(count: 2, interval: 0.5))}, {Elimination("clear", Bugs(count: 2, interval: 1))}, {Timed("upgrade", 1)}"));

        world.Seconds(2);
        // The two seconds of the first wave are up, so its end and the next start are heard
        // together. Its bugs are not waited for.
        Assert.Equal(["start 1.1 (2)", "end 1.1 (0)", "start 1.2 (2)"], world.Heard);

        // Long enough for both releases, which are one second apart. With the arena then cleared,
        // one frame ends the wave, and one more second runs out the last.
        world.Seconds(1.5);
        world.DespawnBugs();
        world.Frames(1);
        world.Seconds(1);

        Assert.Equal(
            ["start 1.1 (2)", "end 1.1 (0)", "start 1.2 (2)", "end 1.2 (-1)", "start 1.3 (0)", "end 1.3 (0)", "win"],
            world.Heard);
        Assert.Equal(-1, world.Waves.RoundTimeRemaining);
        // After the win the engine stays silent: the count is still the seven lines listed above.
        world.Seconds(2);
        Assert.Equal(7, world.Heard.Count);
    }

    /// <summary>What the next wave puts in the arena at once is there in the frame the last wave ended, so the arena is never drawn without it.</summary>
    [Fact]
    public void The_next_waves_releases_without_delay_come_in_the_frame_the_last_wave_ended()
    {
        var world = new WaveScene(Level($"{Timed("play", 1)}, {Timed("upgrade", 5, Bugs(count: 1, interval: 0))}"));

        // Stops at the very frame in which the one-second wave ends. No further frame is run, so
        // the bug must have come with the change of waves.
        world.Seconds(1);

        Assert.Equal(["start 1.1 (0)", "end 1.1 (0)", "start 1.2 (1)"], world.Heard);
        Assert.Single(world.ActiveBugs);
    }

    [Fact]
    public void An_elimination_wave_ends_only_once_its_last_release_happened_and_all_it_released_is_gone()
    {
        var world = new WaveScene(Level($"{Elimination("clear", Bugs(count: 3, interval: 1))}, {Timed("next", 5)}"));

        // The arena is cleared every frame, so only the pending releases hold the wave.
        for (var frame = 0; frame < 118; frame++)
        {
            world.Frames(1);
            world.DespawnBugs();
        }
        Assert.Equal(["start 1.1 (3)"], world.Heard);

        // The releases come at 0, 1 and 2 seconds. The loop stops just short of the third and
        // these frames bring it, so one bug is left standing.
        world.Frames(3);
        var last = Assert.Single(world.ActiveBugs);
        // All releases are now done, and the one living bug holds the wave for as long as it
        // stays.
        world.Seconds(1);
        Assert.Equal(["start 1.1 (3)"], world.Heard);

        // Gone without the pool: destroyed outright.
        world.Scene.Destroy(last);
        world.Frames(1);

        Assert.Equal(["start 1.1 (3)", "end 1.1 (-1)", "start 1.2 (0)"], world.Heard);
    }

    /// <summary>
    /// Sixty frames of a sixtieth make one second. In the first row 48 frames are 0.8 s, so 4.2 s
    /// are left and show as 5; in the third, 270 frames are 4.5 s, so the last half second shows as
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(5, 48, 1f / 60f, 5)]
    [InlineData(5, 60, 1f / 60f, 4)]
    [InlineData(5, 270, 1f / 60f, 1)]
    [InlineData(10, 10, 0.7f, 3)]
    public void The_time_remaining_of_a_timed_wave_is_rounded_up_to_whole_seconds(double duration, int frames, float frameSeconds, int expected)
    {
        var world = new WaveScene(Level(Timed("play", duration)));
        // Before the first frame no wave has started, which also reads as -1.
        Assert.Equal(-1, world.Waves.RoundTimeRemaining);

        // 0.7f is a little under 0.7, so ten such frames fall just short of 7 s: still 3 s to show, not 4.
        world.Frames(frames, frameSeconds);

        Assert.Equal(expected, world.Waves.RoundTimeRemaining);
    }

    [Fact]
    public void An_elimination_wave_has_no_time_remaining()
    {
        var world = new WaveScene(Level(Elimination("clear", Bugs(count: 1, interval: 0))));

        world.Frames(10);

        Assert.Equal(WaveKind.Elimination, world.Waves.CurrentWave!.Kind);
        Assert.Equal(-1, world.Waves.RoundTimeRemaining);
    }

    /// <summary>
    /// Public because it is a parameter of a public test method, which C# does not allow for a less
    /// accessible type.
    /// </summary>
    public enum Freeze
    {
        TimeScaleZero,
        PausedWaves,
    }

    [Theory]
    [InlineData(Freeze.TimeScaleZero)]
    [InlineData(Freeze.PausedWaves)]
    public void A_timed_wave_and_its_spawners_stand_still_while_frozen(Freeze freeze)
    {
        var world = new WaveScene(Level(Timed("play", 5, Bugs(count: 20, interval: 0.25))));
        world.Seconds(1);
        // Counted from the run rather than written down, so the later checks rest on the
        // difference alone and not on whether a release falls exactly on the first second.
        var released = world.ActiveBugs.Count;

        if (freeze == Freeze.TimeScaleZero)
            world.Clock.TimeScale = 0f;
        else
            world.Waves.PauseWave();
        world.Seconds(3);

        // Four of five seconds were left when the freeze began, and three frozen seconds took none
        // of them.
        Assert.Equal(4, world.Waves.RoundTimeRemaining);
        Assert.Equal(released, world.ActiveBugs.Count);

        if (freeze == Freeze.TimeScaleZero)
            world.Clock.TimeScale = 1f;
        else
            world.Waves.UnpauseWave();
        world.Seconds(1);

        Assert.Equal(3, world.Waves.RoundTimeRemaining);
        // One second at an interval of 0.25 gives four more bugs. A larger number would mean that
        // the releases missed during the freeze were made up for.
        Assert.Equal(released + 4, world.ActiveBugs.Count);
        var paused = freeze == Freeze.PausedWaves;
        // Stopping the clock is invisible to the listener, while pausing the waves is reported at
        // both ends.
        Assert.Equal(paused ? ["start 1.1 (20)", "pause 1.1", "unpause 1.1"] : ["start 1.1 (20)"], world.Heard);
    }

    [Fact]
    public void A_jump_leaves_the_current_wave_without_ending_it_and_starts_the_target()
    {
        var world = new WaveScene(Level($"{Timed("one", 5)}, {Timed("two", 5)}, {Timed("three", 3)}"));
        world.Frames(1);

        // Level and wave count from 1 here, while CurrentLevelIndex counts from 0: a jump to level
        // 1 leaves the index at 0.
        Assert.True(world.Waves.JumpToLevelAndWave(1, 3));

        // There is no end line for the first wave. The start of the third is heard without another
        // frame, so it happens inside the call.
        Assert.Equal(["start 1.1 (0)", "start 1.3 (0)"], world.Heard);
        Assert.Equal(0, world.Waves.CurrentLevelIndex);
        Assert.Equal(3, world.Waves.CurrentDisplayWave);
        Assert.Equal("three", world.Waves.CurrentWave!.Name);
        Assert.Equal(3, world.Waves.RoundTimeRemaining);
    }

    [Fact]
    public void A_jump_while_paused_starts_its_wave_only_when_unpaused()
    {
        var world = new WaveScene(Level($"{Timed("one", 5)}, {Timed("two", 4, Bugs(count: 1, interval: 0))}"));
        world.Frames(1);
        world.Waves.PauseWave();

        Assert.True(world.Waves.JumpToLevelAndWave(1, 2));
        world.Seconds(2);

        Assert.Equal(["start 1.1 (0)", "pause 1.1"], world.Heard);
        // The target is current at once and has its full four seconds, but neither its start nor
        // its bug comes while the pause lasts.
        Assert.Equal(2, world.Waves.CurrentDisplayWave);
        Assert.Equal(4, world.Waves.RoundTimeRemaining);
        Assert.Empty(world.ActiveBugs);

        world.Waves.UnpauseWave();
        world.Frames(1);

        // The unpause already names the wave jumped to, and its start follows after that.
        Assert.Equal(["start 1.1 (0)", "pause 1.1", "unpause 1.2", "start 1.2 (1)"], world.Heard);
        Assert.Single(world.ActiveBugs);
    }

    /// <summary>
    /// The first row is a valid target refused because the game is over. The others are out of
    /// range at either end: the numbers start at 1, and the level has two waves.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(0, 1, false)]
    [InlineData(2, 1, false)]
    [InlineData(1, 3, false)]
    [InlineData(1, 0, false)]
    public void A_jump_is_refused_while_the_game_is_over_or_out_of_range(int level, int wave, bool gameOver)
    {
        var world = new WaveScene(Level($"{Timed("one", 5)}, {Timed("two", 5)}"));
        world.Frames(1);
        world.Waves.GameIsOver = gameOver;
        // Taken after game over was set, since that may itself add a line for the loss. The check
        // below then counts just what the jump adds.
        var heard = world.Heard.Count;

        Assert.False(world.Waves.JumpToLevelAndWave(level, wave));

        Assert.Equal(1, world.Waves.CurrentDisplayWave);
        Assert.Equal(heard, world.Heard.Count);
    }

    [Fact]
    public void Game_over_calls_Lose_once_and_stops_waves_and_spawners_until_cleared()
    {
        var world = new WaveScene(Level(Timed("play", 5, Bugs(count: 20, interval: 0.25))));
        world.Seconds(1);
        var released = world.ActiveBugs.Count;

        world.Waves.GameIsOver = true;
        // Setting the flag while it is already set must not report a second loss.
        world.Waves.GameIsOver = true;
        world.Seconds(2);

        Assert.Equal(["start 1.1 (20)", "lose"], world.Heard);
        Assert.Equal(-1, world.Waves.RoundTimeRemaining);
        Assert.Equal(released, world.ActiveBugs.Count);

        world.Waves.GameIsOver = false;
        world.Seconds(1);

        // One second ran before and one after, so 5 - 2 = 3 remain. The two seconds of game over
        // cost nothing, and the same wave goes on without a new start.
        Assert.Equal(3, world.Waves.RoundTimeRemaining);
        Assert.Equal(released + 4, world.ActiveBugs.Count);
        Assert.Equal(["start 1.1 (20)", "lose"], world.Heard);
    }

    [Fact]
    public void Restart_clears_game_over_reinitialises_the_variables_and_starts_level_one_wave_one()
    {
        // Lives ends the game at 0 and is set back on a restart, while Record is marked to keep
        // its value. Together they show both sides of the reinitialisation.
        var world = new WaveScene(Level(
            $"{Timed("one", 5)}, {Timed("two", 5)}",
            """{ "name": "Lives", "type": "int", "start": 3, "gameOverAt": 0 }, { "name": "Record", "type": "int", "start": 0, "keepOnReinit": true }"""));
        world.Frames(1);
        world.Waves.JumpToLevelAndWave(1, 2);
        world.Waves.GetWorldVariable("Record")!.IntValue = 40;
        // The assignment alone ends the game, through the variable's gameOverAt limit; the test
        // never sets the flag itself.
        world.Waves.GetWorldVariable("Lives")!.IntValue = 0;
        Assert.True(world.Waves.GameIsOver);

        world.Waves.RestartGame();

        Assert.False(world.Waves.GameIsOver);
        Assert.Equal(1, world.Waves.CurrentDisplayWave);
        Assert.Equal(3, world.Waves.GetWorldVariable("Lives")!.IntValue);
        Assert.Equal(40, world.Waves.GetWorldVariable("Record")!.IntValue);
        // The second start comes from the jump and the last from the restart, which began the
        // first wave without waiting for a frame.
        Assert.Equal(["start 1.1 (0)", "start 1.2 (0)", "lose", "start 1.1 (0)"], world.Heard);
    }

    [Fact]
    public void The_listener_hears_nothing_while_it_is_inactive()
    {
        var world = new WaveScene(Level($"{Timed("one", 1)}, {Timed("two", 5)}"));
        world.Frames(1);
        // Silences the listener without taking it away from the engine. The first wave's end, the
        // second's start and the pause all go unheard, yet the engine moves on to wave 2.
        world.Listener.gameObject.SetActive(false);

        world.Seconds(1);
        world.Waves.PauseWave();

        Assert.Equal(["start 1.1 (0)"], world.Heard);
        Assert.Equal(2, world.Waves.CurrentDisplayWave);
    }

    [Fact]
    public void A_wave_ended_handler_that_jumps_keeps_its_jump()
    {
        var world = new WaveScene(Level($"{Timed("one", 1)}, {Timed("two", 5)}, {Timed("three", 5)}"));
        var jumper = world.Scene.CreateObject("jumper").AddComponent(new JumpingListener(world.Waves, world.Listener));
        // Takes the recorder's place before the first frame, so the first start already passes
        // through it and on to the recorder.
        world.Waves.Listener = jumper;

        world.Seconds(1);

        // The jump is made inside the end callback. Had the engine gone on to the next wave after
        // that call, a start of 1.2 would be heard as well.
        Assert.Equal(["start 1.1 (0)", "end 1.1 (0)", "start 1.3 (0)"], world.Heard);
        Assert.Equal(3, world.Waves.CurrentDisplayWave);
    }

    [Theory]
    [InlineData("point", 1f, 2f, 0f, 0f)]
    [InlineData("randomInRect", 0f, 0f, 14f, 7.5f)]
    [InlineData("randomOnRectEdge", 1f, -1f, 4f, 2f)]
    public void Spawners_place_their_items_as_configured(string kind, float x, float y, float width, float height)
    {
        // The size piece begins with its own comma, so it can follow y directly or be left out for
        // a point, which has no size.
        var size = kind == "point" ? "" : $""", "width": {width}, "height": {height}""";
        var placement = $$"""{ "kind": "{{kind}}", "x": {{x}}, "y": {{y}}{{size}} }""";
        // An interval of 0 puts all 200 bugs into the first frame, and the fixed seed gives the
        // same places on each run.
        var world = new WaveScene(Level(Elimination("clear", Bugs(count: 200, interval: 0, placement: placement))), new SeededRandom(7));

        world.Frames(1);

        const float Tolerance = 1e-4f;
        var bugs = world.ActiveBugs;
        Assert.Equal(200, bugs.Count);
        // The configured x and y are the centre of the rectangle. For the edge row, x 1 with width
        // 4 gives -1 to 3, and y -1 with height 2 gives -2 to 0. A point has no extent, so its
        // limits meet in one spot.
        var (left, right, bottom, top) = (x - (width / 2), x + (width / 2), y - (height / 2), y + (height / 2));
        foreach (var bug in bugs)
        {
            var p = bug.Position;
            Assert.InRange(p.X, left - Tolerance, right + Tolerance);
            Assert.InRange(p.Y, bottom - Tolerance, top + Tolerance);
            if (kind == "randomOnRectEdge")
            {
                // Being near one side's line is enough here, because the range checks above have
                // already kept the point within the rectangle.
                var onEdge = MathF.Abs(p.X - left) < Tolerance || MathF.Abs(p.X - right) < Tolerance
                    || MathF.Abs(p.Y - bottom) < Tolerance || MathF.Abs(p.Y - top) < Tolerance;
                Assert.True(onEdge, $"{p} is not on the edge");
            }
        }
        if (kind != "point")
        {
            // Spread over all four quarters around the centre, not stuck in one spot or on one edge.
            var quarters = bugs.Select(b => (b.Position.X > x, b.Position.Y > y)).Distinct().Count();
            Assert.Equal(4, quarters);
        }
    }

    [Fact]
    public void Running_waves_allocate_nothing_per_frame_in_steady_state()
    {
        // At 0.05 s apart, 100000 bugs would take 5000 s, longer than the wave itself, so the
        // releases cannot run dry during the measurement.
        var world = new WaveScene(Level($"{Timed("play", 1000, Bugs(count: 100000, interval: 0.05))}"));
        void Run()
        {
            for (var i = 0; i < 60; i++)
            {
                world.Frames(1);
                // Hands the bugs back every tenth frame, so the pool can reuse them instead of
                // having to create more and more.
                if (i % 10 == 0)
                    world.DespawnBugs();
                _ = world.Waves.RoundTimeRemaining;
            }
        }

        // Two unmeasured rounds let the pool and the lists grow to their working size and get
        // first-call costs out of the way. Without them the measured round would count that
        // warm-up.
        Run();
        Run();
        // The counter covers the current thread alone, so work on other test threads does not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Passes starts and ends on to the recorder and jumps to the third wave whenever a wave ends.
    /// Other callbacks are not passed on, so a test using it cannot expect to see them recorded.
    /// </summary>
    private sealed class JumpingListener(WaveEngine waves, RecordingListener inner) : LevelListener
    {
        public override void WaveStarted(WaveDescription wave, GlobalWaveSpec totals) => inner.WaveStarted(wave, totals);

        public override void WaveEnded(WaveDescription wave)
        {
            // The end is recorded before the jump, because the jump reports its start straight
            // away and the two lines would otherwise change places.
            inner.WaveEnded(wave);
            waves.JumpToLevelAndWave(1, 3);
        }
    }
}
