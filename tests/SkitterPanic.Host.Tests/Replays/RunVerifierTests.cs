/*
 * Checks that RunVerifier.Verify gives the expected verdict for replay files made here by real
 * headless games. Both tests run AppHost.Run with seed 3 and the server offline, take the replay
 * bytes, alter them or the limits according to the case's kind, and hand them to the verifier. The
 * first test starts from a 30-frame session recorded with --record; the second from the replay
 * that a scripted run leaves in its data folder. Altered replays go through ReplayFile.Read and
 * ReplayFile.Write, so the verifier meets a well-formed file whose content is at odds with its
 * case.
 */
using _Project.Scripts;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Runs;

namespace SkitterPanic.Host.Tests.Replays;

/// <summary>The verdicts of <see cref="RunVerifier"/> on files that are not a run of this build as recorded.</summary>
public sealed class RunVerifierTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the fixed file names below never meet those of
    /// another case.
    /// </summary>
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
        // One alteration per kind: "damaged" flips the lowest bit of the last byte and keeps the
        // length, while "long frames" replaces the inputs with a single frame whose length is one
        // unit over MaxFrameUnits and sets Frames to 1 to agree with it. "session" takes the
        // default arm, unchanged.
        bytes = kind switch
        {
            "damaged" => [.. bytes[..^1], (byte)(bytes[^1] ^ 1)],
            "not a replay" => "frames 10\n"u8.ToArray(),
            "other build" => ReplayFile.Write(replay with { Start = replay.Start with { Build = "0123456789abcdef" } }),
            "long frames" => ReplayFile.Write(replay with { Inputs = [(byte)InputOp.Frame, .. EncodedUnits(InputTrack.MaxFrameUnits + 1)], Frames = 1 }),
            _ => bytes,
        };

        var verdict = RunVerifier.Verify(bytes, RunLimits.Default, _folder);

        Assert.False(verdict.AsRecorded);
        Assert.Equal(refusal, verdict.Refusal);
        Assert.DoesNotContain('\n', verdict.Reason);
        // The refused session still reports its start, with the seed given on the command line.
        if (kind == "session")
            Assert.Equal(3, verdict.Start?.Seed);
    }

    /// <summary>Into a run with the first character, through the first wave and the shop, until the enemies end it.</summary>
    private static readonly string[] NaturalRun =
    [
        "pref plain TUTORIAL 1", "wait 1.5", "press \"tap to start\"", "frames 2", "press \"play button\"", "frames 1",
        "press \"character button 0\"", "press \"character play button\"", "wait 22", "press \"continue button\"", "wait 40",
    ];

    [Theory]
    [InlineData("as played", null)]
    [InlineData("another character", RunRefusal.LeftCourse)]
    [InlineData("a world variable set by hand", RunRefusal.ChangedByRunner)]
    [InlineData("too many frames", RunRefusal.TooLong)]
    public void A_run_s_replay_is_verified_by_playing_it_on_a_fresh_game(string kind, string? refusal)
    {
        // Dropping the last three lines leaves the run just begun; three seconds later the script
        // itself sets Lives to 0, so the run ends by a runner's line and not by the enemies.
        string[] script = kind == "a world variable set by hand" ? [.. NaturalRun[..^3], "wait 3", "var Lives 0", "wait 1"] : NaturalRun;
        var scriptPath = Path.Combine(_folder, "run.txt");
        File.WriteAllLines(scriptPath, script);
        var data = Path.Combine(_folder, "data");
        var errors = new StringWriter();
        var code = AppHost.Run(["--headless", "--script", scriptPath, "--data-dir", data, "--seed", "3", "--server", "offline"], GameFactory.Create, new StringWriter(), errors);
        Assert.True(code == 0, errors.ToString());
        var bytes = File.ReadAllBytes(Assert.Single(Directory.GetFiles(Path.Combine(data, ReplayShelf.FolderName), "*" + ReplayFile.Extension)));
        var replay = ReplayFile.Read(bytes, ReplayFile.GameVersion);
        if (kind == "another character")
        {
            // A copy of the preferences is changed, to character 1 where the script pressed button
            // 0, so the recorded inputs are played from a different start.
            var prefs = new Dictionary<string, object>(replay.Start.PlainPrefs) { [PlainPrefKeys.INDEX] = 1 };
            bytes = ReplayFile.Write(replay with { Start = replay.Start with { PlainPrefs = prefs } });
        }
        // One frame less than the run has, the tightest limit that still refuses it.
        var limits = kind == "too many frames" ? RunLimits.Default with { MaxFrames = replay.Frames - 1 } : RunLimits.Default;

        var verdict = RunVerifier.Verify(bytes, limits, _folder);

        Assert.True(verdict.Refusal == refusal, verdict.Reason);
        Assert.Equal(refusal is null, verdict.AsRecorded);
        // Holds in all four cases, even where INDEX was rewritten to 1.
        Assert.Equal(0, verdict.Start?.Character);
        Assert.Equal(1, verdict.Start?.Map);
        if (refusal is null)
        {
            var posted = verdict.Posted!;
            Assert.True(posted.Finished);
            Assert.Equal(replay.Frames, posted.Frames);
            Assert.Equal(replay.Start.Run!.WavesReached, posted.WavesReached);
            Assert.Equal(replay.Start.Run.Scoins, posted.Scoins);
            // Waves count the shop too: the first play wave, the upgrade wave and the second play
            // wave, in which the run ends.
            Assert.Equal(3, posted.WavesReached);
            Assert.Equal(posted.Scoins, posted.HighScoins);
        }
    }

    /// <summary>
    /// Encodes a count as seven bits a byte, lowest first, with the high bit set while more follow:
    /// 300 becomes the bytes AC 02.
    /// </summary>
    private static byte[] EncodedUnits(int units)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
            writer.Write7BitEncodedInt(units);
        return buffer.ToArray();
    }
}
