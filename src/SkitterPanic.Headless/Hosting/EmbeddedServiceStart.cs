using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Server;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Headless.Hosting;

/// <summary>
/// Starts the in-process service over its SQLite file. A file shown to be damaged (SQLite's integrity check
/// fails, it is no database, a folder in its place) is kept aside under a free name, with its journal files,
/// and the service starts on a fresh one. A file that cannot be used for now (a full disk, an I/O error, a
/// read-only file or folder) is left as it is and the game plays offline, so the next start uses it again.
/// Each of these is said in one line. The file and its journal files are kept private to their owner, as the other stores are.
/// </summary>
internal static class EmbeddedServiceStart
{
    /// <summary>The files SQLite keeps beside a database; they belong to the file they were written for.</summary>
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>Below this much room SQLite cannot write its journal, whatever error it gives.</summary>
    private const long NearlyFullBytes = 1 << 20;

    private const long BytesPerKilobyte = 1024;

    public static async Task<EmbeddedServer> StartAsync(string database, Action<WebApplicationBuilder> configure, Action<string> notice)
    {
        var (damage, trouble) = Check(database);
        if (trouble is not null)
            throw Unusable(database, trouble, notice);
        if (damage is not null)
            SetAside(database, damage, notice);
        if (SqliteFiles.KeepPrivate(database) is { } open)
            notice($"The leaderboard file {open}");
        try
        {
            return await EmbeddedServer.StartAsync(database, configure, CancellationToken.None);
        }
        catch (Exception fault) when (damage is null && IsDamage(fault) && Path.Exists(database))
        {
            SetAside(database, $"the service could not use it ({fault.GetBaseException().Message})", notice);
        }
        catch (Exception fault) when (SqliteFault(fault) is { } sqlite)
        {
            throw Unusable(database, sqlite.Message, notice);
        }
        catch (Exception fault)
        {
            throw Offline(fault, notice);
        }

        try
        {
            return await EmbeddedServer.StartAsync(database, configure, CancellationToken.None);
        }
        catch (Exception fault)
        {
            throw Offline(fault, notice);
        }
    }

    /// <summary>
    /// Why the file is damaged, or why it cannot be used now though it may be whole; both null when it can be
    /// used (or when there is none yet).
    /// </summary>
    private static (string? Damage, string? Trouble) Check(string database)
    {
        if (Directory.Exists(database))
            return ("it is a folder, not a file", null);
        if (!File.Exists(database))
            return (null, null);
        // Asked before SQLite opens it, which would leave its -wal and -shm beside a file it may only read.
        try
        {
            File.Open(database, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite).Dispose();
        }
        catch (UnauthorizedAccessException)
        {
            return (null, "it is read-only");
        }
        catch (IOException error)
        {
            return (null, error.Message);
        }
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = database,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString();
        try
        {
            using var connection = new SqliteConnection(connectionString);
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check(1)";
            var verdict = check.ExecuteScalar() as string;
            if (verdict != "ok")
                return ($"SQLite found it damaged ({verdict})", null);
            // SQLite opens a file it may not write read-only without a word; every answer would then fail.
            return SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1 ? (null, "it is read-only") : (null, null);
        }
        catch (SqliteException error) when (error.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return ($"SQLite cannot read it ({error.Message})", null);
        }
        catch (SqliteException error)
        {
            return (null, error.Message);
        }
    }

    private static void SetAside(string database, string reason, Action<string> notice)
    {
        if (!DataFolder.TryKeepAside(database, out var aside, out var error))
        {
            notice($"The leaderboard file '{database}' cannot be used because {reason}, and it could not be set aside ({error}).");
            return;
        }
        foreach (var suffix in CompanionSuffixes)
        {
            try
            {
                if (File.Exists(database + suffix))
                    File.Move(database + suffix, aside + suffix, overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // SQLite ignores a journal that was not written for the file beside it.
            }
        }
        notice($"The leaderboard file '{database}' could not be used because {reason}. It was kept as '{aside}' and a fresh one was started.");
    }

    /// <summary>Whether SQLite said the file is damaged or no database, rather than that it cannot reach it now.</summary>
    private static bool IsDamage(Exception fault) => SqliteFault(fault) is { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };

    private static long? FreeBytes(string database)
    {
        try
        {
            return new DriveInfo(Path.GetDirectoryName(Path.GetFullPath(database))!).AvailableFreeSpace;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static SqliteException? SqliteFault(Exception fault)
    {
        for (Exception? cause = fault; cause is not null; cause = cause.InnerException)
        {
            if (cause is SqliteException sqlite)
                return sqlite;
        }
        return null;
    }

    /// <summary>The file may be whole: it stays where it is, for the next start, and the game plays offline.</summary>
    private static IOException Unusable(string database, string trouble, Action<string> notice)
    {
        if (FreeBytes(database) is < NearlyFullBytes and var free)
            trouble = $"the disk is full, {free / BytesPerKilobyte} KB free";
        notice($"The leaderboard file '{database}' cannot be used now ({trouble}); the game plays offline and uses it again at the next start.");
        return new IOException($"The leaderboard file '{database}' cannot be used now: {trouble}");
    }

    private static Exception Offline(Exception fault, Action<string> notice)
    {
        notice($"The leaderboard service could not start ({fault.GetBaseException().Message}); the game plays offline.");
        return fault;
    }
}
