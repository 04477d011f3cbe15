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

    /// <summary>Under the shelf's folder: the one replay fetched to watch (<see cref="WatchFile"/>).</summary>
    public const string WatchedFolderName = "watched";
    public const string WatchedFileName = "board" + ReplayFile.Extension;
    public const int RecentRuns = 20;

    /// <summary>How a replay's name begins: the time of day it was kept.</summary>
    private const string DateStamp = "yyyy-MM-dd_HH-mm-ss";

    /// <summary>Ends the name of a run's replay kept as the game quit in it (a signal, the window closed in a wave).</summary>
    public const string UnfinishedMark = "_unfinished";

    private InputRecorder? _recording;
    private ArrivalTape? _tape;
    private Action<string>? _notice;
    private bool _failureSaid;

    public string Folder { get; private set; } = "";

    /// <summary>The time of day, as the shelf names its files.</summary>
    public DateTimeOffset Now() => now();

    public string SavedFolder => Path.Combine(Folder, SavedFolderName);

    /// <summary>The run whose replay the shelf writes, its tape and its data folder; <paramref name="notice"/> says what the player should know.</summary>
    public void Bind(InputRecorder recording, ArrivalTape tape, string dataFolder, Action<string> notice)
    {
        _recording = recording;
        _tape = tape;
        _notice = notice;
        recording.Shelf = this;
        Folder = Path.Combine(dataFolder, FolderName);
        // Saves cut short by a crash leave their temporary files here, as in the data folder itself.
        foreach (var folder in new[] { Folder, SavedFolder, Path.Combine(Folder, WatchedFolderName) })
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
            var replay = forGood ? _recording.LastRun : EndRun(_recording);
            AtomicFile.Write(path, ReplayFile.Write(replay ?? _recording.Snapshot(betweenFrames: false)));
            if (!forGood)
                DeleteOldest();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            said = $"The replay could not be saved: {error.Message}";
            _tape.Amend(ArrivalKind.ReplayKept, number, said);
            // The saved button's label says it; the automatic save has no screen of its own, so it is said once.
            if (!forGood && !_failureSaid)
            {
                _failureSaid = true;
                _notice?.Invoke($"The replay of the run could not be saved in '{folder}': {error.Message} The game plays on; this is said once.");
            }
        }
        return said;
    }

    /// <summary>
    /// The score of a run is posted as it ends, before the screen that keeps its replay shows (a view
    /// shown in a frame's step is enabled after that step): either ends the run, the other finds it ended.
    /// </summary>
    public byte[] LastRunFile() => _recording is not null && EndRun(_recording) is { } run ? ReplayFile.Write(run) : [];

    private static Replay? EndRun(InputRecorder recording) => recording.InRun ? recording.FinishRun(finished: true) : recording.LastRun;

    /// <summary>
    /// The game quits in the middle of a run: its replay so far is kept among the recent ones, its name
    /// marked <see cref="UnfinishedMark"/>. Nothing is said to the game, which is ending.
    /// </summary>
    /// <returns>The file written.</returns>
    /// <exception cref="IOException">The folder or the file cannot be written.</exception>
    public string KeepUnfinished()
    {
        var recording = _recording ?? throw new InvalidOperationException("The shelf keeps no replay before it is bound to a recording.");
        var path = FreePath(Folder, UnfinishedMark);
        Directory.CreateDirectory(Folder);
        AtomicFile.Write(path, ReplayFile.Write(recording.FinishRun(finished: false) ?? recording.Snapshot(betweenFrames: true)));
        DeleteOldest();
        return path;
    }

    /// <summary>Raised when the player asks to watch a replay: the file's full path. A host with a window shows it.</summary>
    public event Action<string>? WatchRequested;

    public IReadOnlyList<ShelvedReplay> List()
    {
        var listed = new List<ShelvedReplay>();
        foreach (var (folder, saved) in new[] { (SavedFolder, true), (Folder, false) })
        {
            if (!Directory.Exists(folder))
                continue;
            foreach (var path in Directory.GetFiles(folder, "*" + ReplayFile.Extension))
            {
                if (Describe(path, saved) is { } replay)
                    listed.Add(replay);
            }
        }
        listed.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(b.Name), Path.GetFileName(a.Name)));
        return Taped(ShelfAnswers.Listing(listed)) is { } said ? System.Text.Json.JsonSerializer.Deserialize<ShelvedReplay[]>(said) ?? [] : listed;
    }

    public bool Delete(string name)
    {
        var deleted = false;
        if (PathOf(name) is { } path && File.Exists(path))
        {
            try
            {
                File.Delete(path);
                deleted = true;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                deleted = false;
            }
        }
        Taped(deleted ? ShelfAnswers.Deleted : ShelfAnswers.NotDeleted);
        return deleted;
    }

    public void Watch(string name)
    {
        if (PathOf(name) is { } path)
            WatchRequested?.Invoke(path);
    }

    public bool WatchFile(byte[] replay)
    {
        var path = Path.Combine(Folder, WatchedFolderName, WatchedFileName);
        var written = false;
        if (Folder.Length > 0)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.Write(path, replay);
                written = true;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                written = false;
            }
        }
        Taped(written ? ShelfAnswers.Written : ShelfAnswers.NotWritten);
        if (written)
            WatchRequested?.Invoke(path);
        return written;
    }

    /// <summary>Notes the shelf's answer on the tape, so a playback of the session gets the same.</summary>
    private string? Taped(string answer)
    {
        if (_tape is null)
            return null;
        _tape.Record(ArrivalKind.ShelfAnswer, _tape.NextRequest(ArrivalKind.ShelfAnswer), answer);
        return answer;
    }

    /// <summary>The file of a listed name; null for a name that is not one of the shelf's own (no way out of its folder).</summary>
    private string? PathOf(string name)
    {
        var file = Path.GetFileName(name);
        if (file.Length == 0 || !file.EndsWith(ReplayFile.Extension, StringComparison.Ordinal))
            return null;
        return name == file ? Path.Combine(Folder, file) : name == $"{SavedFolderName}/{file}" ? Path.Combine(SavedFolder, file) : null;
    }

    /// <summary>What the list shows of a replay file; null for one this game cannot read.</summary>
    private static ShelvedReplay? Describe(string path, bool saved)
    {
        Replay replay;
        try
        {
            replay = ReplayFile.Read(File.ReadAllBytes(path), ReplayFile.GameVersion);
        }
        catch (Exception error) when (error is ReplayFileException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var name = saved ? $"{SavedFolderName}/{Path.GetFileName(path)}" : Path.GetFileName(path);
        var seconds = InputTrack.Seconds(replay.Inputs);
        var run = replay.Start.Run;
        var date = Path.GetFileNameWithoutExtension(path)[..Math.Min(DateStamp.Length, Path.GetFileNameWithoutExtension(path).Length)];
        return new ShelvedReplay(name, date, run?.Character ?? -1, run?.Map ?? 0, run?.WavesReached ?? 0, run?.Scoins ?? 0, seconds, saved, run?.Finished ?? false);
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
        var stem = now().ToString(DateStamp, CultureInfo.InvariantCulture) + mark;
        var path = Path.Combine(folder, stem + ReplayFile.Extension);
        for (var n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{stem}_{n:D2}{ReplayFile.Extension}"));
        return path;
    }
}
