using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using SkitterPanic.Contracts;
using SkitterPanic.Server.Http;
using SkitterPanic.Server.Runs;
using SkitterPanic.Server.Security;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Features;

/// <summary>
/// A page of a leaderboard: the statistic from the route, the 0-based start and the page size from the
/// query. Both are read here rather than by the binder, so that a value that is no number is the same
/// fault, with the same code, as a number out of range.
/// </summary>
public sealed record LeaderboardQuery([FromRoute] string Statistic, [FromQuery] string? Start = null, [FromQuery] string? Max = null)
    : IValidatedRequest
{
    public long StartAt => Start is null ? 0 : long.Parse(Start, NumberStyles.None, CultureInfo.InvariantCulture);

    public int Count => Max is null ? LeaderboardEndpoints.DefaultMax : int.Parse(Max, NumberStyles.None, CultureInfo.InvariantCulture);

    public ProblemHttpResult? Check(ServerOptions options)
    {
        if (!options.Statistics.Contains(Statistic))
            return LeaderboardEndpoints.UnknownStatistic(Statistic);
        var startOk = Start is null || long.TryParse(Start, NumberStyles.None, CultureInfo.InvariantCulture, out _);
        var maxOk = Max is null || (int.TryParse(Max, NumberStyles.None, CultureInfo.InvariantCulture, out var max) && max is >= 1 and <= LeaderboardEndpoints.MaxPage);
        return startOk && maxOk
            ? null
            : ApiProblems.BadRequest(ProblemCodes.InvalidRange, $"start is a whole number from 0 and max one from 1 to {LeaderboardEndpoints.MaxPage}.");
    }
}

/// <summary>
/// Leaderboards by statistic: the top from a position, and the rows around the caller. Every call needs a
/// ticket. The problems the handlers declare are the validation filter's (an unknown statistic, a bad range).
/// </summary>
public static class LeaderboardEndpoints
{
    public const int MaxPage = 100;
    public const int DefaultMax = 10;

    public static RouteGroupBuilder MapLeaderboards(this RouteGroupBuilder group)
    {
        group.RequireAuthorization().AddEndpointFilter<ValidationFilter>().WithTags("Leaderboards");
        group.MapGet("/{statistic}", GetPageAsync);
        group.MapGet("/{statistic}/around-me", GetAroundMeAsync);
        return group;
    }

    /// <summary>The rows of a page; each "High Scoins" row names the verified run behind its value, where one stands behind it.</summary>
    private static async Task<LeaderboardResponse> BoardAsync(string statistic, IReadOnlyList<RankedEntry> entries, IRunStore runs, CancellationToken cancellationToken)
    {
        var behind = statistic == ServerOptionsCheck.HighScoins
            ? await runs.TotalRunsAsync([.. entries.Select(e => (e.PlayerId, e.Value))], cancellationToken)
            : new Dictionary<string, string>();
        return new([.. entries.Select(e => new LeaderboardEntryResponse(e.PlayerId, e.DisplayName, e.Position, e.Value, behind.GetValueOrDefault(e.PlayerId)))]);
    }

    internal static ProblemHttpResult UnknownStatistic(string statistic) =>
        ApiProblems.NotFound(ProblemCodes.UnknownStatistic, $"This service keeps no statistic named \"{statistic}\".");

    private static async Task<Results<Ok<LeaderboardResponse>, ProblemHttpResult>> GetPageAsync(
        [AsParameters] LeaderboardQuery query, IScoreStore store, IRunStore runs, CancellationToken cancellationToken) =>
        TypedResults.Ok(await BoardAsync(query.Statistic, await store.GetPageAsync(query.Statistic, query.StartAt, query.Count, cancellationToken), runs, cancellationToken));

    /// <summary>Always holds the caller's row; a caller without a value stands last, after every ranked player, with 0.</summary>
    private static async Task<Results<Ok<LeaderboardResponse>, ProblemHttpResult>> GetAroundMeAsync(
        [AsParameters] LeaderboardQuery query, CurrentPlayer player, IScoreStore store, IRunStore runs, CancellationToken cancellationToken) =>
        TypedResults.Ok(await BoardAsync(query.Statistic, await store.GetAroundAsync(query.Statistic, player.Key, query.Count, cancellationToken), runs, cancellationToken));
}
