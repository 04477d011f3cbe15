using System.Numerics;

namespace SkitterPanic.Platform;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    OutBack,
    OutBounce,
}

public enum RotateMode
{
    /// <summary>Takes the shortest way to the angles.</summary>
    Fast,

    /// <summary>Rotates the full difference, also beyond 360 degrees.</summary>
    FastBeyond360,
}

/// <summary>One running tween.</summary>
public interface ITween
{
    string? Id { get; }

    bool IsPlaying { get; }

    ITween SetId(string id);

    ITween SetDelay(float seconds);

    ITween OnComplete(Action callback);

    void Kill();
}

/// <summary>The tween engine. The default easing is <see cref="Ease.OutQuad"/>.</summary>
public interface ITweens
{
    ITween Move(GameObject target, Vector3 to, float duration, Ease ease = Ease.OutQuad, bool snapping = false);

    ITween Rotate(GameObject target, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Fast, Ease ease = Ease.OutQuad);

    /// <summary>Restarts every tween with this id from its start, delays included.</summary>
    void Restart(string id);

    void KillAll();

    /// <summary>Empties the caches of finished tweens.</summary>
    void ClearCache();

    /// <summary>Kills all and returns the engine to its first state; it sets up again on next use.</summary>
    void Reset();
}
