using SkitterPanic.Platform;

namespace _Project.Scripts;

/// <summary>The basic enemy: launched along a diagonal at "Ball Speed" plus its offset, bounced by what it touches.</summary>
public sealed class Ball : Behaviour
{
    private static readonly EnemyContacts<Ball> Contacts = new(
        (Tags.PLAYER, static (_, body, other) => body.BounceLeftRight(other)),
        (Tags.SEXY, EnemyContacts<Ball>.BounceOffAnnouncing(CustomEvents.CHARMED)),
        (Tags.BOSS, EnemyContacts<Ball>.BounceOffAnnouncing(CustomEvents.BOSSED_UP)));

    /// <summary>The template's offset to "Ball Speed"; never changed.</summary>
    private readonly float speedVariable;

    private Rigidbody2D? ballRigidbody;

    /// <param name="speedVariable">The template's offset to "Ball Speed", per axis.</param>
    public Ball(float speedVariable = 0f) => this.speedVariable = speedVariable;

    protected internal override void OnSpawned()
    {
        ballRigidbody = gameObject.GetComponent<Rigidbody2D>();
        EnemyMotion.LaunchAtBallSpeed(ballRigidbody, Services, speedVariable, logSpeed: true);
    }

    protected internal override void OnTriggerEnter2D(Contact2D contact) => Contacts.React(this, new EnemyBody(ballRigidbody, Services, gameObject), contact);
}
