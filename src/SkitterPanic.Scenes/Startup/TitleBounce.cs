using System.Numerics;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Startup;

/// <summary>A title-screen ball: leaves on a random diagonal and bounces off the walls, the title's words and other balls.</summary>
public sealed class TitleBounce : Behaviour
{
    public float Speed { get; set; } = 2f;

    protected override void Start()
    {
        var body = gameObject.GetComponent<Rigidbody2D>()!;
        var random = Services.Random;
        body.Velocity = new Vector2(random.Value > 0.5f ? -Speed : Speed, random.Value > 0.5f ? -Speed : Speed);
    }

    protected override void OnTriggerEnter2D(Contact2D contact)
    {
        var body = gameObject.GetComponent<Rigidbody2D>()!;
        var velocity = body.Velocity;
        var self = gameObject.Position;
        var other = contact.Position;
        if (contact.Tag == Building.ArenaBuilder.TopBottomTag || (contact.Tag == StartupScene.TextBlockTag && MetTopOrBottom(contact)))
        {
            if ((other.Y > self.Y && velocity.Y > 0f) || (other.Y < self.Y && velocity.Y < 0f))
                velocity.Y = -velocity.Y;
        }
        else if ((other.X < self.X && velocity.X < 0f) || (other.X > self.X && velocity.X > 0f))
        {
            velocity.X = -velocity.X;
        }
        body.Velocity = velocity;
    }

    /// <summary>Whether the ball came at the box through its top or bottom face rather than a side: it is further out along y than along x.</summary>
    private bool MetTopOrBottom(Contact2D contact)
    {
        if (contact.Other.GetComponent<BoxCollider2D>() is not { } box)
            return true;
        var self = gameObject.Position;
        var other = contact.Position;
        var outX = MathF.Abs(self.X - other.X) - (box.Size.X / 2f);
        var outY = MathF.Abs(self.Y - other.Y) - (box.Size.Y / 2f);
        return outY >= outX;
    }
}
