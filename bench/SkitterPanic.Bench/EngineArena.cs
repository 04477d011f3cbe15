/*
 * Builds the shared crowded workload as objects of the engine's scene and runs it frame by frame.
 * The constructor registers the physics world with the scene, adds walls and balls, then opens the
 * scene; Frame sets the clock and runs the scene on it. Each ball's Bouncer answers a trigger
 * contact by rewriting the velocity of its Rigidbody2D. World is exposed so that a caller can step
 * the physics without the rest of the frame.
 */
using System.Numerics;
using SkitterPanic.Engine.Physics;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Bench;

/// <summary>The crowded arena as a scene of our engine: walls flagged to report while approached.</summary>
internal sealed class EngineArena
{
    private readonly GameClock _clock = new();
    private readonly Scene _scene;
    private readonly List<GameObject> _bodies = [];

    public EngineArena(int bodies, int seed)
    {
        _scene = new Scene(0, "bench", _clock);
        World = new PhysicsWorld(_scene);
        // Registered as a fixed-step system, the world is stepped by the scene, so Frame never
        // calls it directly.
        _scene.AddFixedStepSystem(World);
        foreach (var (tag, x, y, width, height) in CrowdedArena.Walls(bodies))
        {
            var wall = _scene.CreateObject(tag, tag);
            wall.Position = new Vector3(x, y, 0f);
            wall.AddComponent(new BoxCollider2D { Size = new Vector2(width, height), ReportWhileApproaching = true });
        }
        var i = 0;
        foreach (var (x, y, vx, vy) in CrowdedArena.Bodies(bodies, seed))
        {
            var body = _scene.CreateObject($"ball {i++}", CrowdedArena.BallTag);
            body.Position = new Vector3(x, y, 0f);
            body.AddComponent(new Rigidbody2D { Velocity = new Vector2(vx, vy) });
            body.AddComponent(new CircleCollider2D { Radius = CrowdedArena.Radius });
            // Added after the Rigidbody2D, which the Bouncer looks up in Awake.
            body.AddComponent(new Bouncer());
            _bodies.Add(body);
        }
        _scene.Open();
        Count = bodies;
    }

    public PhysicsWorld World { get; }

    public int Count { get; }

    /// <summary>One frame of the scene: its physics step and the components' hooks.</summary>
    public void Frame()
    {
        // The scene was built on this same clock, so the frame's length, 1/60 s, has to be set
        // before the scene runs.
        _clock.BeginFrame(CrowdedArena.Step);
        _scene.RunFrame();
    }

    public int Outside() => CrowdedArena.Outside(Count, _bodies.Select(body => (body.Position.X, body.Position.Y)));

    private sealed class Bouncer : Behaviour
    {
        private Rigidbody2D? _body;

        protected override void Awake() => _body = gameObject.GetComponent<Rigidbody2D>();

        protected override void OnTriggerEnter2D(Contact2D contact)
        {
            var self = gameObject.Position;
            var other = contact.Position;
            var velocity = _body!.Velocity;
            // Only a component pointing at the other centre turns: beside the left wall vx -3
            // becomes 3, and a further contact with that wall leaves it at 3.
            var (vx, vy) = CrowdedArena.Bounce(contact.Tag, self.X, self.Y, other.X, other.Y, velocity.X, velocity.Y);
            _body.Velocity = new Vector2(vx, vy);
        }
    }
}
