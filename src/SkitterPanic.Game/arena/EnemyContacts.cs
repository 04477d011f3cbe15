using SkitterPanic.Platform;

namespace _Project.Scripts;

/// <summary>An enemy as its contact reactions see it: its body, its scene's services and its object.</summary>
internal readonly struct EnemyBody(Rigidbody2D? rigidbody, ISceneServices services, GameObject self)
{
    public void BounceLeftRight(GameObject other) => EnemyMotion.BounceLeftRight(rigidbody, self, other);

    public void BounceTopBottom(GameObject other) => EnemyMotion.BounceTopBottom(rigidbody, self, other);

    public void BounceOffEnemy(GameObject other, string? customEvent = null) => EnemyMotion.BounceOffEnemy(rigidbody, services, self, other, customEvent);
}

/// <summary>
/// What one kind of enemy does when it touches something, by the other's tag: the rows every
/// bouncing enemy shares (the borders, the other enemies), with the kind's own rows over them.
/// A tag without a row is passed through.
/// </summary>
internal sealed class EnemyContacts<TEnemy>
{
    public delegate void Reaction(TEnemy enemy, EnemyBody body, GameObject other);

    private readonly Dictionary<string, Reaction> _byTag = new(StringComparer.Ordinal)
    {
        [Tags.LR_BORDER] = static (_, body, other) => body.BounceLeftRight(other),
        [Tags.TB_BORDER] = static (_, body, other) => body.BounceTopBottom(other),
        [Tags.BALL] = static (_, body, other) => body.BounceOffEnemy(other),
        [Tags.BABY] = static (_, body, other) => body.BounceOffEnemy(other),
        [Tags.THIEF] = static (_, body, other) => body.BounceOffEnemy(other),
    };

    public EnemyContacts(params (string Tag, Reaction React)[] own)
    {
        foreach (var (tag, react) in own)
            _byTag[tag] = react;
    }

    /// <summary>A touch of another enemy that announces <paramref name="customEvent"/> at this enemy's position.</summary>
    public static Reaction BounceOffAnnouncing(string customEvent) => (_, body, other) => body.BounceOffEnemy(other, customEvent);

    public void React(TEnemy enemy, EnemyBody body, Contact2D contact)
    {
        if (_byTag.TryGetValue(contact.Tag, out var react))
            react(enemy, body, contact.Other);
    }
}
