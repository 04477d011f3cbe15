/*
 * Checks which velocity a shadow clone gets at launch and how touching other objects changes it.
 * The tests work through SkillsKit, which is started before a pooled clone is spawned, while a
 * clone placed in the scene launches during the start itself. The random draws that choose the
 * diagonal are queued by the test beforehand, so each expected vector can be worked out exactly.
 * Results are read from the clone's Rigidbody2D.
 */
using System.Numerics;
using SkitterPanic.Platform;

namespace SkitterPanic.Game.Tests.Skills;

public sealed class BallShadowClonesTests : IDisposable
{
    private readonly SkillsKit _kit = new();

    /// <summary>
    /// Each draw picks the sign of one axis: 0.5 still gives plus, 0.51 already gives minus. In the
    /// fourth row the speed is 2.5 - 0.5 = 2 and both draws lie above 0.5, so the clone leaves at
    /// (-2, -2).
    /// </summary>
    [Theory]
    // "Ball Speed", the template's offset, the x and y draws, the velocity
    [InlineData(3f, 0f, 0.5f, 0.5f, 3f, 3f)]
    [InlineData(3f, 0f, 0.7f, 0.2f, -3f, 3f)]
    [InlineData(3f, 0.5f, 0.2f, 0.9f, 3.5f, -3.5f)]
    [InlineData(2.5f, -0.5f, 0.51f, 1f, -2f, -2f)]
    [InlineData(0f, 0f, 0.9f, 0.9f, 0f, 0f)]
    public void A_clone_handed_out_leaves_on_a_diagonal_at_Ball_Speed_plus_its_offset(
        float ballSpeed, float speedVariable, float xDraw, float yDraw, float vx, float vy)
    {
        _kit.Start();
        _kit.BallSpeed = ballSpeed;
        // Queued before the spawn, because the launch takes its draws, x first, while the clone is
        // handed out.
        _kit.Fixture.Random.Enqueue(xDraw, yDraw);

        var clone = _kit.SpawnClone(speedVariable);

        Assert.Equal(new Vector2(vx, vy), Velocity(clone));
    }

    [Fact]
    public void Each_hand_out_launches_again_at_the_Ball_Speed_of_that_moment()
    {
        _kit.Start();
        _kit.Fixture.Random.Enqueue(0.2f, 0.2f);
        var clone = _kit.SpawnClone();
        Assert.Equal(new Vector2(3f, 3f), Velocity(clone));
        _kit.Despawn(clone);

        _kit.BallSpeed = 4f;
        _kit.Fixture.Random.Enqueue(0.9f, 0.1f);
        var again = _kit.SpawnClone();

        // The pool returns the same object, so the new velocity shows that the launch repeats on
        // each hand-out.
        Assert.Same(clone, again);
        Assert.Equal(new Vector2(-4f, 4f), Velocity(again));
    }

    [Fact]
    public void A_clone_placed_in_the_scene_launches_when_it_starts()
    {
        var clone = _kit.PlaceClone(speedVariable: 1f);
        // Placing the clone draws nothing yet; the start uses these values. Speed is 3 + 1 = 4,
        // 0.6 turns x negative and 0.4 keeps y positive.
        _kit.Fixture.Random.Enqueue(0.6f, 0.4f);

        _kit.Start();

        Assert.Equal(new Vector2(-4f, 4f), Velocity(clone));
    }

    /// <summary>
    /// TB_border can flip only y, the other bouncing tags only x, and only when the velocity points
    /// at the other object. A border at y = 4 turns vy 3 into -3 but leaves vy -3 alone. Equal
    /// coordinates on the tested axis cause no bounce, and "Ball" shows that tags are
    /// case-sensitive.
    /// </summary>
    [Theory]
    // tag and position of the other object (the clone is at the origin), velocity before, velocity after
    [InlineData("TB_border", 0f, 4f, 3f, 3f, 3f, -3f)]
    [InlineData("TB_border", 0f, 4f, 3f, -3f, 3f, -3f)]
    [InlineData("TB_border", 0f, -4f, -3f, -3f, -3f, 3f)]
    [InlineData("TB_border", -4f, 0f, -3f, 3f, -3f, 3f)]
    [InlineData("LR_border", -7f, 0f, -3f, 3f, 3f, 3f)]
    [InlineData("LR_border", -7f, 0f, 3f, 3f, 3f, 3f)]
    [InlineData("LR_border", 7f, 1f, 3f, -3f, -3f, -3f)]
    [InlineData("LR_border", 0f, 4f, 3f, 3f, 3f, 3f)]
    [InlineData("player", 1f, 0f, 3f, 3f, -3f, 3f)]
    [InlineData("shadow clone", -0.4f, 0.2f, -3f, 3f, 3f, 3f)]
    [InlineData("ball", 0.4f, -0.2f, 3f, -3f, -3f, -3f)]
    [InlineData("ball", 0f, 0.4f, 3f, 3f, 3f, 3f)]
    [InlineData("baby", 0.4f, 0f, 3f, 3f, 3f, 3f)]
    [InlineData("thief", 0.4f, 0f, 3f, 3f, 3f, 3f)]
    [InlineData("boss", 0.4f, 0f, 3f, 3f, 3f, 3f)]
    [InlineData("poop", 0.4f, 0f, 3f, 3f, 3f, 3f)]
    [InlineData("Ball", 0.4f, 0f, 3f, 3f, 3f, 3f)]
    [InlineData("", 0.4f, 0f, 3f, 3f, 3f, 3f)]
    public void A_clone_bounces_only_off_what_it_moves_toward_and_passes_through_other_tags(
        string tag, float otherX, float otherY, float vx, float vy, float afterX, float afterY)
    {
        _kit.Start();
        var clone = _kit.SpawnClone();
        // Replaces the launch velocity, so the contact starts from the row's values whatever was
        // drawn.
        SetVelocity(clone, new Vector2(vx, vy));

        _kit.Touch(clone, _kit.Other(tag, new Vector2(otherX, otherY)));

        Assert.Equal(new Vector2(afterX, afterY), Velocity(clone));
    }

    public void Dispose() => _kit.Dispose();

    private static Vector2 Velocity(GameObject body) => body.GetComponent<Rigidbody2D>()!.Velocity;

    private static void SetVelocity(GameObject body, Vector2 velocity) => body.GetComponent<Rigidbody2D>()!.Velocity = velocity;
}
