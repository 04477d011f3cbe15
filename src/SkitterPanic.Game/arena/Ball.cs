using SkitterPanic.Platform;

namespace _Project.Scripts;

/// <summary>The basic enemy: launched along a diagonal at "Ball Speed" plus its offset, bounced by what it touches.</summary>
public sealed class Ball : Behaviour
{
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

    protected internal override void OnTriggerEnter2D(Contact2D contact)
    {
        var other = contact.Other;
        switch (contact.Tag)
        {
            case Tags.PLAYER:
            case Tags.LR_BORDER:
                LR_BounceFunction(other);
                break;
            case Tags.BALL:
            case Tags.BABY:
            case Tags.THIEF:
                EnemyMotion.BounceOffEnemy(ballRigidbody, Services, gameObject, other);
                break;
            case Tags.SEXY:
                EnemyMotion.BounceOffEnemy(ballRigidbody, Services, gameObject, other, CustomEvents.CHARMED);
                break;
            case Tags.BOSS:
                EnemyMotion.BounceOffEnemy(ballRigidbody, Services, gameObject, other, CustomEvents.BOSSED_UP);
                break;
            case Tags.TB_BORDER:
                TB_BounceFunction(other);
                break;
        }
    }

    private void LR_BounceFunction(GameObject other) => EnemyMotion.BounceLeftRight(ballRigidbody, gameObject, other);

    private void TB_BounceFunction(GameObject other) => EnemyMotion.BounceTopBottom(ballRigidbody, gameObject, other);
}
