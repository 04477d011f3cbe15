using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using SkitterPanic.Server.Runs;

namespace SkitterPanic.Server.Tests;

/// <summary>What a fake replay says its playback finds; the fake verifier reads it back.</summary>
internal sealed record FakeRun(int Map = 0, int Scoins = 0, string[]? Needs = null, string[]? Earns = null, string? Code = null, bool Hang = false)
{
    public byte[] Bytes() => JsonSerializer.SerializeToUtf8Bytes(this, FakeVerifier.Json);
}

/// <summary>
/// Plays a fake replay: its verdict is what the replay's JSON says. Counts the playbacks of each
/// replay (by its content), so a test can see that each run was played once.
/// </summary>
internal sealed class FakeVerifier : IRunVerifier
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public ConcurrentDictionary<string, int> Plays { get; } = new(StringComparer.Ordinal);

    /// <summary>Puts this verifier in place of the service's own playback.</summary>
    public void Replace(IServiceCollection services) => services.AddSingleton<IRunVerifier>(this);

    public RunVerdict Verify(byte[] replay, RunBounds bounds, CancellationToken cancellationToken)
    {
        Plays.AddOrUpdate(Encoding.UTF8.GetString(replay), 1, (_, n) => n + 1);
        FakeRun run;
        try
        {
            run = JsonSerializer.Deserialize<FakeRun>(replay, Json)!;
        }
        catch (JsonException)
        {
            return RunVerdict.Refused(RunCodes.Damaged, "Not a fake run.");
        }
        if (run.Hang)
            cancellationToken.WaitHandle.WaitOne();
        cancellationToken.ThrowIfCancellationRequested();
        return run.Code is { } code
            ? RunVerdict.Refused(code, "Refused as the fake run says.")
            : RunVerdict.Verified(new RunResult(run.Map, run.Scoins, run.Needs ?? [], run.Earns ?? []));
    }
}
