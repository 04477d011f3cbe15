namespace SkitterPanic.Platform;

/// <summary>A failed back-end call: a stable code, a message and the HTTP status (0 without an answer).</summary>
public sealed record BackendError(string Code, string Message, int HttpStatus)
{
    public string GenerateErrorReport() => $"{Code} ({HttpStatus}): {Message}";
}

public sealed record PlayerProfile(string PlayerId, string? DisplayName);

public sealed record LoginResult(string PlayerId, bool NewlyCreated, PlayerProfile? Profile);

public sealed record StatisticUpdate(string StatisticName, int Value);

/// <param name="RunId">The verified run behind the value, whose replay anyone can watch; null for a value posted as a number.</param>
public sealed record LeaderboardEntry(string PlayerId, string? DisplayName, long Position, int StatValue, string? RunId = null);

/// <summary>Where the service is with an uploaded run.</summary>
/// <param name="Status">One of <see cref="Pending"/>, <see cref="Verified"/> and <see cref="Refused"/>.</param>
/// <param name="Value">For a verified run, the "High Scoins" it ranked.</param>
/// <param name="Code">For a refused run, why.</param>
public sealed record RunState(string RunId, string Status, int? Value, string? Code)
{
    public const string Pending = "pending";
    public const string Verified = "verified";
    public const string Refused = "refused";
}

/// <summary>
/// The online back-end. Every call is asynchronous; exactly one of its two callbacks runs later on
/// the main thread.
/// </summary>
public interface IBackend
{
    string TitleId { get; set; }

    void LoginWithDevice(string deviceId, bool createAccount, bool getPlayerProfile, Action<LoginResult> onSuccess, Action<BackendError> onError);

    void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError);

    void RegisterUser(string email, string password, string? username, Action<LoginResult> onSuccess, Action<BackendError> onError);

    void AddUsernamePassword(string username, string email, string password, Action onSuccess, Action<BackendError> onError);

    /// <summary>On success, the display name the back-end stored.</summary>
    void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError);

    void UpdateStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError);

    /// <summary>
    /// Uploads the replay of the run that posts <paramref name="statistics"/>: the service replays it and
    /// ranks what its own playback posts. On success, the run's id to ask <see cref="GetRunState"/> about.
    /// </summary>
    void SubmitRun(IReadOnlyList<StatisticUpdate> statistics, byte[] replay, Action<string> onSuccess, Action<BackendError> onError);

    void GetRunState(string runId, Action<RunState> onSuccess, Action<BackendError> onError);

    /// <summary>The replay file of a run (a board row's, or the player's own), to watch.</summary>
    void GetRunReplay(string runId, Action<byte[]> onSuccess, Action<BackendError> onError);

    void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError);

    void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError);
}
