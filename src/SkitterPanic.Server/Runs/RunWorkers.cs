using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Runs;

/// <summary>Wakes an idle worker when this instance takes in a run; on PostgreSQL workers also look on their own for runs other instances took in.</summary>
internal sealed class RunQueueSignal
{
    private readonly SemaphoreSlim _waiting = new(0);

    public void RunAdded() => _waiting.Release();

    /// <summary>Blocks the worker's own thread until a run is added, the timeout passes or the token fires.</summary>
    public bool Wait(TimeSpan timeout, CancellationToken cancellationToken) => _waiting.Wait(timeout, cancellationToken);
}

/// <summary>
/// The bounded pool of verification workers, each on a thread of its own (never a request's): takes a
/// waiting run, plays it back within the bounds, writes the verdict and the player's records, and ranks
/// the player's new total.
/// </summary>
internal sealed partial class RunWorkers(
    IRunStore runs, IScoreStore scores, RunQueueSignal signal, ServerOptions options, TimeProvider time, IRunVerifier verifier, ILogger<RunWorkers> log)
    : IHostedService
{
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<Thread> _threads = [];

    public static int WorkerCount(RunOptions options) => options.Workers > 0 ? options.Workers : Environment.ProcessorCount;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // An instance may leave verification to others.
        if (!options.Runs.Verify && options.Role != ServiceRole.Verifier)
            return Task.CompletedTask;
        var count = WorkerCount(options.Runs);
        for (var i = 0; i < count; i++)
        {
            var thread = new Thread(Work) { IsBackground = true, Name = $"run verifier {i + 1}" };
            _threads.Add(thread);
            thread.Start();
        }
        LogStarted(count);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await _stopping.CancelAsync();
        await Task.Run(() =>
        {
            foreach (var thread in _threads)
                thread.Join();
        }, cancellationToken);
        _stopping.Dispose();
    }

    private void Work()
    {
        var stopping = _stopping.Token;
        // With SQLite this process takes in every run and signals it; other instances add runs only to PostgreSQL.
        var idle = options.Store.Kind == StoreKind.Postgres ? options.Runs.PollInterval : Timeout.InfiniteTimeSpan;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                if (!VerifyNext(stopping))
                    signal.Wait(idle, stopping);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error)
            {
                // The database away: wait as an idle worker would, then try again.
                LogFailed(error);
                stopping.WaitHandle.WaitOne(options.Runs.PollInterval);
            }
        }
    }

    /// <summary>False when no run was waiting.</summary>
    private bool VerifyNext(CancellationToken stopping)
    {
        var now = time.GetUtcNow();
        var run = runs.ClaimAsync(now.UtcTicks, (now + options.Runs.Lease).UtcTicks, stopping).GetAwaiter().GetResult();
        if (run is null)
            return false;

        if (run.Ranking)
        {
            // Verified by a worker that stopped before it ranked the total.
            Rank(run, runs.TotalAsync(run.PlayerKey, CancellationToken.None).GetAwaiter().GetResult());
            return true;
        }

        RunVerdict verdict;
        try
        {
            verdict = run.Claim > options.Runs.MaxClaims
                ? RunVerdict.Refused(RunCodes.Unverifiable, $"Taken {options.Runs.MaxClaims} times without an answer.")
                : Play(run, stopping);
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            runs.ReleaseAsync(run, CancellationToken.None).GetAwaiter().GetResult();
            throw;
        }

        var finished = runs.FinishAsync(run, verdict, time.GetUtcNow().UtcTicks, CancellationToken.None).GetAwaiter().GetResult();
        if (finished?.Total is { } total)
            Rank(run, total);
        if (finished is not null)
            LogVerdict(run.RunId, finished.Status, finished.Code);
        return true;
    }

    /// <summary>Ranks the player's total, then shows the run as verified: its value is on the board by then.</summary>
    private void Rank(ClaimedRun run, int total)
    {
        scores.SubmitAsync(run.PlayerKey, [(ServerOptionsCheck.HighScoins, total)], time.GetUtcNow().UtcTicks, CancellationToken.None).GetAwaiter().GetResult();
        runs.MarkRankedAsync(run, CancellationToken.None).GetAwaiter().GetResult();
    }

    private RunVerdict Play(ClaimedRun run, CancellationToken stopping)
    {
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        bound.CancelAfter(options.Runs.VerifyTimeout);
        try
        {
            return verifier.Verify(run.Replay, new RunBounds(options.Runs.MaxFrames, options.Runs.MaxRunSeconds), bound.Token);
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            return RunVerdict.Refused(RunCodes.TimedOut, $"The playback took longer than {options.Runs.VerifyTimeout.TotalSeconds:0} s.");
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            LogPlaybackFailed(run.RunId, error);
            return RunVerdict.Refused(RunCodes.Unverifiable, "The playback failed.");
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Verifying runs with {Count} workers")]
    private partial void LogStarted(int count);

    [LoggerMessage(Level = LogLevel.Information, Message = "Run {RunId}: {Status} {Code}")]
    private partial void LogVerdict(string runId, RunStatus status, string? code);

    [LoggerMessage(Level = LogLevel.Error, Message = "Run {RunId}: the playback failed")]
    private partial void LogPlaybackFailed(string runId, Exception error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A verification worker failed; trying again")]
    private partial void LogFailed(Exception error);
}
