/*
 * Answers calls that need no ticket: the remote configuration and the release details come
 * straight from ServerOptions, while the health check asks the store on each call. Each Map method
 * sets up one route group and returns it, so the caller picks the path and can add more to the
 * group.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using SkitterPanic.Server.Http;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Features;

public sealed record RemoteConfigResponse(IReadOnlyDictionary<string, string> Values);

public sealed record ReleaseResponse(string LatestVersion, string DownloadPage);

public sealed record HealthResponse(string Status);

/// <summary>What the game reads before any login: its remote configuration and release; and the operators' health check.</summary>
public static class ServiceEndpoints
{
    public static RouteGroupBuilder MapRemoteConfig(this RouteGroupBuilder group)
    {
        group.AllowAnonymous().WithTags("Service");
        // The whole dictionary goes out to anonymous callers, so any key added to these options
        // becomes public.
        group.MapGet("/", (ServerOptions options) => TypedResults.Ok(new RemoteConfigResponse(options.RemoteConfig)));
        return group;
    }

    public static RouteGroupBuilder MapRelease(this RouteGroupBuilder group)
    {
        group.AllowAnonymous().WithTags("Service");
        // Only these two values are copied, so other release options stay private until
        // ReleaseResponse names them.
        group.MapGet("/", (ServerOptions options) =>
            TypedResults.Ok(new ReleaseResponse(options.Release.LatestVersion, options.Release.DownloadPage)));
        return group;
    }

    public static RouteGroupBuilder MapHealth(this RouteGroupBuilder group)
    {
        group.AllowAnonymous().WithTags("Service");
        group.MapGet("/", CheckAsync);
        return group;
    }

    /// <summary>
    /// A false ping becomes a 503, so a monitor can judge by the status alone.
    /// </summary>
    private static async Task<Results<Ok<HealthResponse>, ProblemHttpResult>> CheckAsync(IGameStore store, CancellationToken cancellationToken) =>
        await store.PingAsync(cancellationToken)
            ? TypedResults.Ok(new HealthResponse("ok"))
            : ApiProblems.Problem(StatusCodes.Status503ServiceUnavailable, ProblemCodes.StoreUnavailable, "The database does not answer.");
}
