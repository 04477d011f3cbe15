using SkitterPanic.Platform;

/// <summary>The start-up scene's splash: its look is the scene's own, so the component has nothing to do.</summary>
public sealed class SplashManager : Behaviour
{
}
