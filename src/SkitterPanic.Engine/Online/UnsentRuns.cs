using System.Globalization;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Online;

/// <summary>How a run's replay fared when it was to be kept.</summary>
public enum KeptRun
{
    Kept,

    /// <summary><see cref="UnsentRuns.MaxRuns"/> runs already wait.</summary>
    Full,

    /// <summary>Larger than <see cref="UnsentRuns.MaxReplayBytes"/>, which the service would refuse anyway.</summary>
    TooLarge,

    /// <summary>The folder or the file could not be written.</summary>
    NotWritten,
}

/// <summary>
/// The replays of runs whose upload the service did not answer, kept in a folder (beside the
/// replays, under the data folder) until they are sent. Files are written with the stores' crash-safe
/// save and sent oldest first. Bounded in count and in each file's size; past the count, a newer run
/// is not kept, so the runs that wait are never dropped unsent.
/// </summary>
public sealed class UnsentRuns(string folder)
{
    /// <summary>Runs kept at most: at about 43 KB a 10-minute run, some 2 MB.</summary>
    public const int MaxRuns = 50;

    /// <summary>The service's default bound on an upload: a larger replay would be refused.</summary>
    public const int MaxReplayBytes = 512 * 1024;

    /// <summary>Where the game keeps them, under its data folder.</summary>
    public static readonly string DataFolderPath = Path.Combine("replays", "unsent");

    public const string Extension = ".skreplay";
    private const string NamePrefix = "run-";

    public string Folder => folder;

    /// <summary>Keeps one more replay, if it is within the bounds.</summary>
    public KeptRun Keep(byte[] replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.Length > MaxReplayBytes)
            return KeptRun.TooLarge;
        try
        {
            var files = Files();
            if (files.Count >= MaxRuns)
                return KeptRun.Full;
            Directory.CreateDirectory(folder);
            // Numbered after the newest kept, so the names sort in the order the runs were kept.
            var next = files.Count == 0 ? 1 : Number(files[^1]) + 1;
            for (var n = next; ; n++)
            {
                var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{NamePrefix}{n:D8}{Extension}"));
                if (AtomicFile.TryCreateNew(path, replay))
                    return KeptRun.Kept;
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return KeptRun.NotWritten;
        }
    }

    /// <summary>
    /// Whether a run whose upload met <paramref name="error"/> is worth sending again: no answer, no
    /// session, or the service busy or not yet letting this player send. Any other answer is its verdict.
    /// </summary>
    public static bool WorthSendingAgain(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.HttpStatus is 0 or 401 or 408 or 429 or 502 or 503 or 504;
    }

    /// <summary>The kept replays' files, oldest first.</summary>
    public IReadOnlyList<string> Files()
    {
        if (!Directory.Exists(folder))
            return [];
        var files = Directory.GetFiles(folder, "*" + Extension);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private static int Number(string file) =>
        int.TryParse(Path.GetFileNameWithoutExtension(file).AsSpan(NamePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>The replay in that file; null when it is gone or cannot be read.</summary>
    public static byte[]? Read(string file)
    {
        try
        {
            return AtomicFile.ReadIfExists(file);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The service has answered for that replay: it is no longer kept.</summary>
    public static void Sent(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Still there: sent again next time, and the service takes it as another upload.
        }
    }
}
