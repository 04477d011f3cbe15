using SkitterPanic.Platform;

namespace _Project.Scripts.Managers;

/// <summary>
/// Holds the upgrade view's continue button back until the upgrade wave has released its objects:
/// they come one frame after the view opens, and a continue before them would despawn nothing,
/// leaving the wave waiting for objects that no button takes away any more.
/// </summary>
public sealed class ContinueGuard : Behaviour
{
    protected internal override void OnEnable() => Hold();

    protected internal override void Update() => Hold();

    private void Hold()
    {
        if (gameObject.GetComponent<IButton>() is not { } button)
            return;
        var pool = Services.Pool;
        button.Interactable = pool.ActiveCount(PoolNames.PLAYER) > 0 || pool.ActiveCount(PoolNames.ADVERTISEMENT) > 0;
    }
}
