namespace SkitterPanic.Bench;

/// <summary>
/// The workload both engines run: round trigger bodies on diagonals in a square floor inside
/// four thick trigger walls, bouncing off the walls and each other by the enemies' rule. The
/// floor grows with the count so the crowd stays as dense as a crowded wave.
/// </summary>
internal static class CrowdedArena
{
    public const float Radius = 0.5f;
    public const float AreaPerBody = 8f;
    public const float WallThickness = 4f;
    public const float MinSpeed = 2f;
    public const float MaxSpeed = 3.5f;
    public const float Step = 1f / 60f;

    /// <summary>How far inside the floor's edge a body starts, so none begins already touching a wall.</summary>
    public const float StartClearance = 0.01f;

    public const string SideWall = "LR_border";
    public const string EndWall = "TB_border";
    public const string BallTag = "ball";

    /// <summary>Half the side of the open floor.</summary>
    public static float Half(int bodies) => MathF.Sqrt(bodies * AreaPerBody) / 2f;

    /// <summary>The four walls: tag, centre and size.</summary>
    public static (string Tag, float X, float Y, float Width, float Height)[] Walls(int bodies)
    {
        var half = Half(bodies);
        var offset = half + (WallThickness / 2f);
        var length = (2f * half) + (2f * WallThickness);
        return
        [
            (SideWall, -offset, 0f, WallThickness, length),
            (SideWall, offset, 0f, WallThickness, length),
            (EndWall, 0f, -offset, length, WallThickness),
            (EndWall, 0f, offset, length, WallThickness),
        ];
    }

    /// <summary>Each body's start: a place on the floor and a velocity along a diagonal.</summary>
    public static (float X, float Y, float Vx, float Vy)[] Bodies(int bodies, int seed)
    {
        var random = new Random(seed);
        var inner = Half(bodies) - Radius - StartClearance;
        var starts = new (float, float, float, float)[bodies];
        for (var i = 0; i < bodies; i++)
        {
            var x = Draw(random, -inner, inner);
            var y = Draw(random, -inner, inner);
            var speed = Draw(random, MinSpeed, MaxSpeed);
            starts[i] = (x, y, random.Next(2) == 0 ? speed : -speed, random.Next(2) == 0 ? speed : -speed);
        }
        return starts;
    }

    /// <summary>
    /// The enemies' bounce on a contact, given both centres: on a top or bottom wall the vertical
    /// component turns when it points at the other object, on anything else the horizontal one.
    /// </summary>
    public static (float Vx, float Vy) Bounce(string otherTag, float selfX, float selfY, float otherX, float otherY, float vx, float vy)
    {
        if (otherTag == EndWall)
        {
            if (otherY > selfY && vy > 0f)
                vy = -vy;
            if (otherY < selfY && vy < 0f)
                vy = -vy;
        }
        else
        {
            if (otherX < selfX && vx < 0f)
                vx = -vx;
            if (otherX > selfX && vx > 0f)
                vx = -vx;
        }
        return (vx, vy);
    }

    /// <summary>Bodies whose centre has left the floor by more than a body's size.</summary>
    public static int Outside(int bodies, IEnumerable<(float X, float Y)> centres)
    {
        var limit = Half(bodies) + (2f * Radius);
        return centres.Count(centre => MathF.Abs(centre.X) > limit || MathF.Abs(centre.Y) > limit);
    }

    private static float Draw(Random random, float min, float max) => min + ((max - min) * random.NextSingle());
}
