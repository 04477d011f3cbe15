using System.Globalization;

namespace SkitterPanic.Server.Load;

internal sealed record LoadOptions(StoreKind Store, int Players, int Concurrency, TimeSpan Duration, TimeSpan WarmUp, string? Postgres, IReadOnlyList<string> Workloads, bool Separate)
{
    private const int DefaultPlayers = 10_000;
    private const int DefaultConcurrency = 32;
    private const int DefaultSeconds = 15;
    private const int DefaultWarmUpSeconds = 3;

    /// <summary>
    /// --store sqlite|postgres --players N --concurrency C --seconds S (each workload, measured) --warmup W
    /// (each workload first runs W seconds unmeasured) --workloads a,b (the workloads whose names start
    /// so; all by default) [--separate] (the service in its own process). PostgreSQL from SKITTER_LOAD_POSTGRES.
    /// </summary>
    public static LoadOptions Parse(string[] args)
    {
        string Value(string name, string fallback)
        {
            var at = Array.IndexOf(args, name);
            return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
        }

        var store = Enum.Parse<StoreKind>(Value("--store", "sqlite"), ignoreCase: true);
        var postgres = Environment.GetEnvironmentVariable("SKITTER_LOAD_POSTGRES");
        if (store == StoreKind.Postgres && string.IsNullOrWhiteSpace(postgres))
            throw new ArgumentException("Set SKITTER_LOAD_POSTGRES to an Npgsql connection string for --store postgres.");
        return new LoadOptions(
            store,
            int.Parse(Value("--players", $"{DefaultPlayers}"), CultureInfo.InvariantCulture),
            int.Parse(Value("--concurrency", $"{DefaultConcurrency}"), CultureInfo.InvariantCulture),
            TimeSpan.FromSeconds(double.Parse(Value("--seconds", $"{DefaultSeconds}"), CultureInfo.InvariantCulture)),
            TimeSpan.FromSeconds(double.Parse(Value("--warmup", $"{DefaultWarmUpSeconds}"), CultureInfo.InvariantCulture)),
            postgres,
            Value("--workloads", "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            args.Contains("--separate"));
    }
}
