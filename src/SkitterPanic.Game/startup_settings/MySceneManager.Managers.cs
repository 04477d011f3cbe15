using SkitterPanic.Platform;

namespace _Project.Scripts.Managers;

/// <summary>Loads a scene by build index at once, replacing the current one; bound to scene buttons.</summary>
public sealed class MySceneManager : Behaviour
{
    /// <summary>The app's scenes: 0 start-up, 1 tutorial, 2 game.</summary>
    private const int SceneCount = 3;

    /// <param name="index">The build index; one the app does not have loads nothing.</param>
    public void LoadScene(int index)
    {
        if (index is < 0 or >= SceneCount)
            return;
        Services.Scenes.LoadScene(index);
    }
}
