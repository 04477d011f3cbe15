/*
 * Checks the contacts a physics world reports against a brute-force answer worked out here. A
 * random crowd is built from a fixed seed and run for 300 frames; after each frame Overlap tests
 * the pairs directly, and the newly overlapping ones must equal what the recorders heard in that
 * frame. Shape gives Overlap its centres and half sizes, so the expected result never comes from
 * the world under test. Adding, removing or reordering a random draw changes the layout that
 * follows.
 */
using System.Numerics;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Physics;

public sealed class BroadphaseTests
{
    private readonly PhysicsScene _physics = new();

    [Fact]
    public void The_grid_finds_exactly_the_contacts_that_testing_every_pair_finds()
    {
        var random = new Random(2024);
        var shapes = new List<(GameObject Object, Collider2D Collider, ContactRecorder Recorder)>();
        for (var i = 0; i < 300; i++)
        {
            // Shapes 0, 3, 6 and so on stay without a body; as i % 2 picks the form, circles and
            // boxes both occur moving and static.
            var moving = i % 3 != 0;
            Vector2? velocity = moving ? new Vector2(Draw(random, -8f, 8f), Draw(random, -8f, 8f)) : null;
            var position = new Vector2(Draw(random, -20f, 20f), Draw(random, -20f, 20f));
            var gameObject = i % 2 == 0
                ? _physics.Circle($"circle {i}", position, Draw(random, 0.1f, 1.5f), velocity)
                : _physics.Box($"box {i}", position, new Vector2(Draw(random, 0.1f, 3f), Draw(random, 0.1f, 3f)), velocity);
            gameObject.LocalScale = new Vector3(Draw(random, 0.5f, 2f), Draw(random, 0.5f, 2f), 1f);
            var collider = gameObject.GetComponent<Collider2D>()!;
            collider.Offset = new Vector2(Draw(random, -0.5f, 0.5f), Draw(random, -0.5f, 0.5f));
            shapes.Add((gameObject, collider, _physics.Record(gameObject)));
        }
        // Long static bars across the floor, and two loners far out that stretch the grid.
        foreach (var (at, size) in new[] { (new Vector2(0f, 5f), new Vector2(60f, 0.5f)), (new Vector2(-7f, 0f), new Vector2(0.3f, 50f)) })
        {
            // The bars cross near (-7, 5), but neither has a body, so their pair must stay silent.
            var bar = _physics.Box("bar", at, size);
            shapes.Add((bar, bar.GetComponent<Collider2D>()!, _physics.Record(bar)));
        }
        foreach (var at in new[] { new Vector2(900f, -400f), new Vector2(901f, -400.5f) })
        {
            // The loners start (1, -0.5) apart, squared distance 1.25 against a squared reach of
            // 4, and share a velocity, so they begin once, in the first frame.
            var loner = _physics.Circle("loner", at, 1f, new Vector2(-1f, 1f));
            shapes.Add((loner, loner.GetComponent<Collider2D>()!, _physics.Record(loner)));
        }
        _physics.Scene.Open();

        // Empty at the start, so shapes placed overlapping count as begins in the first frame.
        var before = new HashSet<(int, int)>();
        var begins = 0;
        for (var frame = 0; frame < 300; frame++)
        {
            _physics.Run();
            var now = new HashSet<(int, int)>();
            for (var a = 0; a < shapes.Count; a++)
            {
                for (var b = a + 1; b < shapes.Count; b++)
                {
                    if (HasBody(shapes[a].Object) || HasBody(shapes[b].Object))
                    {
                        if (Overlap(shapes[a].Collider, shapes[b].Collider))
                            now.Add((a, b));
                    }
                }
            }

            var expected = new List<(int, int)>();
            foreach (var pair in now)
            {
                if (!before.Contains(pair))
                    expected.Add(pair);
            }
            var seen = new List<(int, int)>();
            for (var a = 0; a < shapes.Count; a++)
            {
                foreach (var contact in shapes[a].Recorder.InFrame(_physics.FrameCount))
                {
                    // One collider per object lets the object identify the shape. The lower index
                    // supplies the pair; a report on the higher index must have its counterpart on
                    // the lower in the same frame.
                    var b = shapes.FindIndex(shape => shape.Object == contact.Other);
                    if (a < b)
                        seen.Add((a, b));
                    else
                        Assert.Contains(shapes[b].Recorder.Seen, back => back.Other == shapes[a].Object && back.Frame == _physics.FrameCount);
                }
            }

            // Sorting removes the order of discovery; lists rather than sets make a contact
            // reported twice fail.
            expected.Sort();
            seen.Sort();
            Assert.Equal(expected, seen);
            begins += expected.Count;
            before = now;
        }
        // Guards against a layout so sparse that empty lists agree with each other.
        Assert.True(begins > 200, $"only {begins} contacts began");
    }

    private static bool HasBody(GameObject gameObject) => gameObject.GetComponent<Rigidbody2D>() is not null;

    private static float Draw(Random random, float min, float max) => min + ((max - min) * random.NextSingle());

    /// <summary>Each shape as the world sees it: centre at the position plus the offset, sizes scaled.</summary>
    private static bool Overlap(Collider2D a, Collider2D b)
    {
        var (centreA, halfA) = Shape(a);
        var (centreB, halfB) = Shape(b);
        if (a is CircleCollider2D && b is CircleCollider2D)
        {
            // Strictly less: circles whose edges just meet do not overlap.
            var d = centreB - centreA;
            var reach = halfA.X + halfB.X;
            return (d.X * d.X) + (d.Y * d.Y) < reach * reach;
        }
        if (a is BoxCollider2D && b is BoxCollider2D)
        {
            return centreA.X - halfA.X < centreB.X + halfB.X && centreB.X - halfB.X < centreA.X + halfA.X
                && centreA.Y - halfA.Y < centreB.Y + halfB.Y && centreB.Y - halfB.Y < centreA.Y + halfA.Y;
        }
        // One is a circle and the other a box by now, in either order. A centre inside the box is
        // its own nearest point, giving a gap of zero.
        var (circle, radius, box, half) = a is CircleCollider2D ? (centreA, halfA.X, centreB, halfB) : (centreB, halfB.X, centreA, halfA);
        var nearest = Vector2.Clamp(circle, box - half, box + half);
        var gap = circle - nearest;
        return (gap.X * gap.X) + (gap.Y * gap.Y) < radius * radius;
    }

    private static (Vector2 Centre, Vector2 Half) Shape(Collider2D collider)
    {
        var position = collider.gameObject.Position;
        var scale = collider.gameObject.LocalScale;
        // The offset is added unscaled, while sizes take the absolute scale: a box 3 wide at scale
        // 2 has half width 3. A circle follows the x scale alone.
        var centre = new Vector2(position.X + collider.Offset.X, position.Y + collider.Offset.Y);
        return collider switch
        {
            CircleCollider2D circle => (centre, new Vector2(MathF.Abs(circle.Radius * scale.X))),
            BoxCollider2D box => (centre, new Vector2(MathF.Abs(box.Size.X * scale.X) * 0.5f, MathF.Abs(box.Size.Y * scale.Y) * 0.5f)),
            _ => throw new InvalidOperationException(collider.GetType().Name),
        };
    }
}
