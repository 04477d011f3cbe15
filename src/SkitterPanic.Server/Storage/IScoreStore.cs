namespace SkitterPanic.Server.Storage;

/// <summary>One row of a leaderboard; Position is 0-based.</summary>
public sealed record RankedEntry(string PlayerId, string? DisplayName, long Position, int Value);

/// <summary>The statistics and their leaderboards.</summary>
public interface IScoreStore
{
    /// <summary>
    /// Keeps each statistic's highest value; a value that only equals the stored one changes nothing.
    /// Returns once the change is committed.
    /// </summary>
    Task SubmitAsync(long playerKey, IReadOnlyList<(string Statistic, int Value)> values, long reachedAt, CancellationToken cancellationToken);

    /// <summary>Entries by value (highest first), equal values by who reached them first.</summary>
    Task<IReadOnlyList<RankedEntry>> GetPageAsync(string statistic, long start, int count, CancellationToken cancellationToken);

    /// <summary>
    /// Up to <paramref name="count"/> entries around the player, always including the player's own row. A player
    /// without a value stands after every ranked player with the value 0.
    /// </summary>
    Task<IReadOnlyList<RankedEntry>> GetAroundAsync(string statistic, long playerKey, int count, CancellationToken cancellationToken);
}
