namespace SkitterPanic.Platform;

/// <summary>Scenes by build index: 0 start-up, 1 tutorial, 2 game.</summary>
public interface IScenes
{
    /// <summary>Replaces the current scene with the scene of that index at once.</summary>
    void LoadScene(int buildIndex);

    /// <summary>Builds the scene of that index in the background; it replaces the current one once allowed and done.</summary>
    ISceneLoad LoadSceneAsync(int buildIndex);
}

/// <summary>A pending background scene load.</summary>
public interface ISceneLoad
{
    /// <summary>0 to 1; holds at 0.9 while the activation is not allowed.</summary>
    float Progress { get; }

    bool IsDone { get; }

    bool AllowSceneActivation { get; set; }
}
