using _Project.Scripts.Scroller_Scripts;
using SkitterPanic.Platform;

namespace _Project.Scripts.Managers;

/// <summary>
/// The game scene's link to the online back-end: the device login with the display-name window,
/// the run's upload with its state and the leaderboard panel. Failures are only logged or shown; the
/// game plays on without it.
/// </summary>
public sealed class MyPlayfabManager : Behaviour
{
    private const int MinNameLength = 3;
    private const int MaxNameLength = 12;

    private const string NameLengthText = "use 3-12 characters";
    private const string NameNotAvailableText = "not available";

    /// <summary>Real seconds between two questions about an uploaded run's state.</summary>
    public const float RunPollSeconds = 1f;

    /// <summary>Questions asked about one upload before the player is told to look later (each may wait at the service for the verdict).</summary>
    public const int MaxRunPolls = 20;

    /// <summary>The back-end's title identifier, used when the client settings hold none.</summary>
    public string titleId = "";

    /// <summary>The window in which the player enters a display name; shown by activating it.</summary>
    public GameObject? usernameWindow;

    /// <summary>The error line of the name window.</summary>
    public GameObject? nameNotAvailable;

    public ITextInput? usernameInput;

    /// <summary>Shows the display name after a successful change.</summary>
    public ITextLabel? usernameProfile;

    /// <summary>The text inside <see cref="nameNotAvailable"/>.</summary>
    public ITextLabel? errorMessage;

    public IView? leaderBoardUIView;

    public IView? mainMenuUIView;

    /// <summary>The list with the player's own row.</summary>
    public ScrollerController? scrollerController;

    /// <summary>The list of ranks 4 to 50.</summary>
    public Top10ScrollerController? top10ScrollerController;

    /// <summary>The podium of ranks 1 to 3.</summary>
    public Top3ScrollerController? top3ScrollerController;

    /// <summary>The labels that show the state of the last run's upload (game over, leaderboard).</summary>
    public readonly List<ITextLabel> runStateLabels = [];

    /// <summary>The replay file of the run that ended last; the scene sets where it comes from.</summary>
    public Func<byte[]> lastRunFile = static () => [];

    /// <summary>Shows a fetched replay; the scene sets where (the replay window).</summary>
    public Func<byte[], bool> watchReplay = static _ => false;

    /// <summary>What became of the last "Watch" of a leaderboard row, on the leaderboard panel.</summary>
    public ITextLabel? watchStateLabel;

    /// <summary>The state of the last run's upload as the player reads it; empty before any.</summary>
    public string RunStateText { get; private set; } = "";

    private string? _checkedRun;
    private int _pollsLeft;
    private float _untilPoll;
    private bool _asking;

    /// <summary>Logs in with the device's identifier, making the account on first use.</summary>
    protected internal override void Start()
    {
        var backend = Services.Backend;
        if (string.IsNullOrEmpty(backend.TitleId))
            backend.TitleId = titleId;
        backend.LoginWithDevice(Services.App.DeviceUniqueIdentifier, createAccount: true, getPlayerProfile: true, OnLoginSuccess, OnLoginFailure);
    }

    /// <summary>The name window's OK button: sends the typed name if it has 3 to 12 characters (text elements, as the service counts them).</summary>
    public void SubmitUsername()
    {
        var displayName = usernameInput?.Text ?? "";
        if (new System.Globalization.StringInfo(displayName).LengthInTextElements is < MinNameLength or > MaxNameLength)
        {
            ShowNameError(NameLengthText);
            return;
        }
        Services.Backend.UpdateDisplayName(displayName, OnDisplayNameUpdate, OnDisplayNameError);
    }

    /// <summary>Shows the leaderboard panel over the main menu.</summary>
    public void ShowLeaderboardPanel()
    {
        leaderBoardUIView?.Show();
        mainMenuUIView?.Hide();
    }

    /// <summary>The leaderboard panel's back button.</summary>
    public void ToMainMenu()
    {
        leaderBoardUIView?.Hide();
        mainMenuUIView?.Show();
    }

    /// <summary>
    /// Uploads the run that ended, whose "High Scoins" is <paramref name="scoins"/>: the service plays
    /// it back and ranks what it posts there. Its state is asked until it is verified or refused.
    /// </summary>
    public void SendLeaderboard(int scoins)
    {
        StatisticUpdate[] statistics = [new StatisticUpdate(StatisticNames.HIGH_SCOINS, scoins)];
        _checkedRun = null;
        ShowRunState(RunUploadTexts.Checking);
        Services.Backend.SubmitRun(statistics, lastRunFile(), OnRunSubmitted, OnRunNotSent);
    }

    /// <summary>Asks about the uploaded run once a second, a bounded number of times.</summary>
    protected internal override void Update()
    {
        if (_checkedRun is not { } runId || _asking)
            return;
        _untilPoll -= Services.Time.UnscaledDeltaTime;
        if (_untilPoll > 0f)
            return;
        if (_pollsLeft-- <= 0)
        {
            _checkedRun = null;
            ShowRunState(RunUploadTexts.StillChecking);
            return;
        }
        AskRunState(runId);
    }

    /// <summary>Apart from <see cref="Update"/>, so that the answers' closure is made only when a question goes.</summary>
    private void AskRunState(string runId)
    {
        _asking = true;
        Services.Backend.GetRunState(runId, state => OnRunState(runId, state), error => OnRunStateError(runId, error));
    }

    /// <summary>Fetches the replay of a leaderboard row's run and shows it.</summary>
    public void WatchRun(string runId)
    {
        ShowWatchState(RunUploadTexts.Fetching);
        Services.Backend.GetRunReplay(runId, OnReplayFetched, error =>
        {
            Services.Log.Log(error.GenerateErrorReport());
            ShowWatchState(RunUploadTexts.CannotWatch(error.Code));
        });
    }

    private void OnReplayFetched(byte[] replay) => ShowWatchState(watchReplay(replay) ? "" : RunUploadTexts.NotWatched);

    private void ShowWatchState(string text)
    {
        if (watchStateLabel is not null)
            watchStateLabel.Text = text;
    }

    /// <summary>Starts the three lists' loads and shows the panel at once; each list fills in when its answer comes.</summary>
    public void UpdateLeaderboard()
    {
        scrollerController?.LoadLeaderboardAroundPlayerData();
        top10ScrollerController?.LoadLeaderboardData();
        top3ScrollerController?.LoadLeaderboardData();
        ShowLeaderboardPanel();
    }

    private void OnLoginSuccess(LoginResult result)
    {
        Services.Log.Log("Successful login using android device");
        ShowProfile(result.Profile);
    }

    /// <summary>
    /// The profile of the account now logged in: a player without a display name gets the name window;
    /// a named one sees the name on the menu (at every launch, and after an email login).
    /// </summary>
    internal void ShowProfile(PlayerProfile? profile)
    {
        if (string.IsNullOrEmpty(profile?.DisplayName))
        {
            usernameWindow?.SetActive(true);
            return;
        }
        usernameWindow?.SetActive(false);
        if (usernameProfile is not null)
            usernameProfile.Text = profile.DisplayName;
    }

    private void OnLoginFailure(BackendError error) => Services.Log.Log(error.GenerateErrorReport());

    private void OnDisplayNameUpdate(string displayName)
    {
        usernameWindow?.SetActive(false);
        if (nameNotAvailable is not null)
        {
            nameNotAvailable.SetActive(false);
            if (errorMessage is not null)
                errorMessage.Text = "";
        }
        if (usernameProfile is not null)
            usernameProfile.Text = displayName;
        Services.Log.Log("Updated display name!");
    }

    /// <summary>A name already taken, or any other failure: the window stays open for another try.</summary>
    private void OnDisplayNameError(BackendError error)
    {
        Services.Log.Log(error.GenerateErrorReport());
        ShowNameError(NameNotAvailableText);
    }

    private void ShowNameError(string text)
    {
        nameNotAvailable?.SetActive(true);
        if (errorMessage is not null)
            errorMessage.Text = text;
    }

    private void OnRunSubmitted(string runId)
    {
        Services.Log.Log($"Run {runId} sent for checking");
        _checkedRun = runId;
        _pollsLeft = MaxRunPolls;
        _untilPoll = RunPollSeconds;
        _asking = false;
    }

    private void OnRunNotSent(BackendError error)
    {
        Services.Log.Log(error.GenerateErrorReport());
        ShowRunState(RunUploadTexts.NotSent(error.Code));
    }

    private void OnRunState(string runId, RunState state)
    {
        if (runId != _checkedRun)
            return;
        _asking = false;
        _untilPoll = RunPollSeconds;
        switch (state.Status)
        {
            case RunState.Verified:
                _checkedRun = null;
                ShowRunState(RunUploadTexts.Ranked(state.Value ?? 0));
                break;
            case RunState.Refused:
                _checkedRun = null;
                ShowRunState(RunUploadTexts.Refused(state.Code));
                break;
        }
    }

    /// <summary>A question that failed counts as one asked; the next one may be answered.</summary>
    private void OnRunStateError(string runId, BackendError error)
    {
        if (runId != _checkedRun)
            return;
        Services.Log.Log(error.GenerateErrorReport());
        _asking = false;
        _untilPoll = RunPollSeconds;
    }

    private void ShowRunState(string text)
    {
        RunStateText = text;
        foreach (var label in runStateLabels)
            label.Text = text;
    }
}
