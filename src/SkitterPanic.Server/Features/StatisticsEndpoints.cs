using Microsoft.AspNetCore.Http.HttpResults;
using SkitterPanic.Server.Http;
using SkitterPanic.Server.Security;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Features;

public sealed record StatisticValue(string StatisticName, int Value);

public sealed record StatisticsRequest(IReadOnlyList<StatisticValue> Statistics) : IValidatedRequest
{
    public ProblemHttpResult? Check(ServerOptions options)
    {
        // The reader keeps null list elements whatever the element type says.
        if (Statistics.Any(s => s is null))
            return ApiProblems.BadRequest(ProblemCodes.MalformedRequest, "Each statistic is an object with a statisticName and a value.");
        if (Statistics.Count == 0 || Statistics.Count > options.Statistics.Count)
            return ApiProblems.BadRequest(ProblemCodes.InvalidStatistics, $"Send 1 to {options.Statistics.Count} statistics, each once.");
        if (Statistics.Select(s => s.StatisticName).Distinct(StringComparer.Ordinal).Count() != Statistics.Count)
            return ApiProblems.BadRequest(ProblemCodes.InvalidStatistics, "Each statistic may appear once in an update.");
        if (Statistics.FirstOrDefault(s => !options.Statistics.Contains(s.StatisticName)) is { } unknown)
            return LeaderboardEndpoints.UnknownStatistic(unknown.StatisticName);
        return !options.Runs.AcceptClientHighScoins && Statistics.Any(s => s.StatisticName == ServerOptionsCheck.HighScoins)
            ? ApiProblems.Problem(StatusCodes.Status403Forbidden, ProblemCodes.VerifiedStatistic,
                $"\"{ServerOptionsCheck.HighScoins}\" ranks only verified runs: upload the run to /v1/runs instead.")
            : null;
    }
}

/// <summary>The player's statistics: each keeps the highest value posted, dated when it was first reached.</summary>
public static class StatisticsEndpoints
{
    public static RouteGroupBuilder MapStatistics(this RouteGroupBuilder group)
    {
        group.RequireAuthorization().AddEndpointFilter<ValidationFilter>().WithTags("Statistics");
        group.MapPost("/", UpdateAsync);
        return group;
    }

    private static async Task<NoContent> UpdateAsync(
        StatisticsRequest request, CurrentPlayer player, IGameStore store, TimeProvider time, CancellationToken cancellationToken)
    {
        await store.SubmitAsync(player.Key, [.. request.Statistics.Select(s => (s.StatisticName, s.Value))], time.GetUtcNow().UtcTicks, cancellationToken);
        return TypedResults.NoContent();
    }
}
