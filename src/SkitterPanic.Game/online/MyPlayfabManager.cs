using _Project.Scripts.Scroller_Scripts;
using SkitterPanic.Platform;

namespace _Project.Scripts.Managers;

/// <summary>
/// The game scene's link to the online back-end: the device login with the display-name window,
/// the score post and the leaderboard panel. Failures are only logged; the game plays on without it.
/// </summary>
public sealed class MyPlayfabManager : Behaviour
{
    private const int MinNameLength = 3;
    private const int MaxNameLength = 12;

    private const string NameLengthText = "use 3-12 characters";
    private const string NameNotAvailableText = "not available";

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

    /// <summary>Posts <paramref name="scoins"/> as the player's "High Scoins"; the answer is only logged.</summary>
    public void SendLeaderboard(int scoins)
    {
        StatisticUpdate[] statistics = [new StatisticUpdate(StatisticNames.HIGH_SCOINS, scoins)];
        Services.Backend.UpdateStatistics(statistics, OnLeaderboardUpdate, OnLeaderboardError);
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

    private void OnLeaderboardUpdate() => Services.Log.Log("Successfull leaderboard sent");

    private void OnLeaderboardError(BackendError error)
    {
        Services.Log.Log("Error while logging in/creating account!");
        Services.Log.Log(error.GenerateErrorReport());
    }
}
