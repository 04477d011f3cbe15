/*
 * Runs QuillonPlayfabManager against the scripted back-end and checks what it sends, shows and
 * stores. At start it logs in by email if a pair is saved, otherwise by device; a click on login
 * sends an email login, and its failure leads to a registration with the same pair. A success
 * stores the email in the plain preferences and the password in the credential store, then closes
 * the panel. Tests answer a request and run a frame before they look at its effects, and NextStart
 * reopens the stores from disk to show what was really kept.
 */
using _Project.Scripts;
using _Project.Scripts.Managers;
using SkitterPanic.Platform;
using SkitterPanic.Testing;

namespace SkitterPanic.Game.Tests.Online;

/// <summary>The email panel: the start's login, login or registration from the panel, and the login kept for the next start.</summary>
public sealed class QuillonPlayfabManagerTests
{
    private const string Email = "zibby@example.com";
    /// <summary>
    /// Also the text searched for in the log and in prefs.json, so it must not occur there for
    /// another reason.
    /// </summary>
    private const string Password = "c0rrect-h0rse";
    private const string Username = "zibbster";
    /// <summary>
    /// Logged after a device login and after a registration alike.
    /// </summary>
    private const string SuccessLine = "Congratulations, you made your first successful API call!";

    private static readonly BackendError NotRegistered = new("account_not_found", "No account with that email.", 404);
    private static readonly BackendError WrongPassword = new("invalid_credentials", "Wrong email or password.", 401);
    private static readonly BackendError EmailTaken = new("email_taken", "That email is registered.", 409);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_start_with_no_saved_email_sends_the_device_login_and_nothing_else(bool succeeds)
    {
        using var scene = new OnlineScene();
        var panel = scene.BuildEmailPanel();
        scene.Start();
        var error = new BackendError("unavailable", "The service is down.", 503);

        var deviceId = scene.Kit.App.App.DeviceUniqueIdentifier;
        Assert.Equal([new DeviceLogin(deviceId, CreateAccount: true, GetPlayerProfile: true)], scene.Backend.Requests);
        Assert.Equal(OnlineScene.TitleId, scene.Backend.TitleId);
        var login = scene.Backend.Single<DeviceLogin>();
        if (succeeds)
            login.Succeed(new LoginResult("id-1", true, null));
        else
            login.Fail(error);
        scene.Frames(1);

        Assert.Equal([succeeds ? SuccessLine : "error: " + error.GenerateErrorReport()], scene.LogLines);
        // Unlike a failed email login, a failed device login leads to no registration.
        Assert.Single(scene.Backend.Requests);
        Assert.True(panel.LoginPanel.ActiveSelf);
        // A device login has no email or password to keep, so both stores stay empty even when it
        // succeeds.
        Assert.False(scene.Plain.HasKey(PlainPrefKeys.EMAIL));
        Assert.Null(scene.Credentials.Get(CredentialKeys.PASSWORD));
    }

    [Fact]
    public void A_login_with_an_unregistered_email_is_followed_by_one_registration_whose_success_keeps_the_login()
    {
        using var scene = new OnlineScene();
        var panel = scene.BuildEmailPanel();
        scene.Start();
        Type(panel, Email, Password, Username);

        panel.Manager.OnClickLogin();
        Assert.Equal(new EmailLogin(Email, Password), scene.Backend.Single<EmailLogin>().Request);
        // The registration is sent while this failure is handled, with no second click by the
        // player.
        scene.Backend.Single<EmailLogin>().Fail(NotRegistered);
        scene.Frames(1);

        Assert.Equal(new Registration(Email, Password, Username), scene.Backend.Single<Registration>().Request);
        scene.Backend.Single<Registration>().Succeed(new LoginResult("id-2", true, null));
        // More frames than the answer needs, so that a repeated registration would have time to
        // show up in the count below.
        scene.Frames(3);

        Assert.Single(scene.Backend.Requests.OfType<Registration>());
        Assert.False(panel.LoginPanel.ActiveSelf);
        Assert.Equal(SuccessLine, scene.LogLines[^1]);
        // Reads the files again with new store objects, so the checks below cover what reached the
        // disk and not just values held in memory.
        using var next = scene.NextStart();
        Assert.Equal(Email, next.Plain.GetString(PlainPrefKeys.EMAIL));
        Assert.Equal(Password, next.Credentials.Get(CredentialKeys.PASSWORD));
        // The password belongs in the credential store only; the plain preferences must not get a
        // copy.
        Assert.False(next.Plain.HasKey(PlainPrefKeys.PASSWORD));
        AssertPasswordNeverLogged(scene);
    }

    [Fact]
    public void A_wrong_password_and_a_refused_registration_leave_the_panel_open_and_save_nothing()
    {
        using var scene = new OnlineScene();
        var panel = scene.BuildEmailPanel();
        scene.Start();
        Type(panel, Email, "wrong-password", Username);

        panel.Manager.OnClickLogin();
        // A wrong password leads to a registration just as an unknown email does. The back-end
        // then refuses it because the email is taken.
        scene.Backend.Single<EmailLogin>().Fail(WrongPassword);
        scene.Frames(1);
        Assert.Equal(new Registration(Email, "wrong-password", Username), scene.Backend.Single<Registration>().Request);
        scene.Backend.Single<Registration>().Fail(EmailTaken);
        scene.Frames(1);

        Assert.True(panel.LoginPanel.ActiveSelf);
        Assert.False(scene.Plain.HasKey(PlainPrefKeys.EMAIL));
        Assert.Null(scene.Credentials.Get(CredentialKeys.PASSWORD));
        // Two lines in the order of the answers. The start's device login is still unanswered and
        // so adds none.
        Assert.Equal(["error: " + WrongPassword.GenerateErrorReport(), "error: " + EmailTaken.GenerateErrorReport()], scene.LogLines);
    }

    [Fact]
    public void The_pair_sent_is_the_pair_kept_whatever_is_typed_before_the_answer()
    {
        using var scene = new OnlineScene();
        var panel = scene.BuildEmailPanel();
        scene.Start();
        Type(panel, Email, Password, Username);

        panel.Manager.OnClickLogin();
        // Replaces the typed pair while the login is under way. The registration and both stores
        // must still use the pair of the click; otherwise a half-typed email could be registered
        // or saved.
        Type(panel, "half-typed@exa", "half", Username);
        scene.Backend.Single<EmailLogin>().Fail(NotRegistered);
        scene.Frames(1);
        scene.Backend.Single<Registration>().Succeed(new LoginResult("id-2", true, null));
        scene.Frames(1);

        Assert.Equal(new Registration(Email, Password, Username), scene.Backend.Single<Registration>().Request);
        Assert.Equal(Email, scene.Plain.GetString(PlainPrefKeys.EMAIL));
        Assert.Equal(Password, scene.Credentials.Get(CredentialKeys.PASSWORD));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_saved_login_logs_in_by_email_at_start_and_a_failure_registers_without_a_user_name(bool succeeds)
    {
        using var scene = new OnlineScene();
        // Both halves are saved before the scene starts, because the choice between email and
        // device login is made there.
        scene.Plain.SetString(PlainPrefKeys.EMAIL, Email);
        scene.Credentials.Set(CredentialKeys.PASSWORD, Password);
        var panel = scene.BuildEmailPanel();
        scene.Start();

        // With a saved pair the device login is left out, not sent as well.
        Assert.Equal([new EmailLogin(Email, Password)], scene.Backend.Requests);
        var login = scene.Backend.Single<EmailLogin>();
        if (succeeds)
            login.Succeed(new LoginResult("id-2", false, null));
        else
            login.Fail(WrongPassword);
        scene.Frames(1);

        Assert.Equal(!succeeds, panel.LoginPanel.ActiveSelf);
        // The user name is null because nothing has been typed since this start and only the email
        // and password are stored.
        if (!succeeds)
            Assert.Equal(new Registration(Email, Password, null), scene.Backend.Single<Registration>().Request);
        // The failure must not erase the saved pair: at this point the registration is still
        // unanswered, and the next start needs the pair to try again.
        Assert.Equal(Email, scene.Plain.GetString(PlainPrefKeys.EMAIL));
        Assert.Equal(Password, scene.Credentials.Get(CredentialKeys.PASSWORD));
    }

    [Fact]
    public void An_old_plain_password_moves_to_the_credential_store_at_start_and_the_saved_login_still_works()
    {
        using var scene = new OnlineScene();
        scene.Plain.SetString(PlainPrefKeys.EMAIL, Email);
        scene.Plain.SetString(PlainPrefKeys.PASSWORD, Password);
        // Puts the old password into the file itself, so that the later search of prefs.json
        // proves a removal from disk.
        scene.Plain.Save();
        var panel = scene.BuildEmailPanel();
        scene.Start();

        // Checked before the login is answered: the move is part of the start and does not depend
        // on the login's success.
        Assert.False(scene.Plain.HasKey(PlainPrefKeys.PASSWORD));
        Assert.Equal(Password, scene.Credentials.Get(CredentialKeys.PASSWORD));
        Assert.Equal([new EmailLogin(Email, Password)], scene.Backend.Requests);
        scene.Backend.Single<EmailLogin>().Succeed(new LoginResult("id-2", false, null));
        scene.Frames(1);
        Assert.False(panel.LoginPanel.ActiveSelf);

        using var next = scene.NextStart();
        Assert.False(next.Plain.HasKey(PlainPrefKeys.PASSWORD));
        // Searches the raw text, since a missing key alone would not show that the password is
        // gone from the file.
        Assert.DoesNotContain(Password, File.ReadAllText(Path.Combine(scene.Fixture.Folder, "prefs.json")), StringComparison.Ordinal);
        // The moved password must also be usable: this start finds it in the reopened credential
        // store and sends the same email login.
        next.BuildEmailPanel();
        next.Start();
        Assert.Equal([new EmailLogin(Email, Password)], next.Backend.Requests);
        AssertPasswordNeverLogged(scene);
    }

    [Fact]
    public void An_added_user_name_and_password_carry_the_email_and_become_the_next_start_s_login()
    {
        using var scene = new OnlineScene();
        var panel = scene.BuildEmailPanel();
        scene.Start();
        // Answered first, so the addition below is made by a player whose device login has
        // succeeded.
        scene.Backend.Single<DeviceLogin>().Succeed(new LoginResult("id-1", true, null));
        scene.Frames(1);

        panel.Manager.OpenUsernamePanel();
        Assert.True(panel.UsernamePanel.ActiveSelf);
        Type(panel, Email, Password, Username);
        panel.Manager.OnClickAndroidLogin();
        Assert.Equal(new UsernamePasswordAddition(Username, Email, Password), scene.Backend.Single<UsernamePasswordAddition>().Request);
        // This success stores the pair as an email login does, so the next start uses the email
        // instead of the device.
        scene.Backend.Single<UsernamePasswordAddition>().Succeed();
        scene.Frames(1);

        Assert.False(panel.LoginPanel.ActiveSelf);
        using var next = scene.NextStart();
        next.BuildEmailPanel();
        next.Start();
        Assert.Equal([new EmailLogin(Email, Password)], next.Backend.Requests);
        AssertPasswordNeverLogged(scene);
    }

    [Fact]
    public void A_refused_user_name_and_password_are_an_error_entry_and_keep_nothing()
    {
        using var scene = new OnlineScene();
        var panel = scene.BuildEmailPanel();
        scene.Start();
        Type(panel, Email, Password, Username);

        panel.Manager.OnClickAndroidLogin();
        scene.Backend.Single<UsernamePasswordAddition>().Fail(EmailTaken);
        scene.Frames(1);

        Assert.Equal("error: " + EmailTaken.GenerateErrorReport(), scene.LogLines[^1]);
        Assert.True(panel.LoginPanel.ActiveSelf);
        // Nothing may be stored before the back-end accepts the pair; otherwise the next start
        // would log in with one that was refused.
        Assert.False(scene.Plain.HasKey(PlainPrefKeys.EMAIL));
        Assert.Null(scene.Credentials.Get(CredentialKeys.PASSWORD));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_password_the_credential_store_cannot_write_keeps_no_email_and_the_player_is_told(bool registered)
    {
        // This store refuses writes, so the back-end accepts the login but its password cannot be
        // kept.
        using var scene = new OnlineScene(credentials: new MemoryCredentials(writable: false));
        var panel = scene.BuildEmailPanel();
        scene.Start();
        Type(panel, Email, Password, Username);

        panel.Manager.OnClickLogin();
        // Both ways to a successful login are covered: directly, and through a registration after
        // a failed login.
        if (registered)
        {
            scene.Backend.Single<EmailLogin>().Succeed(new LoginResult("id-2", false, null));
        }
        else
        {
            scene.Backend.Single<EmailLogin>().Fail(NotRegistered);
            scene.Frames(1);
            scene.Backend.Single<Registration>().Succeed(new LoginResult("id-2", true, null));
        }
        scene.Frames(1);

        // The email is kept only together with its password, because an email alone gives the next
        // start no login to send.
        Assert.False(scene.Plain.HasKey(PlainPrefKeys.EMAIL));
        Assert.True(panel.LoginPanel.ActiveSelf, "the panel closed on a login the next start will not have");
        Assert.Equal(QuillonPlayfabManager.PasswordNotKeptText, panel.Message.Text);
        // The next scene opens the folder's own credential store, not the one that refuses writes,
        // so only the absence of the email is checked.
        using var next = scene.NextStart();
        Assert.False(next.Plain.HasKey(PlainPrefKeys.EMAIL));
        AssertPasswordNeverLogged(scene);
    }

    [Theory]
    [InlineData("email_taken", 409, "This email has an account with another password: check the password.")]
    [InlineData("invalid_email", 400, "That email address cannot receive mail: check it.")]
    [InlineData("rate_limited", 429, "Too many attempts: wait a minute, then try again.")]
    [InlineData("unreachable", 0, "The server cannot be reached: check the connection and try again.")]
    public void A_refused_registration_says_why_in_the_panel_and_keeps_what_was_typed(string code, int status, string said)
    {
        using var scene = new OnlineScene();
        var panel = scene.BuildEmailPanel();
        scene.Start();
        Type(panel, Email, Password, Username);

        panel.Manager.OnClickLogin();
        // Every row starts from the same refused login; the text expected in the panel comes from
        // the registration's refusal that follows.
        scene.Backend.Single<EmailLogin>().Fail(WrongPassword);
        scene.Frames(1);
        scene.Backend.Single<Registration>().Fail(new BackendError(code, "refused", status));
        scene.Frames(1);
        // Clicks again without typing. The login it sends proves that the manager still holds the
        // pair, and the reason must stay readable while that login is open.
        panel.Manager.OnClickLogin();

        // The panel shows the manager's own wording, not the "refused" that came with the error.
        Assert.Equal(said, panel.Message.Text);
        Assert.True(panel.LoginPanel.ActiveSelf);
        Assert.Equal(new EmailLogin(Email, Password), scene.Backend.Requests.OfType<EmailLogin>().Last());
    }

    [Fact]
    public void A_good_login_says_which_account_is_logged_in()
    {
        using var scene = new OnlineScene();
        var panel = scene.BuildEmailPanel();
        scene.Start();
        Type(panel, Email, Password, Username);

        panel.Manager.OnClickLogin();
        scene.Backend.Single<EmailLogin>().Succeed(new LoginResult("id-1", false, null));
        scene.Frames(1);

        Assert.Equal("Logged in as " + Email, panel.Message.Text);
    }

    [Theory]
    [InlineData(null, true, "")]
    [InlineData("Quill", false, "Quill")]
    public void The_account_an_email_login_switches_to_shows_its_name_or_asks_for_one(string? displayName, bool windowShown, string profileText)
    {
        using var scene = new OnlineScene();
        var panel = scene.BuildEmailPanel();
        var playfab = scene.BuildPlayfab();
        // Links the two managers before the start, so that the profile in the email panel's login
        // answer can reach the name window and the menu label.
        panel.Manager.myPlayfabManager = playfab.Manager;
        scene.Start();
        Type(panel, Email, Password, Username);

        panel.Manager.OnClickLogin();
        scene.Backend.Single<EmailLogin>().Fail(WrongPassword);
        scene.Frames(1);
        // The device login is never answered in this test, so the window and the label can only
        // reflect this answer's profile. A null name opens the window; "Quill" goes straight to
        // the label.
        scene.Backend.Single<Registration>().Succeed(new LoginResult("id-2", true, new PlayerProfile("id-2", displayName)));
        scene.Frames(1);

        Assert.Equal((windowShown, profileText), (playfab.UsernameWindow.ActiveSelf, playfab.UsernameProfile.Text));
    }

    [Fact]
    public void A_refused_user_name_says_why_on_its_panel()
    {
        using var scene = new OnlineScene();
        var panel = scene.BuildEmailPanel();
        scene.Start();
        // The one-letter user name is sent all the same: its refusal comes from the back-end, as
        // the single recorded request below shows.
        Type(panel, Email, Password, "x");
        panel.Manager.OpenUsernamePanel();

        panel.Manager.OnClickAndroidLogin();
        scene.Backend.Single<UsernamePasswordAddition>().Fail(new BackendError("invalid_username", "refused", 400));
        scene.Frames(1);

        Assert.True(panel.UsernamePanel.ActiveSelf);
        // The reason goes to the user name panel's own label and not to the login panel's message.
        Assert.Equal("A user name has 3 to 20 letters, digits, _, - or .", panel.Manager.usernameMessage!.Text);
    }

    /// <summary>
    /// Hands over the three texts as the input fields would, without sending anything. The manager
    /// keeps the last ones given, so a second call replaces them for the next click.
    /// </summary>
    private static void Type(EmailPanel panel, string email, string password, string username)
    {
        panel.Manager.GetUserEmail(email);
        panel.Manager.GetUserPassword(password);
        panel.Manager.GetUsername(username);
    }

    /// <summary>
    /// Looks for the shared Password constant only, so a test that types another password is not
    /// covered by it. The log belongs to the fixture, which a scene made by NextStart shares, so
    /// its lines are searched too.
    /// </summary>
    private static void AssertPasswordNeverLogged(OnlineScene scene) =>
        Assert.DoesNotContain(scene.LogLines, static line => line.Contains(Password, StringComparison.Ordinal));
}
