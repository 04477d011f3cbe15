using SkitterPanic.Platform;

/// <summary>A scene component whose one operation, bound to a scene event, clears the tween engine.</summary>
public sealed class DotweenClear : Behaviour
{
    /// <summary>Kills every tween, empties the caches and resets the engine, which sets itself up again on next use.</summary>
    public void DotweenClearer()
    {
        Services.Tweens.KillAll();
        Services.Tweens.ClearCache();
        Services.Tweens.Reset();
    }
}
