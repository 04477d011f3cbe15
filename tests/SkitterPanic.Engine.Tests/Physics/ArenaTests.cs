/*
 * Runs a closed arena full of moving bodies and checks what must hold over many frames: bodies
 * stay inside, velocities change only by contacts, equal seeds give equal runs, and a frame
 * allocates no memory. Each test builds its own Arena from a body count and a fixed seed, steps
 * its Physics and then reads Bodies and Bouncers. Those two lists run in parallel, so index i
 * means the same body in both. Several tests also require a minimum of contacts, so that a run in
 * which nothing met cannot pass.
 */
using System.Numerics;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Physics;

public sealed class ArenaTests
{
    [Fact]
    public void No_body_ever_leaves_the_arena_in_a_long_crowded_run()
    {
        var arena = new Arena(bodies: 1_000, seed: 7);

        // Holds the largest distance from the middle on either axis over the whole run and is
        // never reset. The check in the loop therefore fails in the first frame that goes past the
        // limit.
        var deepest = 0f;
        for (var frame = 0; frame < 10_000; frame++)
        {
            arena.Physics.Run();
            foreach (var body in arena.Bodies)
                deepest = MathF.Max(deepest, MathF.Max(MathF.Abs(body.Position.X), MathF.Abs(body.Position.Y)));
            Assert.True(deepest <= arena.Limit, $"A body reached {deepest} from the middle in frame {frame}; the walls' inner faces are at {arena.Half}.");
        }

        // Every body met the walls and the crowd many times over.
        Assert.All(arena.Bouncers, bouncer => Assert.True(bouncer.Contacts > 20, $"only {bouncer.Contacts} contacts"));
    }

    [Fact]
    public void Walls_that_report_only_begins_let_bodies_out_of_the_same_run()
    {
        // The trap the walls' flag closes: a body turned back toward a wall while still inside
        // it gets no second begin and goes on out. This keeps the long run above honest.
        var arena = new Arena(bodies: 1_000, seed: 7, wallsReportWhileApproaching: false);

        arena.Physics.Run(3_000);

        Assert.True(arena.CountOutside() > 0);
    }

    [Fact]
    public void Velocities_change_only_in_the_steps_of_a_contact_and_only_in_sign()
    {
        var arena = new Arena(bodies: 300, seed: 3);
        var bodies = arena.Bodies.Select(body => body.GetComponent<Rigidbody2D>()!).ToArray();
        // The last known velocity of each body, updated after every change, so each frame is
        // compared with the one before and not with the start.
        var before = bodies.Select(body => body.Velocity).ToArray();
        var changes = 0;

        for (var frame = 0; frame < 1_200; frame++)
        {
            arena.Physics.Run();
            for (var i = 0; i < bodies.Length; i++)
            {
                var now = bodies[i].Velocity;
                if (now == before[i])
                    continue;
                changes++;
                // The frame just run must be the one in which this body last had a contact; a
                // change in any other frame fails.
                Assert.Equal(arena.Physics.FrameCount, arena.Bouncers[i].LastContactFrame);
                // Compares the bits of the sizes, without a tolerance. A component may go from 3
                // to -3, but a difference in the last bit, which would add up over a long run,
                // fails.
                Assert.Equal(BitConverter.SingleToInt32Bits(MathF.Abs(before[i].X)), BitConverter.SingleToInt32Bits(MathF.Abs(now.X)));
                Assert.Equal(BitConverter.SingleToInt32Bits(MathF.Abs(before[i].Y)), BitConverter.SingleToInt32Bits(MathF.Abs(now.Y)));
                before[i] = now;
            }
        }

        // More than one change per body on average, since a run without changes would skip all the
        // checks above.
        Assert.True(changes > 300);
    }

    [Fact]
    public void A_seeded_run_repeats_exactly()
    {
        // Builds a new arena on each call, so the two runs share nothing but the seed and the
        // counts.
        static (Vector3[] Positions, int[] Contacts) Run()
        {
            var arena = new Arena(bodies: 400, seed: 11);
            arena.Physics.Run(900);
            return (arena.Bodies.Select(body => body.Position).ToArray(), arena.Bouncers.Select(bouncer => bouncer.Contacts).ToArray());
        }

        var first = Run();
        var second = Run();

        Assert.Equal(first.Positions, second.Positions);
        Assert.Equal(first.Contacts, second.Contacts);
    }

    [Fact]
    public void The_frame_step_allocates_nothing_in_steady_state_with_500_active_bodies()
    {
        var arena = new Arena(bodies: 500, seed: 5);
        var physics = arena.Physics;
        // Long enough for every buffer to reach its size and the bodies to meet walls and each other.
        physics.Run(600);
        var contactsBefore = arena.Bouncers.Sum(bouncer => bouncer.Contacts);

        // Counts only what this thread allocates. Keep queries and assertions out of the loop
        // below, as their own allocations could be counted too; the contact sums are taken outside
        // it for that reason.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 200; frame++)
        {
            physics.Clock.BeginFrame(PhysicsScene.Frame);
            physics.Scene.RunFrame();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Assert.Equal(0L, allocated);
        // More than 100 new contacts in the 200 measured frames show that the zero covers contact
        // handling and not just free movement.
        Assert.True(arena.Bouncers.Sum(bouncer => bouncer.Contacts) > contactsBefore + 100);
    }
}
