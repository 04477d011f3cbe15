using BenchmarkDotNet.Attributes;
using SkitterPanic.Runs;

namespace SkitterPanic.Bench;

/// <summary>
/// The service's verification of runs of 1 and 10 minutes (recorded headless with seeded random
/// steering and keys), by N workers at once on threads of one process, each playing the run once:
/// a run's verifications per second per core is 1 / the mean, and N × mean(1) / mean(N) is how
/// throughput grows with the workers.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class RunVerification
{
    private const int Seed = 16;
    private const int FramesPerMinute = 60 * 60;

    private string _folder = "";
    private byte[] _file = [];

    [Params(1, 10)]
    public int Minutes { get; set; }

    /// <summary>Workers verifying at once; 0 for one per core.</summary>
    [Params(1, 4, 0)]
    public int Workers { get; set; }

    private int WorkerCount => Workers > 0 ? Workers : Environment.ProcessorCount;

    [GlobalSetup]
    public void Record()
    {
        _folder = Directory.CreateTempSubdirectory("skitter-bench-verify-").FullName;
        var replay = RecordedRun.RecordRun(Path.Combine(_folder, "data"), Seed, Minutes * FramesPerMinute);
        _file = ReplayFile.Write(replay);
        Console.WriteLine($"Set-up: a run of {replay.Frames} frames ({Minutes} minutes asked), {_file.Length} bytes, {WorkerCount} workers");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public void VerifyOncePerWorker()
    {
        var limits = new RunLimits(long.MaxValue, double.MaxValue);
        var failures = 0;
        string? reason = null;
        var workers = Enumerable.Range(0, WorkerCount).Select(_ => new Thread(() =>
        {
            // The run is played to its end either way: it is refused only after, for its lives set by the
            // runner (so it lasts) and for being cut while it went on.
            var verdict = RunVerifier.Verify(_file, limits, _folder);
            if (verdict.Refusal is not null and not RunRefusal.Unfinished and not RunRefusal.ChangedByRunner)
            {
                Interlocked.Increment(ref failures);
                reason = verdict.Reason;
            }
        })).ToList();
        workers.ForEach(worker => worker.Start());
        workers.ForEach(worker => worker.Join());
        if (failures > 0)
            throw new InvalidOperationException($"{failures} playbacks were refused: {reason}");
    }
}
