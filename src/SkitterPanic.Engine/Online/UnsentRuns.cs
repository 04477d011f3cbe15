using System.Globalization;
using SkitterPanic.Engine.Stores;

namespace SkitterPanic.Engine.Online;

/// <summary>
/// The replays of runs whose upload the service did not answer, kept in a folder (beside the
/// replays, under the data folder) until they are sent. Files are written with the stores' crash-safe
/// save and sent oldest first.
/// </summary>
public sealed class UnsentRuns(string folder)
{
    /// <summary>Where the game keeps them, under its data folder.</summary>
    public static readonly string DataFolderPath = Path.Combine("replays", "unsent");

    public const string Extension = ".skreplay";
    private const string NamePrefix = "run-";

    public string Folder => folder;

    /// <summary>Keeps one more replay; false when it could not be written.</summary>
    public bool Keep(byte[] replay)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // Numbered after the newest kept, so the names sort in the order the runs were kept.
            var files = Files();
            var next = files.Count == 0 ? 1 : Number(files[^1]) + 1;
            for (var n = next; ; n++)
            {
                var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{NamePrefix}{n:D8}{Extension}"));
                if (AtomicFile.TryCreateNew(path, replay))
                    return true;
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return false;
        }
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
