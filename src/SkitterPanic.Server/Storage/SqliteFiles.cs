namespace SkitterPanic.Server.Storage;

/// <summary>
/// A SQLite file kept readable and writable by its owner only (0600 on Unix), as the game's other stores are:
/// SQLite gives the -wal and -shm it makes beside a database the database file's own mode.
/// </summary>
public static class SqliteFiles
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The files SQLite keeps beside a database.</summary>
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// Makes the database file, empty (SQLite's empty database), private to its owner where there is none yet.
    /// Where it cannot be made, SQLite's own open says why.
    /// </summary>
    internal static void CreatePrivate(string path)
    {
        if (OperatingSystem.IsWindows() || Path.Exists(path))
            return;
        try
        {
            new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly }).Dispose();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Another store of the same file made it first, or SQLite meets the same fault and names it.
        }
    }

    /// <summary>
    /// Makes the database file private to its owner where there is none yet, and a database and its journal files
    /// made before (by an older game, with the wider mode SQLite gives) private too. Why one could not be, or null.
    /// </summary>
    public static string? KeepPrivate(string path)
    {
        if (OperatingSystem.IsWindows())
            return null;
        CreatePrivate(path);
        foreach (var file in CompanionSuffixes.Select(suffix => path + suffix).Prepend(path))
        {
            try
            {
                if (File.Exists(file) && File.GetUnixFileMode(file) != OwnerOnly)
                    File.SetUnixFileMode(file, OwnerOnly);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                return $"'{file}' could not be made private to its owner: {error.Message}";
            }
        }
        return null;
    }
}
