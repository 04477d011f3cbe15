namespace SkitterPanic.Platform;

/// <summary>A picture, by name.</summary>
public sealed record Sprite(string Name);

/// <summary>An animation of sprites, by name.</summary>
public sealed record AnimationClip(string Name);

/// <summary>Plays animation clips of sprites.</summary>
public interface ISpriteAnimator
{
    AnimationClip? Current { get; }

    float Speed { get; }

    /// <summary>The clip given replaces the one playing.</summary>
    void Play(AnimationClip clip, float speed = 1f);
}

/// <summary>A particle effect.</summary>
public interface IParticleEffect
{
    bool IsPlaying { get; }

    void Play();

    void Stop();
}

/// <summary>An animation state machine with named parameters.</summary>
public interface IAnimatorStateMachine
{
    void SetInteger(string name, int value);

    int GetInteger(string name);
}
