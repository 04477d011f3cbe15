/*
 * Checks what clearing the tween engine does to one tween in flight and to one kept under an id
 * after it has finished. SceneFixture advances frames by hand at 1/60 s, so each frame count
 * stands for a known time.
 */
using System.Numerics;
using SkitterPanic.Game.Tests.Fixtures;

namespace SkitterPanic.Game.Tests.Arena;

public sealed class DotweenClearTests : IDisposable
{
    private readonly SceneFixture _fixture = new();

    [Fact]
    public void Clearing_stops_every_tween_forgets_the_kept_ones_and_leaves_the_engine_ready_for_new_ones()
    {
        var tweens = _fixture.Kit.Tweens;
        var running = _fixture.Object("running");
        var kept = _fixture.Object("kept");
        var clearer = _fixture.Object("clearer").AddComponent(new DotweenClear());
        var move = tweens.Move(running, new Vector3(10f, 0f, 0f), 1f);
        tweens.CreateMove(kept, new Vector3(0f, 10f, 0f), 0.1f).SetId("kept");
        // Ten frames are about 0.167 s: the kept 0.1 s tween has ended, while the 1 s move is
        // still under way.
        _fixture.Frames(10);
        var stoppedAt = running.Position;

        clearer.DotweenClearer();
        // Had the id survived, this restart would have pulled the object away from its end
        // position by the next frame.
        tweens.Restart("kept");
        _fixture.Frames(1);
        Assert.Equal(new Vector3(0f, 10f, 0f), kept.Position);
        _fixture.Frames(30);

        Assert.False(move.IsPlaying);
        Assert.Equal(stoppedAt, running.Position);
        Assert.Equal(0, tweens.Count);

        var again = tweens.Move(running, Vector3.Zero, 0.1f);
        _fixture.Frames(10);
        Assert.Equal(Vector3.Zero, running.Position);
        Assert.False(again.IsPlaying);
    }

    public void Dispose() => _fixture.Dispose();
}
