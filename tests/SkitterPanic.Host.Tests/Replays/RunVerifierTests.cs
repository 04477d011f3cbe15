using SkitterPanic.Headless.Hosting;
using SkitterPanic.Runs;

namespace SkitterPanic.Host.Tests.Replays;

/// <summary>The verdicts of <see cref="RunVerifier"/> on files that are not a run of this build as recorded.</summary>
public sealed class RunVerifierTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-verifier-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("session", RunRefusal.NotARun)]
    [InlineData("damaged", RunRefusal.Damaged)]
    [InlineData("not a replay", RunRefusal.NotAReplay)]
    [InlineData("other build", RunRefusal.OtherBuild)]
    [InlineData("long frames", RunRefusal.ChangedByRunner)]
    public void A_file_that_is_no_run_of_this_build_is_refused_with_its_code(string kind, string refusal)
    {
        var path = Path.Combine(_folder, "session" + ReplayFile.Extension);
        var errors = new StringWriter();
        var code = AppHost.Run(["--headless", "--frames", "30", "--data-dir", Path.Combine(_folder, "data"), "--seed", "3", "--server", "offline", "--record", path], GameFactory.Create, new StringWriter(), errors);
        Assert.True(code == 0, errors.ToString());
        var bytes = File.ReadAllBytes(path);
        var replay = ReplayFile.Read(bytes, ReplayFile.GameVersion);
        bytes = kind switch
        {
            "damaged" => [.. bytes[..^1], (byte)(bytes[^1] ^ 1)],
            "not a replay" => "frames 10\n"u8.ToArray(),
            "other build" => ReplayFile.Write(replay with { Start = replay.Start with { Build = "0123456789abcdef" } }),
            "long frames" => ReplayFile.Write(replay with { Inputs = [(byte)InputOp.Frame, .. EncodedUnits(InputTrack.MaxFrameUnits + 1)], Frames = 1 }),
            _ => bytes,
        };

        var verdict = RunVerifier.Verify(bytes, RunLimits.Default);

        Assert.False(verdict.AsRecorded);
        Assert.Equal(refusal, verdict.Refusal);
        Assert.DoesNotContain('\n', verdict.Reason);
        if (kind == "session")
            Assert.Equal(3, verdict.Start?.Seed);
    }

    private static byte[] EncodedUnits(int units)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
            writer.Write7BitEncodedInt(units);
        return buffer.ToArray();
    }
}
