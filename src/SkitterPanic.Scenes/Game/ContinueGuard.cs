using _Project.Scripts;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// Holds the upgrade view's continue button back until the upgrade wave has released its objects:
/// they come one frame after the view opens, and a continue before them would despawn nothing,
/// leaving the wave waiting for objects that no button takes away any more.
/// </summary>
internal sealed class ContinueGuard : Behaviour
{
    protected override void OnEnable() => Hold();

    protected override void Update() => Hold();

    private void Hold()
    {
        if (gameObject.GetComponent<Button>() is not { } button)
            return;
        var pool = Services.Pool;
        button.Interactable = pool.ActiveCount(PoolNames.PLAYER) > 0 || pool.ActiveCount(PoolNames.ADVERTISEMENT) > 0;
    }
}
