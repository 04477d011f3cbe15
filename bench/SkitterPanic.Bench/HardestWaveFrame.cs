using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using SkitterPanic.Hosting;
using SkitterPanic.Scenario;
using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Bench;

/// <summary>One game frame of the hardest wave: physics, enemies, skills and views, with what it allocates.</summary>
[MemoryDiagnoser]
public class HardestWaveFrame
{
    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-bench-").FullName;
    private IScriptable _session = null!;
    private Vector3[] _start = [];

    [GlobalSetup]
    public void Setup()
    {
        _session = HardestWave.Build(_folder);
        _start = HardestWave.Enemies(_session);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"Measured frames: {HardestWave.Report(_session, _start)}");
        Directory.Delete(_folder, recursive: true);
    }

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
    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-bench-").FullName;
    private readonly WindowHost _host = new();
    private IScriptable _session = null!;
    private Vector3[] _start = [];

    [GlobalSetup]
    public void Setup()
    {
        if (!_host.Init())
            throw new InvalidOperationException("No window could be opened: run this benchmark under xvfb-run.");
        // Unpaced, so that a frame takes what drawing it takes.
        Raylib.SetTargetFPS(0);
        _session = HardestWave.Build(_folder, windowed: true);
        _start = HardestWave.Enemies(_session);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"Measured frames: {HardestWave.Report(_session, _start)}");
        _host.Unload();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public bool Frame() => _host.Frame(_session);
}
