/*
 * Turns each request into a name in the recorder and a failure queued on the main thread, so
 * onError runs after the call has returned and onSuccess is never invoked. The request methods
 * share Fail for this and ignore their other arguments. SubmitRun alone takes its own path,
 * because its replay may have to outlive the session and its error can differ from the shared one.
 */
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Online;

/// <summary>
/// The back-end when the game plays without one: every call is recorded and fails in the next
/// frame with the code "offline", as a call without network would. A run's upload is kept in
/// <paramref name="unsent"/>, if given, for a later start that plays online to send.
/// </summary>
public sealed class OfflineBackend(MainThreadQueue mainThread, EventRecorder recorder, UnsentRuns? unsent = null) : IBackend
{
    public const string OfflineCode = "offline";
    /// <summary>
    /// Status 0 means no HTTP answer came, which UnsentRuns.WorthSendingAgain counts as worth
    /// another try; a status such as 400 would not be.
    /// </summary>
    private static readonly BackendError Offline = new(OfflineCode, "The game is playing without a back-end.", 0);

    public string TitleId { get; set; } = "";

    public void LoginWithDevice(string deviceId, bool createAccount, bool getPlayerProfile, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Fail("LoginWithDevice", onError);

    public void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Fail("LoginWithEmail", onError);

    public void RegisterUser(string email, string password, string? username, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Fail("RegisterUser", onError);

    public void AddUsernamePassword(string username, string email, string password, Action onSuccess, Action<BackendError> onError) =>
        Fail("AddUsernamePassword", onError);

    public void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError) =>
        Fail("UpdateDisplayName", onError);

    public void UpdateStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError) =>
        Fail("UpdateStatistics", onError);

    public void SubmitRun(IReadOnlyList<StatisticUpdate> statistics, byte[] replay, Action<string> onSuccess, Action<BackendError> onError)
    {
        // Runs during the call, not in the posted callback, so the attempt to keep the replay is
        // over before onError can report its outcome. The returned error is the one to pass on,
        // not Offline itself.
        var error = HttpBackend.KeepIfUnanswered(unsent, replay, Offline);
        recorder.BackendRequest("SubmitRun");
        mainThread.Post(() => onError(error));
    }

    public void GetRunState(string runId, Action<RunState> onSuccess, Action<BackendError> onError) =>
        Fail("GetRunState", onError);

    public void GetRunReplay(string runId, Action<byte[]> onSuccess, Action<BackendError> onError) =>
        Fail("GetRunReplay", onError);

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Fail("GetLeaderboard", onError);

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Fail("GetLeaderboardAroundPlayer", onError);

    /// <summary>
    /// The request name is what the recorder gets, so each caller passes its own method's name.
    /// </summary>
    private void Fail(string request, Action<BackendError> onError)
    {
        recorder.BackendRequest(request);
        mainThread.Post(() => onError(Offline));
    }
}
