using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Server;

namespace SkitterPanic.Headless.Hosting;

/// <summary>
/// Starts the in-process service over its SQLite file. A file that SQLite cannot use (not a database,
/// damaged, a folder in its place) is kept aside under a free name, with its journal files, and the service
/// starts on a fresh one; if it still cannot start, the game plays offline. Each of these is said in one line.
/// </summary>
internal static class EmbeddedServiceStart
{
    /// <summary>The files SQLite keeps beside a database; they belong to the file they were written for.</summary>
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    public static async Task<EmbeddedServer> StartAsync(string database, Action<WebApplicationBuilder> configure, Action<string> notice)
    {
        var damage = Damage(database);
        if (damage is not null)
            SetAside(database, damage, notice);
        try
        {
            return await EmbeddedServer.StartAsync(database, configure, CancellationToken.None);
        }
        catch (Exception fault) when (damage is null && IsDatabaseFault(fault) && Path.Exists(database))
        {
            SetAside(database, $"the service could not use it ({fault.Message})", notice);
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

    /// <summary>Why SQLite cannot use the file, or null when it can (or when there is none yet).</summary>
    private static string? Damage(string database)
    {
        if (Directory.Exists(database))
            return "it is a folder, not a file";
        if (!File.Exists(database))
            return null;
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
            return verdict == "ok" ? null : $"SQLite found it damaged ({verdict})";
        }
        catch (SqliteException error)
        {
            return $"SQLite cannot read it ({error.Message})";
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

    private static bool IsDatabaseFault(Exception fault)
    {
        for (Exception? cause = fault; cause is not null; cause = cause.InnerException)
        {
            if (cause is SqliteException)
                return true;
        }
        return false;
    }

    private static Exception Offline(Exception fault, Action<string> notice)
    {
        notice($"The leaderboard service could not start ({fault.GetBaseException().Message}); the game plays offline.");
        return fault;
    }
}
