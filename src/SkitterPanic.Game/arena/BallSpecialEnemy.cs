using SkitterPanic.Platform;

namespace _Project.Scripts;

/// <summary>
/// The special enemy: like the basic one, but touching the character sends it off anew at exactly
/// "Ball Speed", and each touch of "boss up" sends it off faster.
/// </summary>
public sealed class BallSpecialEnemy : Behaviour
{
    private const float BossUpSpeedStep = 0.25f;

    private static readonly EnemyContacts<BallSpecialEnemy> Contacts = new(
        (Tags.PLAYER, static (enemy, _, _) => enemy.Relaunch(0f)),
        (Tags.BOSS_UP, static (enemy, _, _) => enemy.Relaunch(enemy.speedVariable + BossUpSpeedStep)),
        (Tags.BOSS, EnemyContacts<BallSpecialEnemy>.BounceOffAnnouncing(CustomEvents.BOSSED_UP)));

    /// <summary>Offset to "Ball Speed"; kept across hand-outs, so a sped-up enemy stays fast until it meets the character.</summary>
    private float speedVariable;

    private Rigidbody2D? ballRigidbody;

    /// <param name="speedVariable">The template's starting offset to "Ball Speed", per axis.</param>
    public BallSpecialEnemy(float speedVariable = 0f) => this.speedVariable = speedVariable;

    protected internal override void OnSpawned()
    {
        ballRigidbody = gameObject.GetComponent<Rigidbody2D>();
        EnemyMotion.LaunchAtBallSpeed(ballRigidbody, Services, speedVariable, logSpeed: true);
    }

    protected internal override void OnTriggerEnter2D(Contact2D contact) => Contacts.React(this, new EnemyBody(ballRigidbody, Services, gameObject), contact);

    private void Relaunch(float offset)
    {
        speedVariable = offset;
        EnemyMotion.LaunchAtBallSpeed(ballRigidbody, Services, speedVariable);
    }
}
