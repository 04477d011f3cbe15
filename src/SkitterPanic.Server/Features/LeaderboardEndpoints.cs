using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using SkitterPanic.Server.Http;
using SkitterPanic.Server.Runs;
using SkitterPanic.Server.Security;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Features;

/// <summary>One row; RunId names the verified run whose replay stands behind the value, where one does.</summary>
public sealed record LeaderboardEntryResponse(string PlayerId, string? DisplayName, long Position, int Value, string? RunId);

public sealed record LeaderboardResponse(IReadOnlyList<LeaderboardEntryResponse> Entries)
{
    internal static async Task<LeaderboardResponse> OfAsync(string statistic, IReadOnlyList<RankedEntry> entries, IRunStore runs, CancellationToken cancellationToken)
    {
        var behind = statistic == ServerOptionsCheck.HighScoins
            ? await runs.TotalRunsAsync([.. entries.Select(e => (e.PlayerId, e.Value))], cancellationToken)
            : new Dictionary<string, string>();
        return new([.. entries.Select(e => new LeaderboardEntryResponse(e.PlayerId, e.DisplayName, e.Position, e.Value, behind.GetValueOrDefault(e.PlayerId)))]);
    }
}

/// <summary>A page of a leaderboard: the statistic from the route, the 0-based start and the page size from the query.</summary>
public sealed record LeaderboardQuery([FromRoute] string Statistic, [FromQuery] long Start = 0, [FromQuery] int Max = LeaderboardEndpoints.DefaultMax)
    : IValidatedRequest
{
    public ProblemHttpResult? Check(ServerOptions options)
    {
        if (!options.Statistics.Contains(Statistic))
            return LeaderboardEndpoints.UnknownStatistic(Statistic);
        return Start < 0 || Max is < 1 or > LeaderboardEndpoints.MaxPage
            ? ApiProblems.BadRequest(ProblemCodes.InvalidRange, $"start is 0 or more and max is 1 to {LeaderboardEndpoints.MaxPage}.")
            : null;
    }
}

/// <summary>Leaderboards by statistic: the top from a position, and the rows around the caller. Every call needs a ticket.</summary>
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

    internal static ProblemHttpResult UnknownStatistic(string statistic) =>
        ApiProblems.NotFound(ProblemCodes.UnknownStatistic, $"This service keeps no statistic named \"{statistic}\".");

    private static async Task<Ok<LeaderboardResponse>> GetPageAsync(
        [AsParameters] LeaderboardQuery query, IGameStore store, IRunStore runs, CancellationToken cancellationToken) =>
        TypedResults.Ok(await LeaderboardResponse.OfAsync(query.Statistic, await store.GetPageAsync(query.Statistic, query.Start, query.Max, cancellationToken), runs, cancellationToken));

    /// <summary>Always holds the caller's row; a caller without a value stands last, after every ranked player, with 0.</summary>
    private static async Task<Ok<LeaderboardResponse>> GetAroundMeAsync(
        [AsParameters] LeaderboardQuery query, CurrentPlayer player, IGameStore store, IRunStore runs, CancellationToken cancellationToken) =>
        TypedResults.Ok(await LeaderboardResponse.OfAsync(query.Statistic, await store.GetAroundAsync(query.Statistic, player.Key, query.Max, cancellationToken), runs, cancellationToken));
}
