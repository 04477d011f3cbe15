using BenchmarkDotNet.Attributes;

namespace SkitterPanic.Bench;

/// <summary>
/// One 1/60 s step of the crowded arena: our scene's frame (physics step plus the components'
/// hooks), our physics step alone, and Aether.Physics2D's world step on the same workload.
/// </summary>
[MemoryDiagnoser]
public class TriggerStepBenchmarks
{
    private const int Seed = 1;

    /// <summary>Steps run before measuring, so contacts are under way and buffers have grown.</summary>
    private const int WarmUpSteps = 120;

    private EngineArena? _engine;
    private AetherArena? _aether;

    [Params(100, 1_000, 10_000)]
    public int Bodies { get; set; }

    [GlobalSetup(Targets = [nameof(EngineFrame), nameof(EnginePhysicsStep)])]
    public void SetUpEngine()
    {
        _engine = new EngineArena(Bodies, Seed);
        for (var i = 0; i < WarmUpSteps; i++)
            _engine.Frame();
    }

    [GlobalSetup(Target = nameof(AetherStep))]
    public void SetUpAether()
    {
        _aether = new AetherArena(Bodies, Seed);
        for (var i = 0; i < WarmUpSteps; i++)
            _aether.Step();
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_engine is not null)
            Console.WriteLine($"// engine: {_engine.Outside()} of {Bodies} bodies outside the arena at the end");
        if (_aether is not null)
            Console.WriteLine($"// aether: {_aether.Outside()} of {Bodies} bodies outside the arena at the end");
    }

    [Benchmark(Baseline = true)]
    public void EngineFrame() => _engine!.Frame();

    [Benchmark]
    public void EnginePhysicsStep() => _engine!.World.FixedStep(CrowdedArena.Step);

    [Benchmark]
    public void AetherStep() => _aether!.Step();
}
