using System.Globalization;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Engine.Stores;

namespace SkitterPanic.Runs;

/// <summary>
/// The data folder's <c>replays/</c>: the replay of each run as it ends, of which the newest
/// <see cref="RecentRuns"/> stay, and under <c>replays/saved/</c> those the player saved, which stay
/// until the player deletes them. Files are written with the stores' crash-safe save. What the shelf
/// says is itself an answer from outside, noted on the run's tape before the file is written, so the
/// replay holds it too.
/// </summary>
public sealed class ReplayShelf(Func<DateTime> now) : IReplayShelf
{
    public const string FolderName = "replays";
    public const string SavedFolderName = "saved";
    public const int RecentRuns = 20;

    /// <summary>Ends the name of a run's replay kept as the game quit in it (a signal, the window closed in a wave).</summary>
    public const string UnfinishedMark = "_unfinished";

    private RecordingSession? _recording;
    private ArrivalTape? _tape;

    public string Folder { get; private set; } = "";

    public string SavedFolder => Path.Combine(Folder, SavedFolderName);

    /// <summary>The run whose replay the shelf writes, its tape and its data folder.</summary>
    public void Bind(RecordingSession recording, ArrivalTape tape, string dataFolder)
    {
        _recording = recording;
        _tape = tape;
        recording.Shelf = this;
        Folder = Path.Combine(dataFolder, FolderName);
        // Saves cut short by a crash leave their temporary files here, as in the data folder itself.
        foreach (var folder in new[] { Folder, SavedFolder })
        {
            if (Directory.Exists(folder))
                AtomicFile.DeleteLeftovers(folder);
        }
    }

    public string Keep(bool forGood)
    {
        if (_recording is null || _tape is null)
            return "";
        var number = _tape.NextRequest(ArrivalKind.ReplayKept);
        var folder = forGood ? SavedFolder : Folder;
        var path = FreePath(folder);
        var shown = Path.Combine(FolderName, Path.GetRelativePath(Folder, path));
        var said = forGood ? $"Replay saved as {shown}" : shown;
        _tape.Record(ArrivalKind.ReplayKept, number, said);
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.Write(path, ReplayFile.Write(_recording.Snapshot(betweenFrames: false)));
            if (!forGood)
                DeleteOldest();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            said = $"The replay could not be saved: {error.Message}";
            _tape.Amend(ArrivalKind.ReplayKept, number, said);
        }
        return said;
    }

    /// <summary>
    /// The game quits in the middle of a run: its replay so far is kept among the recent ones, its name
    /// marked <see cref="UnfinishedMark"/>. Nothing is said to the game, which is ending. Returns the file, or null when it could not be written.
    /// </summary>
    public string? KeepUnfinished()
    {
        if (_recording is null)
            return null;
        var path = FreePath(Folder, UnfinishedMark);
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.Write(path, ReplayFile.Write(_recording.Snapshot(betweenFrames: true)));
            DeleteOldest();
            return path;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The recent runs' replays beyond the newest <see cref="RecentRuns"/>, oldest first, go.</summary>
    private void DeleteOldest()
    {
        var files = Directory.GetFiles(Folder, "*" + ReplayFile.Extension);
        if (files.Length <= RecentRuns)
            return;
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files.AsSpan(0, files.Length - RecentRuns))
            File.Delete(file);
    }

    /// <summary>A name from the time of day that sorts in time order and names no file yet.</summary>
    private string FreePath(string folder, string mark = "")
    {
        var stem = now().ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + mark;
        var path = Path.Combine(folder, stem + ReplayFile.Extension);
        for (var n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{stem}_{n:D2}{ReplayFile.Extension}"));
        return path;
    }
}
