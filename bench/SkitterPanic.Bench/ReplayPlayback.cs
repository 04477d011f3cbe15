using System.Numerics;
using BenchmarkDotNet.Attributes;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Hosting;
using SkitterPanic.Runs;
using SkitterPanic.Scenario;

namespace SkitterPanic.Bench;

/// <summary>
/// A 10-minute run of the real game, recorded headless with seeded random steering and keys, played
/// back headless from its file as <c>--headless --replay</c> plays it: a fresh game, every frame, every checkpoint.
/// </summary>
[MemoryDiagnoser]
public class ReplayPlayback
{
    private const int Seed = 16;
    private const int TenMinutes = 10 * 60 * 60;

    private static readonly string[] IntoPlay =
        ["pref plain TUTORIAL 1", "wait 1.5", "press \"tap to start\"", "frames 2", "press \"play button\"", "frames 1", "press \"character button 0\"", "press \"character play button\"", "frames 1", "var Lives 100000"];

    private static readonly string[] Keys = ["1", "space", "enter", "upArrow", "leftArrow"];

    private string _folder = "";
    private byte[] _file = [];

    [GlobalSetup]
    public void RecordTenMinutes()
    {
        _folder = Directory.CreateTempSubdirectory("skitter-bench-replay-").FullName;
        var options = new HostOptions { Headless = true, DataDir = Path.Combine(_folder, "data"), Seed = Seed, Server = "offline" };
        var recording = (RecordingSession)GameSessionFactory.Create(options, new SilentAudioOutput());
        new ScriptRunner(recording, IntoPlay, new ScriptRunOptions()).RunToEnd();
        var random = new Random(Seed);
        for (var frame = 0; frame < TenMinutes; frame++)
        {
            switch (random.Next(60))
            {
                case 0:
                    recording.SetStick(new Vector2((random.NextSingle() * 2f) - 1f, (random.NextSingle() * 2f) - 1f));
                    break;
                case 1:
                    var key = Keys[random.Next(Keys.Length)];
                    recording.SetKey(key, true);
                    recording.SetKey(key, false);
                    break;
            }
            recording.Frame(ScriptRunner.FrameSeconds);
        }
        _file = ReplayFile.Write(recording.Snapshot(betweenFrames: true));
        recording.Dispose();
        Console.WriteLine($"Set-up: a 10-minute replay of {_file.Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public long PlayTenMinutesHeadless()
    {
        var replay = ReplayFile.Read(_file, ReplayFile.GameVersion);
        var session = GameSessionFactory.Create(new HostOptions { Headless = true, Playback = replay }, new SilentAudioOutput());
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
