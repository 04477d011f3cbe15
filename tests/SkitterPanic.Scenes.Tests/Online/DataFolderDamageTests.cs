/*
 * Damages one file of a used data folder per case, runs the game on it once and then opens the
 * stores directly to see what survived. LivedInFolder builds the used folder once for the class,
 * and each test copies it to a folder of its own before doing harm. Damage returns the bytes it
 * wrote, which are later compared with the copy set aside. A separate test breaks the preferences
 * file while the game is running and checks that play goes on.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Tests.Support;

namespace SkitterPanic.Scenes.Tests.Online;

/// <summary>
/// Each file of a lived-in data folder damaged in turn, then the game started on it as the executable starts it
/// (the service in its own process): the game starts and logs in, a line says what happened, the stores that were
/// not damaged keep their values, and what was damaged is kept where it can be recovered.
/// </summary>
public sealed class DataFolderDamageTests : IClassFixture<DataFolderDamageTests.LivedInFolder>, IDisposable
{
    private const string Password = "correct horse";

    /// <summary>
    /// Shared by the tests of the class through xUnit's class fixture, so it must only be read: a
    /// change here would leak into the other cases.
    /// </summary>
    private readonly LivedInFolder _template;
    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-damage-").FullName;

    public DataFolderDamageTests(LivedInFolder template) => _template = template;

    public static TheoryData<string, string> Cases()
    {
        // Six files times six kinds of damage give 36 cases, each run as a test of its own.
        var cases = new TheoryData<string, string>();
        string[] files = [PlainPreferences.FileName, ObscuredPreferences.FileName, ObscuredPreferences.KeyFileName, SecureCredentialStore.FileName, SecureCredentialStore.KeyFileName, LivedInFolder.Database];
        foreach (var file in files)
        {
            foreach (var damage in new[] { "truncated", "random bytes", "empty", "wrong type", "a folder", "byte-order mark" })
                cases.Add(file, damage);
        }
        return cases;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_on_a_damaged_file_says_so_loses_only_that_store_and_keeps_what_was_damaged(string file, string damage)
    {
        _template.CopyTo(_folder);
        var path = Path.Combine(_folder, file);
        var original = File.ReadAllBytes(path);
        var damaged = Damage(path, original, damage);
        // Harmless: a byte-order mark before JSON is read past; an empty file is a fresh SQLite database.
        var harmless = (damage == "byte-order mark" && file.EndsWith(".json", StringComparison.Ordinal)) || (damage == "empty" && file == LivedInFolder.Database);

        List<string> lines;
        using (var game = new OnlineGame(_folder))
        {
            game.WaitForLogin();
            game.Play("frames 2");
            lines = [.. game.Dump().Events("log")];
            // Makes the game write its stores back, so the checks below read what the game saved
            // after the damage and not only what was copied in.
            game.SaveStores();
        }
        // Pooled connections keep the database file open after the game is disposed; they are
        // dropped before the files are inspected.
        SqliteConnection.ClearAllPools();

        var about = lines.Where(line => line.Contains(path, StringComparison.Ordinal)).ToList();
        if (harmless)
        {
            Assert.Empty(about);
        }
        else
        {
            // Exactly one line may name the path: none would hide the loss from the player, and
            // several would mean the same damage is reported again.
            Assert.True(about.Count == 1, $"expected one line about {file}, got: {string.Join(" | ", lines)}");
            // A key of the right length cannot be told from the right key: it stays, and its store goes aside.
            if (damage == "random bytes" && file is ObscuredPreferences.KeyFileName or SecureCredentialStore.KeyFileName)
                Assert.Equal(damaged, File.ReadAllBytes(path));
            else
                AssertKeptAside(path + ".corrupt", damaged);
        }

        // Null for harmless damage, so all three stores are checked. A damaged database yields
        // "the board", which matches none of the names below, so the three stores must be intact
        // then too.
        var lost = harmless ? null : StoreOf(file);
        var log = new DiscardingLog();
        var plain = new PlainPreferences(_folder, log);
        var obscured = new ObscuredPreferences(_folder, log);
        var credentials = new SecureCredentialStore(_folder, log);
        if (lost != "plain")
        {
            Assert.Equal(1, plain.GetInt("TUTORIAL"));
            Assert.Equal("zib@example.com", plain.GetString("EMAIL"));
        }
        if (lost != "obscured")
            Assert.Equal(3, obscured.GetInt("MAP_UNLOCKED"));
        if (lost != "credentials")
            Assert.Equal(Password, credentials.Get("account password"));

        // A key that no longer opens its store leaves the store as it was, beside it.
        if (!harmless && file is ObscuredPreferences.KeyFileName or SecureCredentialStore.KeyFileName)
        {
            // The store file itself was never damaged, so its copy must equal the template's
            // bytes. With the right key put back, its values could be read again.
            var sealedFile = file == ObscuredPreferences.KeyFileName ? ObscuredPreferences.FileName : SecureCredentialStore.FileName;
            Assert.Equal(_template.Bytes(sealedFile), File.ReadAllBytes(Path.Combine(_folder, sealedFile + ".corrupt")));
        }
    }

    [Fact]
    public void A_save_that_cannot_be_written_in_play_is_said_once_and_play_goes_on()
    {
        _template.CopyTo(_folder);
        var prefs = Path.Combine(_folder, PlainPreferences.FileName);
        using var game = new OnlineGame(new HostOptions { Headless = true, DataDir = _folder, Seed = 1, Server = "offline", Scene = Game.GameScene.BuildIndex });
        game.Play("frames 2", "press \"play button\"", "frames 1");
        // A folder under the file's name blocks the save even for a user whom file permissions
        // would not stop. It is put there after the start, so loading has already succeeded.
        File.Delete(prefs);
        Directory.CreateDirectory(prefs);

        game.Play("press \"character button 1\"", "frames 1", "press \"character button 2\"", "frames 1", "press \"character play button\"", "wait 1");

        // This is the game's first dump, so it covers the log from the start: a single failure
        // here means that later failed saves added no line.
        var failures = game.Dump().Events("log").Where(line => line.Contains("could not be saved", StringComparison.Ordinal)).ToList();
        Assert.True(failures.Count == 1, string.Join(" | ", failures));
        Assert.Contains(prefs, failures[0], StringComparison.Ordinal);
        Assert.True(game.Dump().GetProperty("flags").GetProperty("isPlaying").GetBoolean());
    }

    /// <summary>
    /// A key file belongs to the store it opens, since losing the key loses the values as well.
    /// </summary>
    private static string StoreOf(string file) => file switch
    {
        PlainPreferences.FileName => "plain",
        ObscuredPreferences.FileName or ObscuredPreferences.KeyFileName => "obscured",
        SecureCredentialStore.FileName or SecureCredentialStore.KeyFileName => "credentials",
        _ => "the board",
    };

    /// <summary>Damages the file; returns its damaged bytes, or null for a folder in its place.</summary>
    private static byte[]? Damage(string path, byte[] original, string damage)
    {
        byte[] bytes;
        switch (damage)
        {
            case "truncated":
                bytes = original[..(original.Length / 2)];
                break;
            case "random bytes":
                bytes = RandomNumberGenerator.GetBytes(original.Length);
                break;
            case "empty":
                bytes = [];
                break;
            case "wrong type":
                // Valid JSON of the wrong shape for the .json files, an array where named values
                // are kept, so a parser alone does not notice it. The other files get a line of
                // text that is neither a key nor a database.
                bytes = Encoding.UTF8.GetBytes(path.EndsWith(".json", StringComparison.Ordinal) ? "[1, 2, 3]" : "{\"wrong\": \"type\"}");
                break;
            case "a folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                // The marker shows later that the folder was moved with its contents and not
                // replaced by an empty one.
                File.WriteAllText(Path.Combine(path, "inside.txt"), "inside");
                return null;
            default:
                // Puts the three bytes of the UTF-8 mark before the untouched content. In a file
                // that is not JSON they shift every byte, which is why only the .json files count
                // as harmless.
                bytes = [.. Encoding.UTF8.Preamble, .. original];
                break;
        }
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    private static void AssertKeptAside(string aside, byte[]? damaged)
    {
        if (damaged is null)
            Assert.Equal("inside", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        else
            Assert.Equal(damaged, File.ReadAllBytes(aside));
    }

    /// <summary>A data folder after some play: every store holds values and the service has its board.</summary>
    public sealed class LivedInFolder : IDisposable
    {
        public const string Database = "leaderboard.db";

        private readonly string _path = Directory.CreateTempSubdirectory("skitter-lived-in-").FullName;

        /// <summary>
        /// The game runs first, so that the service creates its database, and is closed before the
        /// stores are written; otherwise its own saves could replace these values. The two
        /// preference stores need a Save, while a credential is written by Set.
        /// </summary>
        public LivedInFolder()
        {
            using (var game = new OnlineGame(_path))
                game.WaitForLogin();
            SqliteConnection.ClearAllPools();
            var log = new DiscardingLog();
            var plain = new PlainPreferences(_path, log);
            plain.SetInt("TUTORIAL", 1);
            plain.SetString("EMAIL", "zib@example.com");
            plain.Save();
            var obscured = new ObscuredPreferences(_path, log);
            obscured.SetInt("MAP_UNLOCKED", 3);
            obscured.Save();
            new SecureCredentialStore(_path, log).Set("account password", Password);
        }

        public byte[] Bytes(string file) => File.ReadAllBytes(Path.Combine(_path, file));

        public void CopyTo(string folder)
        {
            // Copies only the files directly in the folder. File.Copy throws when the target
            // exists, so the destination must not hold these files yet.
            foreach (var file in Directory.EnumerateFiles(_path))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }

        public void Dispose() => Directory.Delete(_path, recursive: true);
    }

    /// <summary>
    /// For stores opened directly by the tests. The log lines under test come from the running
    /// game's dump, so nothing written here is needed.
    /// </summary>
    private sealed class DiscardingLog : ILog
    {
        public bool Enabled { get; set; }

        public void Log(string message)
        {
        }

        public void LogWarning(string message)
        {
        }

        public void LogError(string message)
        {
        }
    }
}
