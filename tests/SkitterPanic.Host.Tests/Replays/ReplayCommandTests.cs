/*
 * The tests call the application's entry point inside the test process with real command lines and
 * captured output. Most of them first record a session to a file, may then rewrite that file on
 * disk, and play it back into a separate data folder. The exit code, the printed lines and the
 * final state dump tell whether the playback matched, strayed or was refused before it began. The
 * helpers at the end build altered files: they go through the game's own writer, flip bytes, or
 * assemble a file by hand with a valid checksum, so that each refusal comes from the defect under
 * test.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using _Project.Scripts;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Host.Tests.Fixtures;
using SkitterPanic.Hosting;
using SkitterPanic.Runs;
using SkitterPanic.Scenes;

namespace SkitterPanic.Host.Tests.Replays;

/// <summary>--record and --replay as the executable runs them headless, over the real game.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    /// <summary>
    /// The run is lost on purpose by setting Lives to 0, and the closing dump prints the state that
    /// playbacks are compared with. The first nine entries end with the first stick command and are
    /// reused as a slice by the quit test, so an entry inserted among them changes that test as
    /// well.
    /// </summary>
    private static readonly string[] Play =
    [
        "pref plain TUTORIAL 1", "wait 1.5", "press \"tap to start\"", "frames 2", "press \"play button\"", "frames 1",
        "press \"character button 0\"", "press \"character play button\"", "stick 1 0.4", "wait 3", "key upArrow press",
        "stick -0.5 -1", "wait 4", "var Lives 0", "wait 1", "dump",
    ];

    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets a folder of its own
    /// and removes it in Dispose.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-replay-command-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string DataDir => Path.Combine(_folder, "data");

    /// <summary>The data folder of the playbacks, which keep their own stores there while they play.</summary>
    private string PlayingDir => Path.Combine(_folder, "playing");

    /// <summary>
    /// The file lies beside the data folder, not in it, so rewriting it changes neither a snapshot
    /// of that folder nor the replays kept there.
    /// </summary>
    private string Recorded => Path.Combine(_folder, "run" + ReplayFile.Extension);

    [Fact]
    public void A_recorded_script_plays_back_headless_to_the_same_end_with_every_checkpoint_as_recorded()
    {
        var (code, scripted, errors) = Run("--headless", "--script", Script(Play), "--data-dir", DataDir, "--seed", "7", "--server", "offline", "--record", Recorded);
        Assert.True(code == 0, errors);

        (code, var played, errors) = Run("--headless", "--replay", Recorded, "--data-dir", PlayingDir);

        Assert.True(code == 0, errors);
        var lines = played.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith($"replay {Recorded}: ", lines[0], StringComparison.Ordinal);
        Assert.Contains("game over", lines[1], StringComparison.Ordinal);
        // A line such as "checkpoints: 12 of 12 as recorded" splits into "checkpoints:", "12",
        // "of", "12", so words 1 and 3 are the matched and the total count.
        var checkpoints = lines[2].Split(' ');
        Assert.Equal(checkpoints[1], checkpoints[3]);
        Assert.Equal(WithoutEvents(scripted.Trim()), WithoutEvents(lines[3]));
        // The finished run also left a replay in the data folder, apart from the one that --record
        // asked for.
        Assert.Contains(Directory.GetFiles(Path.Combine(DataDir, ReplayShelf.FolderName)), file => file.EndsWith(ReplayFile.Extension, StringComparison.Ordinal));
    }

    [Fact]
    public void A_playback_that_leaves_the_recorded_course_says_where_and_fails()
    {
        var (code, _, errors) = Run("--headless", "--script", Script(Play), "--data-dir", DataDir, "--seed", "7", "--server", "offline", "--record", Recorded);
        Assert.True(code == 0, errors);
        var replay = Reread(File.ReadAllBytes(Recorded));
        // An extra preference makes the starting state differ from the recorded one while the file
        // stays well formed, because the game's own writer seals it again. The playback therefore
        // starts and fails at a checkpoint instead of being refused as damaged.
        var changed = new Dictionary<string, object>(replay.Start.PlainPrefs) { ["a key the run never had"] = 1 };
        File.WriteAllBytes(Recorded, ReplayFile.Write(replay with { Start = replay.Start with { PlainPrefs = changed } }));

        (code, var output, errors) = Run("--headless", "--replay", Recorded, "--data-dir", PlayingDir);

        Assert.Equal(AppHost.ExitFailed, code);
        Assert.DoesNotContain($"checkpoints: {replay.Checkpoints.Count} of {replay.Checkpoints.Count} as recorded", output, StringComparison.Ordinal);
        // The pattern is anchored at both ends, so nothing else may be printed as an error. The
        // frame number is left open.
        Assert.Matches("^skitter-panic: the replay left its recorded course: the state after frame [0-9]+ differs from the recording's$", errors.Trim());
    }

    [Theory]
    [InlineData("damaged", "it is damaged (cut short or changed since it was written)")]
    [InlineData("cut short", "it is damaged (cut short or changed since it was written)")]
    [InlineData("foreign", "it was recorded by Skitter Panic 0.9.0; this is version ")]
    [InlineData("format", "it is in replay format 3; this game reads format 2")]
    [InlineData("not a replay", "it is not a Skitter Panic replay")]
    public void A_file_that_is_not_a_replay_of_this_game_is_refused_in_one_line_and_the_data_folder_stays_as_it_was(string kind, string reason)
    {
        var (code, _, errors) = Run("--headless", "--script", Script(Play), "--data-dir", DataDir, "--seed", "7", "--server", "offline", "--record", Recorded);
        Assert.True(code == 0, errors);
        var bytes = File.ReadAllBytes(Recorded);
        // Damaged and cut-short files keep their old checksum, which no longer fits. The foreign
        // one is read while its version is still this game's, then written with another. For the
        // format case the byte after the 14-byte heading holds the format number: 2 ^ 3 is 1, and
        // 2 XOR 1 gives 3. It is resealed so that the format, not the checksum, is what gets
        // refused.
        File.WriteAllBytes(Recorded, kind switch
        {
            "damaged" => Flipped(bytes, bytes.Length / 2),
            "cut short" => bytes[..^10],
            "foreign" => ReplayFile.Write(Reread(bytes) with { Start = Reread(bytes).Start with { GameVersion = "0.9.0" } }),
            "format" => Resealed(Flipped(bytes, "SKITTERREPLAY\n".Length, 2 ^ 3)),
            _ => "frames 10\n"u8.ToArray(),
        });
        var before = Snapshot(DataDir);

        (code, var output, errors) = Run("--headless", "--replay", Recorded, "--data-dir", PlayingDir);

        // Refused files end with the usage code and no output at all, unlike a playback that
        // starts and then strays, which ends with ExitFailed.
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
        // The last recorded arrival serves as a pattern for the forged ones, so the recorded
        // session must hold at least one.
        var arrival = replay.Arrivals[^1];
        // The device is played by its own path. That row matches no case in the switch, so the
        // recorded file stays as it was.
        var path = kind == "/dev/zero" ? kind : Recorded;
        switch (kind)
        {
            case "a count of 2147483647":
                // The huge count comes straight after the fixed fields that Forged writes, so it
                // is the first count the reader meets there.
                File.WriteAllBytes(Recorded, Forged(body => body.Write7BitEncodedInt(int.MaxValue)));
                break;
            case "an input track of 2147483647 bytes":
                // These fields only lead the reader to the track's length, and must keep the order
                // and widths it expects. The zero block is 3 + 4 + 4 = 11 bytes. If the format
                // gains or loses a field before the length, the huge number lands on another field
                // and the case no longer tests the track.
                File.WriteAllBytes(Recorded, Forged(body =>
                {
                    body.Write7BitEncodedInt(0);
                    body.Write7BitEncodedInt(0);
                    body.Write7BitEncodedInt(0);
                    body.Write(new byte[3 + sizeof(int) + sizeof(float)]);
                    body.Write(0.0);
                    body.Write(0.0);
                    body.Write7BitEncodedInt64(0);
                    body.Write(false);
                    body.Write(false);
                    body.Write7BitEncodedInt64(1);
                    body.Write7BitEncodedInt(int.MaxValue);
                }));
                break;
            case "a numeric request":
                // The payload is valid JSON but has a number as its request. The arrival takes the
                // last one's frame, so its time gives no cause for refusal.
                File.WriteAllBytes(Recorded, ReplayFile.Write(replay with { Arrivals = [.. replay.Arrivals, new Arrival(ArrivalKind.BackendAnswer, 90, arrival.Frame, "{\"request\":5}")] }));
                break;
            case "a renumbered arrival":
                // The same arrival is added a second time, so its number occurs twice.
                File.WriteAllBytes(Recorded, ReplayFile.Write(replay with { Arrivals = [.. replay.Arrivals, arrival] }));
                break;
            case "a far-future arrival":
                // The number changes along with the frame; otherwise the arrival could be refused
                // for repeating a number before its frame was looked at.
                File.WriteAllBytes(Recorded, ReplayFile.Write(replay with { Arrivals = [.. replay.Arrivals, arrival with { Number = 90, Frame = long.MaxValue }] }));
                break;
            case "more frames than its track holds":
                // Only the claimed frame count grows. The input track keeps its true length and
                // cannot cover it.
                File.WriteAllBytes(Recorded, ReplayFile.Write(replay with { Frames = int.MaxValue }));
                break;
            case "a version with terminal escapes":
                // The escape and bell characters must come out as the visible text \x1b and \x07,
                // as the expected reason spells them.
                File.WriteAllBytes(Recorded, ReplayFile.Write(replay with { Start = replay.Start with { GameVersion = "1.0\u001b[2J\u0007" } }));
                break;
            case "a FIFO":
                // The recorded file has to go first, because the FIFO takes its path. Opening a
                // FIFO to read normally waits for a writer, so the refusal must come from the kind
                // of file, not from its content.
                File.Delete(Recorded);
                Fixtures.Fifo.Make(Recorded);
                break;
        }

        (code, var output, errors) = Run("--headless", "--replay", path, "--data-dir", PlayingDir);

        Assert.Equal(AppHost.ExitUsage, code);
        Assert.Equal("", output);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // A carriage return is let through because the errors are split at the line feed only,
        // which leaves one at the end of a line where the platform's newline has both.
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
        // Both changes leave a correctly sealed file that can be read. Halving the frame count
        // keeps the whole input track and all the checkpoints; the other change keeps the frames
        // and drops the checkpoints.
        File.WriteAllBytes(Recorded, ReplayFile.Write(kind == "its frame count halved" ? replay with { Frames = replay.Frames / 2 } : replay with { Checkpoints = [] }));

        (code, _, errors) = Run("--headless", "--replay", Recorded, "--data-dir", PlayingDir);

        // The code is ExitFailed, not ExitUsage: the file is accepted and the complaint is about
        // how it played.
        Assert.Equal(AppHost.ExitFailed, code);
        Assert.StartsWith($"skitter-panic: {reason}", errors.Trim(), StringComparison.Ordinal);
    }

    /// <summary>A replay file of this game's format and version around a body written by hand, sealed as the game seals one.</summary>
    private static byte[] Forged(Action<BinaryWriter> writeBody)
    {
        // The heading, format, version and build identity lie uncompressed in front, and the
        // deflated body follows. Both writers leave the memory stream open for the next step, and
        // the body's must be disposed before ToArray, since only that flushes the last compressed
        // bytes. The SHA-256 of all this is appended as the seal.
        using var file = new MemoryStream();
        using (var head = new BinaryWriter(file, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // Written as raw bytes; a string argument would put its length in front.
            head.Write("SKITTERREPLAY\n"u8);
            head.Write7BitEncodedInt(ReplayFile.FormatVersion);
            head.Write(ReplayFile.GameVersion);
            head.Write(ReplayFile.BuildIdentity);
        }
        using (var body = new BinaryWriter(new System.IO.Compression.DeflateStream(file, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)))
        {
            // These values fill the first fields of the body, so a caller's action starts at the
            // first count after them.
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

    [Fact]
    public void Each_run_of_a_session_leaves_its_own_replay_which_plays_alone_to_the_run_s_end()
    {
        // The waits before the second loss add up to 4 + 4 + 4 + 5 = 17 seconds, which the frame
        // range below relies on.
        string[] secondRun = ["press \"restart button\"", "stick -0.5 -1", "wait 4", "key upArrow press", "stick 1 0.2", "wait 4", "stick -1 0.7", "wait 4", "stick 0.1 -1", "wait 5", "var Lives 0", "wait 1", "dump"];
        var (code, scripted, errors) = Run("--headless", "--script", Script([.. Play, .. secondRun]), "--data-dir", DataDir, "--seed", "11", "--server", "offline", "--record", Recorded);
        Assert.True(code == 0, errors);
        var sessionEnd = JsonNode.Parse(scripted.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1])!;

        // The names begin with the time, so ordinal order puts the earlier run first. This holds
        // within one second too: "." sorts before "_", so a plain name comes before the same name
        // with "_02".
        var runs = Directory.GetFiles(Path.Combine(DataDir, ReplayShelf.FolderName), "*" + ReplayFile.Extension).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, runs.Length);
        (code, var played, errors) = Run("--headless", "--replay", runs[1], "--data-dir", PlayingDir);

        Assert.True(code == 0, errors);
        var lines = played.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var checkpoints = lines[2].Split(' ');
        // Without this, a replay with no checkpoints would pass the next comparison as 0 of 0.
        Assert.NotEqual("0", checkpoints[1]);
        Assert.Equal(checkpoints[1], checkpoints[3]);
        var runEnd = JsonNode.Parse(lines[3])!;
        Assert.Equal(sessionEnd["worldVariables"]!.ToJsonString(), runEnd["worldVariables"]!.ToJsonString());
        Assert.Equal(sessionEnd["waves"]!.ToJsonString(), runEnd["waves"]!.ToJsonString());
        var second = Reread(File.ReadAllBytes(runs[1]));
        var session = Reread(File.ReadAllBytes(Recorded));
        // The second run lasts from the restart to its game over: 17 s of play and the frame of the loss, not the whole session.
        Assert.InRange(second.Frames, 17 * 60, 18 * 60);
        // Besides the second run, the session holds the first script's waits of 1.5 + 3 + 4 + 1
        // seconds and the second after the last loss. That is 10.5 s or 630 frames, a little over
        // the 600 asked for.
        Assert.True(session.Frames > second.Frames + (10 * 60), $"the session's {session.Frames} frames against the run's {second.Frames}");
        Assert.Equal(RunBegin.Restart, second.Start.Run?.Begin);
        Assert.Equal(0, second.Start.Run?.Character);
        Assert.True(second.Start.Run?.Finished);
        Assert.NotEqual(Reread(File.ReadAllBytes(runs[0])).Start.Seed, second.Start.Seed);
    }

    [Fact]
    public void A_session_that_opens_the_replay_screen_and_deletes_a_replay_plays_back_as_recorded()
    {
        // The session has finished one run, so deleting the first entry must leave the folder
        // empty.
        string[] shelf = ["press \"game over menu button\"", "frames 2", "press \"replays button\"", "frames 30", "press \"delete replay button 0\"", "frames 30", "dump"];
        var (code, scripted, errors) = Run("--headless", "--script", Script([.. Play, .. shelf]), "--data-dir", DataDir, "--seed", "7", "--server", "offline", "--record", Recorded);
        Assert.True(code == 0, errors);
        Assert.Empty(Directory.GetFiles(Path.Combine(DataDir, ReplayShelf.FolderName), "*" + ReplayFile.Extension));

        (code, var played, errors) = Run("--headless", "--replay", Recorded, "--data-dir", PlayingDir);

        Assert.True(code == 0, errors);
        var lines = played.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var checkpoints = lines[2].Split(' ');
        Assert.Equal(checkpoints[1], checkpoints[3]);
        // The playback's folder never held the replay that the session listed and deleted, so
        // equal dumps show that the playback does not depend on finding it on disk.
        Assert.Equal(WithoutEvents(scripted.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]), WithoutEvents(lines[3]));
    }

    [Fact]
    public void A_run_ended_with_quit_to_menu_leaves_a_replay_that_plays_back_as_recorded()
    {
        // The slice stops once the stick is pushed, so the run is still going when it is paused
        // and quit. There is no --record here: the replay played back is the one the data folder
        // kept by itself.
        string[] script = [.. Play[..9], "wait 3", "press \"pause button\"", "frames 1", "press \"quit run button\"", "frames 30", "dump"];
        var (code, scripted, errors) = Run("--headless", "--script", Script(script), "--data-dir", DataDir, "--seed", "7", "--server", "offline");
        Assert.True(code == 0, errors);
        Assert.Contains("\"menuView\":{\"shown\":true}", scripted, StringComparison.Ordinal);

        var kept = Assert.Single(Directory.GetFiles(Path.Combine(DataDir, ReplayShelf.FolderName), "*" + ReplayFile.Extension));
        (code, _, errors) = Run("--headless", "--replay", kept, "--data-dir", PlayingDir);

        Assert.True(code == 0, errors);
    }

    [Theory]
    [InlineData("frames 10")]
    [InlineData("frames 60")]
    public void A_script_that_ends_on_an_input_records_it_and_plays_back_to_the_same_screen(string frames)
    {
        // No frame is asked for between the last press and the dump, so the recording has to keep
        // an input that comes after its last requested frame.
        string[] script = ["pref plain TUTORIAL 1", "wait 1.5", "press \"tap to start\"", frames, "press \"play button\"", "dump"];
        var (code, scripted, errors) = Run("--headless", "--script", Script(script), "--data-dir", DataDir, "--seed", "7", "--server", "offline", "--record", Recorded);
        Assert.True(code == 0, errors);

        (code, var played, errors) = Run("--headless", "--replay", Recorded, "--data-dir", PlayingDir);

        Assert.True(code == 0, errors);
        var lines = played.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var checkpoints = lines[2].Split(' ');
        Assert.Equal(checkpoints[1], checkpoints[3]);
        Assert.Equal(WithoutEvents(scripted.Trim()), WithoutEvents(lines[3]));
        // The character selection is on screen only if the last press was played back as well.
        Assert.Contains("\"characterSelectionUIView\":{\"shown\":true}", lines[3], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0.1001, false)]
    [InlineData(1.0, false)]
    [InlineData(60.0, false)]
    [InlineData(0.1001, true)]
    [InlineData(1.0, true)]
    public void A_replay_whose_frames_are_longer_than_the_bound_is_refused_in_one_line(double seconds, bool asOneRun)
    {
        var (code, _, errors) = Run("--headless", "--frames", "30", "--data-dir", DataDir, "--seed", "7", "--server", "offline", "--record", Recorded);
        Assert.True(code == 0, errors);
        var replay = Reread(File.ReadAllBytes(Recorded));
        File.WriteAllBytes(Recorded, ReplayFile.Write(replay with { Inputs = Lengthened(replay.Inputs, seconds, asOneRun) }));

        (code, var output, errors) = Run("--headless", "--replay", Recorded, "--data-dir", PlayingDir);

        Assert.Equal(AppHost.ExitUsage, code);
        Assert.Equal("", output);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The message names frame 1 even though all frames are too long: the first one over the
        // bound ends the reading.
        Assert.Matches($"^skitter-panic: cannot play .*: frame 1 lasts [0-9.]+ s, longer than the 0.1 s a frame of the game may last$", line);
    }

    [Fact]
    public void A_playback_keeps_its_stores_in_a_private_folder_of_the_data_folder_and_removes_it_at_its_end()
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), "{\"TUTORIAL\": 1}");
        var (code, _, errors) = Run("--headless", "--frames", "30", "--data-dir", DataDir, "--seed", "7", "--server", "offline", "--record", Recorded);
        Assert.True(code == 0, errors);
        var replay = Reread(File.ReadAllBytes(Recorded));
        var data = Path.Combine(_folder, "watching");
        Directory.CreateDirectory(data);
        // The recording was made with TUTORIAL at 1, and this folder says 0. Reading 1 from the
        // playing game below shows that it uses the recorded preferences and not those of the
        // folder.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"TUTORIAL\": 0}");
        var before = Snapshot(data);
        var temporary = TemporaryPlaybacks();

        // The block ends before the checks that follow, because disposing the game is what removes
        // its folder. The player is declared inside and so is disposed first.
        using (var game = PlaybackGame.Start(replay, data, new SilentAudioOutput(), keepEvents: false, logSink: null))
        {
            var own = Assert.Single(Directory.GetDirectories(data));
            Assert.StartsWith(PlaybackGame.FolderPrefix, Path.GetFileName(own), StringComparison.Ordinal);
            Assert.Equal(own, game.DataFolderPath);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(own));
            Assert.Equal(1, game.PlainPrefs.GetInt(PlainPrefKeys.TUTORIAL, -1));
            using var player = new ReplayPlayer(game, replay);
            while (player.Step())
            {
            }
        }

        // Snapshot sees files only, so an empty folder left behind has to be looked for
        // separately.
        Assert.Empty(Directory.GetDirectories(data));
        Assert.Equal(before, Snapshot(data));
        Assert.Equal(temporary, TemporaryPlaybacks());

        (code, _, errors) = Run("--headless", "--replay", Recorded, "--data-dir", data);

        Assert.True(code == 0, errors);
        Assert.Empty(Directory.GetDirectories(data));
        Assert.Equal(before, Snapshot(data));
    }

    [Theory]
    [InlineData("a start that fails")]
    [InlineData("a data folder that is a file")]
    public void A_playback_that_cannot_start_leaves_no_folder_behind(string kind)
    {
        var (code, _, errors) = Run("--headless", "--frames", "30", "--data-dir", DataDir, "--seed", "7", "--server", "offline", "--record", Recorded);
        Assert.True(code == 0, errors);
        var replay = Reread(File.ReadAllBytes(Recorded));
        var data = Path.Combine(_folder, "watching");
        // One row puts a file where the folder should go; the other names a first scene that makes
        // the start fail.
        if (kind == "a data folder that is a file")
            File.WriteAllText(data, "");
        else
            replay = replay with { Start = replay.Start with { FirstScene = 99 } };
        var temporary = TemporaryPlaybacks();

        Assert.ThrowsAny<Exception>(() => PlaybackGame.Start(replay, data, new SilentAudioOutput(), keepEvents: false, logSink: null));

        // Either the folder was never made or it is empty. Directory.Exists is false for a plain
        // file, which covers that row.
        Assert.True(!Directory.Exists(data) || Directory.GetFileSystemEntries(data).Length == 0, string.Join(", ", Directory.Exists(data) ? Directory.GetFileSystemEntries(data) : []));
        Assert.Equal(temporary, TemporaryPlaybacks());
    }

    /// <summary>The folders a playback once made in the system's temporary folder.</summary>
    private static HashSet<string> TemporaryPlaybacks() => [.. Directory.GetDirectories(Path.GetTempPath(), "skitter-replay-*")];

    [Fact]
    public void A_live_frame_longer_than_the_bound_is_cut_to_it_in_the_recording()
    {
        using var session = new InputRecorder(new FakeSession(), new ReplayStart("1", 0, 0, 0, null, false, new Dictionary<string, object>(), new Dictionary<string, object>(), [], new GameStatics(false, false, 0, 0f, false)), null);

        session.Frame(2.5f);
        session.Frame(1f / 60);

        // 2.5 s is cut to the longest frame allowed, while 1/60 s passes unchanged as 1000 units.
        var frames = Frames(session.Snapshot(betweenFrames: false).Inputs);
        Assert.Equal([InputTrack.MaxFrameUnits, 1000], frames);
    }

    /// <summary>The track's frames, every one made <paramref name="seconds"/> long: each an entry of its own, or all one run of frames.</summary>
    private static byte[] Lengthened(byte[] inputs, double seconds, bool asOneRun)
    {
        using var copy = new MemoryStream();
        using var writer = new BinaryWriter(copy);
        // As 1/60 s is 1000 units, a second is 60,000 of them: 0.1001 s becomes 6006, just over
        // the 6000 of a 0.1 s frame.
        var units = (int)Math.Round(seconds / InputTrack.FrameUnit);
        // The frame count stays that of the old track, so the replay still agrees with its own
        // count and only the length can be refused. Entries that are not frames are dropped.
        var count = Frames(inputs).Count;
        if (asOneRun)
        {
            writer.Write((byte)InputOp.Frames);
            writer.Write7BitEncodedInt(count);
            writer.Write7BitEncodedInt(units);
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                writer.Write((byte)InputOp.Frame);
                writer.Write7BitEncodedInt(units);
            }
        }
        writer.Flush();
        return copy.ToArray();
    }

    private static List<int> Frames(byte[] inputs)
    {
        using var reader = new BinaryReader(new MemoryStream(inputs));
        var frames = new List<int>();
        while (reader.BaseStream.Position < reader.BaseStream.Length)
        {
            var entry = InputTrack.ReadEntry(reader);
            // A run entry is spread out, so 30 frames stored as one entry or as thirty give the
            // same list. An entry with a frame count of 0 adds nothing.
            frames.AddRange(Enumerable.Repeat(entry.Number, entry.FrameCount));
        }
        return frames;
    }

    private static Replay Reread(byte[] bytes) => ReplayFile.Read(bytes, ReplayFile.GameVersion);

    /// <summary>
    /// Works on a copy and leaves the caller's array alone. The default mask inverts all eight
    /// bits, so the byte is sure to change.
    /// </summary>
    private static byte[] Flipped(byte[] bytes, int at, int mask = 0xFF)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= (byte)mask;
        return copy;
    }

    /// <summary>A fresh checksum over a changed file, so only its content tells it apart.</summary>
    private static byte[] Resealed(byte[] bytes)
    {
        // The last 32 bytes are the old hash; they are cut off and replaced by the hash of what
        // remains.
        var body = bytes[..^SHA256.HashSizeInBytes];
        return [.. body, .. SHA256.HashData(body)];
    }

    private static string WithoutEvents(string dump)
    {
        var json = JsonNode.Parse(dump)!.AsObject();
        json.Remove("events");
        // Both sides are written anew by the same serializer, so spacing in the dumps does not
        // matter, but the order of properties still does.
        return json.ToJsonString();
    }

    /// <summary>Every file under the folder with its bytes.</summary>
    private static SortedDictionary<string, string> Snapshot(string folder)
    {
        // Ordinal order and relative paths make two snapshots equal exactly when the file names
        // and bytes are.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(folder, file)] = Convert.ToHexString(File.ReadAllBytes(file));
        return files;
    }

    private string Script(string[] lines)
    {
        // Each call overwrites the same file, so a test has one script at a time.
        var path = Path.Combine(_folder, "script.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Each call has its own writers, so the output of a recording never mixes with that of its
        // playback.
        var code = AppHost.Run(args, GameFactory.Create, output, errors, new WindowedRun());
        return (code, output.ToString(), errors.ToString());
    }
}
