using SkitterPanic.Platform;

namespace _Project.Scripts;

/// <summary>
/// The special enemy: like the basic one, but touching the character sends it off anew at exactly
/// "Ball Speed", and each touch of "boss up" sends it off faster.
/// </summary>
public sealed class BallSpecialEnemy : Behaviour
{
    private const float BossUpSpeedStep = 0.25f;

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

    protected internal override void OnTriggerEnter2D(Contact2D contact)
    {
        var other = contact.Other;
        switch (contact.Tag)
        {
            case Tags.PLAYER:
                speedVariable = 0f;
                Relaunch();
                break;
            case Tags.BOSS_UP:
                speedVariable += BossUpSpeedStep;
                Relaunch();
                break;
            case Tags.BALL:
            case Tags.BABY:
            case Tags.THIEF:
                EnemyMotion.BounceOffEnemy(ballRigidbody, Services, gameObject, other);
                break;
            case Tags.BOSS:
                EnemyMotion.BounceOffEnemy(ballRigidbody, Services, gameObject, other, CustomEvents.BOSSED_UP);
                break;
            case Tags.LR_BORDER:
                LR_BounceFunction(other);
                break;
            case Tags.TB_BORDER:
                TB_BounceFunction(other);
                break;
        }
    }

    private void Relaunch() => EnemyMotion.LaunchAtBallSpeed(ballRigidbody, Services, speedVariable);

    private void LR_BounceFunction(GameObject other) => EnemyMotion.BounceLeftRight(ballRigidbody, gameObject, other);

    private void TB_BounceFunction(GameObject other) => EnemyMotion.BounceTopBottom(ballRigidbody, gameObject, other);
}
