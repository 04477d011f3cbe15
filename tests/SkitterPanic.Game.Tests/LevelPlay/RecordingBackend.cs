/*
 * Stands in for the game's back-end in tests, with the test deciding when and how each statistics
 * post is answered. UpdateStatistics records the values and stores the two callbacks; Succeed and
 * Fail later run one of them by the post's index. Logging in with a device and the run queries
 * return without calling back, while the calls a run should not make throw at once.
 */
using SkitterPanic.Platform;

namespace SkitterPanic.Game.Tests.LevelPlay;

/// <summary>
/// A back-end that keeps the posted statistics and lets the test answer each post. The login
/// every game scene sends at start stays unanswered, as on a slow network.
/// </summary>
internal sealed class RecordingBackend : IBackend
{
    /// <summary>
    /// One entry per post, in call order and never removed, so post 0 stays the first post after it
    /// has been answered.
    /// </summary>
    private readonly List<(Action Success, Action<BackendError> Error)> _pending = [];

    /// <summary>
    /// Flattened over the posts: one post of three statistics adds three entries here but a single
    /// one to _pending, so the indexes of the two lists differ.
    /// </summary>
    public List<StatisticUpdate> Posted { get; } = [];

    public string TitleId { get; set; } = "";

    public void UpdateStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError)
    {
        Posted.AddRange(statistics);
        _pending.Add((onSuccess, onError));
    }

    /// <summary>A run's upload is its post.</summary>
    public void SubmitRun(IReadOnlyList<StatisticUpdate> statistics, byte[] replay, Action<string> onSuccess, Action<BackendError> onError) =>
        UpdateStatistics(statistics, () => onSuccess("run"), onError);

    public void GetRunState(string runId, Action<RunState> onSuccess, Action<BackendError> onError)
    {
    }

    public void GetRunReplay(string runId, Action<byte[]> onSuccess, Action<BackendError> onError)
    {
    }

    /// <summary>
    /// Runs the game's callback synchronously, inside this call. An index with no post behind it
    /// throws.
    /// </summary>
    public void Succeed(int post) => _pending[post].Success();

    public void Fail(int post, BackendError error) => _pending[post].Error(error);

    public void LoginWithDevice(string deviceId, bool createAccount, bool getPlayerProfile, Action<LoginResult> onSuccess, Action<BackendError> onError)
    {
    }

    /// <summary>
    /// Throws instead of staying silent, so that an unexpected call shows up where it is made.
    /// </summary>
    public void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) => throw Unexpected();

    public void RegisterUser(string email, string password, string? username, Action<LoginResult> onSuccess, Action<BackendError> onError) => throw Unexpected();

    public void AddUsernamePassword(string username, string email, string password, Action onSuccess, Action<BackendError> onError) => throw Unexpected();

    public void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError) => throw Unexpected();

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) => throw Unexpected();

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) => throw Unexpected();

    private static NotSupportedException Unexpected() => new("A run posts statistics only.");
}
