using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/SkitterPanic.Bench -- --filter '*' [--job short]
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
