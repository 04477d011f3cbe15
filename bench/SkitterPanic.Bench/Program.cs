using BenchmarkDotNet.Running;

namespace SkitterPanic.Bench;

/// <summary>dotnet run -c Release --project bench/SkitterPanic.Bench -- --filter '*' [--job short]</summary>
public static class BenchMain
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
}
