/*
 * Takes in replay files over HTTP, stores each as a pending run and answers questions about it. An
 * upload passes its checks in order of cost: media type, declared length, the player's count in
 * the window, then the body itself. The run is stored before the queue signal is raised, and the
 * 202 answer names its location. No playback happens on these calls: the state call rereads the
 * stored run until its status is no longer pending or the wait is spent, and the replay call
 * serves the stored bytes.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using SkitterPanic.Contracts;
using SkitterPanic.Server.Http;
using SkitterPanic.Server.Security;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Runs;

/// <summary>Uploads of runs, their verification's state and their replays. Every call needs a ticket.</summary>
public static class RunEndpoints
{
    public const string ReplayMediaType = "application/octet-stream";
    private const int RunIdBytes = 16;
    private const int ReadChunkBytes = 16 * 1024;

    /// <summary>The longest a state question waits for the verdict (<c>?wait=</c> seconds).</summary>
    public const int MaxWaitSeconds = 10;

    /// <summary>How often a waiting question looks at the run again.</summary>
    private static readonly TimeSpan WaitStep = TimeSpan.FromMilliseconds(100);

    public static RouteGroupBuilder MapRuns(this RouteGroupBuilder group)
    {
        // Set on the group, so it covers the three routes below and a route added to this group
        // later.
        group.RequireAuthorization().WithTags("Runs");
        group.MapPost("/", UploadAsync);
        group.MapGet("/{runId}", GetAsync);
        group.MapGet("/{runId}/replay", GetReplayAsync);
        return group;
    }

    private static async Task<Results<Accepted<RunAccepted>, ProblemHttpResult>> UploadAsync(
        HttpContext http, CurrentPlayer player, IRunStore runs, RunQueueSignal signal, IAttemptCounter counter,
        ServerOptions options, TimeProvider time, CancellationToken cancellationToken)
    {
        var request = http.Request;
        // Parameters after a semicolon are dropped and case is ignored, so
        // "Application/Octet-Stream; v=1" passes; a missing header gives null, which does not
        // match and is refused.
        if (!string.Equals(request.ContentType?.Split(';')[0].Trim(), ReplayMediaType, StringComparison.OrdinalIgnoreCase))
            return ApiProblems.Problem(StatusCodes.Status415UnsupportedMediaType, ProblemCodes.UnsupportedMediaType, $"A run is sent as {ReplayMediaType}: the replay file itself.");
        var limit = options.Runs.MaxReplayBytes;
        // A body sent without a declared length has a null ContentLength, which compares as false
        // here; the bounded read below is what stops that one.
        if (request.ContentLength > limit)
            return ReplayTooLarge(limit);

        // Counted per player before the body is read, so an upload that later proves empty or too
        // long still uses one of the window's places, while those refused above do not.
        var (uploads, windowEnds) = await counter.CountAsync("runs:" + player.Key.ToString(CultureInfo.InvariantCulture), cancellationToken);
        if (uploads > options.Runs.UploadsPerWindow)
        {
            // Rounded up so that a client waiting exactly this long is past the window's end: 12.2
            // s left gives 13. The floor of 1 covers a window that has ended since the count.
            var wait = Math.Max(1, (int)Math.Ceiling((windowEnds - time.GetUtcNow()).TotalSeconds));
            http.Response.Headers.RetryAfter = wait.ToString(CultureInfo.InvariantCulture);
            return ApiProblems.Problem(StatusCodes.Status429TooManyRequests, ProblemCodes.RateLimited,
                $"At most {options.Runs.UploadsPerWindow} runs in {options.RateLimits.Window.TotalMinutes:0.#} minutes: send the others after the time Retry-After gives.");
        }

        // Has to come before the first read, since the feature turns read-only once the body is
        // being read. It puts this call's limit in place of the server's general one.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } bodyLimit)
            bodyLimit.MaxRequestBodySize = limit;
        var replay = await ReadBoundedAsync(request.Body, limit, cancellationToken);
        if (replay is null)
            return ReplayTooLarge(limit);
        if (replay.Length == 0)
            return ApiProblems.BadRequest(ProblemCodes.MalformedRequest, "The body is empty: send the run's replay file.");

        // 16 random bytes become 32 lowercase hex digits.
        var runId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(RunIdBytes));
        await runs.AddAsync(runId, player.Key, replay, time.GetUtcNow().UtcTicks, cancellationToken);
        // Only after the row is stored: a worker woken earlier could find no run and go back to
        // waiting.
        signal.RunAdded();
        return TypedResults.Accepted($"/v1/runs/{runId}", new RunAccepted(runId));
    }

    /// <summary>
    /// The run's state; with <c>?wait=S</c>, a pending run's answer waits up to S seconds (at most
    /// <see cref="MaxWaitSeconds"/>) for its verdict, so a client asks once instead of many times.
    /// </summary>
    private static async Task<Results<Ok<RunResponse>, ProblemHttpResult>> GetAsync(string runId, int? wait, IRunStore runs, CancellationToken cancellationToken)
    {
        // A missing wait is null, which passes this test and counts as 0 below.
        if (wait is < 0)
            return ApiProblems.Problem(StatusCodes.Status400BadRequest, ProblemCodes.MalformedRequest, "wait is a number of seconds, 0 or more.");
        // Wall time, the connection's, in steps: not the service's clock, which only stamps what it keeps.
        var steps = (int)(TimeSpan.FromSeconds(Math.Min(wait ?? 0, MaxWaitSeconds)) / WaitStep);
        // With wait=3 there are 30 steps, with wait=60 the cap of 10 s gives 100, and without it
        // there are none, so this first look is the answer. An unknown run ends the loop at once,
        // as null does not match the pattern.
        var run = await runs.FindAsync(runId, cancellationToken);
        for (var step = 0; step < steps && run is { Status: RunStatus.Pending }; step++)
        {
            await Task.Delay(WaitStep, cancellationToken);
            run = await runs.FindAsync(runId, cancellationToken);
        }
        return run is not null
            ? TypedResults.Ok(new RunResponse(run.RunId, run.Status.ToString().ToLowerInvariant(), run.Value, run.Code))
            : UnknownRun(runId);
    }

    /// <summary>A verified run's replay is anyone's to watch; one not (yet) verified only its player's.</summary>
    private static async Task<Results<FileContentHttpResult, ProblemHttpResult>> GetReplayAsync(
        string runId, CurrentPlayer player, IRunStore runs, CancellationToken cancellationToken)
    {
        var run = await runs.FindAsync(runId, cancellationToken);
        // Another player's unverified run gets the same answer as a run that does not exist, so
        // the reply does not tell the two apart.
        if (run is null || (run.Status != RunStatus.Verified && run.PlayerKey != player.Key))
            return UnknownRun(runId);
        return await runs.ReplayAsync(runId, cancellationToken) is { } replay
            ? TypedResults.File(replay, ReplayMediaType, $"{runId}.skreplay")
            : UnknownRun(runId);
    }

    private static ProblemHttpResult UnknownRun(string runId) =>
        ApiProblems.NotFound(ProblemCodes.RunNotFound, $"This service holds no run \"{runId}\" that you may see.");

    private static ProblemHttpResult ReplayTooLarge(long limit) =>
        ApiProblems.Problem(StatusCodes.Status413PayloadTooLarge, ProblemCodes.BodyTooLarge, $"A replay may be at most {limit} bytes.");

    /// <summary>The body, or null when it is longer than <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadBoundedAsync(Stream body, long limit, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[ReadChunkBytes];
        try
        {
            int read;
            while ((read = await body.ReadAsync(chunk, cancellationToken)) > 0)
            {
                // Tested before the write, so the buffer never holds more than the limit; a body
                // of exactly the limit passes. With a limit of 100 and 90 bytes held, a read of 11
                // gives null.
                if (buffer.Length + read > limit)
                    return null;
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException error) when (error.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server's own size limit throws in the middle of a read; null turns that into the
            // same 413 answer as the check above.
            return null;
        }
        return buffer.ToArray();
    }
}
