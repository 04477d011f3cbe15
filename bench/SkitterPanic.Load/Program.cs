using System.Diagnostics;
using System.Globalization;
using SkitterPanic.Server.Load;

// A load run on loopback: seed a board of N players straight into a fresh database, start the service
// on 127.0.0.1 (with --separate in a process of its own), then drive score posts and leaderboard reads
// from C concurrent clients for a fixed time.
var options = LoadOptions.Parse(args);
await using var database = await Database.CreateAsync(options);
Console.Error.WriteLine($"seeding {options.Players:N0} players into {options.Store} ...");
var seedTime = Stopwatch.StartNew();
await database.SeedAsync(options.Players);
Console.Error.WriteLine($"seeded in {seedTime.Elapsed.TotalSeconds:0.0} s");

var startTime = Stopwatch.StartNew();
await using var service = await Service.StartAsync(database.Settings, options.Separate);
Console.Error.WriteLine($"service started in {startTime.Elapsed.TotalSeconds:0.0} s{(options.Separate ? " as its own process" : "")} (it counts the seeded scores' ranks on its first start)");
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency })
{
    BaseAddress = service.Address,
};
var players = await LoadRun.LogInAsync(http, options.Concurrency * LoadRun.PlayersPerClient);

Console.WriteLine($"| store | players | workload | requests/s | median ms | p99 ms | requests |");
Console.WriteLine($"|---|---|---|---|---|---|---|");
foreach (var workload in LoadRun.Workloads.Where(w => options.Workloads.Count == 0 || options.Workloads.Any(name => w.Name.StartsWith(name, StringComparison.OrdinalIgnoreCase))))
{
    var result = await LoadRun.RunAsync(http, players, workload, options);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {options.Store} | {options.Players:N0} | {workload.Name} | {result.PerSecond:0} | {result.Median:0.00} | {result.P99:0.00} | {result.Count} |"));
    if (LoadRun.IsRising(workload))
        Console.Error.WriteLine($"acknowledged posts lost: {await LoadRun.CountLostAsync(http, players)} of {LoadRun.Acknowledged.Count} players checked");
}
