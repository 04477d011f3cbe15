using System.Numerics;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tweens;

/// <summary>
/// Runs the scene's tweens once per frame, on game time unless a tween asks for real time.
/// Finished tweens that kill themselves leave at the end of the frame; kept ones stay for
/// <see cref="Restart"/>.
/// </summary>
public sealed class TweenEngine(GameClock clock) : ITweens, IFrameSystem
{
    private readonly List<Tween> _tweens = [];
    private bool _ticking;

    /// <summary>Tweens held by the engine: running, waiting for a restart, or kept after their end.</summary>
    public int Count
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _tweens.Count; i++)
            {
                if (!_tweens[i].IsKilled)
                    count++;
            }
            return count;
        }
    }

    public Tween Move(GameObject target, Vector3 to, float duration, Ease ease = Ease.OutQuad, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Add(new Tween(clock, () => target.Position, value => target.Position = value, target, to, duration, ease, snapping, rotateMode: null));
    }

    public Tween Rotate(GameObject target, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Fast, Ease ease = Ease.OutQuad)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Add(new Tween(clock, () => target.EulerAngles, value => target.EulerAngles = value, target, eulerAngles, duration, ease, snapping: false, mode));
    }

    /// <summary>Tweens any vector through its accessors; with an owner, it stops quietly once the owner is destroyed.</summary>
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, Ease ease = Ease.OutQuad, GameObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new Tween(clock, getter, setter, owner, to, duration, ease, snapping: false, rotateMode: null));
    }

    /// <summary>Tweens a single number through its accessors.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration, Ease ease = Ease.OutQuad, GameObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return To(() => new Vector3(getter(), 0f, 0f), value => setter(value.X), new Vector3(to, 0f, 0f), duration, ease, owner);
    }

    /// <summary>A move of the scene's set-up, kept after its end for restarts by id.</summary>
    public Tween CreateMove(GameObject target, Vector3 to, float duration, Ease ease = Ease.OutQuad, bool snapping = false, bool autoPlay = true) =>
        Keep(Move(target, to, duration, ease, snapping), autoPlay);

    /// <summary>A tween of a vector of the scene's set-up, kept after its end for restarts by id.</summary>
    public Tween CreateTo(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, Ease ease = Ease.OutQuad, GameObject? owner = null, bool autoPlay = true) =>
        Keep(To(getter, setter, to, duration, ease, owner), autoPlay);

    ITween ITweens.Move(GameObject target, Vector3 to, float duration, Ease ease, bool snapping) => Move(target, to, duration, ease, snapping);

    ITween ITweens.Rotate(GameObject target, Vector3 eulerAngles, float duration, RotateMode mode, Ease ease) => Rotate(target, eulerAngles, duration, mode, ease);

    public void Restart(string id)
    {
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween.Id == id)
                tween.Restart();
        }
    }

    public void KillAll()
    {
        for (var i = 0; i < _tweens.Count; i++)
            _tweens[i].Kill();
        DropKilled();
    }

    /// <summary>Drops killed tweens at once and gives back the room the engine kept for finished ones.</summary>
    public void ClearCache()
    {
        DropKilled();
        if (!_ticking)
            _tweens.TrimExcess();
    }

    public void Reset()
    {
        KillAll();
        ClearCache();
    }

    public void Tick()
    {
        _ticking = true;
        try
        {
            // Tweens made by a callback during the loop start counting next frame, so the loop stops short of them.
            var count = _tweens.Count;
            for (var i = 0; i < count; i++)
                _tweens[i].Advance();
        }
        finally
        {
            _ticking = false;
        }
        DropKilled();
    }

    private Tween Add(Tween tween)
    {
        _tweens.Add(tween);
        return tween;
    }

    private static Tween Keep(Tween tween, bool autoPlay)
    {
        tween.SetAutoKill(false);
        if (!autoPlay)
            tween.Hold();
        return tween;
    }

    /// <summary>Removes killed tweens, except during a frame, whose loop removes them at its end.</summary>
    private void DropKilled()
    {
        if (!_ticking)
            _tweens.RemoveAll(static tween => tween.IsKilled);
    }
}
