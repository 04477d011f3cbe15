using BenchmarkDotNet.Attributes;
using Raylib_cs;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Hosting;
using SkitterPanic.Scenario;

namespace SkitterPanic.Bench;

/// <summary>
/// The real game scene on Vulcan Pit's last play wave, every enemy of it released and bouncing:
/// the wave is held in its last second so that it never ends while measured.
/// </summary>
internal static class HardestWave
{
    private const int VulcanPit = 4;
    private const int LastStage = 49;
    private const float SecondsToReleaseAll = 34f;
    private const int Seed = 11;

    public static IGameSession Build(string dataDir)
    {
        var session = GameSessionFactory.Create(new HostOptions { Headless = true, DataDir = dataDir, Seed = Seed, Server = "offline", Scene = 2 }, new SilentAudioOutput());
        Play(session, "pref obscured MAP_UNLOCKED 4", "pref obscured STAGESELECTED 4", "frames 3", "press \"play button\"", "frames 1", "press \"character button 2\"", "press \"character play button\"", "frames 1");
        var waves = session.CurrentScene!.Services.Waves;
        if (!waves.JumpToLevelAndWave(VulcanPit, LastStage))
            throw new InvalidOperationException("Vulcan Pit's last stage could not be reached.");
        Play(session, "var Lives 100000", $"wait {SecondsToReleaseAll}");
        waves.PauseWave();
        return session;
    }

    private static void Play(IGameSession session, params string[] lines)
    {
        var runner = new ScriptRunner(session, lines, new ScriptRunOptions { Headless = true, Warnings = TextWriter.Null });
        runner.RunToEnd();
        if (runner.Failure is { } failure)
            throw new InvalidOperationException(failure.Message);
    }
}

/// <summary>One game frame of the hardest wave: physics, enemies, skills and views, with what it allocates.</summary>
[MemoryDiagnoser]
public class HardestWaveFrame
{
    private readonly string _data = Directory.CreateTempSubdirectory("skitter-bench-").FullName;
    private IGameSession _session = null!;

    [GlobalSetup]
    public void Setup() => _session = HardestWave.Build(_data);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    [Benchmark]
    public void Frame() => _session.Frame(ScriptRunner.FrameSeconds);
}

/// <summary>
/// One drawn frame of the hardest wave in a real window, as a player gets it: the game frame, the
/// scene drawn into the design canvas and shown. Needs a display: run it under xvfb-run.
/// </summary>
[MemoryDiagnoser]
public class HardestWaveDraw
{
    private readonly string _data = Directory.CreateTempSubdirectory("skitter-bench-").FullName;
    private readonly WindowHost _host = new();
    private IGameSession _session = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (!_host.Init())
            throw new InvalidOperationException("No window could be opened: run this benchmark under xvfb-run.");
        // Unpaced, so that a frame takes what drawing it takes.
        Raylib.SetTargetFPS(0);
        _session = HardestWave.Build(_data);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Unload();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark]
    public bool Frame() => _host.Frame(_session);
}
