/*
 * Pins how Ball, BallSpecialEnemy, BabyZorb and Attack are launched and how they react to what
 * they touch. Launch tests put values into the fixture's random source before Spawn, which fixes
 * the sign of each axis, and then read the velocity. Contact tests mostly deliver one contact
 * directly through ArenaKit.Touch, so no physics has to run; one test lets two enemies really
 * meet. Ball Speed starts at the kit's 2.5, and sounds, log lines and custom events are compared
 * as whole lists, so an unexpected extra one fails too.
 */
using System.Numerics;
using _Project.Scripts;

namespace SkitterPanic.Game.Tests.Arena;

public sealed class BouncingEnemyTests : IDisposable
{
    /// <summary>
    /// Allowance for float rounding where the expected value is the result of several additions.
    /// </summary>
    private const float Tolerance = 1e-4f;

    private readonly ArenaKit _kit = new();

    /// <summary>
    /// Ball and BallSpecialEnemy add the template offset to Ball Speed, so 2.5 + 0.5 gives 3.
    /// Attack flies at its offset alone, 6 rather than 8.5, and logs nothing.
    /// </summary>
    public static TheoryData<string, float, float, float, string?> Launches => new()
    {
        // kind, template offset, "Ball Speed", speed on each axis, log line
        { nameof(Ball), 0f, 2.5f, 2.5f, "Current Enemy Speed 2.5" },
        { nameof(Ball), 0.5f, 2.5f, 3f, "Current Enemy Speed 3" },
        { nameof(Ball), 0f, 2.6f, 2.6f, "Current Enemy Speed 2.6" },
        { nameof(BallSpecialEnemy), 0.25f, 2.5f, 2.75f, "Current Enemy Speed 2.75" },
        { nameof(Attack), 6f, 2.5f, 6f, null },
    };

    /// <summary>
    /// The rows that expect no reaction matter as much as the others: "Ball" differs from "ball" by
    /// case alone, BallSpecialEnemy and BabyZorb ignore "sexy" where Ball is charmed, and Attack
    /// does not even turn back at a wall. A Ball reverses from the player without a sound.
    /// </summary>
    public static TheoryData<string, string, bool, string[], string?> Reactions => new()
    {
        // kind, tag of the other object, reverses toward it, sounds, custom event
        { nameof(Ball), "player", true, [], null },
        { nameof(Ball), "ball", true, ["Ball2Ball"], null },
        { nameof(Ball), "baby", true, ["Ball2Ball"], null },
        { nameof(Ball), "thief", true, ["Ball2Ball"], null },
        { nameof(Ball), "sexy", true, ["Ball2Ball"], "charmed" },
        { nameof(Ball), "boss", true, ["Ball2Ball"], "bossed up" },
        { nameof(Ball), "boss up", false, [], null },
        { nameof(Ball), "Ball", false, [], null },
        { nameof(Ball), "poop", false, [], null },
        { nameof(BallSpecialEnemy), "ball", true, ["Ball2Ball"], null },
        { nameof(BallSpecialEnemy), "baby", true, ["Ball2Ball"], null },
        { nameof(BallSpecialEnemy), "thief", true, ["Ball2Ball"], null },
        { nameof(BallSpecialEnemy), "boss", true, ["Ball2Ball"], "bossed up" },
        { nameof(BallSpecialEnemy), "sexy", false, [], null },
        { nameof(BabyZorb), "ball", true, ["Ball2Ball"], null },
        { nameof(BabyZorb), "baby", true, ["Ball2Ball"], null },
        { nameof(BabyZorb), "thief", true, ["Ball2Ball"], null },
        { nameof(BabyZorb), "sexy", false, [], null },
        { nameof(BabyZorb), "boss up", false, [], null },
        { nameof(Attack), "ball", false, [], null },
        { nameof(Attack), "LR_border", false, [], null },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void An_enemy_is_launched_at_Ball_Speed_plus_its_offset(string kind, float offset, float ballSpeed, float speed, string? logLine)
    {
        // Must come before Spawn, since the launch reads Ball Speed at the hand-out.
        _kit.BallSpeed = ballSpeed;
        // Both draws are below one half, so both axes come out positive and the expected vector
        // needs no signs.
        _kit.Fixture.Random.Enqueue(0.2f, 0.2f);

        var enemy = _kit.Spawn(Template(kind, offset));

        Assert.Equal(new Vector2(speed, speed), ArenaKit.Velocity(enemy));
        string[] logged = logLine is null ? [] : [logLine];
        Assert.Equal(logged, _kit.Fixture.Recorder.LogLines);
    }

    /// <summary>
    /// The second row has the boundary: a draw of exactly 0.5 stays positive, while 0.51 in the
    /// last row already turns negative.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0.5f, -1f, 1f)]
    [InlineData(0.5f, 0.7f, 1f, -1f)]
    [InlineData(0f, 1f, 1f, -1f)]
    [InlineData(1f, 0.51f, -1f, -1f)]
    public void The_first_draw_picks_the_x_sign_and_only_a_draw_above_one_half_turns_it_negative(float first, float second, float xSign, float ySign)
    {
        _kit.Fixture.Random.Enqueue(first, second);

        var ball = _kit.Spawn(Template(nameof(Ball)));

        Assert.Equal(new Vector2(xSign * 2.5f, ySign * 2.5f), ArenaKit.Velocity(ball));
    }

    /// <summary>
    /// The small enemy takes one more draw, before the two for the signs. With Ball Speed at 2.5,
    /// draws of 0, 0.5 and 1 give 1.5, 1.6 and 1.7, so it starts between 1 and 0.8 below Ball
    /// Speed.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(0.5f, 1.6f)]
    [InlineData(1f, 1.7f)]
    public void A_small_enemy_starts_slower_and_touching_the_character_brings_it_to_Ball_Speed(float offsetDraw, float launchSpeed)
    {
        _kit.Fixture.Random.Enqueue(offsetDraw, 0.2f, 0.2f);
        var baby = _kit.Spawn(Template(nameof(BabyZorb)));
        AssertClose(new Vector2(launchSpeed, launchSpeed), ArenaKit.Velocity(baby));
        Assert.Empty(_kit.Fixture.Recorder.LogLines);

        // Touching the character launches the enemy afresh: two new sign draws, both negative
        // here, and the full 2.5 without the reduction.
        _kit.Fixture.Random.Enqueue(0.7f, 0.7f);
        _kit.Touch(baby, _kit.Other("player", new Vector2(3f, 3f)));

        Assert.Equal(new Vector2(-2.5f, -2.5f), ArenaKit.Velocity(baby));
    }

    [Fact]
    public void Each_boss_contact_makes_a_small_enemy_bigger_and_faster_and_the_next_hand_out_resets_its_size()
    {
        var item = Template(nameof(BabyZorb));
        // Fixes the speed draw alone, for a launch at 1.6. The signs are left open, which is why
        // the velocity is compared by its absolute values.
        _kit.Fixture.Random.Enqueue(0.5f);
        var baby = _kit.Spawn(item);
        var boss = _kit.Other("boss", new Vector2(4f, 0f));

        // Three contacts grow the scale from 0.8 to 1.1, 0.1 at a time.
        for (var i = 0; i < 3; i++)
            _kit.Touch(baby, boss);

        AssertClose(new Vector3(1.1f, 1.1f, 0f), baby.LocalScale);
        // Ball Speed 2.5, less the 0.9 that a draw of 0.5 gives, plus 0.075 for each of the three
        // contacts: 1.825.
        var speed = 2.5f - 0.9f + 0.225f;
        AssertClose(new Vector2(speed, speed), Vector2.Abs(ArenaKit.Velocity(baby)));
        // A Ball touching the same tag plays a sound and fires "bossed up"; the small enemy does
        // neither.
        Assert.Empty(_kit.Fixture.Recorder.Sounds);
        Assert.Empty(_kit.Events.Heard);

        _kit.Despawn(baby);
        var again = _kit.Spawn(item);
        AssertClose(new Vector3(0.8f, 0.8f, 0f), again.LocalScale);
        // One more contact gives 0.9, so growth starts again from the reset size and does not
        // carry on from 1.1.
        _kit.Touch(again, boss);
        AssertClose(new Vector3(0.9f, 0.9f, 0f), again.LocalScale);
    }

    [Fact]
    public void A_special_enemy_speeds_up_on_boss_up_keeps_it_across_hand_outs_and_drops_back_on_the_character()
    {
        var item = Template(nameof(BallSpecialEnemy));
        _kit.Fixture.Random.Enqueue(0.2f, 0.2f);
        var special = _kit.Spawn(item);
        var bossUp = _kit.Other("boss up", new Vector2(3f, 3f));

        // Each "boss up" contact adds 0.25 and draws both signs again: 2.5 becomes 2.75 with both
        // axes negative, then 3 with both positive.
        _kit.Fixture.Random.Enqueue(0.7f, 0.7f);
        _kit.Touch(special, bossUp);
        Assert.Equal(new Vector2(-2.75f, -2.75f), ArenaKit.Velocity(special));
        _kit.Fixture.Random.Enqueue(0.2f, 0.2f);
        _kit.Touch(special, bossUp);
        Assert.Equal(new Vector2(3f, 3f), ArenaKit.Velocity(special));

        // The gained speed survives the return to the pool: the next hand-out launches at 3, not
        // 2.5. Only the signs are drawn anew, here plus and minus.
        _kit.Despawn(special);
        _kit.Fixture.Random.Enqueue(0.2f, 0.7f);
        special = _kit.Spawn(item);
        Assert.Equal(new Vector2(3f, -3f), ArenaKit.Velocity(special));

        // The character takes the gain away, back to 2.5, and the two draws set the new direction.
        _kit.Fixture.Random.Enqueue(0.7f, 0.2f);
        _kit.Touch(special, _kit.Other("player", new Vector2(-3f, 0f)));
        Assert.Equal(new Vector2(-2.5f, 2.5f), ArenaKit.Velocity(special));
    }

    [Theory]
    [MemberData(nameof(Reactions))]
    public void Contacts_react_by_the_other_objects_exact_tag(string kind, string tag, bool reverses, string[] sounds, string? customEvent)
    {
        var enemy = _kit.Spawn(Template(kind), new Vector2(1f, 1f));
        // Replaces the launch velocity, whose signs were not fixed. The other object lies 0.4
        // right and 0.2 up, so both components point toward it, yet in the rows that reverse only
        // x is turned.
        ArenaKit.SetVelocity(enemy, new Vector2(2f, 1f));

        _kit.Touch(enemy, _kit.Other(tag, new Vector2(1.4f, 1.2f)));

        Assert.Equal(new Vector2(reverses ? -2f : 2f, 1f), ArenaKit.Velocity(enemy));
        Assert.Equal(sounds, _kit.Fixture.Recorder.Sounds);
        (string, Vector3)[] fired = customEvent is null ? [] : [(customEvent, enemy.Position)];
        // The event carries the position of the enemy that was touched, not that of the other
        // object.
        Assert.Equal(fired, _kit.Events.Heard);
    }

    /// <summary>
    /// LR_border acts on x, TB_border on y, and another enemy on x alone, even when it lies further
    /// away on y. A component already pointing away is left as it is, so a repeated contact with
    /// the same wall cannot send the enemy back into it. With the LR_border straight above, the x
    /// distance is 0 and nothing changes.
    /// </summary>
    [Theory]
    // tag, other's position, velocity before, velocity after; the enemy is at the origin
    [InlineData("LR_border", -8.5f, 0f, -2f, 1f, 2f, 1f)]
    [InlineData("LR_border", -8.5f, 0f, 2f, 1f, 2f, 1f)]
    [InlineData("LR_border", 8.5f, 0f, 2f, -1f, -2f, -1f)]
    [InlineData("LR_border", 8.5f, 0f, -2f, -1f, -2f, -1f)]
    [InlineData("LR_border", 0f, 5f, 2f, 1f, 2f, 1f)]
    [InlineData("TB_border", 0f, 5.25f, 1f, 2f, 1f, -2f)]
    [InlineData("TB_border", 0f, 5.25f, 1f, -2f, 1f, -2f)]
    [InlineData("TB_border", 0f, -5.25f, -1f, -2f, -1f, 2f)]
    [InlineData("TB_border", 0f, -5.25f, -1f, 2f, -1f, 2f)]
    [InlineData("TB_border", 8.5f, 0f, 1f, 2f, 1f, 2f)]
    [InlineData("ball", 0.3f, 0.4f, -2f, 2f, -2f, 2f)]
    [InlineData("ball", 0.3f, 0.4f, 2f, 2f, -2f, 2f)]
    [InlineData("ball", -0.3f, -0.4f, -2f, -2f, 2f, -2f)]
    public void A_bounce_turns_back_only_the_component_that_points_toward_the_other_object(
        string tag, float otherX, float otherY, float vx, float vy, float expectedX, float expectedY)
    {
        var ball = _kit.Spawn(Template(nameof(Ball)));
        ArenaKit.SetVelocity(ball, new Vector2(vx, vy));

        _kit.Touch(ball, _kit.Other(tag, new Vector2(otherX, otherY)));

        Assert.Equal(new Vector2(expectedX, expectedY), ArenaKit.Velocity(ball));
    }

    [Theory]
    [InlineData(nameof(Ball))]
    [InlineData(nameof(BallSpecialEnemy))]
    [InlineData(nameof(BabyZorb))]
    public void Every_bouncing_enemy_turns_back_from_both_kinds_of_wall(string kind)
    {
        // The contacts follow one another on the same enemy: (2, 1) becomes (-2, 1) at the side
        // wall and (-2, -1) at the top one, so each wall must leave the other axis alone.
        var enemy = _kit.Spawn(Template(kind));
        ArenaKit.SetVelocity(enemy, new Vector2(2f, 1f));

        _kit.Touch(enemy, _kit.Other("LR_border", new Vector2(8.5f, 0f)));
        Assert.Equal(new Vector2(-2f, 1f), ArenaKit.Velocity(enemy));
        _kit.Touch(enemy, _kit.Other("TB_border", new Vector2(0f, 5.25f)));
        Assert.Equal(new Vector2(-2f, -1f), ArenaKit.Velocity(enemy));
    }

    [Fact]
    public void Two_basic_enemies_meeting_head_on_both_turn_back_and_both_play_the_sound()
    {
        _kit.BallSpeed = 2f;
        var item = Template(nameof(Ball));
        // Two draws per enemy, in spawn order: the left one flies right and up, the right one left
        // and up. Their equal y speed keeps them level, so they meet head on.
        _kit.Fixture.Random.Enqueue(0.2f, 0.2f, 0.7f, 0.2f);
        var left = _kit.Spawn(item, new Vector2(-1f, 0f));
        var right = _kit.Spawn(item, new Vector2(1f, 0f));

        // The centres start 2 apart and close at 4 a second. With a radius of 0.25 each they touch
        // at a distance of 0.5, after about 0.375 seconds, so half a second covers one meeting.
        _kit.Fixture.Seconds(0.5f);

        Assert.Equal(new Vector2(-2f, 2f), ArenaKit.Velocity(left));
        Assert.Equal(new Vector2(2f, 2f), ArenaKit.Velocity(right));
        // Two sounds, because each enemy handles the contact for itself.
        Assert.Equal(["Ball2Ball", "Ball2Ball"], _kit.Fixture.Recorder.Sounds);
    }

    [Fact]
    public void Raising_Ball_Speed_mid_wave_leaves_enemies_in_flight_alone_and_the_next_one_takes_it()
    {
        var item = Template(nameof(Ball));
        var early = _kit.Spawn(item, new Vector2(-3f, 0f));
        _kit.Fixture.Frames(10);

        // Ball Speed is read at launch, so the enemy already flying keeps 2.5 and the next
        // hand-out gets 4. The signs are not fixed, hence the absolute values below.
        _kit.BallSpeed = 4f;
        _kit.Fixture.Frames(10);
        var late = _kit.Spawn(item, new Vector2(3f, 0f));

        Assert.Equal(new Vector2(2.5f, 2.5f), Vector2.Abs(ArenaKit.Velocity(early)));
        Assert.Equal(new Vector2(4f, 4f), Vector2.Abs(ArenaKit.Velocity(late)));
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The component is created inside the lambda, so each object built from the template gets its
    /// own instance and shares no state with the others. BabyZorb takes no offset, so a value
    /// passed for it has no effect.
    /// </summary>
    private string Template(string kind, float offset = 0f) => kind switch
    {
        nameof(Ball) => _kit.Template("ball", () => new Ball(offset)),
        nameof(BallSpecialEnemy) => _kit.Template("ball", () => new BallSpecialEnemy(offset)),
        nameof(BabyZorb) => _kit.Template("baby", () => new BabyZorb()),
        nameof(Attack) => _kit.Template("attack", () => new Attack(offset)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not an enemy kind"),
    };

    /// <summary>
    /// Compares by distance, so the tolerance applies to the vector as a whole and not to each
    /// component.
    /// </summary>
    private static void AssertClose(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
