/*
 * Drives the tween engine by hand, without a game loop: each simulated frame advances the clock
 * and then ticks the engine, which moves scene objects or calls setters. Tests start tweens, run a
 * chosen stretch of time and compare positions, callbacks and the number of tweens still held.
 * Tweens from Move leave the engine when they finish, while those from CreateMove stay and can be
 * replayed by id until they are killed.
 */
using System.Numerics;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Tweens;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Tweens;

public sealed class TweenEngineTests
{
    /// <summary>
    /// One sixtieth has no exact float value, so tests that compare halfway values exactly pass
    /// frames of 0.25 or 0.5 instead.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly GameClock clock = new();
    private readonly Scene scene;
    private readonly TweenEngine tweens;
    private readonly GameObject box;

    public TweenEngineTests()
    {
        scene = new Scene(0, "tweens", clock);
        scene.Open();
        tweens = new TweenEngine(clock);
        box = scene.CreateObject("box");
    }

    /// <summary>
    /// Rounds to whole frames, because the float quotient can fall just short of the intended
    /// number and a plain cast would then drop a frame. Run(0.2f) gives 12 frames, and Run(0.5f,
    /// 0.5f) gives one.
    /// </summary>
    private void Run(float seconds, float frame = Frame)
    {
        var frames = (int)MathF.Round(seconds / frame);
        for (var i = 0; i < frames; i++)
        {
            // The clock must move before the tick, since the engine takes its time from it.
            clock.BeginFrame(frame);
            tweens.Tick();
        }
    }

    /// <summary>
    /// Built from the enum, so an easing added later is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void A_move_ends_exactly_on_its_target_whatever_the_easing(Ease ease)
    {
        // These decimals have no exact float form, so start plus difference could miss the target
        // by a last bit; the exact comparison below allows no such error.
        box.Position = new Vector3(0.1f, 0.2f, 0.3f);
        var target = new Vector3(1.7f, -3.3f, 9.1f);

        tweens.Move(box, target, 0.35f, ease);
        Run(0.5f);

        Assert.Equal(target, box.Position);
    }

    /// <summary>
    /// With 8 units to cover and t = 0.5, InQuad gives 8 × 0.25 = 2 and OutQuad 8 × (1 − 0.25) = 6.
    /// InCubic gives 8 × 0.125 = 1, OutCubic the remaining 7, and the symmetric easings sit at the
    /// middle, 4.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 4f)]
    [InlineData(Ease.InQuad, 2f)]
    [InlineData(Ease.OutQuad, 6f)]
    [InlineData(Ease.InCubic, 1f)]
    [InlineData(Ease.OutCubic, 7f)]
    [InlineData(Ease.InOutQuad, 4f)]
    [InlineData(Ease.InOutCubic, 4f)]
    public void Halfway_through_a_move_the_easing_sets_the_distance_covered(Ease ease, float expectedX)
    {
        tweens.Move(box, new Vector3(8f, 0f, 0f), 1f, ease);

        Run(0.5f, frame: 0.5f);

        Assert.Equal(expectedX, box.Position.X);
    }

    [Fact]
    public void The_default_easing_is_out_quad()
    {
        // C# takes default arguments from the static type of the receiver, so calling through
        // ITweens tests the default declared on the interface.
        ITweens port = tweens;
        port.Move(box, new Vector3(8f, 0f, 0f), 1f);

        Run(0.5f, frame: 0.5f);

        Assert.Equal(6f, box.Position.X);
    }

    [Fact]
    public void A_snapping_move_only_ever_lands_on_whole_units()
    {
        box.Position = new Vector3(0.4f, 0f, 0f);
        tweens.Move(box, new Vector3(10.6f, 0f, 0f), 1f, Ease.Linear, snapping: true);

        var seen = new List<float>();
        // Seventy single frames are a little more than the one-second move, so the end is
        // included.
        for (var i = 0; i < 70; i++)
        {
            Run(Frame);
            seen.Add(box.Position.X);
        }

        Assert.All(seen, x => Assert.Equal(MathF.Round(x), x));
        Assert.Equal(11f, box.Position.X);
        // Passing through 5 shows that the box steps along the way rather than jumping straight to
        // the rounded target, 10.6 to 11.
        Assert.Contains(5f, seen);
    }

    [Fact]
    public void Beyond_360_turns_the_full_difference_and_fast_takes_the_short_way()
    {
        var fullTurn = scene.CreateObject("full");
        var shortWay = scene.CreateObject("short");
        shortWay.EulerAngles = new Vector3(0f, 0f, 350f);

        tweens.Rotate(fullTurn, new Vector3(0f, 0f, 360f), 1f, RotateMode.FastBeyond360, Ease.Linear);
        tweens.Rotate(shortWay, new Vector3(0f, 0f, 10f), 1f, RotateMode.Fast, Ease.Linear);
        Run(0.25f, frame: 0.25f);
        // A quarter of the full 360 is 90. The short way from 350 to 10 is 20 degrees forward, so
        // a quarter of it gives 355.
        Assert.Equal(90f, fullTurn.EulerAngles.Z);
        Assert.Equal(355f, shortWay.EulerAngles.Z);

        Run(0.75f, frame: 0.25f);
        Assert.Equal(360f, fullTurn.EulerAngles.Z);
        // The end value is the 10 that was asked for, not the 370 reached by adding 20 to 350.
        Assert.Equal(10f, shortWay.EulerAngles.Z);
    }

    [Fact]
    public void A_finished_tween_calls_back_once_and_leaves_the_engine()
    {
        var completions = 0;
        tweens.Move(box, Vector3.One, 0.2f).OnComplete(() => completions++);

        Run(1f);

        Assert.Equal(1, completions);
        Assert.Equal(0, tweens.Count);
    }

    [Fact]
    public void Restart_by_id_replays_kept_tweens_from_their_start_with_their_delay()
    {
        var completions = 0;
        var other = scene.CreateObject("other");
        box.Position = new Vector3(1f, 1f, 0f);
        // Delay and move together take 0.75 seconds, so the one-second run below finishes them.
        tweens.CreateMove(box, new Vector3(5f, 1f, 0f), 0.5f).SetId("slide").SetDelay(0.25f).OnComplete(() => completions++);
        tweens.CreateMove(other, new Vector3(0f, 3f, 0f), 0.5f).SetId("drop");

        Run(1f);
        Assert.Equal(new Vector3(5f, 1f, 0f), box.Position);
        Assert.Equal(1, completions);
        Assert.Equal(2, tweens.Count);

        // Moving this object off its end position makes it a marker: restarting "slide" must not
        // also replay "drop", which would bring it back to 3.
        other.Position = Vector3.Zero;
        tweens.Restart("slide");
        Assert.Equal(new Vector3(1f, 1f, 0f), box.Position);

        // 0.2 seconds lies inside the 0.25 delay, so the box waits at its start. The next 0.15
        // brings the total to 0.35, which is 0.1 into the move.
        Run(0.2f);
        Assert.Equal(new Vector3(1f, 1f, 0f), box.Position);
        Run(0.15f);
        Assert.InRange(box.Position.X, 1.01f, 4.99f);
        Run(0.5f);
        Assert.Equal(new Vector3(5f, 1f, 0f), box.Position);
        Assert.Equal(2, completions);
        Assert.Equal(Vector3.Zero, other.Position);
    }

    [Fact]
    public void A_kept_tween_made_without_autoplay_waits_for_its_restart()
    {
        tweens.CreateMove(box, new Vector3(2f, 0f, 0f), 0.1f, autoPlay: false).SetId("pop");

        Run(0.5f);
        Assert.Equal(Vector3.Zero, box.Position);

        tweens.Restart("pop");
        Run(0.5f);
        Assert.Equal(new Vector3(2f, 0f, 0f), box.Position);
    }

    [Fact]
    public void A_restart_from_the_completion_callback_loops_the_tween()
    {
        var runs = 0;
        tweens.Move(box, new Vector3(1f, 0f, 0f), 0.1f).SetId("loop").OnComplete(() =>
        {
            // The first two completions restart the tween and the third does not, giving three
            // runs. A tween from Move would leave on finishing, so a restart from its own callback
            // has to keep it in the engine.
            if (++runs < 3)
                tweens.Restart("loop");
        });

        Run(1f);

        Assert.Equal(3, runs);
        Assert.Equal(0, tweens.Count);
    }

    [Fact]
    public void Game_time_tweens_stand_still_at_time_scale_zero_and_real_time_ones_go_on()
    {
        var ui = scene.CreateObject("ui");
        tweens.Move(box, new Vector3(10f, 0f, 0f), 1f, Ease.Linear);
        tweens.Move(ui, new Vector3(10f, 0f, 0f), 1f, Ease.Linear).SetUpdate(unscaled: true);
        Run(0.25f, frame: 0.25f);

        // Both have covered 2.5 by now. The next half second counts only for the unscaled one,
        // which reaches 10 × 0.75 = 7.5.
        clock.TimeScale = 0f;
        Run(0.5f, frame: 0.25f);

        Assert.Equal(2.5f, box.Position.X);
        Assert.Equal(7.5f, ui.Position.X);
    }

    [Fact]
    public void A_killed_tween_stops_where_it_is_without_its_callback()
    {
        var completions = 0;
        var tween = tweens.Move(box, new Vector3(10f, 0f, 0f), 1f, Ease.Linear).OnComplete(() => completions++);
        Run(0.5f, frame: 0.25f);

        tween.Kill();
        Run(1f, frame: 0.25f);

        Assert.Equal(5f, box.Position.X);
        Assert.Equal(0, completions);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0, tweens.Count);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_stops_quietly()
    {
        var completions = 0;
        tweens.Move(box, new Vector3(10f, 0f, 0f), 1f).OnComplete(() => completions++);
        Run(0.25f);

        // The object goes a quarter of the way into the move, and the run that follows is long
        // enough to complete it if the tween survived.
        scene.Destroy(box);
        scene.ApplyChanges();
        Run(1f);

        Assert.Equal(0, completions);
        Assert.Equal(0, tweens.Count);
    }

    [Fact]
    public void A_value_tween_drives_its_setter_and_stops_with_its_owner()
    {
        var scale = Vector3.One;
        var alpha = 0f;
        var owner = scene.CreateObject("button");
        // The scale tween names an owner and the alpha tween has none, so destroying the button
        // must stop the first at 1.5 and let the second reach 1.
        tweens.To(() => scale, value => scale = value, new Vector3(2f, 2f, 1f), 0.5f, Ease.Linear, owner);
        tweens.To(() => alpha, value => alpha = value, 1f, 1f, Ease.Linear);

        Run(0.25f, frame: 0.25f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), scale);

        scene.Destroy(owner);
        scene.ApplyChanges();
        Run(1f, frame: 0.25f);

        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), scale);
        Assert.Equal(1f, alpha);
    }

    [Fact]
    public void Reset_kills_everything_and_the_engine_works_again_afterwards()
    {
        var completions = 0;
        tweens.Move(box, new Vector3(10f, 0f, 0f), 1f).OnComplete(() => completions++);
        tweens.CreateMove(box, new Vector3(3f, 0f, 0f), 1f).SetId("kept");
        Run(0.25f);

        tweens.Reset();
        // The id is no longer known after Reset, so this call must do nothing rather than throw or
        // revive the tween.
        tweens.Restart("kept");
        var stoppedAt = box.Position;
        Run(1f);
        Assert.Equal(stoppedAt, box.Position);
        Assert.Equal(0, completions);
        Assert.Equal(0, tweens.Count);

        tweens.Move(box, new Vector3(-1f, 0f, 0f), 0.2f);
        Run(0.5f);
        Assert.Equal(new Vector3(-1f, 0f, 0f), box.Position);
    }

    [Fact]
    public void KillAll_ends_kept_tweens_too()
    {
        tweens.CreateMove(box, new Vector3(3f, 0f, 0f), 0.1f).SetId("kept");
        Run(0.5f);

        tweens.KillAll();
        // The finished tween had left the box at 3, so it is put back to zero to make a replay
        // visible.
        box.Position = Vector3.Zero;
        tweens.Restart("kept");
        Run(0.5f);

        Assert.Equal(Vector3.Zero, box.Position);
        Assert.Equal(0, tweens.Count);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        for (var i = 0; i < 50; i++)
        {
            var target = scene.CreateObject("mover" + i);
            // The remainder cycles through the easings so that each one is measured. The
            // 100-second duration keeps any tween from finishing during the measurement.
            tweens.Move(target, new Vector3(i, 1f, 0f), 100f, (Ease)(i % Enum.GetValues<Ease>().Length));
            tweens.Rotate(target, new Vector3(0f, 0f, 720f), 100f, RotateMode.FastBeyond360).SetUpdate(unscaled: true);
        }
        // A few frames run first so that one-time costs of the first ticks are not counted.
        Run(0.1f);

        // The counter covers only the current thread, so tests running in parallel do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(1f);

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
