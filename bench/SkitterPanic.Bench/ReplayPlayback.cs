using BenchmarkDotNet.Attributes;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Runs;

namespace SkitterPanic.Bench;

/// <summary>
/// A 10-minute run of the real game, recorded headless with seeded random steering and keys, played
/// back headless from its file as <c>--headless --replay</c> plays it: a fresh game, every frame, every checkpoint.
/// </summary>
[MemoryDiagnoser]
public class ReplayPlayback
{
    private const int Seed = 16;
    /// <summary>
    /// A count of frames, not seconds: 10 minutes of 60 seconds at 60 frames each make 36,000.
    /// </summary>
    private const int TenMinutes = 10 * 60 * 60;

    /// <summary>
    /// Holds the recording session's data until Cleanup; the playback reads the replay from _file
    /// instead.
    /// </summary>
    private string _folder = "";
    private byte[] _file = [];

    [GlobalSetup]
    public void RecordTenMinutes()
    {
        _folder = Directory.CreateTempSubdirectory("skitter-bench-replay-").FullName;
        _file = ReplayFile.Write(RecordedRun.Record(Path.Combine(_folder, "data"), Seed, TenMinutes));
        Console.WriteLine($"Set-up: a 10-minute replay of {_file.Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public long PlayTenMinutesHeadless()
    {
        var replay = ReplayFile.Read(_file, ReplayFile.GameVersion);
        var session = GameFactory.Create(new HostOptions { Headless = true, Playback = replay }, new SilentAudioOutput());
        try
        {
            using var player = new ReplayPlayer(session, replay);
            player.PlayToEnd();
            if (player.Divergence is not null || player.Failure is not null || player.CheckpointsMatched != replay.Checkpoints.Count)
                throw new InvalidOperationException($"The replay left its course: {player.Divergence ?? player.Failure}");
            return player.Frame;
        }
        finally
        {
            (session as IDisposable)?.Dispose();
        }
    }
}
