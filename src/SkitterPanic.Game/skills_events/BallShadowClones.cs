using SkitterPanic.Platform;

namespace _Project.Scripts;

/// <summary>
/// A shadow clone of the Shadow Clones skill: leaves along a diagonal at "Ball Speed" plus its
/// offset, bounces sideways off the side walls, the character, other clones and basic enemies,
/// vertically off the top and bottom walls, and passes through everything else.
/// </summary>
public sealed class BallShadowClones : Behaviour
{
    /// <summary>The template's offset to "Ball Speed"; never changed.</summary>
    private readonly float speedVariable;

    private Rigidbody2D? ballRigidbody;

    /// <param name="speedVariable">The template's offset to "Ball Speed", per axis.</param>
    public BallShadowClones(float speedVariable = 0f) => this.speedVariable = speedVariable;

    protected internal override void Start() => Launch();

    protected internal override void OnSpawned() => Launch();

    protected internal override void OnTriggerEnter2D(Contact2D contact)
    {
        switch (contact.Tag)
        {
            case Tags.TB_BORDER:
                EnemyMotion.BounceTopBottom(ballRigidbody, gameObject, contact.Other);
                break;
            case Tags.LR_BORDER:
            case Tags.PLAYER:
            case Tags.SHADOW_CLONE:
            case Tags.BALL:
                EnemyMotion.BounceLeftRight(ballRigidbody, gameObject, contact.Other);
                break;
        }
    }

    private void Launch()
    {
        ballRigidbody = gameObject.GetComponent<Rigidbody2D>();
        EnemyMotion.LaunchAtBallSpeed(ballRigidbody, Services, speedVariable);
    }
}
