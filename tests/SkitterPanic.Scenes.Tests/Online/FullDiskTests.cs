/*
 * Puts the data folder on a 2 MB tmpfs so that the disk can be made full or read-only on demand,
 * which needs the right to mount. The test starts the game three times on that folder: once to
 * create a named account, once while the disk refuses writes, and once after it accepts them
 * again. Between the starts the pooled SQLite connections are dropped and the database is compared
 * byte for byte.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SkitterPanic.Engine.Views;

namespace SkitterPanic.Scenes.Tests.Online;

/// <summary>
/// The in-process service over a leaderboard.db on a disk of 2 MB that fills up or turns read-only: the file is
/// whole, so it is never set aside; the game says so and plays offline, and once the disk is writable again the
/// next start logs in to the same account.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private const string Database = "leaderboard.db";
    private const string Name = "Zedd";

    /// <summary>What SQLite had left when an intact file was thrown away (16 KB or less was enough).</summary>
    private const int BytesLeft = 12 * 1024;

    private const int FillChunk = 64 * 1024;

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-full-disk-").FullName;
    private readonly string _disk;
    private readonly bool _mounted;

    public FullDiskTests()
    {
        _disk = Directory.CreateDirectory(Path.Combine(_folder, "disk")).FullName;
        // A failed mount is only recorded here, since the test, not the constructor, decides to
        // skip.
        _mounted = Mount("-t", "tmpfs", "-o", "size=2m", "tmpfs", _disk) == 0;
    }

    public void Dispose()
    {
        // The order matters: an open connection would keep the disk busy and the unmount would
        // fail, and the folder can be deleted only once nothing is mounted in it.
        SqliteConnection.ClearAllPools();
        if (_mounted)
            Mount("-u", _disk);
        Directory.Delete(_folder, recursive: true);
    }

    private string DataDir => Path.Combine(_disk, "data");

    private string DatabasePath => Path.Combine(DataDir, Database);

    [SkippableTheory]
    [InlineData("full")]
    [InlineData("read-only")]
    public void An_intact_database_on_a_disk_that_cannot_be_written_is_kept_and_used_again_once_it_can(string trouble)
    {
        Skip.IfNot(_mounted, "a 2 MB tmpfs cannot be mounted here (mounting needs root)");
        using (var first = GameRun.OnGameScene(DataDir))
        {
            first.WaitForLogin();
            first.ChooseName(Name);
        }
        // Remounting read-only is refused while a file on the disk is open for writing, so the
        // connections must be gone first.
        SqliteConnection.ClearAllPools();
        var whole = File.ReadAllBytes(DatabasePath);
        var filler = Path.Combine(_disk, "filler");
        if (trouble == "full")
            FillLeaving(filler, BytesLeft);
        else
            Assert.Equal(0, Mount("-o", "remount,ro", _disk));

        using (var blocked = GameRun.OnGameScene(DataDir))
        {
            var lines = new List<string>();
            blocked.WaitUntil(GameRun.Patience, "the line saying the game plays offline", () =>
            {
                lines.AddRange(blocked.Dump().Events("log"));
                return lines.Any(line => line.Contains("the game plays offline", StringComparison.Ordinal));
            });
            // Exactly one line may name the database, however many times the service was asked for
            // in the meantime.
            var line = Assert.Single(lines, line => line.Contains(DatabasePath, StringComparison.Ordinal));
            Assert.Contains("cannot be used now", line, StringComparison.Ordinal);
            Assert.Contains("uses it again at the next start", line, StringComparison.Ordinal);
            Assert.Equal("Playing offline", blocked.Scene.Find("profile line")!.GetComponent<TextLabel>()!.Text);
        }
        SqliteConnection.ClearAllPools();
        Assert.False(Path.Exists(DatabasePath + ".corrupt"));
        // Catches a partial write as well as a move: the service may not have changed a byte while
        // the disk was in trouble.
        Assert.Equal(whole, File.ReadAllBytes(DatabasePath));

        if (trouble == "full")
            File.Delete(filler);
        else
            Assert.Equal(0, Mount("-o", "remount,rw", _disk));
        using var again = GameRun.OnGameScene(DataDir);
        again.WaitForLogin();
        // The name comes from the database, so seeing it proves that the old account was used and
        // not a fresh one.
        again.WaitUntil(GameRun.Patience, $"the name {Name} of the account", () => again.Manager.usernameProfile?.Text == Name);
        Assert.False(again.Manager.usernameWindow!.ActiveSelf);
    }

    /// <summary>Fills the disk with one file, then gives back <paramref name="left"/> bytes of it.</summary>
    private static void FillLeaving(string path, int left)
    {
        var chunk = new byte[FillChunk];
        // With no buffer each write goes straight to the disk, so the error comes from the loop
        // and not from a later flush.
        using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            try
            {
                while (true)
                    file.Write(chunk);
            }
            catch (IOException)
            {
                // The disk is full.
            }
            var written = file.Length;
            // The last chunk may have been written in part, so the size is taken from the file.
            // Shortening it by 12,288 bytes frees that much; Max keeps the length from going below
            // zero.
            file.SetLength(Math.Max(0, written - left));
        }
    }

    private static int Mount(params string[] args)
    {
        // A leading -u selects umount and is then left out of the arguments; anything else goes to
        // mount as given.
        var start = new ProcessStartInfo(args[0] == "-u" ? "umount" : "mount") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in args[0] == "-u" ? args[1..] : args)
            start.ArgumentList.Add(argument);
        try
        {
            using var mount = Process.Start(start)!;
            mount.WaitForExit();
            return mount.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The program could not be started, for example because the system has none; -1 counts
            // as a failed mount, so the test is skipped.
            return -1;
        }
    }
}
