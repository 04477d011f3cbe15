/*
 * Runs the same scenarios against the plain, obscured and credential stores, each wrapped in a
 * pair of delegates that write and read one number. Each call builds a new store on the folder, so
 * a value passes from Write to Read only through the disk. Between the calls the tests plant
 * leftovers, damage, folders or loose file modes, then check the value, the files set aside and
 * the log.
 */
using System.Globalization;
using System.Runtime.Versioning;
using System.Text;
using SkitterPanic.Engine.Stores;

namespace SkitterPanic.Engine.Tests.Stores;

/// <summary>What every store shares: crash leftovers are ignored, damaged files are kept aside, files are private.</summary>
public sealed class StoreFileTests : IDisposable
{
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly TempFolder temp = new();
    private readonly RecordingLog log = new();

    public void Dispose() => temp.Dispose();

    /// <summary>Writes and reads one number through a store, the way the game would.</summary>
    private sealed record StoreKind(string FileName, Action<string, RecordingLog, int> Write, Func<string, RecordingLog, int?> Read);

    /// <summary>
    /// Attribute arguments must be constants, so the theories pass a name and look the delegates up
    /// here. Read returns null when the key is missing, which keeps an empty store apart from a
    /// stored zero. The "is var prefs" pattern names the instance inside an expression, so HasKey
    /// and GetInt ask the same store.
    /// </summary>
    private static readonly Dictionary<string, StoreKind> Kinds = new()
    {
        ["plain"] = new(
            PlainPreferences.FileName,
            (folder, log, value) =>
            {
                var prefs = new PlainPreferences(folder, log);
                prefs.SetInt("score", value);
                prefs.Save();
            },
            (folder, log) => new PlainPreferences(folder, log) is var prefs && prefs.HasKey("score") ? prefs.GetInt("score") : null),
        ["obscured"] = new(
            ObscuredPreferences.FileName,
            (folder, log, value) =>
            {
                var prefs = new ObscuredPreferences(folder, log);
                prefs.SetInt("score", value);
                prefs.Save();
            },
            (folder, log) => new ObscuredPreferences(folder, log) is var prefs && prefs.HasKey("score") ? prefs.GetInt("score") : null),
        ["credentials"] = new(
            SecureCredentialStore.FileName,
            (folder, log, value) => new SecureCredentialStore(folder, log).Set("score", value.ToString(CultureInfo.InvariantCulture)),
            (folder, log) => new SecureCredentialStore(folder, log).Get("score") is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : null),
    };

    [Theory]
    [InlineData("plain")]
    [InlineData("obscured")]
    [InlineData("credentials")]
    public void Temporary_files_left_by_a_crash_are_ignored_and_do_not_block_later_saves(string kind)
    {
        var store = Kinds[kind];
        store.Write(temp.Path, log, 1);
        var path = temp.File(store.FileName);
        var whole = File.ReadAllBytes(path);
        // Half of a valid file looks like a save cut off midway.
        File.WriteAllBytes(path + AtomicFile.TemporarySuffix, whole[..(whole.Length / 2)]);
        // This leftover carries a different score, so reading 1 below shows that neither temporary
        // file was taken for the real one.
        File.WriteAllBytes($"{path}.0badf00d{AtomicFile.TemporarySuffix}", Encoding.UTF8.GetBytes("{\"score\": 666"));

        Assert.Equal(1, store.Read(temp.Path, log));

        store.Write(temp.Path, log, 2);
        Assert.Equal(2, store.Read(temp.Path, log));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("obscured")]
    [InlineData("credentials")]
    public void A_damaged_file_is_kept_aside_and_the_store_works_on(string kind)
    {
        var store = Kinds[kind];
        var path = temp.File(store.FileName);
        // The text is cut-off JSON for the first two stores and no validly sealed content for the
        // credentials, so one string damages all three kinds.
        File.WriteAllText(path, "{ \"score\": ");

        Assert.Null(store.Read(temp.Path, log));

        Assert.Equal("{ \"score\": ", File.ReadAllText(path + ".corrupt"));
        Assert.Contains(path, Assert.Single(log.Lines), StringComparison.Ordinal);
        store.Write(temp.Path, log, 5);
        Assert.Equal(5, store.Read(temp.Path, log));
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("obscured")]
    public void A_byte_order_mark_before_the_text_is_read_past(string kind)
    {
        var store = Kinds[kind];
        store.Write(temp.Path, log, 3);
        var path = temp.File(store.FileName);
        // The UTF-8 preamble is three bytes placed before the otherwise unchanged content. The
        // credentials are left out because their file is sealed bytes, not text.
        File.WriteAllBytes(path, [.. Encoding.UTF8.Preamble, .. File.ReadAllBytes(path)]);

        Assert.Equal(3, store.Read(temp.Path, log));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("obscured")]
    [InlineData("credentials")]
    public void A_folder_where_the_file_belongs_is_kept_aside_and_saves_work_again(string kind)
    {
        var store = Kinds[kind];
        var path = temp.File(store.FileName);
        Directory.CreateDirectory(path);
        // A file inside the folder shows that the folder is moved aside with its contents, not
        // deleted to make room.
        File.WriteAllText(Path.Combine(path, "kept.txt"), "kept");

        Assert.Null(store.Read(temp.Path, log));

        Assert.Equal("kept", File.ReadAllText(Path.Combine(path + ".corrupt", "kept.txt")));
        Assert.Contains(path, Assert.Single(log.Lines), StringComparison.Ordinal);
        store.Write(temp.Path, log, 5);
        Assert.Equal(5, store.Read(temp.Path, log));
        // Still the one line from the first load: the later write and read had nothing to report.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Temporary_files_of_interrupted_saves_are_cleared_and_nothing_else()
    {
        // Leftovers to clear are a store's file name, eight lower-case hex digits and ".tmp".
        string[] leftovers = [$"{PlainPreferences.FileName}.0badf00d.tmp", $"{ObscuredPreferences.FileName}.12345678.tmp", $"{SecureCredentialStore.FileName}.abcdef01.tmp"];
        // Each of these misses part of that pattern: a real store file, a foreign name, no digits
        // at all, and digits in upper case. Loosening the match would delete files that are not
        // leftovers.
        string[] others = [PlainPreferences.FileName, "notes.tmp", $"{PlainPreferences.FileName}.tmp", "prefs.json.0BADF00D.tmp"];
        foreach (var name in leftovers.Concat(others))
            File.WriteAllText(temp.File(name), "x");

        AtomicFile.DeleteLeftovers(temp.Path);

        // The second argument to Assert.False is the failure message, so a failing run names the
        // file.
        Assert.All(leftovers, name => Assert.False(File.Exists(temp.File(name)), name));
        Assert.All(others, name => Assert.True(File.Exists(temp.File(name)), name));
    }

    [UnixTheory]
    [InlineData(PlainPreferences.FileName)]
    [InlineData(ObscuredPreferences.FileName)]
    [InlineData(ObscuredPreferences.KeyFileName)]
    [InlineData(SecureCredentialStore.FileName)]
    [InlineData(SecureCredentialStore.KeyFileName)]
    [UnsupportedOSPlatform("windows")]
    public void Store_files_are_readable_by_their_owner_only(string fileName)
    {
        var folder = DataFolder.Create(temp.File("data"));
        // The rows include key files, which belong to two different stores, so all the stores are
        // written whichever file is checked.
        foreach (var store in Kinds.Values)
        {
            store.Write(folder, log, 1);
            // The second write replaces an existing file, and the replacement must end up with the
            // narrow mode too.
            store.Write(folder, log, 2);
        }

        Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(Path.Combine(folder, fileName)));
        // The owner needs the execute bit to enter a folder, so the folder has mode 700 where the
        // files have 600.
        Assert.Equal(OwnerReadWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    [UnixTheory]
    [InlineData(SecureCredentialStore.FileName)]
    [InlineData(SecureCredentialStore.KeyFileName)]
    [InlineData(ObscuredPreferences.KeyFileName)]
    [UnsupportedOSPlatform("windows")]
    public void Secret_files_found_open_to_others_are_closed_again_on_load(string fileName)
    {
        Kinds["obscured"].Write(temp.Path, log, 1);
        Kinds["credentials"].Write(temp.Path, log, 1);
        var path = temp.File(fileName);
        // This gives mode 644, readable by everyone on the machine.
        File.SetUnixFileMode(path, OwnerReadWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // Loading is what narrows the mode again. Both stores are read because the file under test
        // may belong to either, and the values show that the files stay usable.
        Assert.Equal(1, Kinds["obscured"].Read(temp.Path, log));
        Assert.Equal(1, Kinds["credentials"].Read(temp.Path, log));

        Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(path));
    }
}
