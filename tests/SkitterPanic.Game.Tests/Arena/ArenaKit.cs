using System.Numerics;
using _Project.Scripts;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Game.Tests.Fixtures;
using SkitterPanic.Platform;

namespace SkitterPanic.Game.Tests.Arena;

/// <summary>
/// A scene fixture with the arena's world variables and custom events, and pooled enemies and
/// characters made the way the game's templates make them.
/// </summary>
internal sealed class ArenaKit : IDisposable
{
    public const string Category = "Enemies";
    public const float EnemyRadius = 0.25f;

    private const string Setup = """
        {
          "useWaves": false,
          "worldVariables": [
            { "name": "Ball Speed", "type": "float", "start": 2.5 },
            { "name": "Speed", "type": "float", "start": 4 },
            { "name": "Size", "type": "float", "start": 1 }
          ],
          "customEvents": [ "charmed", "bossed up" ]
        }
        """;

    private int _items;

    public ArenaKit()
    {
        Fixture.Kit.Waves.Configure(WaveSetupLoader.Parse(Setup, "arena-test.json"));
        Fixture.Kit.Waves.AddCustomEventReceiver(Events, Fixture.Object("event receiver"));
        Fixture.Open();
    }

    public SceneFixture Fixture { get; } = new();

    public EventLog Events { get; } = new();

    public float BallSpeed
    {
        get => Variable(WorldVariables.BALL_SPEED).FloatValue;
        set => Variable(WorldVariables.BALL_SPEED).FloatValue = value;
    }

    public float Speed
    {
        set => Variable(WorldVariables.SPEED).FloatValue = value;
    }

    public float Size
    {
        set => Variable(WorldVariables.SIZE).FloatValue = value;
    }

    private IWorldVariable Variable(string name) =>
        Fixture.Kit.Waves.GetWorldVariable(name) ?? throw new InvalidOperationException($"no world variable {name}");

    /// <summary>Registers a template of one round trigger body with the component, under a fresh item name.</summary>
    public string Template(string tag, Func<Behaviour> component)
    {
        var item = $"{tag} {_items++}";
        Fixture.Kit.Pool.RegisterItem(item, Category, scene =>
        {
            var made = scene.CreateObject(item, tag);
            made.AddComponent(new Rigidbody2D());
            made.AddComponent(new CircleCollider2D { Radius = EnemyRadius });
            made.AddComponent(component());
            return made;
        });
        return item;
    }

    /// <summary>Hands an object of the item out and applies the hand-out at once.</summary>
    public GameObject Spawn(string item, Vector2 position = default)
    {
        var spawned = Fixture.Kit.Pool.Spawn(item, new Vector3(position, 0f), Vector3.Zero)
            ?? throw new InvalidOperationException($"no item {item}");
        Fixture.Scene.ApplyChanges();
        return spawned;
    }

    public void Despawn(GameObject pooled)
    {
        Fixture.Kit.Pool.Despawn(pooled);
        Fixture.Scene.ApplyChanges();
    }

    /// <summary>An object of the tag for the enemy to touch; it needs no components of its own.</summary>
    public GameObject Other(string tag, Vector2 position) => Place(Fixture.Object(tag, tag), position);

    public void Touch(GameObject self, GameObject other) => Fixture.Scene.DeliverContact(self, other);

    public static Vector2 Velocity(GameObject body) => body.GetComponent<Rigidbody2D>()!.Velocity;

    public static void SetVelocity(GameObject body, Vector2 velocity) => body.GetComponent<Rigidbody2D>()!.Velocity = velocity;

    private static GameObject Place(GameObject gameObject, Vector2 position)
    {
        gameObject.Position = new Vector3(position, 0f);
        return gameObject;
    }

    public void Dispose() => Fixture.Dispose();
}

/// <summary>Writes down the custom events the arena fires, with their origins.</summary>
internal sealed class EventLog : ICustomEventReceiver
{
    public List<(string Name, Vector3 Origin)> Heard { get; } = [];

    public bool SubscribesToEvent(string customEventName) => true;

    public void ReceiveEvent(string customEventName, Vector3 eventOrigin) => Heard.Add((customEventName, eventOrigin));
}
