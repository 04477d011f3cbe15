/*
 * Starts the built game as a child process and checks how it treats paths that it must not read or
 * write. The refusal tests set up a folder, take a Snapshot, call RunGame, then compare exit code,
 * the single error line and a second Snapshot. The remaining tests let the game run normally and
 * inspect what it left on disk. The home folder, data folder and pipe lie under one temporary
 * folder, so a single listing covers them.
 */
using System.Diagnostics;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Host.Tests.Fixtures;
using SkitterPanic.Host.Tests.Screens;
using SkitterPanic.Hosting;

namespace SkitterPanic.Host.Tests.Hosting;

/// <summary>
/// The executable as a process, fed files that are no script, replay or place to record: each is refused in one
/// line with exit 2, before anything is read into memory or written, and nothing is written outside the data folder.
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-hostile-").FullName;

    /// <summary>
    /// The home folder has to exist before a test body runs: one dump case uses it as its folder
    /// target, and listing it would throw if it were missing.
    /// </summary>
    public HostileFileTests() => Directory.CreateDirectory(Home);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Home => Path.Combine(_folder, "home");

    private string DataDir => Path.Combine(_folder, "data");

    private string PipePath => Path.Combine(_folder, "pipe");

    /// <summary>
    /// The first argument selects the case and, when it begins with "dump" or "frames", is also the
    /// script line to be refused.
    /// </summary>
    [Theory]
    [InlineData("a script of /dev/zero", "cannot read the script /dev/zero: it is a device, FIFO or socket, not a file")]
    [InlineData("a script that is a FIFO", "it is a device, FIFO or socket, not a file")]
    [InlineData("a replay of /dev/zero", "cannot read the replay /dev/zero: it is a device, FIFO or socket, not a file")]
    [InlineData("a replay that is a FIFO", "it is a device, FIFO or socket, not a file")]
    [InlineData("dump \"\"", "line 2: dump \"\": expected a file name, not an empty one")]
    [InlineData("dump \"a<NUL>b\"", "line 2: dump \"a\\x00b\": a file name cannot hold control characters")]
    [InlineData("frames 2147483647", "line 2: frames 2147483647: a line runs at most 216000 frames")]
    [InlineData("--record over the script", "names a file that is not a replay; a replay is written only over another replay")]
    [InlineData("--record over prefs.json", "which holds the game's saved data; name a file elsewhere")]
    [InlineData("--record into a link to the data folder", "which holds the game's saved data; name a file elsewhere")]
    [InlineData("--record onto a FIFO", "names a device, FIFO or socket, not a file; it takes the name of a replay file to write")]
    [InlineData("--screenshot onto a folder", "names a folder; it takes the name of a PNG file to write")]
    public void A_file_that_cannot_be_used_is_refused_in_one_line_with_exit_2(string kind, string reason)
    {
        var script = Path.Combine(_folder, "play.txt");
        File.WriteAllLines(script, ["frames 1", kind.StartsWith("dump", StringComparison.Ordinal) || kind.StartsWith("frames", StringComparison.Ordinal) ? kind.Replace("<NUL>", "\0", StringComparison.Ordinal) : "frames 1"]);
        var prefs = Path.Combine(DataDir, "prefs.json");
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(prefs, "{\"TUTORIAL\": 1}");
        string[] headless = ["--headless", "--data-dir", DataDir, "--server", "offline"];
        if (kind.Contains("FIFO", StringComparison.Ordinal))
            Fifo.Make(PipePath);
        // The path given for this case goes through the link, so its text does not begin with the
        // data folder's path. Only resolving the link shows where the recording would land.
        if (kind.Contains("link to the data folder", StringComparison.Ordinal))
            Directory.CreateSymbolicLink(Path.Combine(_folder, "data-link"), DataDir);
        // The replay cases pass no data folder, and the screenshot case is the one without
        // --headless. The dump and frames cases fall to the last arm, since their fault is in the
        // script and not in the arguments.
        string[] args = kind switch
        {
            "a script of /dev/zero" => [.. headless, "--script", "/dev/zero"],
            "a script that is a FIFO" => [.. headless, "--script", PipePath],
            "a replay of /dev/zero" => ["--headless", "--replay", "/dev/zero"],
            "a replay that is a FIFO" => ["--headless", "--replay", PipePath],
            "--record over the script" => [.. headless, "--script", script, "--record", script],
            "--record over prefs.json" => [.. headless, "--script", script, "--record", prefs],
            "--record into a link to the data folder" => [.. headless, "--script", script, "--record", Path.Combine(_folder, "data-link", "settings.json")],
            "--record onto a FIFO" => [.. headless, "--script", script, "--record", PipePath],
            "--screenshot onto a folder" => ["--frames", "1", "--data-dir", DataDir, "--server", "offline", "--screenshot", _folder],
            _ => [.. headless, "--script", script],
        };
        // Taken after the script, preferences, pipe and link are in place, so a later difference
        // can only come from the game.
        var before = Snapshot(_folder);

        var (code, errors) = RunGame(args);

        Assert.True(code == AppHost.ExitUsage, $"exit {code}: {errors}");
        // Exactly one non-empty line is allowed, so a stack trace or a second message fails even
        // when the reason is in it.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(_folder));
    }

    [Theory]
    [InlineData("prefs.json", "is in the data folder")]
    [InlineData("leaderboard.db", "is in the data folder")]
    [InlineData("settings.json", "is in the data folder")]
    [InlineData("install.key", "is in the data folder")]
    [InlineData("a link to prefs.json", "is in the data folder")]
    [InlineData("a new file in a link to the data folder", "is in the data folder")]
    [InlineData("a FIFO", "names a device, FIFO or socket, not a file")]
    [InlineData("a link to /dev/null", "names a device, FIFO or socket, not a file")]
    [InlineData("the script", "names a file that is not a dump; a dump is added only to a file of dumps")]
    [InlineData("a folder", "names a folder")]
    public void A_dump_to_a_store_a_device_or_a_file_of_another_kind_is_refused_in_one_line_with_exit_2(string target, string reason)
    {
        var script = Path.Combine(_folder, "play.txt");
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), "{\"TUTORIAL\": 1}");
        File.WriteAllBytes(Path.Combine(DataDir, "install.key"), new byte[32]);
        // Only the path is chosen here; the links and the pipe are made below. The last arm covers
        // the store names, which are taken as files directly in the data folder.
        var path = target switch
        {
            "a link to prefs.json" => Path.Combine(_folder, "prefs-link.json"),
            "a new file in a link to the data folder" => Path.Combine(_folder, "data-link", "dumps.jsonl"),
            "a FIFO" => PipePath,
            "a link to /dev/null" => Path.Combine(_folder, "null-link"),
            "the script" => script,
            "a folder" => Path.Combine(_folder, "home"),
            _ => Path.Combine(DataDir, target),
        };
        if (target == "a link to prefs.json")
            File.CreateSymbolicLink(path, Path.Combine(DataDir, "prefs.json"));
        if (target == "a new file in a link to the data folder")
            Directory.CreateSymbolicLink(Path.Combine(_folder, "data-link"), DataDir);
        if (target == "a FIFO")
            Fifo.Make(PipePath);
        if (target == "a link to /dev/null")
            File.CreateSymbolicLink(path, "/dev/null");
        // Written once the path is known. In the script's own case this file is both what is being
        // run and what the dump is aimed at.
        File.WriteAllLines(script, ["frames 1", $"dump \"{path}\""]);
        var before = Snapshot(_folder, keepingStores: true);

        var (code, errors) = RunGame("--headless", "--data-dir", DataDir, "--server", "offline", "--script", script);

        Assert.True(code == AppHost.ExitUsage, $"exit {code}: {errors}");
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"skitter-panic: line 2: dump \"{path}\": ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        var after = Snapshot(_folder, keepingStores: true);
        // Only entries that were there before are compared, which leaves room for stores the game
        // creates. A deleted entry comes back as null and so fails as well.
        Assert.All(before, entry => Assert.Equal(entry.Value, after.GetValueOrDefault(entry.Key)));
        // Snapshot keeps file contents as upper-case hex, so the opening of a dump is searched for
        // in the same form: {"scene" becomes 7B227363656E6522. This catches a dump written into a
        // store that did not exist before.
        Assert.DoesNotContain(after, entry => entry.Value.Contains(Convert.ToHexString("{\"scene\""u8), StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_with_the_in_process_service_writes_nothing_outside_its_data_folder()
    {
        var script = Path.Combine(_folder, "play.txt");
        File.WriteAllLines(script, ["pref plain TUTORIAL 1", "wait 3", "dump"]);

        // No --server argument is passed, so the in-process service starts. The check for
        // leaderboard.db below confirms that, as an empty home folder would mean little if the
        // service had never run.
        var (code, errors) = RunGame("--headless", "--script", script, "--data-dir", DataDir, "--scene", "2");

        Assert.True(code == AppHost.ExitOk, errors);
        Assert.True(File.Exists(Path.Combine(DataDir, "leaderboard.db")), "the service did not start");
        Assert.Empty(Directory.GetFileSystemEntries(Home, "*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("a new data folder")]
    [InlineData("a leaderboard.db open to everyone")]
    [InlineData("a shared data folder")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_in_process_service_s_database_is_private_to_its_owner_as_the_other_stores_are(string kind)
    {
        var database = Path.Combine(DataDir, "leaderboard.db");
        // 0x3FF is octal 1777: read, write and execute for everyone plus the sticky bit, the usual
        // mode of a shared temporary folder.
        const UnixFileMode Shared = (UnixFileMode)0x3FF;
        if (kind != "a new data folder")
            Directory.CreateDirectory(DataDir);
        // The mode is set in a separate step because the one a new folder gets is narrowed by the
        // process's umask.
        if (kind == "a shared data folder")
            File.SetUnixFileMode(DataDir, Shared);
        if (kind == "a leaderboard.db open to everyone")
        {
            // The file is there before the game starts, readable and writable by all, so the game
            // has to tighten the mode of a database it did not create.
            File.WriteAllBytes(database, []);
            File.SetUnixFileMode(database, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);
        }

        var (code, errors) = RunGame("--headless", "--frames", "5", "--data-dir", DataDir);

        Assert.True(code == AppHost.ExitOk, errors);
        Assert.True(File.Exists(database), "the service did not start");
        // The two side files exist only at times, so they are checked when present. Pairing each
        // mode with its path makes a failure name the file.
        foreach (var file in new[] { database, database + "-wal", database + "-shm" }.Where(File.Exists))
            Assert.Equal((file, UnixFileMode.UserRead | UnixFileMode.UserWrite), (file, File.GetUnixFileMode(file)));
        // Tightening the files must not spill over to a folder that others use too.
        if (kind == "a shared data folder")
            Assert.Equal(Shared, File.GetUnixFileMode(DataDir));
    }

    /// <summary>
    /// Every entry under the folder, a file with its bytes and anything else by its kind, but for the data
    /// folder's store files that a refusal after the start makes (its prefs.json is kept, to show it unchanged).
    /// </summary>
    /// <param name="keepingStores">Keep every store file of the data folder too, to show each unchanged.</param>
    private SortedDictionary<string, string> Snapshot(string folder, bool keepingStores = false)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            // Only direct children of the data folder are skipped; an unexpected file anywhere
            // else still shows up as a difference.
            if (!keepingStores && Path.GetDirectoryName(entry) == DataDir && Path.GetFileName(entry) != "prefs.json")
                continue;
            // Links are not followed, and only regular files are opened. Reading a pipe with no
            // writer would block the test, and a link to a device is recorded just by its kind.
            var kind = Engine.Stores.FileKinds.Of(entry, followLinks: false);
            files[Path.GetRelativePath(folder, entry)] = kind == Engine.Stores.FileKind.Regular ? Convert.ToHexString(File.ReadAllBytes(entry)) : kind.ToString();
        }
        return files;
    }

    /// <summary>Runs the game with a home folder of its own (empty at the start) and gives its exit code and what it wrote to stderr.</summary>
    private (int Code, string Errors) RunGame(params string[] args)
    {
        // Redirected streams and a changed environment both require UseShellExecute to be off.
        var start = new ProcessStartInfo(WindowRun.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(WindowHost).Assembly.Location);
        foreach (var argument in args)
            start.ArgumentList.Add(argument);
        // Both variables point into the test's folder, so a path the game derives from them lands
        // where the tests look for stray files.
        start.Environment["HOME"] = Home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Home, ".local", "share");
        start.Environment["DISPLAY"] = "";
        using var game = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        // Both streams are read while the game runs. If one were left unread, its pipe could fill
        // up, and the game would block on writing until the timeout.
        var errors = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        if (!game.WaitForExit(Timeout))
        {
            // The whole tree is killed so that no child process keeps using the folder that
            // Dispose is about to delete.
            game.Kill(entireProcessTree: true);
            Assert.Fail($"the game ran on past {Timeout} (args: {string.Join(' ', args)})");
        }
        return (game.ExitCode, errors.Result);
    }
}
