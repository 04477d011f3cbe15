/*
 * Pins down when a physics world reports contacts, to whom, and with what data. The tests place
 * circles and boxes in a PhysicsScene, attach recorders or a Bouncer, open the scene and run it
 * frame by frame, and several work out the expected frames from the positions after each run. A
 * velocity argument, even zero, gives an object a body; without one it is a static collider. xUnit
 * builds a new instance per test, so no scene is shared between them. Default circles have radius
 * 0.5, so two of them overlap below a distance of 1.
 */
using System.Numerics;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Physics;

public sealed class TriggerContactTests
{
    private readonly PhysicsScene _physics = new();

    /// <summary>
    /// The circles close by 0.15 a frame with 0.25 between them on y, so they overlap once their x
    /// distance falls below about 0.97: 3 - 14 * 0.15 = 0.9, in the fourteenth frame. They pass
    /// through each other and part well before frame 60, leaving a single contact to find.
    /// </summary>
    [Fact]
    public void A_contact_begins_once_on_both_sides_with_the_other_object()
    {
        var mover = _physics.Circle("mover", new Vector2(0f, 0f), velocity: new Vector2(6f, 0f), tag: "ball");
        var target = _physics.Circle("target", new Vector2(3f, 0.25f), velocity: new Vector2(-3f, 0f), tag: "player");
        var moverSaw = _physics.Record(mover);
        var targetSaw = _physics.Record(target);
        _physics.Scene.Open();

        // Stays -1 if the circles never overlap, which the first assertion rules out before the
        // value is compared with recorded frames.
        var beganIn = -1L;
        Vector3 moverThen = default, targetThen = default;
        var overlapped = false;
        for (var frame = 0; frame < 60; frame++)
        {
            _physics.Run();
            var overlaps = Vector3.Distance(mover.Position, target.Position) < 1f;
            // Only the change from apart to overlapping is kept, together with both positions at
            // that moment, because the loop runs on and moves the objects further.
            if (overlaps && !overlapped)
                (beganIn, moverThen, targetThen) = (_physics.FrameCount, mover.Position, target.Position);
            overlapped = overlaps;
        }

        Assert.NotEqual(-1L, beganIn);
        var moverContact = Assert.Single(moverSaw.Seen);
        var targetContact = Assert.Single(targetSaw.Seen);
        Assert.Equal(beganIn, moverContact.Frame);
        Assert.Equal(beganIn, targetContact.Frame);
        Assert.Same(target, moverContact.Other);
        Assert.Same(mover, targetContact.Other);
        Assert.Equal("player", moverContact.Tag);
        Assert.Equal("ball", targetContact.Tag);
        // Each side is given the other's position in the step the contact began; both moved on since.
        Assert.Equal(new Vector2(targetThen.X, targetThen.Y), moverContact.Position);
        Assert.Equal(new Vector2(moverThen.X, moverThen.Y), targetContact.Position);
        // Without this movement, the position checks above could not tell a value taken at the
        // contact from one read later.
        Assert.NotEqual(target.Position, targetThen);
    }

    /// <summary>
    /// The reach is 0.5 + 1 = 1.5 and a frame moves the circle 0.05. The first 120 frames take it
    /// from x = -2 to 4, through the post; after turning round, 60 more bring it back to 1, inside
    /// the post again, so the second overlap has begun but not ended.
    /// </summary>
    [Fact]
    public void No_second_begin_while_the_overlap_lasts_and_a_new_one_after_parting_and_touching_again()
    {
        var mover = _physics.Circle("mover", new Vector2(-2f, 0f), velocity: new Vector2(3f, 0f));
        var post = _physics.Circle("post", new Vector2(0f, 0f), radius: 1f);
        var moverSaw = _physics.Record(mover);
        var postSaw = _physics.Record(post);
        _physics.Scene.Open();

        var begins = new List<long>();
        var overlapped = false;
        // Both calls share begins and overlapped, so the state at the end of the first run decides
        // whether the second run's first frame counts as a begin.
        void RunWatching(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                _physics.Run();
                var overlaps = MathF.Abs(mover.Position.X) < 1.5f;
                if (overlaps && !overlapped)
                    begins.Add(_physics.FrameCount);
                overlapped = overlaps;
            }
        }

        // Through the post and out the other side: the overlap lasts about a second.
        RunWatching(120);
        Assert.False(overlapped);
        Assert.Single(begins);
        // Comparing whole sequences checks the number of reports as well as their frames, so a
        // repeat during the overlap would fail.
        Assert.Equal(begins, moverSaw.Seen.Select(contact => contact.Frame));
        Assert.Equal(begins, postSaw.Seen.Select(contact => contact.Frame));

        mover.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(-3f, 0f);
        RunWatching(60);

        Assert.Equal(2, begins.Count);
        Assert.Equal(begins, moverSaw.Seen.Select(contact => contact.Frame));
        Assert.Equal(begins, postSaw.Seen.Select(contact => contact.Frame));
    }

    /// <summary>
    /// Steps are accumulated here in the same float operations the world is expected to use.
    /// Multiplying once by the total time would round differently and break the exact comparison of
    /// positions.
    /// </summary>
    [Fact]
    public void Bodies_keep_their_velocities_bit_for_bit_and_move_by_them_each_step()
    {
        // The 1e-7 component is the delicate one: a step of about 1.7e-9 is too small to change a
        // y of 0.5, yet the velocity itself must survive unchanged.
        Vector2[] velocities = [new(0.1f, -1f / 3f), new(-7.77f, 1e-7f), new(123.456f, 0f), new(-0.3f, 2.5f)];
        var bodies = new List<GameObject>();
        for (var i = 0; i < velocities.Length; i++)
        {
            // Far apart, so nothing touches.
            bodies.Add(_physics.Circle($"body {i}", new Vector2(i * 10_000f, 0.5f), velocity: velocities[i]));
        }
        _physics.Scene.Open();

        var expected = bodies.Select(body => body.Position).ToArray();
        for (var frame = 0; frame < 1_000; frame++)
        {
            _physics.Run();
            for (var i = 0; i < bodies.Count; i++)
                expected[i] += new Vector3(velocities[i].X * PhysicsScene.Frame, velocities[i].Y * PhysicsScene.Frame, 0f);
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            var velocity = bodies[i].GetComponent<Rigidbody2D>()!.Velocity;
            // Comparing the bits is stricter than comparing floats, which treats 0 and -0 as
            // equal.
            Assert.Equal(BitConverter.SingleToInt32Bits(velocities[i].X), BitConverter.SingleToInt32Bits(velocity.X));
            Assert.Equal(BitConverter.SingleToInt32Bits(velocities[i].Y), BitConverter.SingleToInt32Bits(velocity.Y));
            Assert.Equal(expected[i], bodies[i].Position);
        }
    }

    /// <summary>
    /// The circles start 1.2 apart with a reach of 1, so a contact needs movement. After 120 frozen
    /// frames, ten frames of 0.1 carry the mover to x = 1, and it touches on the way. The tolerance
    /// allows for rounding over the ten additions.
    /// </summary>
    [Fact]
    public void At_time_scale_zero_nothing_moves_and_nothing_touches()
    {
        var mover = _physics.Circle("mover", new Vector2(0f, 0f), velocity: new Vector2(6f, 0f));
        var target = _physics.Circle("target", new Vector2(1.2f, 0f));
        var saw = _physics.Record(mover);
        _physics.Clock.TimeScale = 0f;
        _physics.Scene.Open();

        _physics.Run(120);

        Assert.Equal(Vector3.Zero, mover.Position);
        Assert.Empty(saw.Seen);

        _physics.Clock.TimeScale = 1f;
        _physics.Run(10);

        Assert.Equal(1f, mover.Position.X, 1e-4f);
        Assert.Single(saw.Seen);
        Assert.Same(target, saw.Seen[0].Other);
    }

    [Fact]
    public void A_circle_touches_a_box_only_where_the_shapes_meet()
    {
        var box = _physics.Box("box", new Vector2(0f, 0f), new Vector2(2f, 2f));
        var boxSaw = _physics.Record(box);
        // Its bounds overlap the box's corner, the circle does not (0.57 from the corner).
        var nearCorner = _physics.Circle("near corner", new Vector2(1.4f, 1.4f), velocity: Vector2.Zero);
        // This one is 0.3 from the corner on both axes, about 0.42 in all and within the radius of
        // 0.5. The zero velocity matters: it gives the circle a body, without which the static box
        // could not touch it.
        var onCorner = _physics.Circle("on corner", new Vector2(-1.3f, -1.3f), velocity: Vector2.Zero);
        var moving = _physics.Circle("moving", new Vector2(-3f, 0.5f), velocity: new Vector2(6f, 0f));
        _physics.Scene.Open();

        _physics.Run();
        // One frame is enough for the overlapping circle, while the moving one still has about 1.4
        // to go.
        Assert.Equal([onCorner], boxSaw.Seen.Select(contact => contact.Other));

        _physics.Run(30);
        Assert.Equal([onCorner, moving], boxSaw.Seen.Select(contact => contact.Other));
        // The moving circle met the face when its edge reached x = -1, its centre at x = -1.5.
        Assert.InRange(boxSaw.Seen[1].Position.X, -1.51f, -1.49f + (6f * PhysicsScene.Frame));
        Assert.DoesNotContain(boxSaw.Seen, contact => contact.Other == nearCorner);
    }

    /// <summary>
    /// Scale multiplies the wide box to 4 by 0.5, but the offset is applied as it stands, which
    /// puts it at x from -2 to 2 and y from 2.75 to 3.25. A scaled offset would put its centre at y
    /// = 1.5 and both contacts would be missed.
    /// </summary>
    [Fact]
    public void Boxes_touch_boxes_and_shapes_follow_the_scale_and_offset()
    {
        var wide = _physics.Box("wide", new Vector2(0f, 0f), new Vector2(1f, 1f));
        wide.LocalScale = new Vector3(4f, 0.5f, 1f);
        wide.GetComponent<BoxCollider2D>()!.Offset = new Vector2(0f, 3f);
        var wideSaw = _physics.Record(wide);
        // Falls onto the wide box's upper face at y = 3.25.
        var dropping = _physics.Box("dropping", new Vector2(1.5f, 5f), new Vector2(0.5f, 0.5f), velocity: new Vector2(0f, -3f));
        // A circle of radius 0.5 scaled by 2 around x: it reaches 1 to the left of its centre.
        var round = _physics.Circle("round", new Vector2(2.9f, 3f), velocity: Vector2.Zero);
        // The scaled circle's left edge is at 1.9, inside the wide box's right face at 2. Unscaled
        // it would end at 2.4 and miss it.
        round.LocalScale = new Vector3(2f, 1f, 1f);
        _physics.Scene.Open();

        _physics.Run();
        Assert.Equal([round], wideSaw.Seen.Select(contact => contact.Other));

        // The box falls 0.05 a frame and needs 1.5 to reach the face, about 30 frames; with the
        // one above, 31 are run, which leaves room for rounding at the exact edge.
        _physics.Run(30);
        Assert.Equal([round, dropping], wideSaw.Seen.Select(contact => contact.Other));
        // The dropping box's lower edge met y = 3.25, its centre at y = 3.5.
        Assert.InRange(wideSaw.Seen[1].Position.Y, 3.49f - (3f * PhysicsScene.Frame), 3.51f);
    }

    /// <summary>
    /// The three shapes overlap one another from the start, so the empty recorders show that it is
    /// the missing body, not distance, that keeps them silent.
    /// </summary>
    [Fact]
    public void Colliders_without_a_body_never_touch_each_other()
    {
        var left = _physics.Box("left", new Vector2(0f, 0f), new Vector2(4f, 4f));
        var right = _physics.Box("right", new Vector2(1f, 0f), new Vector2(4f, 4f));
        var round = _physics.Circle("round", new Vector2(0f, 1f));
        var saw = new[] { _physics.Record(left), _physics.Record(right), _physics.Record(round) };
        _physics.Scene.Open();

        _physics.Run(30);

        Assert.All(saw, recorder => Assert.Empty(recorder.Seen));
    }

    /// <summary>
    /// The circle and the box share a centre and so overlap throughout. Both reach 0.5 to the
    /// right, so they meet the post's edge at 1.5 once the twin passes x = 1; 90 frames take it to
    /// 1.5.
    /// </summary>
    [Fact]
    public void An_objects_own_colliders_do_not_touch_each_other()
    {
        var twin = _physics.Circle("twin", new Vector2(0f, 0f), velocity: new Vector2(1f, 0f));
        twin.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 1f) });
        var post = _physics.Circle("post", new Vector2(2f, 0f));
        var twinSaw = _physics.Record(twin);
        var postSaw = _physics.Record(post);
        _physics.Scene.Open();

        _physics.Run(90);

        // Each of the twin's two shapes met the post once; neither met the other.
        Assert.Equal([post, post], twinSaw.Seen.Select(contact => contact.Other));
        Assert.Equal([twin, twin], postSaw.Seen.Select(contact => contact.Other));
    }

    /// <summary>
    /// The body creeps 0.01 a frame and stays within reach of the post throughout. A new report can
    /// therefore come only from the pair being forgotten while the object is inactive or its
    /// collider disabled, not from the shapes parting.
    /// </summary>
    [Fact]
    public void An_inactive_object_takes_no_part_and_touches_again_when_reactivated()
    {
        var body = _physics.Circle("body", new Vector2(0f, 0f), velocity: new Vector2(0.6f, 0f));
        var post = _physics.Circle("post", new Vector2(0.5f, 0f));
        var postSaw = _physics.Record(post);
        _physics.Scene.Open();

        _physics.Run(5);
        Assert.Single(postSaw.Seen);

        body.SetActive(false);
        var stoppedAt = body.Position;
        _physics.Run(30);
        // Exact equality: an inactive object's body must not be moved at all.
        Assert.Equal(stoppedAt, body.Position);
        Assert.Single(postSaw.Seen);

        body.SetActive(true);
        _physics.Run(5);
        Assert.Equal(2, postSaw.Seen.Count);
        Assert.Same(body, postSaw.Seen[1].Other);

        var collider = body.GetComponent<CircleCollider2D>()!;
        collider.enabled = false;
        _physics.Run(5);
        collider.enabled = true;
        _physics.Run(5);
        Assert.Equal(3, postSaw.Seen.Count);
    }

    /// <summary>
    /// The counts show that the world has let go of the destroyed object's collider and body,
    /// leaving the post's collider. The successor is created after the scene opened, already
    /// overlapping the post, and must still begin a contact of its own.
    /// </summary>
    [Fact]
    public void A_destroyed_object_takes_no_part_and_a_new_one_in_its_place_begins()
    {
        var body = _physics.Circle("body", new Vector2(0f, 0f), velocity: new Vector2(0.6f, 0f));
        var post = _physics.Circle("post", new Vector2(0.5f, 0f));
        var postSaw = _physics.Record(post);
        _physics.Scene.Open();
        _physics.Run(5);

        _physics.Scene.Destroy(body);
        _physics.Run(5);
        Assert.Single(postSaw.Seen);
        Assert.Equal(1, _physics.World.ColliderCount);
        Assert.Equal(0, _physics.World.BodyCount);

        var successor = _physics.Circle("successor", new Vector2(0.2f, 0f), velocity: new Vector2(0.6f, 0f));
        _physics.Run(5);
        Assert.Equal(2, postSaw.Seen.Count);
        Assert.Same(successor, postSaw.Seen[1].Other);
    }

    /// <summary>
    /// The crossing circle moves 0.05 a frame and overlaps the wall while |x| is below 2.5. It
    /// should be reported at the begin and in each further frame until its centre reaches x = 0,
    /// about 50 reports; from there it moves away from the centre line and the reports stop.
    /// </summary>
    [Fact]
    public void A_wall_reports_again_each_step_a_body_inside_it_moves_toward_its_centre()
    {
        // A thin-on-x wall: its centre line is x = 0, its faces x = -2 and 2.
        var wall = _physics.Box("wall", new Vector2(0f, 0f), new Vector2(4f, 40f), tag: "LR_border", reportWhileApproaching: true);
        var wallSaw = _physics.Record(wall);
        var crossing = _physics.Circle("crossing", new Vector2(-3f, 0f), velocity: new Vector2(3f, 0f));
        var crossingSaw = _physics.Record(crossing);
        // Inside the wall, moving along it only: nothing brings it closer to the centre line.
        var sliding = _physics.Circle("sliding", new Vector2(1f, -10f), velocity: new Vector2(0f, 3f));
        _physics.Scene.Open();

        var expected = new List<long>();
        var overlapped = false;
        for (var frame = 0; frame < 150; frame++)
        {
            _physics.Run();
            var x = crossing.Position.X;
            var overlaps = MathF.Abs(x) < 2.5f;
            // The begin is a separate case so that it counts whichever side the body is on; the
            // second half is the repeat while still left of the centre.
            if ((overlaps && !overlapped) || (overlaps && x < 0f))
                expected.Add(_physics.FrameCount);
            overlapped = overlaps;
        }

        Assert.Equal(expected, crossingSaw.Seen.Select(contact => contact.Frame));
        Assert.True(expected.Count > 30);
        // Rising from y = -10 does bring this circle nearer the wall's middle on the long axis,
        // yet it is reported once, so that movement does not count as approaching.
        Assert.Equal(1, wallSaw.Seen.Count(contact => contact.Other == sliding));
        Assert.Equal(expected.Count, wallSaw.Seen.Count(contact => contact.Other == crossing));
    }

    /// <summary>
    /// The same crossing as in the test before, but with the flag left at its default of false, so
    /// the approach to the centre adds nothing to the begin.
    /// </summary>
    [Fact]
    public void Only_the_begin_is_reported_by_a_collider_without_the_flag()
    {
        _physics.Box("wall", new Vector2(0f, 0f), new Vector2(4f, 40f));
        var crossing = _physics.Circle("crossing", new Vector2(-3f, 0f), velocity: new Vector2(3f, 0f));
        var saw = _physics.Record(crossing);
        _physics.Scene.Open();

        _physics.Run(150);

        Assert.Single(saw.Seen);
    }

    /// <summary>
    /// A body turned back toward the wall while inside it gets no second begin, since the overlap
    /// never ended. The repeated report while approaching is what lets the Bouncer turn it again.
    /// </summary>
    [Fact]
    public void A_body_turned_back_inside_a_wall_bounces_off_it_again()
    {
        _physics.Box("left wall", new Vector2(-2f, 0f), new Vector2(4f, 40f), tag: Bouncer.SideWall, reportWhileApproaching: true);
        var ball = _physics.Circle("ball", new Vector2(1f, 0f), velocity: new Vector2(-3f, 1f), tag: "ball");
        var bouncer = ball.AddComponent(new Bouncer(_physics.Clock));
        var body = ball.GetComponent<Rigidbody2D>()!;
        _physics.Scene.Open();

        // Into the wall's face at x = 0 and bounced back out of it.
        _physics.Run(30);
        Assert.Equal(1, bouncer.Contacts);
        Assert.Equal(3f, body.Velocity.X);

        // Back into it, and turned around while still inside, as a contact with another ball would.
        body.Velocity = new Vector2(-3f, 1f);
        // Stops at the second contact, while the ball is still inside; more frames would carry it
        // out and turn the next contact into an ordinary begin. The cap of 60 ends the loop if no
        // contact comes.
        for (var frame = 0; frame < 60 && bouncer.Contacts < 2; frame++)
            _physics.Run();
        Assert.Equal(2, bouncer.Contacts);
        Assert.Equal(3f, body.Velocity.X);
        Assert.True(ball.Position.X < 0.5f);
        // The next frame takes the ball 0.05 deeper, so the third contact is a repeat within the
        // same overlap.
        body.Velocity = new Vector2(-3f, 1f);
        _physics.Run();

        Assert.Equal(3, bouncer.Contacts);
        Assert.Equal(3f, body.Velocity.X);
        _physics.Run(30);
        Assert.True(ball.Position.X > 1f);
        // Leaving the wall adds no contact, because the ball then moves away from the centre.
        Assert.Equal(3, bouncer.Contacts);
    }
}
