using _Project.Scripts;
using SkitterPanic.Platform;

/// <summary>A projectile: launched along a diagonal at its own speed, with no contact rules.</summary>
public sealed class Attack : Behaviour
{
    /// <summary>The projectile's speed on each axis; "Ball Speed" plays no part.</summary>
    private readonly float speedVariable;

    private Rigidbody2D? ballRigidbody;

    /// <param name="speedVariable">The projectile's speed on each axis.</param>
    public Attack(float speedVariable = 0f) => this.speedVariable = speedVariable;

    protected internal override void OnSpawned()
    {
        ballRigidbody = gameObject.GetComponent<Rigidbody2D>();
        EnemyMotion.LaunchDiagonally(ballRigidbody, Services.Random, speedVariable);
    }
}
