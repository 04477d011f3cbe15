using _Project.Scripts;
using SkitterPanic.Platform;

/// <summary>
/// The start-up scene's manager: loads the tutorial (until it has been completed once) or the game
/// in the background and switches to it when asked, unless another app version was announced.
/// </summary>
public sealed class MySceneManager : Behaviour
{
    private const int TutorialSceneIndex = 1;
    private const int GameSceneIndex = 2;

    /// <summary>Where a held background load stands once the next scene is built.</summary>
    private const float LoadedProgress = 0.9f;

    /// <summary>Real seconds a request made while the next scene is still loading waits before the switch is allowed.</summary>
    private const float ActivateAgainSeconds = 5f;

    /// <summary>The update popup, shown instead of the switch while another version is announced.</summary>
    private readonly IView? updatePopUp;

    /// <summary>"TUTORIAL" as read at start: 1 once the tutorial was completed, 0 before.</summary>
    private int isFirstTimePlaying;

    /// <summary>The held load of the next scene.</summary>
    private ISceneLoad? asyncOperation;

    /// <summary>The wait of a request made while loading; the switch is settled by it.</summary>
    private ISequence? _activateAgain;

    /// <param name="updatePopUp">The update popup of the scene.</param>
    public MySceneManager(IView? updatePopUp = null) => this.updatePopUp = updatePopUp;

    protected internal override void Start()
    {
        isFirstTimePlaying = Services.PlainPrefs.GetInt(PlainPrefKeys.TUTORIAL, 0);
        asyncOperation = Services.Scenes.LoadSceneAsync(isFirstTimePlaying != 0 ? GameSceneIndex : TutorialSceneIndex);
        asyncOperation.AllowSceneActivation = false;
    }

    /// <summary>The start-up scene is done: switch to the next scene, or show the update popup.</summary>
    /// <remarks>Once a request waits its 5 real seconds, a later one (the splash's end, another tap) leaves the switch to it.</remarks>
    public void ActivateScene()
    {
        if (asyncOperation is null || _activateAgain is { IsRunning: true })
            return;
        if (asyncOperation.Progress >= LoadedProgress && !Services.Flags.isUpdateAvailable)
            asyncOperation.AllowSceneActivation = true;
        else if (Services.Flags.isUpdateAvailable)
            ShowUpdatePopUp();
        else
            _activateAgain = Services.Sequences.Start(this, ActivateAgain());
    }

    private void ShowUpdatePopUp() => updatePopUp?.Show();

    /// <summary>Lets the switch happen once the load completes; an update announced during the wait no longer holds it.</summary>
    private IEnumerator<Wait> ActivateAgain()
    {
        var load = asyncOperation!;
        if (!load.IsDone)
            yield return Wait.RealSeconds(ActivateAgainSeconds);
        load.AllowSceneActivation = true;
    }
}
