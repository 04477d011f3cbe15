using System.Numerics;
using SkitterPanic.Engine.Physics;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Physics;

/// <summary>A scene with a physics world, driven one 1/60 s frame at a time.</summary>
internal sealed class PhysicsScene
{
    public const float Frame = 1f / 60f;

    public PhysicsScene()
    {
        Scene = new Scene(0, "test", Clock);
        World = new PhysicsWorld(Scene);
        Scene.AddFixedStepSystem(World);
    }

    public GameClock Clock { get; } = new();

    public Scene Scene { get; }

    public PhysicsWorld World { get; }

    /// <summary>Frames run so far; a contact records the frame it came in.</summary>
    public long FrameCount => Clock.FrameCount;

    public GameObject Circle(string name, Vector2 position, float radius = 0.5f, Vector2? velocity = null, string tag = "")
    {
        var created = Place(name, position, tag, velocity);
        created.AddComponent(new CircleCollider2D { Radius = radius });
        return created;
    }

    public GameObject Box(string name, Vector2 position, Vector2 size, Vector2? velocity = null, string tag = "", bool reportWhileApproaching = false)
    {
        var created = Place(name, position, tag, velocity);
        created.AddComponent(new BoxCollider2D { Size = size, ReportWhileApproaching = reportWhileApproaching });
        return created;
    }

    public ContactRecorder Record(GameObject gameObject) => gameObject.AddComponent(new ContactRecorder(Clock));

    public void Run(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.BeginFrame(Frame);
            Scene.RunFrame();
        }
    }

    private GameObject Place(string name, Vector2 position, string tag, Vector2? velocity)
    {
        var created = Scene.CreateObject(name, tag);
        created.Position = new Vector3(position, 0f);
        if (velocity is { } moving)
            created.AddComponent(new Rigidbody2D { Velocity = moving });
        return created;
    }
}

/// <summary>One contact as a component saw it.</summary>
internal readonly record struct SeenContact(long Frame, GameObject Other, string Tag, Vector2 Position);

/// <summary>Records every contact its object is told of, with the frame it came in.</summary>
internal sealed class ContactRecorder(GameClock clock) : Behaviour
{
    public List<SeenContact> Seen { get; } = [];

    public IEnumerable<SeenContact> InFrame(long frame) => Seen.Where(contact => contact.Frame == frame);

    protected override void OnTriggerEnter2D(Contact2D contact) =>
        Seen.Add(new SeenContact(clock.FrameCount, contact.Other, contact.Tag, contact.Position));
}

/// <summary>
/// The enemies' bounce: on a top or bottom wall the vertical component turns when it points at
/// the other object, on anything else the horizontal one.
/// </summary>
internal sealed class Bouncer(GameClock clock) : Behaviour
{
    public const string SideWall = "LR_border";
    public const string EndWall = "TB_border";

    private Rigidbody2D? _body;

    public int Contacts { get; private set; }

    /// <summary>The frame of the last contact, -1 before the first.</summary>
    public long LastContactFrame { get; private set; } = -1;

    protected override void Awake() => _body = gameObject.GetComponent<Rigidbody2D>();

    protected override void OnTriggerEnter2D(Contact2D contact)
    {
        Contacts++;
        LastContactFrame = clock.FrameCount;
        if (_body is null)
            return;
        var self = gameObject.Position;
        var other = contact.Position;
        if (contact.Tag == EndWall)
        {
            if (other.Y > self.Y && _body.Velocity.Y > 0f)
                _body.Velocity = new Vector2(_body.Velocity.X, -_body.Velocity.Y);
            if (other.Y < self.Y && _body.Velocity.Y < 0f)
                _body.Velocity = new Vector2(_body.Velocity.X, -_body.Velocity.Y);
        }
        else
        {
            if (other.X < self.X && _body.Velocity.X < 0f)
                _body.Velocity = new Vector2(-_body.Velocity.X, _body.Velocity.Y);
            if (other.X > self.X && _body.Velocity.X > 0f)
                _body.Velocity = new Vector2(-_body.Velocity.X, _body.Velocity.Y);
        }
    }
}

/// <summary>
/// A square arena of bouncing round bodies inside four thick walls, like a crowded wave:
/// the side grows with the count so the crowd stays as dense.
/// </summary>
internal sealed class Arena
{
    public const float Radius = 0.5f;
    public const float WallThickness = 4f;
    public const float AreaPerBody = 8f;
    public const float MinSpeed = 1.5f;
    public const float MaxSpeed = 4f;

    /// <summary>How far inside the floor's edge a body starts, so none begins already touching a wall.</summary>
    public const float StartClearance = 0.01f;

    public Arena(int bodies, int seed, bool wallsReportWhileApproaching = true)
    {
        Half = MathF.Sqrt(bodies * AreaPerBody) / 2f;
        Wall(Bouncer.SideWall, new Vector2(-Half - (WallThickness / 2f), 0f), new Vector2(WallThickness, (2f * Half) + (2f * WallThickness)), wallsReportWhileApproaching);
        Wall(Bouncer.SideWall, new Vector2(Half + (WallThickness / 2f), 0f), new Vector2(WallThickness, (2f * Half) + (2f * WallThickness)), wallsReportWhileApproaching);
        Wall(Bouncer.EndWall, new Vector2(0f, -Half - (WallThickness / 2f)), new Vector2((2f * Half) + (2f * WallThickness), WallThickness), wallsReportWhileApproaching);
        Wall(Bouncer.EndWall, new Vector2(0f, Half + (WallThickness / 2f)), new Vector2((2f * Half) + (2f * WallThickness), WallThickness), wallsReportWhileApproaching);

        var random = new Random(seed);
        var inner = Half - Radius - StartClearance;
        for (var i = 0; i < bodies; i++)
        {
            var position = new Vector2(Draw(random, -inner, inner), Draw(random, -inner, inner));
            var speed = Draw(random, MinSpeed, MaxSpeed);
            var velocity = new Vector2(random.Next(2) == 0 ? speed : -speed, random.Next(2) == 0 ? speed : -speed);
            var body = Physics.Circle($"ball {i}", position, Radius, velocity, "ball");
            Bouncers.Add(body.AddComponent(new Bouncer(Physics.Clock)));
            Bodies.Add(body);
        }
        Physics.Scene.Open();
    }

    public PhysicsScene Physics { get; } = new();

    /// <summary>Half the side of the open floor between the walls.</summary>
    public float Half { get; }

    public List<GameObject> Bodies { get; } = [];

    public List<Bouncer> Bouncers { get; } = [];

    /// <summary>
    /// How far a centre may come from the middle on either axis: into a wall by the radius and
    /// three steps at the top speed (the step of the begin, one turn-back in it, one more step).
    /// </summary>
    public float Limit => Half - Radius + (3f * MaxSpeed * PhysicsScene.Frame);

    public int CountOutside()
    {
        var outside = 0;
        foreach (var body in Bodies)
        {
            if (MathF.Abs(body.Position.X) > Limit || MathF.Abs(body.Position.Y) > Limit)
                outside++;
        }
        return outside;
    }

    private static float Draw(Random random, float min, float max) => min + ((max - min) * random.NextSingle());

    private void Wall(string tag, Vector2 position, Vector2 size, bool reportWhileApproaching) =>
        Physics.Box(tag, position, size, tag: tag, reportWhileApproaching: reportWhileApproaching);
}
