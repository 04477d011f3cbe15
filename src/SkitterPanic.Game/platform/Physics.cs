using System.Numerics;

namespace SkitterPanic.Platform;

/// <summary>
/// A physics body: moves by its velocity on the game clock. No gravity, no drag:
/// a velocity set stays exactly as set until set again.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    public Vector2 Velocity { get; set; }
}

/// <summary>A trigger shape; contacts begin when two shapes start to overlap.</summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Centre relative to the object's position.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>
    /// While a body overlaps this collider and moves toward its centre, the contact is
    /// reported again each step (walls, so a body turned back inside one still bounces).
    /// </summary>
    public bool ReportWhileApproaching { get; set; }
}

/// <summary>A round trigger; the radius scales with the object's x scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>An axis-aligned box trigger; the size scales with the object's scale.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;
}
