namespace SkitterPanic.Platform;

/// <summary>A failed back-end call: a stable code, a message and the HTTP status (0 without an answer).</summary>
public sealed record BackendError(string Code, string Message, int HttpStatus)
{
    public string GenerateErrorReport() => $"{Code} ({HttpStatus}): {Message}";
}

public sealed record PlayerProfile(string PlayerId, string? DisplayName);

public sealed record LoginResult(string PlayerId, bool NewlyCreated, PlayerProfile? Profile);

public sealed record StatisticUpdate(string StatisticName, int Value);

public sealed record LeaderboardEntry(string PlayerId, string? DisplayName, long Position, int StatValue);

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

    void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError);

    void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError);
}
