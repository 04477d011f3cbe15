using System.Text.Json;
using SkitterPanic.Contracts;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Online;

/// <summary>
/// The back-end over HTTP (the service's JSON API under v1/, relative to the client's base address).
/// Calls start on the main thread and return at once; each answer, success or error, is posted to the
/// main thread and so runs at the start of a later frame. The session ticket is kept in memory only:
/// it is the ticket of the latest login sent that succeeded, whatever order the answers come in, and
/// a call that needs it waits while any login is under way. So logins sent together (the game
/// scene's device login and saved email login) end on one account, and every score goes to it.
/// A registration carries the ticket held, so that the new account takes the player's display name.
/// The device token of a good email login or registration goes to <paramref name="credentials"/> and
/// with every later email login, so that the owner's logins count against this device alone.
/// A run's upload the service does not answer is kept in <paramref name="unsent"/>, if given, and sent
/// in the background after the next login or upload that succeeds; those sends are the client's own
/// and never reach the game.
/// </summary>
public sealed class HttpBackend(
    HttpClient http, MainThreadQueue mainThread, EventRecorder recorder, ILog log, TimeSpan? timeout = null, ISecureCredentialStore? credentials = null, UnsentRuns? unsent = null) : IBackend
{
    /// <summary>The secure credential store's entry of the device token.</summary>
    public const string DeviceTokenKey = "DEVICE_TOKEN";

    public const string NotLoggedInCode = "not_logged_in";

    /// <summary>A run's upload the service did not answer, kept to send later.</summary>
    public const string RunKeptCode = "run_kept";

    /// <summary>A run's upload the service did not answer, which could not be kept either (see <see cref="KeptRun"/>).</summary>
    public const string RunNotKeptCode = "run_not_kept";
    private static readonly BackendError NotLoggedIn = new(NotLoggedInCode, "Log in to the back-end before this request.", 0);

    private readonly HttpCaller _caller = new(http, timeout);
    private string? _ticket;

    /// <summary>Logins sent so far, and the number of the one whose ticket is held.</summary>
    private long _loginsSent;
    private long _ticketLogin;

    private int _loginsUnderWay;

    /// <summary>Calls that need the session, made while a login was under way; sent, in order, once none is.</summary>
    private readonly List<Action> _waitingForLogin = [];

    /// <summary>1 while kept runs are being sent.</summary>
    private int _sendingUnsent;

    public string TitleId { get; set; } = "";

    public bool IsLoggedIn => _ticket is not null;

    /// <summary>A login was sent and has not answered yet.</summary>
    public bool IsLoginUnderWay => _loginsUnderWay > 0;

    public void LoginWithDevice(string deviceId, bool createAccount, bool getPlayerProfile, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login("LoginWithDevice", "v1/login/device", new DeviceLoginRequest(deviceId, createAccount, getPlayerProfile), ticket: null, onSuccess, onError);

    public void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login("LoginWithEmail", "v1/login/email", new EmailLoginRequest(email, password, credentials?.Get(DeviceTokenKey)), ticket: null, onSuccess, onError);

    public void RegisterUser(string email, string password, string? username, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login("RegisterUser", "v1/accounts", new RegisterRequest(email, password, username), _ticket, onSuccess, onError);

    public void AddUsernamePassword(string username, string email, string password, Action onSuccess, Action<BackendError> onError) =>
        Send<Empty>("AddUsernamePassword", HttpMethod.Put, "v1/players/me/credentials", new CredentialsRequest(username, email, password),
            _ => onSuccess(), onError);

    public void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError) =>
        Send<DisplayNameResponse>("UpdateDisplayName", HttpMethod.Put, "v1/players/me/display-name", new DisplayNameRequest(displayName),
            stored => onSuccess(stored.DisplayName), onError);

    public void UpdateStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError) =>
        Send<Empty>("UpdateStatistics", HttpMethod.Post, "v1/players/me/statistics",
            new StatisticsRequest([.. statistics.Select(s => new StatisticValue(s.StatisticName, s.Value))]),
            _ => onSuccess(), onError);

    /// <summary>The service ranks what its playback of the replay posts, so the statistics do not go.</summary>
    public void SubmitRun(IReadOnlyList<StatisticUpdate> statistics, byte[] replay, Action<string> onSuccess, Action<BackendError> onError) =>
        Send<RunAccepted>("SubmitRun", HttpMethod.Post, "v1/runs", replay, accepted =>
        {
            onSuccess(accepted.RunId);
            SendUnsent();
        }, error => onError(KeepIfUnanswered(unsent, replay, error)));

    /// <summary>
    /// A run not taken for want of an answer (see <see cref="UnsentRuns.WorthSendingAgain"/>) is kept,
    /// if the client keeps runs: the error says whether it was. A verdict is passed on as it is.
    /// </summary>
    public static BackendError KeepIfUnanswered(UnsentRuns? unsent, byte[] replay, BackendError error)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(error);
        if (unsent is null || replay.Length == 0 || !UnsentRuns.WorthSendingAgain(error))
            return error;
        return unsent.Keep(replay) switch
        {
            KeptRun.Kept => new BackendError(RunKeptCode, $"{error.Message} The run is kept and sent when the service answers.", error.HttpStatus),
            KeptRun.Full => new BackendError(RunNotKeptCode, $"{error.Message} The run is not kept: {UnsentRuns.MaxRuns} runs already wait to be sent.", error.HttpStatus),
            KeptRun.TooLarge => new BackendError(RunNotKeptCode, $"{error.Message} The run is not kept: its replay is larger than {UnsentRuns.MaxReplayBytes} bytes.", error.HttpStatus),
            _ => new BackendError(RunNotKeptCode, $"{error.Message} The run is not kept: the folder {unsent.Folder} cannot be written.", error.HttpStatus),
        };
    }

    /// <summary>The service holds a pending run's answer for its verdict this long, under the request's own time limit.</summary>
    public const int RunStateWaitSeconds = 5;

    /// <summary>Asks once and waits at the service (so a headless frame, which waits for answers, sees the verdict at the same frame every run).</summary>
    public void GetRunState(string runId, Action<RunState> onSuccess, Action<BackendError> onError) =>
        Send<RunResponse>("GetRunState", HttpMethod.Get, $"v1/runs/{Uri.EscapeDataString(runId)}?wait={RunStateWaitSeconds}", body: null,
            run => onSuccess(new RunState(run.RunId, run.Status, run.Value, run.Code)), onError);

    public void GetRunReplay(string runId, Action<byte[]> onSuccess, Action<BackendError> onError) =>
        Send("GetRunReplay", HttpMethod.Get, $"v1/runs/{Uri.EscapeDataString(runId)}/replay", body: null, onSuccess, onError);

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Send<LeaderboardResponse>("GetLeaderboard", HttpMethod.Get,
            $"v1/leaderboards/{Uri.EscapeDataString(statisticName)}?start={startPosition}&max={maxResultsCount}", body: null,
            board => onSuccess(EntriesOf(board)), onError);

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Send<LeaderboardResponse>("GetLeaderboardAroundPlayer", HttpMethod.Get,
            $"v1/leaderboards/{Uri.EscapeDataString(statisticName)}/around-me?max={maxResultsCount}", body: null,
            board => onSuccess(EntriesOf(board)), onError);

    private void Login(string request, string path, object body, string? ticket, Action<LoginResult> onSuccess, Action<BackendError> onError)
    {
        var number = ++_loginsSent;
        _loginsUnderWay++;
        // The game's own answer runs before the login counts as settled, so a login it sends at once
        // (a registration after a failed email login) keeps the calls waiting.
        recorder.BackendRequest(request);
        _ = SendAsync<LoginResponse>(mainThread.Await(request), HttpMethod.Post, path, body, ticket, login =>
        {
            if (number > _ticketLogin)
            {
                _ticket = login.Ticket;
                _ticketLogin = number;
            }
            if (login.DeviceToken is { } device)
                credentials?.Set(DeviceTokenKey, device);
            onSuccess(new LoginResult(login.PlayerId, login.NewlyCreated,
                login.Profile is { } profile ? new PlayerProfile(profile.PlayerId, profile.DisplayName) : null));
            LoginSettled();
            SendUnsent();
        }, error =>
        {
            onError(error);
            LoginSettled();
        });
    }

    /// <summary>Sends the kept runs, oldest first, off the main thread; one the service answers (taken or refused) is no longer kept.</summary>
    private void SendUnsent()
    {
        if (unsent is null || _ticket is not { } ticket || Interlocked.Exchange(ref _sendingUnsent, 1) == 1)
            return;
        _ = Task.Run(async () =>
        {
            try
            {
                foreach (var file in unsent.Files())
                {
                    if (UnsentRuns.Read(file) is not { } replay)
                        continue;
                    var (_, error) = await _caller.SendAsync(HttpMethod.Post, "v1/runs", replay, ticket).ConfigureAwait(false);
                    if (error is not null && UnsentRuns.WorthSendingAgain(error))
                        return;
                    UnsentRuns.Sent(file);
                }
            }
            catch (ObjectDisposedException)
            {
                // The game closed its client while sending: the runs not yet sent stay kept.
            }
            finally
            {
                Volatile.Write(ref _sendingUnsent, 0);
            }
        });
    }

    /// <summary>Kept runs are being sent in the background.</summary>
    public bool IsSendingUnsent => Volatile.Read(ref _sendingUnsent) == 1;

    private void LoginSettled()
    {
        if (--_loginsUnderWay > 0 || _waitingForLogin.Count == 0)
            return;
        Action[] waiting = [.. _waitingForLogin];
        _waitingForLogin.Clear();
        foreach (var send in waiting)
            send();
    }

    /// <summary>Records the request by name (never its data), sends it with the session's ticket, and posts the outcome to the main thread.</summary>
    private void Send<T>(string request, HttpMethod method, string path, object? body, Action<T> onSuccess, Action<BackendError> onError)
    {
        recorder.BackendRequest(request);
        if (_loginsUnderWay > 0)
        {
            _waitingForLogin.Add(() => SendWithTicket(request, method, path, body, onSuccess, onError));
            return;
        }
        SendWithTicket(request, method, path, body, onSuccess, onError);
    }

    private void SendWithTicket<T>(string request, HttpMethod method, string path, object? body, Action<T> onSuccess, Action<BackendError> onError)
    {
        if (_ticket is not { } ticket)
        {
            mainThread.Post(() => onError(NotLoggedIn));
            return;
        }
        _ = SendAsync(mainThread.Await(request), method, path, body, ticket, onSuccess, onError);
    }

    private async Task SendAsync<T>(MainThreadQueue.Awaited answer, HttpMethod method, string path, object? body, string? ticket, Action<T> onSuccess, Action<BackendError> onError)
    {
        var request = answer.Request;
        if (typeof(T) == typeof(byte[]))
        {
            // A file, not JSON: passed on as it came.
            var (file, failed) = await _caller.SendForBytesAsync(method, path, body, ticket).ConfigureAwait(false);
            answer.Post(failed is null ? () => onSuccess((T)(object)file!) : () => onError(failed));
            return;
        }
        var (text, error) = await _caller.SendAsync(method, path, body, ticket).ConfigureAwait(false);
        if (error is not null)
        {
            answer.Post(() => onError(error));
            return;
        }
        T read;
        try
        {
            // Calls answered with 204 No Content have no body to read.
            read = typeof(T) == typeof(Empty)
                ? default!
                : JsonSerializer.Deserialize<T>(text!, HttpCaller.Json) ?? throw new JsonException("The answer is null.");
        }
        catch (JsonException)
        {
            answer.Post(() =>
            {
                log.LogWarning($"Back-end request {request}: its answer is not the JSON this client expects.");
                onError(HttpCaller.BadResponse(request));
            });
            return;
        }
        answer.Post(() => onSuccess(read));
    }

    private static IReadOnlyList<LeaderboardEntry> EntriesOf(LeaderboardResponse board) =>
        [.. board.Entries.Select(e => new LeaderboardEntry(e.PlayerId, e.DisplayName, e.Position, e.Value, e.RunId))];

    private sealed record Empty;
}
