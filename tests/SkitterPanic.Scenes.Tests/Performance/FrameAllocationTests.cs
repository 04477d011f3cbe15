using System.Security.Cryptography;
using System.Text;
using SkitterPanic.Bench;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Scenario;
using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Scenes.Tests.Performance;

/// <summary>The frame the benchmark measures, the hardest wave recorded as every run is: once warm it allocates nothing.</summary>
public sealed class FrameAllocationTests : IDisposable
{
    /// <summary>Long enough for every component class to have been dumped once, and every label to have changed.</summary>
    private const int WarmFrames = 600;

    /// <summary>Ten seconds: ten fingerprints, ten timer changes, and the hits and coins the crowd brings.</summary>
    private const int MeasuredFrames = 600;

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-alloc-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Warm, and right after full collections such as other tests make: the runtime keeps type and enum names
    /// only weakly, so a collection before each measured second makes every fingerprint the first after one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_warm_frame_of_the_hardest_wave_allocates_nothing(bool collectEachSecond)
    {
        var session = HardestWave.Build(_folder);
        for (var i = 0; i < WarmFrames; i++)
            session.Frame(ScriptRunner.FrameSeconds);
        // A headless game keeps its sounds and messages for the runner's next dump, which takes them; this one
        // takes them here, or the kept list would grow in the measured frames (a window run keeps none).
        session.CaptureState(takeEvents: true);

        var allocating = new List<string>();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            if (collectEachSecond && i % GameClock.FramesPerSecond == 0)
                CollectEverything();
            var before = GC.GetAllocatedBytesForCurrentThread();
            session.Frame(ScriptRunner.FrameSeconds);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > 0)
                allocating.Add($"frame {WarmFrames + i + 1}: {allocated} B");
        }

        Assert.Empty(allocating);
    }

    private static void CollectEverything()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void The_fingerprint_is_the_hash_of_the_dump_without_events_as_replays_have_recorded_it()
    {
        var session = HardestWave.Build(_folder);
        var dumps = new DumpWriter();
        for (var second = 0; second < 3; second++)
        {
            for (var i = 0; i < 60; i++)
                session.Frame(ScriptRunner.FrameSeconds);
            var line = dumps.Write(session.CaptureState(takeEvents: false), session.CurrentScene);

            Assert.Equal(BitConverter.ToUInt64(SHA256.HashData(Encoding.UTF8.GetBytes(line))), session.Fingerprint(dumps));
        }
    }
}
