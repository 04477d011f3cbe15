using System.Security.Cryptography;
using System.Text.Json.Nodes;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Hosting;
using SkitterPanic.Replays;

namespace SkitterPanic.Host.Tests.Replays;

/// <summary>--record and --replay as the executable runs them headless, over the real game.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    private static readonly string[] Play =
    [
        "pref plain TUTORIAL 1", "wait 1.5", "press \"tap to start\"", "frames 2", "press \"play button\"", "frames 1",
        "press \"character button 0\"", "press \"character play button\"", "stick 1 0.4", "wait 3", "key upArrow press",
        "stick -0.5 -1", "wait 4", "var Lives 0", "wait 1", "dump",
    ];

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-replay-command-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string DataDir => Path.Combine(_folder, "data");

    private string Recorded => Path.Combine(_folder, "run" + ReplayFile.Extension);

    [Fact]
    public void A_recorded_script_plays_back_headless_to_the_same_end_with_every_checkpoint_as_recorded()
    {
        var (code, scripted, errors) = Run("--headless", "--script", Script(Play), "--data-dir", DataDir, "--seed", "7", "--server", "offline", "--record", Recorded);
        Assert.True(code == 0, errors);

        (code, var played, errors) = Run("--headless", "--replay", Recorded);

        Assert.True(code == 0, errors);
        var lines = played.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith($"replay {Recorded}: ", lines[0], StringComparison.Ordinal);
        Assert.Contains("game over", lines[1], StringComparison.Ordinal);
        var checkpoints = lines[2].Split(' ');
        Assert.Equal(checkpoints[1], checkpoints[3]);
        Assert.Equal(WithoutEvents(scripted.Trim()), WithoutEvents(lines[3]));
        Assert.Contains(Directory.GetFiles(Path.Combine(DataDir, ReplayShelf.FolderName)), file => file.EndsWith(ReplayFile.Extension, StringComparison.Ordinal));
    }

    [Fact]
    public void A_playback_that_leaves_the_recorded_course_says_where_and_fails()
    {
        var (code, _, errors) = Run("--headless", "--script", Script(Play), "--data-dir", DataDir, "--seed", "7", "--server", "offline", "--record", Recorded);
        Assert.True(code == 0, errors);
        var replay = Reread(File.ReadAllBytes(Recorded));
        File.WriteAllBytes(Recorded, ReplayFile.Write(replay with { Start = replay.Start with { Seed = replay.Start.Seed + 1 } }));

        (code, var output, errors) = Run("--headless", "--replay", Recorded);

        Assert.Equal(AppHost.ExitFailed, code);
        Assert.DoesNotContain($"checkpoints: {replay.Checkpoints.Count} of {replay.Checkpoints.Count} as recorded", output, StringComparison.Ordinal);
        Assert.Matches("^skitter-panic: the replay left its recorded course: the state after frame [0-9]+ differs from the recording's$", errors.Trim());
    }

    [Theory]
    [InlineData("damaged", "it is damaged (cut short or changed since it was written)")]
    [InlineData("cut short", "it is damaged (cut short or changed since it was written)")]
    [InlineData("foreign", "it was recorded by Skitter Panic 0.9.0; this is version ")]
    [InlineData("format", "it is in replay format 2; this game reads format 1")]
    [InlineData("not a replay", "it is not a Skitter Panic replay")]
    public void A_file_that_is_not_a_replay_of_this_game_is_refused_in_one_line_and_the_data_folder_stays_as_it_was(string kind, string reason)
    {
        var (code, _, errors) = Run("--headless", "--script", Script(Play), "--data-dir", DataDir, "--seed", "7", "--server", "offline", "--record", Recorded);
        Assert.True(code == 0, errors);
        var bytes = File.ReadAllBytes(Recorded);
        File.WriteAllBytes(Recorded, kind switch
        {
            "damaged" => Flipped(bytes, bytes.Length / 2),
            "cut short" => bytes[..^10],
            "foreign" => ReplayFile.Write(Reread(bytes) with { Start = Reread(bytes).Start with { GameVersion = "0.9.0" } }),
            "format" => Resealed(Flipped(bytes, "SKITTERREPLAY\n".Length, 1 ^ 2)),
            _ => "frames 10\n"u8.ToArray(),
        });
        var before = Snapshot(DataDir);

        (code, var output, errors) = Run("--headless", "--replay", Recorded);

        Assert.Equal(AppHost.ExitUsage, code);
        Assert.Equal("", output);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"skitter-panic: cannot play {Recorded}: {reason}", line, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(DataDir));
    }

    [Theory]
    [InlineData("a count of 2147483647", "it cannot be read: a count of 2147483647")]
    [InlineData("an input track of 2147483647 bytes", "it cannot be read: a count of 2147483647")]
    [InlineData("a numeric request", "names no request")]
    [InlineData("a renumbered arrival", "which has another answer")]
    [InlineData("a far-future arrival", "not between frame")]
    [InlineData("more frames than its track holds", "frames, more than the")]
    [InlineData("a version with terminal escapes", "it was recorded by Skitter Panic 1.0\\x1b[2J\\x07; this is version ")]
    [InlineData("/dev/zero", "cannot read the replay /dev/zero: it is a device, FIFO or socket, not a file")]
    [InlineData("a FIFO", "it is a device, FIFO or socket, not a file")]
    public void A_hostile_replay_is_refused_in_one_line_with_exit_2_before_it_allocates_or_plays(string kind, string reason)
    {
        var (code, _, errors) = Run("--headless", "--script", Script(Play), "--data-dir", DataDir, "--seed", "7", "--server", "offline", "--record", Recorded);
        Assert.True(code == 0, errors);
        var replay = Reread(File.ReadAllBytes(Recorded));
        var arrival = replay.Arrivals[^1];
        var path = kind == "/dev/zero" ? kind : Recorded;
        switch (kind)
        {
            case "a count of 2147483647":
                File.WriteAllBytes(Recorded, Forged(body => body.Write7BitEncodedInt(int.MaxValue)));
                break;
            case "an input track of 2147483647 bytes":
                File.WriteAllBytes(Recorded, Forged(body =>
                {
                    body.Write7BitEncodedInt(0);
                    body.Write7BitEncodedInt(0);
                    body.Write7BitEncodedInt(0);
                    body.Write(new byte[3 + sizeof(int) + sizeof(float)]);
                    body.Write7BitEncodedInt64(1);
                    body.Write7BitEncodedInt(int.MaxValue);
                }));
                break;
            case "a numeric request":
                File.WriteAllBytes(Recorded, ReplayFile.Write(replay with { Arrivals = [.. replay.Arrivals, new Arrival(ArrivalKind.BackendAnswer, 90, arrival.Frame, "{\"request\":5}")] }));
                break;
            case "a renumbered arrival":
                File.WriteAllBytes(Recorded, ReplayFile.Write(replay with { Arrivals = [.. replay.Arrivals, arrival] }));
                break;
            case "a far-future arrival":
                File.WriteAllBytes(Recorded, ReplayFile.Write(replay with { Arrivals = [.. replay.Arrivals, arrival with { Number = 90, Frame = long.MaxValue }] }));
                break;
            case "more frames than its track holds":
                File.WriteAllBytes(Recorded, ReplayFile.Write(replay with { Frames = int.MaxValue }));
                break;
            case "a version with terminal escapes":
                File.WriteAllBytes(Recorded, ReplayFile.Write(replay with { Start = replay.Start with { GameVersion = "1.0\u001b[2J\u0007" } }));
                break;
            case "a FIFO":
                File.Delete(Recorded);
                Fixtures.Fifo.Make(Recorded);
                break;
        }

        (code, var output, errors) = Run("--headless", "--replay", path);

        Assert.Equal(AppHost.ExitUsage, code);
        Assert.Equal("", output);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.DoesNotContain(line, character => char.IsControl(character) && character != '\r');
    }

    [Theory]
    [InlineData("its frame count halved", "the replay did not play as recorded: ")]
    [InlineData("its checkpoints removed", "the replay did not play as recorded: it holds 0 checkpoints for its ")]
    public void A_replay_cut_short_is_not_reported_as_played_as_recorded(string kind, string reason)
    {
        var (code, _, errors) = Run("--headless", "--script", Script(Play), "--data-dir", DataDir, "--seed", "7", "--server", "offline", "--record", Recorded);
        Assert.True(code == 0, errors);
        var replay = Reread(File.ReadAllBytes(Recorded));
        File.WriteAllBytes(Recorded, ReplayFile.Write(kind == "its frame count halved" ? replay with { Frames = replay.Frames / 2 } : replay with { Checkpoints = [] }));

        (code, _, errors) = Run("--headless", "--replay", Recorded);

        Assert.Equal(AppHost.ExitFailed, code);
        Assert.StartsWith($"skitter-panic: {reason}", errors.Trim(), StringComparison.Ordinal);
    }

    /// <summary>A replay file of this game's format and version around a body written by hand, sealed as the game seals one.</summary>
    private static byte[] Forged(Action<BinaryWriter> writeBody)
    {
        using var file = new MemoryStream();
        using (var head = new BinaryWriter(file, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            head.Write("SKITTERREPLAY\n"u8);
            head.Write7BitEncodedInt(ReplayFile.FormatVersion);
            head.Write(ReplayFile.GameVersion);
        }
        using (var body = new BinaryWriter(new System.IO.Compression.DeflateStream(file, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)))
        {
            body.Write(7);
            body.Write7BitEncodedInt(0);
            body.Write(0.0);
            body.Write("");
            body.Write(false);
            writeBody(body);
        }
        var bytes = file.ToArray();
        return [.. bytes, .. SHA256.HashData(bytes)];
    }

    private static Replay Reread(byte[] bytes) => ReplayFile.Read(bytes, ReplayFile.GameVersion);

    private static byte[] Flipped(byte[] bytes, int at, int mask = 0xFF)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= (byte)mask;
        return copy;
    }

    /// <summary>A fresh checksum over a changed file, so only its content tells it apart.</summary>
    private static byte[] Resealed(byte[] bytes)
    {
        var body = bytes[..^SHA256.HashSizeInBytes];
        return [.. body, .. SHA256.HashData(body)];
    }

    private static string WithoutEvents(string dump)
    {
        var json = JsonNode.Parse(dump)!.AsObject();
        json.Remove("events");
        return json.ToJsonString();
    }

    /// <summary>Every file under the folder with its bytes.</summary>
    private static SortedDictionary<string, string> Snapshot(string folder)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(folder, file)] = Convert.ToHexString(File.ReadAllBytes(file));
        return files;
    }

    private string Script(string[] lines)
    {
        var path = Path.Combine(_folder, "script.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = AppHost.Run(args, GameSessionFactory.Create, output, errors, new WindowedRun());
        return (code, output.ToString(), errors.ToString());
    }
}
