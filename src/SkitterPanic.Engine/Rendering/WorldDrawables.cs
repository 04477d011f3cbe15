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

/// <summary>
/// How an object looks just after a hit, as its scene describes it: it blinks for a while, its
/// picture flashes in a colour at first, and the whole picture may shake. The scene marks each hit;
/// the renderer only draws what this says.
/// </summary>
public sealed class HitLook : Behaviour
{
    /// <summary>Real time of the last hit.</summary>
    public float HitAt { get; private set; } = float.NegativeInfinity;

    /// <summary>How long the object blinks after a hit, in real seconds.</summary>
    public float BlinkSeconds { get; set; }

    public float BlinksPerSecond { get; set; } = 10f;

    /// <summary>The colour the picture is tinted with at first.</summary>
    public Rgba Flash { get; set; } = Rgba.White;

    public float FlashSeconds { get; set; }

    /// <summary>Whether a hit shakes the whole picture (where the player has not switched the shake off).</summary>
    public bool Shakes { get; set; }

    public void Hit(float now) => HitAt = now;

    /// <summary>Real seconds since the last hit.</summary>
    public float Since(float now) => now - HitAt;

    /// <summary>True in the blink's off phases, when the object is not drawn.</summary>
    public bool BlinkedOut(float now)
    {
        var since = Since(now);
        return since >= 0f && since < BlinkSeconds && since > FlashSeconds && ((int)(since * BlinksPerSecond * 2f) & 1) == 1;
    }

    /// <summary>True while the picture shows in <see cref="Flash"/>.</summary>
    public bool Flashing(float now)
    {
        var since = Since(now);
        return since >= 0f && since < FlashSeconds;
    }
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
