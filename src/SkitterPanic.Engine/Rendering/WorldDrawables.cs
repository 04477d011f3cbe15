using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Rendering;

public enum ShapeKind
{
    Circle,
    Box,
}

/// <summary>How an arena object looks: a shape of a size in world units, scaled by the object, or a look.</summary>
public sealed class ShapeRenderer : Behaviour
{
    public ShapeKind Shape { get; set; } = ShapeKind.Circle;

    /// <summary>Diameter of a circle, or width and height of a box, before the object's scale.</summary>
    public System.Numerics.Vector2 Size { get; set; } = System.Numerics.Vector2.One;

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>The picture it is drawn with; without one, a tinted plain circle or box.</summary>
    public Look? Look { get; set; }

    /// <summary>Objects with a higher order draw over those with a lower one.</summary>
    public int SortingOrder { get; set; }
}

/// <summary>Plays animation clips; the host draws the clip's frames.</summary>
public sealed class SpriteAnimator : Behaviour, ISpriteAnimator
{
    public AnimationClip? Current { get; private set; }

    public float Speed { get; private set; } = 1f;

    public void Play(AnimationClip clip, float speed = 1f)
    {
        Current = clip;
        Speed = speed;
    }
}

/// <summary>A particle effect; the host draws it while it plays.</summary>
public sealed class ParticleEffect : Behaviour, IParticleEffect
{
    public bool IsPlaying { get; private set; }

    /// <summary>Real time of the last play, where the effect's animation starts.</summary>
    public float PlayedAt { get; private set; }

    public Rgba Color { get; set; } = Rgba.White;

    public EffectKind Kind { get; set; }

    public void Play()
    {
        IsPlaying = true;
        PlayedAt = Services.Time.RealtimeSinceStartup;
    }

    public void Stop() => IsPlaying = false;
}

/// <summary>An animation state machine: named integer parameters that select what is shown.</summary>
public sealed class AnimatorStateMachine : Behaviour, IAnimatorStateMachine
{
    private readonly Dictionary<string, int> _integers = new(StringComparer.Ordinal);

    public void SetInteger(string name, int value) => _integers[name] = value;

    public int GetInteger(string name) => _integers.GetValueOrDefault(name);
}
