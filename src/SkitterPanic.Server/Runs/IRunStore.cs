namespace SkitterPanic.Server.Runs;

public enum RunStatus
{
    Pending,
    Verified,
    Refused,
}

/// <summary>A run as the calls show it: the value is the run's own Scoins, once verified.</summary>
public sealed record RunRecord(string RunId, long PlayerKey, RunStatus Status, int? Value, string? Code);

/// <summary>A run a worker has taken: the claim number says whose answer counts. Ranking: verified already, its total not yet ranked.</summary>
public sealed record ClaimedRun(string RunId, long PlayerKey, byte[] Replay, int Claim, bool Ranking)
{
    public long LeaseUntil { get; init; }
}

/// <summary>What finishing a run changed: for a verified run, the player's "High Scoins" total to rank.</summary>
public sealed record FinishedRun(RunStatus Status, string? Code, int? Total);

/// <summary>
/// Uploaded runs and what their verification earned: each player's record per map, what their runs
/// opened, and the total of the records. Times are UTC ticks.
/// </summary>
public interface IRunStore
{
    Task InitializeAsync(CancellationToken cancellationToken);

    Task AddAsync(string runId, long playerKey, byte[] replay, long uploadedAt, CancellationToken cancellationToken);

    Task<RunRecord?> FindAsync(string runId, CancellationToken cancellationToken);

    Task<byte[]?> ReplayAsync(string runId, CancellationToken cancellationToken);

    /// <summary>
    /// Takes the oldest run waiting (or whose taker's lease has run out) whose player has no earlier
    /// run unfinished, so each player's runs are verified in the order they were played.
    /// </summary>
    Task<ClaimedRun?> ClaimAsync(long now, long leaseUntil, CancellationToken cancellationToken);

    /// <summary>Gives a run back to the queue unanswered (its worker is stopping).</summary>
    Task ReleaseAsync(ClaimedRun run, CancellationToken cancellationToken);

    /// <summary>
    /// Writes the verdict, and for a verified run whose start state the player's earlier runs made
    /// possible, its map record and what it opened; such a run shows as pending until
    /// <see cref="MarkRankedAsync"/>. Null when the claim is no longer this worker's.
    /// </summary>
    Task<FinishedRun?> FinishAsync(ClaimedRun run, RunVerdict verdict, long now, CancellationToken cancellationToken);

    /// <summary>Marks a verified run whose total is ranked; false when the claim is no longer this worker's.</summary>
    Task<bool> MarkRankedAsync(ClaimedRun run, CancellationToken cancellationToken);

    /// <summary>The sum of the player's map records.</summary>
    Task<int> TotalAsync(long playerKey, CancellationToken cancellationToken);

    /// <summary>The run behind each shown "High Scoins" value that is a verified total, by public player id.</summary>
    Task<IReadOnlyDictionary<string, string>> TotalRunsAsync(IReadOnlyList<(string PlayerId, int Value)> entries, CancellationToken cancellationToken);
}
