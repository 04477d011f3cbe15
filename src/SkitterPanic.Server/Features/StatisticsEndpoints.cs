/*
 * Serves the POST through which a signed-in player submits statistics. Mapping the route attaches
 * Check as endpoint metadata; ValidationFilter finds it there and runs it on the bound body.
 * UpdateAsync is reached only when Check returns null, so it hands the list to the store without
 * testing it again.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using SkitterPanic.Contracts;
using SkitterPanic.Server.Http;
using SkitterPanic.Server.Security;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Features;

/// <summary>The player's statistics: each keeps the highest value posted, dated when it was first reached.</summary>
public static class StatisticsEndpoints
{
    public static RouteGroupBuilder MapStatistics(this RouteGroupBuilder group)
    {
        group.RequireAuthorization().AddEndpointFilter<ValidationFilter>().WithTags("Statistics");
        // Checks only adds metadata, so Check runs solely because ValidationFilter was added to
        // the group above.
        group.MapPost("/", UpdateAsync).Checks<StatisticsRequest>(Check);
        return group;
    }

    private static ProblemHttpResult? Check(StatisticsRequest request, ServerOptions options)
    {
        var statistics = request.Statistics;
        // The reader keeps null list elements whatever the element type says.
        if (statistics.Any(s => s is null))
            return ApiProblems.BadRequest(ProblemCodes.MalformedRequest, "Each statistic is an object with a statisticName and a value.");
        // A list longer than the configured set must hold a repeat or an unknown name, so it is
        // refused before the comparisons below.
        if (statistics.Count == 0 || statistics.Count > options.Statistics.Count)
            return ApiProblems.BadRequest(ProblemCodes.InvalidStatistics, $"Send 1 to {options.Statistics.Count} statistics, each once.");
        if (statistics.Select(s => s.StatisticName).Distinct(StringComparer.Ordinal).Count() != statistics.Count)
            return ApiProblems.BadRequest(ProblemCodes.InvalidStatistics, "Each statistic may appear once in an update.");
        if (statistics.FirstOrDefault(s => !options.Statistics.Contains(s.StatisticName)) is { } unknown)
            return LeaderboardEndpoints.UnknownStatistic(unknown.StatisticName);
        // Tested last, so the 403 answers only an otherwise valid update; one such entry refuses
        // the whole list.
        return !options.Runs.AcceptClientHighScoins && statistics.Any(s => s.StatisticName == ServerOptionsCheck.HighScoins)
            ? ApiProblems.Problem(StatusCodes.Status403Forbidden, ProblemCodes.VerifiedStatistic,
                $"\"{ServerOptionsCheck.HighScoins}\" ranks only verified runs: upload the run to /v1/runs instead.")
            : null;
    }

    /// <remarks>The problems it declares are the validation filter's.</remarks>
    private static async Task<Results<NoContent, ProblemHttpResult>> UpdateAsync(
        StatisticsRequest request, CurrentPlayer player, IScoreStore store, TimeProvider time, CancellationToken cancellationToken)
    {
        // One clock reading, in UTC ticks, dates every entry of the update.
        await store.SubmitAsync(player.Key, [.. request.Statistics.Select(s => (s.StatisticName, s.Value))], time.GetUtcNow().UtcTicks, cancellationToken);
        return TypedResults.NoContent();
    }
}
