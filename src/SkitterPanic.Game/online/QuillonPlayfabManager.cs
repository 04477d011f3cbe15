using SkitterPanic.Platform;

namespace _Project.Scripts.Managers;

/// <summary>
/// A login panel with email and password: logs in with the saved email login at start (or else with
/// the device), registers an account when an email login fails, and adds a user name and password to
/// the device account. Each success keeps the login for the next start, the password in the secure
/// credential store.
/// </summary>
public sealed class QuillonPlayfabManager : Behaviour
{
    private const string SuccessText = "Congratulations, you made your first successful API call!";

    /// <summary>Followed by the email: what the panel says after a good login.</summary>
    public const string LoggedInText = "Logged in as ";

    /// <summary>Shown when a login succeeded but its password could not be stored, so the next start cannot use it.</summary>
    public const string PasswordNotKeptText = "Logged in, but this device could not store the password: the next start will not log in with this email.";

    /// <summary>The back-end's title identifier, used when the client settings hold none.</summary>
    public string titleId = "";

    private string userEmail = "";

    /// <summary>Held in memory only while the scene runs, in a type that never shows its text.</summary>
    private Secret userPassword = Secret.Empty;

    private string username = "";

    /// <summary>Hidden after a successful login or registration.</summary>
    public GameObject? loginPanel;

    public GameObject? usernamePanel;

    /// <summary>Tells the player what became of a login that could not be kept; on the login panel.</summary>
    public ITextLabel? loginMessage;

    /// <summary>Says why the user-name panel's confirm failed; on that panel, which covers the login panel's note.</summary>
    public ITextLabel? usernameMessage;

    /// <summary>Shows the profile of the account an email login or registration switched to: its name, or the name window.</summary>
    public MyPlayfabManager? myPlayfabManager;

    /// <summary>Logs in with the saved email login, or else with the device.</summary>
    protected internal override void Start()
    {
        var backend = Services.Backend;
        if (string.IsNullOrEmpty(backend.TitleId))
            backend.TitleId = titleId;
        MovePlainPassword();
        var prefs = Services.PlainPrefs;
        if (prefs.HasKey(PlainPrefKeys.EMAIL))
        {
            userEmail = prefs.GetString(PlainPrefKeys.EMAIL);
            userPassword = new Secret(Services.Credentials.Get(CredentialKeys.PASSWORD) ?? "");
            SendEmailLogin();
            return;
        }
        backend.LoginWithDevice(Services.App.DeviceUniqueIdentifier, createAccount: true, getPlayerProfile: true, OnDeviceLogin, LogError);
    }

    /// <summary>The email input field.</summary>
    public void GetUserEmail(string emailIn) => userEmail = emailIn;

    /// <summary>The password input field.</summary>
    public void GetUserPassword(string passwordIn) => userPassword = new Secret(passwordIn);

    /// <summary>The user-name input field.</summary>
    public void GetUsername(string usernameIn) => username = usernameIn;

    /// <summary>The login button: an email login, or a registration when it fails.</summary>
    public void OnClickLogin() => SendEmailLogin();

    public void OpenUsernamePanel() => usernamePanel?.SetActive(true);

    /// <summary>Adds the typed user name, email and password to the account logged in on this device.</summary>
    public void OnClickAndroidLogin()
    {
        // The success keeps the email and password as the next start's login, so they go with the
        // request: a saved login the account does not have would fail at every start.
        var email = userEmail;
        var password = userPassword;
        Services.Backend.AddUsernamePassword(username, email, password.Text, () => KeepLogin(email, password), error =>
        {
            LogError(error);
            if (usernameMessage is not null)
                usernameMessage.Text = InPlayersWords(error);
        });
    }

    /// <summary>
    /// Sends the email login; a failure is followed at once by a registration with the same email and
    /// password. The pair sent is the pair kept, whatever is typed while the answer is on its way.
    /// </summary>
    private void SendEmailLogin()
    {
        var email = userEmail;
        var password = userPassword;
        Services.Backend.LoginWithEmail(email, password.Text, result => OnEmailLogin(result, email, password), error =>
        {
            LogError(error);
            Register(email, password);
        });
    }

    private void Register(string email, Secret password)
    {
        var name = string.IsNullOrEmpty(username) ? null : username;
        Services.Backend.RegisterUser(email, password.Text, name, result => OnEmailLogin(result, email, password), error =>
        {
            LogError(error);
            Tell(InPlayersWords(error));
        });
    }

    private void OnDeviceLogin(LoginResult result) => Services.Log.Log(SuccessText);

    /// <summary>The session is now this account's (a new one has taken the player's display name, where they had one).</summary>
    private void OnEmailLogin(LoginResult result, string email, Secret password)
    {
        KeepLogin(email, password);
        myPlayfabManager?.ShowProfile(result.Profile);
    }

    /// <summary>
    /// The password goes in first, and "EMAIL" only once it is on the device, so that a saved email
    /// never lacks its password; when the store fails the panel stays open and says so.
    /// </summary>
    private void KeepLogin(string email, Secret password)
    {
        Services.Log.Log(SuccessText);
        if (!Services.Credentials.Set(CredentialKeys.PASSWORD, password.Text))
        {
            Tell(PasswordNotKeptText);
            return;
        }
        Tell(LoggedInText + email);
        var prefs = Services.PlainPrefs;
        prefs.SetString(PlainPrefKeys.EMAIL, email);
        prefs.Save();
        loginPanel?.SetActive(false);
    }

    /// <summary>An earlier version kept the password in the plain store; it moves to the credential store once.</summary>
    private void MovePlainPassword()
    {
        var prefs = Services.PlainPrefs;
        if (!prefs.HasKey(PlainPrefKeys.PASSWORD))
            return;
        // The plain entry goes only once the secret is on the device, so a failed write loses nothing.
        if (!Services.Credentials.Set(CredentialKeys.PASSWORD, prefs.GetString(PlainPrefKeys.PASSWORD)))
            return;
        prefs.DeleteKey(PlainPrefKeys.PASSWORD);
        prefs.Save();
    }

    private void Tell(string text)
    {
        if (loginMessage is not null)
            loginMessage.Text = text;
    }

    /// <summary>What a failed call means to the player; what they typed stays in the fields for another try.</summary>
    public static string InPlayersWords(BackendError error) => error.Code switch
    {
        "email_taken" => "This email has an account with another password: check the password.",
        "invalid_email" => "That email address cannot receive mail: check it.",
        "invalid_password" => "A password has 8 to 128 characters.",
        "invalid_username" => "A user name has 3 to 20 letters, digits, _, - or .",
        "username_taken" => "This user name is taken: choose another.",
        "credentials_already_set" => "This account has an email login already: log in with it above.",
        "rate_limited" => "Too many attempts: wait a minute, then try again.",
        "not_logged_in" or "invalid_ticket" => "Not connected to the server yet: try again in a moment.",
        _ when error.HttpStatus == 0 => "The server cannot be reached: check the connection and try again.",
        _ => "The server could not do this just now: try again later.",
    };

    private void LogError(BackendError error) => Services.Log.LogError(error.GenerateErrorReport());

    /// <summary>A password in memory: no public member, so no dump of the component's fields shows it.</summary>
    private sealed class Secret(string text)
    {
        public static readonly Secret Empty = new("");

        internal string Text => text;

        public override string ToString() => nameof(Secret);
    }
}
