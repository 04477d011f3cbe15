/*
 * Runs the shared crowded workload in an Aether world. The constructor turns the walls and
 * starting places from CrowdedArena into tagged sensor bodies, Step advances the world by one
 * fixed step, and Outside counts the balls that left the floor. During a step Aether calls Bounce
 * on contacts that begin, and Bounce sets the ball's new velocity by CrowdedArena's rule.
 */
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace SkitterPanic.Bench;

/// <summary>
/// The crowded arena in Aether.Physics2D: sensor fixtures on dynamic bodies without gravity,
/// static sensor walls, and collision handlers doing the same bounce. Aether reports a sensor
/// contact when it begins only.
/// </summary>
internal sealed class AetherArena
{
    private readonly World _world = new(AetherVector2.Zero);
    private readonly List<Body> _bodies = [];

    public AetherArena(int bodies, int seed)
    {
        foreach (var (tag, x, y, width, height) in CrowdedArena.Walls(bodies))
        {
            var wall = _world.CreateRectangle(width, height, 1f, new AetherVector2(x, y), 0f, BodyType.Static);
            foreach (var fixture in wall.FixtureList)
            {
                fixture.IsSensor = true;
                // Bounce casts this tag to a string and picks the axis to turn by it, so a wall
                // needs its tag before the first step.
                fixture.Tag = tag;
            }
        }
        foreach (var (x, y, vx, vy) in CrowdedArena.Bodies(bodies, seed))
        {
            var body = _world.CreateCircle(CrowdedArena.Radius, 1f, new AetherVector2(x, y), BodyType.Dynamic);
            body.LinearVelocity = new AetherVector2(vx, vy);
            body.FixedRotation = true;
            foreach (var fixture in body.FixtureList)
            {
                fixture.IsSensor = true;
                fixture.Tag = CrowdedArena.BallTag;
                // Both balls of a pair subscribe, so each call turns the sender's velocity and
                // leaves the other's to its own call.
                fixture.OnCollision += Bounce;
            }
            _bodies.Add(body);
        }
        Count = bodies;
    }

    public int Count { get; }

    public void Step() => _world.Step(CrowdedArena.Step);

    public int Outside() => CrowdedArena.Outside(Count, _bodies.Select(body => (body.Position.X, body.Position.Y)));

    private static bool Bounce(Fixture sender, Fixture other, Contact contact)
    {
        var self = sender.Body;
        var velocity = self.LinearVelocity;
        // With 100 bodies the top wall's centre is at y = 16.14: a ball at y = 13.6 with vy 2.5
        // leaves with -2.5, while one already moving down keeps its velocity.
        var (vx, vy) = CrowdedArena.Bounce((string)other.Tag, self.Position.X, self.Position.Y, other.Body.Position.X, other.Body.Position.Y, velocity.X, velocity.Y);
        self.LinearVelocity = new AetherVector2(vx, vy);
        return true;
    }
}
