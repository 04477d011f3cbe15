using System.Numerics;
using SkitterPanic.Platform;

namespace _Project.Scripts;

/// <summary>The diagonal launch, the two bounce rules and the contact reactions that the bouncing enemies share.</summary>
internal static class EnemyMotion
{
    /// <summary>A uniform draw above this turns an axis negative; exactly this value keeps it positive.</summary>
    private const float NegativeSignAbove = 0.5f;

    private const string MissingBallSpeed =
        "Enemies: there is no world variable '" + WorldVariables.BALL_SPEED + "'; they launch at their own offset only.";

    /// <summary>"Ball Speed" as it is now; 0 (with one log line) when the scene lacks it.</summary>
    public static float BallSpeed(ISceneServices services)
    {
        var variable = services.Waves.GetWorldVariable(WorldVariables.BALL_SPEED);
        if (variable is null)
        {
            services.Waves.LogOnce(MissingBallSpeed);
            return 0f;
        }
        return variable.FloatValue;
    }

    /// <summary>Sets the velocity to (±speed, ±speed), drawing the x sign first.</summary>
    public static void LaunchDiagonally(Rigidbody2D? body, IRandom random, float speed)
    {
        var x = random.Value > NegativeSignAbove ? -speed : speed;
        var y = random.Value > NegativeSignAbove ? -speed : speed;
        if (body is not null)
            body.Velocity = new Vector2(x, y);
    }

    /// <summary>Launches diagonally at "Ball Speed" plus <paramref name="offset"/>; the speed is logged when asked.</summary>
    public static void LaunchAtBallSpeed(Rigidbody2D? body, ISceneServices services, float offset, bool logSpeed = false)
    {
        var speed = BallSpeed(services) + offset;
        LaunchDiagonally(body, services.Random, speed);
        if (logSpeed)
            LogLaunchSpeed(services.Log, speed);
    }

    /// <summary>
    /// Another enemy's touch: the knock, the custom event that touch announces at this enemy's
    /// position (if any), then the sideways bounce.
    /// </summary>
    public static void BounceOffEnemy(Rigidbody2D? body, ISceneServices services, GameObject self, GameObject other, string? customEvent = null)
    {
        services.Audio.PlaySound(AudioNames.BALL_2_BALL);
        if (customEvent is not null)
            services.Waves.FireCustomEvent(customEvent, self.Position, false);
        BounceLeftRight(body, self, other);
    }

    /// <summary>Reverses the x velocity if it points toward <paramref name="other"/>.</summary>
    public static void BounceLeftRight(Rigidbody2D? body, GameObject self, GameObject other)
    {
        if (body is null)
            return;
        var velocity = body.Velocity;
        if (other.Position.X < self.Position.X && velocity.X < 0f)
            body.Velocity = new Vector2(-velocity.X, velocity.Y);
        // The second rule sees the velocity the first one left.
        velocity = body.Velocity;
        if (other.Position.X > self.Position.X && velocity.X > 0f)
            body.Velocity = new Vector2(-velocity.X, velocity.Y);
    }

    /// <summary>Reverses the y velocity if it points toward <paramref name="other"/>.</summary>
    public static void BounceTopBottom(Rigidbody2D? body, GameObject self, GameObject other)
    {
        if (body is null)
            return;
        var velocity = body.Velocity;
        if (other.Position.Y > self.Position.Y && velocity.Y > 0f)
            body.Velocity = new Vector2(velocity.X, -velocity.Y);
        velocity = body.Velocity;
        if (other.Position.Y < self.Position.Y && velocity.Y < 0f)
            body.Velocity = new Vector2(velocity.X, -velocity.Y);
    }

    /// <summary>The launch's debug line; built only while the log is on, as it is off in play.</summary>
    private static void LogLaunchSpeed(ILog log, float speed)
    {
        if (log.Enabled)
            log.Log("Current Enemy Speed " + speed.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
