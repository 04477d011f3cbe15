/*
 * Records what the game asks of its back-end and lets a test decide each answer. Every IBackend
 * method packs its arguments into a request record and appends a BackendCall to one shared list,
 * calling nothing back by itself. A test finds the call by request type, checks its fields, then
 * settles it with Succeed or Fail. That only posts the callback to the main-thread queue, so the
 * test must run a frame, or drain the queue, before the game sees the answer.
 */
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Game.Tests.Online;

internal sealed record DeviceLogin(string DeviceId, bool CreateAccount, bool GetPlayerProfile);

internal sealed record EmailLogin(string Email, string Password);

internal sealed record Registration(string Email, string Password, string? Username);

internal sealed record UsernamePasswordAddition(string Username, string Email, string Password);

internal sealed record DisplayNameUpdate(string DisplayName);

internal sealed record StatisticsUpdate(IReadOnlyList<StatisticUpdate> Statistics);

/// <summary>
/// Record equality compares the list and the array by reference, so two submissions with the same
/// contents are unequal; a test has to compare the members one by one.
/// </summary>
internal sealed record RunSubmission(IReadOnlyList<StatisticUpdate> Statistics, byte[] Replay);

internal sealed record RunStateRequest(string RunId);

internal sealed record RunReplayRequest(string RunId);

internal sealed record LeaderboardRequest(string StatisticName, int StartPosition, int MaxResultsCount);

internal sealed record AroundPlayerRequest(string StatisticName, int MaxResultsCount);

/// <summary>A request the test answers; the answer reaches the game at the next frame, as the real adapter's would.</summary>
internal sealed class BackendCall(object request, Action<object?> succeed, Action<BackendError> fail, MainThreadQueue mainThread)
{
    public object Request => request;

    /// <summary>
    /// True as soon as an answer is posted, which is before the game's callback has run.
    /// </summary>
    public bool Answered { get; private set; }

    /// <summary>
    /// The null default serves the calls whose callback takes no result, so a test can write
    /// Succeed() for them.
    /// </summary>
    public void Succeed(object? result = null) => Answer(() => succeed(result));

    public void Fail(BackendError error) => Answer(() => fail(error));

    private void Answer(Action answer)
    {
        // An answer still waiting in the queue counts too, so Succeed followed by Fail in the same
        // frame fails the test instead of running both callbacks.
        Assert.False(Answered, $"{request} was answered already.");
        Answered = true;
        mainThread.Post(answer);
    }
}

/// <summary>A back-end that keeps every request with its fields and leaves the answers to the test.</summary>
internal sealed class ScriptedBackend(MainThreadQueue mainThread) : IBackend
{
    private readonly List<BackendCall> _calls = [];

    public string TitleId { get; set; } = "";

    public IReadOnlyList<BackendCall> Calls => _calls;

    /// <summary>
    /// Built anew on each read: a list taken earlier does not grow with later requests, while Calls
    /// does.
    /// </summary>
    public IReadOnlyList<object> Requests => [.. _calls.Select(static call => call.Request)];

    /// <summary>The one request of this kind sent so far.</summary>
    public BackendCall Single<T>() => Assert.Single(_calls, static call => call.Request is T);

    /// <summary>The latest request of this kind.</summary>
    public BackendCall Last<T>() => _calls.Last(static call => call.Request is T);

    /// <summary>
    /// Answers every open leaderboard request as a service holding <paramref name="board"/> (ordered
    /// by position) would, the player being the entry at <paramref name="playerPosition"/>.
    /// </summary>
    public void AnswerFrom(IReadOnlyList<LeaderboardEntry> board, int playerPosition)
    {
        // The filter runs lazily over the live list. This works because Succeed only queues the
        // callback; one run here that sent another request would change the list during the loop.
        foreach (var call in _calls.Where(static call => !call.Answered))
        {
            // Requests of other kinds match no case and stay open for the test to answer.
            switch (call.Request)
            {
                case LeaderboardRequest top:
                    // StartPosition counts from zero: start 2 with a maximum of 3 gives the
                    // entries at indexes 2, 3 and 4. A start past the end gives an empty list, not
                    // an error.
                    call.Succeed(board.Skip(top.StartPosition).Take(top.MaxResultsCount).ToList());
                    break;
                case AroundPlayerRequest around:
                    // The window starts at the player and is not centred: position 5 with a
                    // maximum of 3 gives indexes 5, 6 and 7.
                    call.Succeed(board.Skip(playerPosition).Take(around.MaxResultsCount).ToList());
                    break;
            }
        }
    }

    public void LoginWithDevice(string deviceId, bool createAccount, bool getPlayerProfile, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Add(new DeviceLogin(deviceId, createAccount, getPlayerProfile), onSuccess, onError);

    public void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Add(new EmailLogin(email, password), onSuccess, onError);

    public void RegisterUser(string email, string password, string? username, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Add(new Registration(email, password, username), onSuccess, onError);

    /// <summary>
    /// The success callback takes no argument, so the result is typed as object? and dropped.
    /// </summary>
    public void AddUsernamePassword(string username, string email, string password, Action onSuccess, Action<BackendError> onError) =>
        Add<object?>(new UsernamePasswordAddition(username, email, password), _ => onSuccess(), onError);

    public void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError) =>
        Add(new DisplayNameUpdate(displayName), onSuccess, onError);

    /// <summary>
    /// The list is copied, so the record keeps what was sent even if the caller reuses its list
    /// afterwards.
    /// </summary>
    public void UpdateStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError) =>
        Add<object?>(new StatisticsUpdate([.. statistics]), _ => onSuccess(), onError);

    /// <summary>
    /// The statistics are copied, but the replay is held as the same array the caller passed.
    /// </summary>
    public void SubmitRun(IReadOnlyList<StatisticUpdate> statistics, byte[] replay, Action<string> onSuccess, Action<BackendError> onError) =>
        Add(new RunSubmission([.. statistics], replay), onSuccess, onError);

    public void GetRunState(string runId, Action<RunState> onSuccess, Action<BackendError> onError) =>
        Add(new RunStateRequest(runId), onSuccess, onError);

    public void GetRunReplay(string runId, Action<byte[]> onSuccess, Action<BackendError> onError) =>
        Add(new RunReplayRequest(runId), onSuccess, onError);

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Add(new LeaderboardRequest(statisticName, startPosition, maxResultsCount), onSuccess, onError);

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Add(new AroundPlayerRequest(statisticName, maxResultsCount), onSuccess, onError);

    /// <summary>
    /// The cast runs inside the queued callback, so a result of the wrong type throws when the
    /// queue is drained, not at the test's call to Succeed.
    /// </summary>
    private void Add<TResult>(object request, Action<TResult> onSuccess, Action<BackendError> onError) =>
        _calls.Add(new BackendCall(request, result => onSuccess((TResult)result!), onError, mainThread));
}
