using System.Numerics;
using _Project.Scripts;
using SkitterPanic.Platform;

/// <summary>
/// The small enemy: launched a little slower than "Ball Speed"; each touch of "boss" makes it
/// faster and bigger, and touching the character sends it off anew at exactly "Ball Speed".
/// </summary>
public sealed class BabyZorb : Behaviour
{
    private static readonly EnemyContacts<BabyZorb> Contacts = new(
        (Tags.PLAYER, static (enemy, _, _) => enemy.RelaunchAtBallSpeed()),
        (Tags.BOSS, static (enemy, body, other) =>
        {
            enemy.GrowAndSpeedUp();
            body.BounceLeftRight(other);
        }
    ));

    private const float originalSize = 0.8f;

    /// <summary>The launch offset to "Ball Speed" is drawn from this range at every hand-out.</summary>
    private const float SlowestLaunchOffset = -1f;
    private const float FastestLaunchOffset = -0.8f;

    private const float BossSpeedStep = 0.075f;
    private const float BossGrowthStep = 0.1f;

    private Rigidbody2D? ballRigidbody;
    private GameObject? babySize;
    /// <summary>
    /// Offset added to "Ball Speed" on each axis; it takes effect at the next Relaunch.
    /// </summary>
    private float speedVariable;
    /// <summary>
    /// Growth gathered since the last hand-out, added to the starting scale.
    /// </summary>
    private float sizeVariable;
    private float xScale;
    private float yScale;

    protected internal override void OnSpawned()
    {
        ballRigidbody = gameObject.GetComponent<Rigidbody2D>();
        babySize = gameObject;
        sizeVariable = 0f;
        babySize.LocalScale = new Vector3(originalSize, originalSize, 0f);
        xScale = babySize.LocalScale.X;
        yScale = babySize.LocalScale.Y;
        speedVariable = Services.Random.Range(SlowestLaunchOffset, FastestLaunchOffset);
        Relaunch();
    }

    protected internal override void OnTriggerEnter2D(Contact2D contact) => Contacts.React(this, new EnemyBody(ballRigidbody, Services, gameObject), contact);

    private void GrowAndSpeedUp()
    {
        speedVariable += BossSpeedStep;
        Relaunch();
        sizeVariable += BossGrowthStep;
        // Computed from the starting scale, not the current one: two boss touches give 0.8 + 0.2 =
        // 1.0.
        if (babySize is not null)
            babySize.LocalScale = new Vector3(xScale + sizeVariable, yScale + sizeVariable, 0f);
    }

    private void RelaunchAtBallSpeed()
    {
        speedVariable = 0f;
        Relaunch();
    }

    private void Relaunch() => EnemyMotion.LaunchAtBallSpeed(ballRigidbody, Services, speedVariable);
}
