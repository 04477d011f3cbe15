namespace SkitterPanic.Engine.Stores;

/// <summary>Finds and creates the folder that holds this user's preferences and credentials.</summary>
public static class DataFolder
{
    public const string AppFolderName = "skitter-panic";

    internal const UnixFileMode OwnerOnlyFolderMode =
        UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// The data folder path: <paramref name="explicitDirectory"/> (the <c>--data-dir</c> option) when given,
    /// else the platform's per-user data location plus <see cref="AppFolderName"/>. Nothing is created.
    /// </summary>
    public static string Resolve(string? explicitDirectory) =>
        Resolve(
            explicitDirectory,
            Environment.GetEnvironmentVariable,
            folder => Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify),
            useXdg: !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS());

    /// <summary>Resolves the data folder and, if missing, creates it limited to the owner (0700 on Unix); an existing one keeps its mode.</summary>
    /// <exception cref="IOException">The folder cannot be created or secured; the message names the folder.</exception>
    public static string Create(string? explicitDirectory)
    {
        var path = Resolve(explicitDirectory);
        EnsureExists(path);
        return path;
    }

    /// <summary>
    /// Moves a file (or a folder in its place) that cannot be used to <c>NAME.corrupt</c>, or a numbered name if that
    /// is taken, so nothing is overwritten; <paramref name="error"/> says why when it could not be moved.
    /// </summary>
    public static bool TryKeepAside(string path, out string aside, out string? error) => StoreFiles.TryMoveAside(path, out aside, out error);

    internal static string Resolve(
        string? explicitDirectory,
        Func<string, string?> getEnvironment,
        Func<Environment.SpecialFolder, string> getFolder,
        bool useXdg)
    {
        if (!string.IsNullOrWhiteSpace(explicitDirectory))
            return Path.GetFullPath(explicitDirectory);

        if (!useXdg)
            return Path.Combine(RequireFolder(getFolder, Environment.SpecialFolder.LocalApplicationData), AppFolderName);

        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdgDataHome = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
            return Path.Combine(xdgDataHome, AppFolderName);

        var home = RequireFolder(getFolder, Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    internal static void EnsureExists(string path)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(path);
                return;
            }

            // A folder that is already there is the user's, with the mode they gave it (a shared 1777 folder,
            // /proc): only one the game makes is made private, past the umask.
            if (Directory.Exists(path))
                return;
            Directory.CreateDirectory(path, OwnerOnlyFolderMode);
            if (File.GetUnixFileMode(path) != OwnerOnlyFolderMode)
                File.SetUnixFileMode(path, OwnerOnlyFolderMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException(
                $"The data folder '{path}' cannot be created or made private: {e.Message} " +
                "Choose another folder with --data-dir.",
                e);
        }
    }

    private static string RequireFolder(Func<Environment.SpecialFolder, string> getFolder, Environment.SpecialFolder folder)
    {
        var path = getFolder(folder);
        if (string.IsNullOrEmpty(path))
            throw new IOException($"The user's {folder} folder is unknown; choose a data folder with --data-dir.");
        return path;
    }
}
