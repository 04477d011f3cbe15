/*
 * Each test binds a shelf to a recorder over a fake session, an arrival tape and a clock that the
 * test moves by hand. Keep writes the recording so far into the data folder and returns a line
 * saying where it went or why it failed, and the same line goes onto the tape. The tests compare
 * these lines with the files on disk. The recorder and the shelf must share one tape, or the saved
 * file would lack the line.
 */
using SkitterPanic.Engine.Replays;
using SkitterPanic.Host.Tests.Fixtures;
using SkitterPanic.Runs;
using SkitterPanic.Scenes;

namespace SkitterPanic.Host.Tests.Replays;

/// <summary>The data folder's replays: the recent runs' with the oldest going, and the saved ones, which stay.</summary>
public sealed class ReplayShelfTests : IDisposable
{
    private const string Version = "1.0.0";
    private static readonly DateTime Start = new(2026, 12, 26, 3, 0, 0, DateTimeKind.Local);

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-shelf-").FullName;
    private readonly FakeSession _game = new();
    private readonly ArrivalTape _tape;
    private readonly InputRecorder _recording;
    private DateTime _now = Start;

    public ReplayShelfTests()
    {
        _tape = ArrivalTape.Recording(_game.Clock);
        var start = new ReplayStart(Version, 1, 0, 0, null, false, new Dictionary<string, object>(), new Dictionary<string, object>(), [], new GameStatics(false, false, 0, 1f, false));
        _recording = new InputRecorder(_game, start, _tape);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Recent => Path.Combine(_folder, ReplayShelf.FolderName);

    [Fact]
    public void Only_the_newest_twenty_runs_stay_and_a_saved_replay_is_never_deleted()
    {
        var shelf = Shelf();
        var saved = shelf.Keep(forGood: true);
        var said = new List<string>();
        // Each of the 25 runs adds a frame and a minute, so the names go from 03-01-00 to 03-25-00
        // and the first five are the ones that must be gone.
        for (var run = 0; run < ReplayShelf.RecentRuns + 5; run++)
        {
            _recording.Frame(1f / 60f);
            _now = _now.AddMinutes(1);
            said.Add(shelf.Keep(forGood: false));
        }

        var kept = Directory.GetFiles(Recent, "*" + ReplayFile.Extension).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(said[5..].Select(Path.GetFileName), kept);
        Assert.Equal("replays/2026-12-26_03-25-00.skreplay", said[^1]);
        Assert.Equal("Replay saved as replays/saved/2026-12-26_03-00-00.skreplay", saved);
        Assert.Single(Directory.GetFiles(shelf.SavedFolder));
        var newest = ReplayFile.Read(File.ReadAllBytes(Path.Combine(Recent, kept[^1]!)), Version);
        // The recorder is never reset, so the newest file holds all 25 frames.
        Assert.Equal(ReplayShelf.RecentRuns + 5, newest.Frames);
        // The file holds the line that names it, so that line is on the tape before the file is
        // written.
        Assert.Equal(said[^1], newest.Arrivals[^1].Payload);
    }

    [Fact]
    public void Two_runs_in_one_second_get_two_files()
    {
        var shelf = Shelf();

        Assert.Equal("replays/2026-12-26_03-00-00.skreplay", shelf.Keep(forGood: false));
        Assert.Equal("replays/2026-12-26_03-00-00_02.skreplay", shelf.Keep(forGood: false));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_said_and_the_tape_holds_what_was_said()
    {
        // A plain file at the folder's path makes creating the folder fail whatever rights the
        // test runs with.
        File.WriteAllText(Recent, "a file where the folder goes");
        var shelf = Shelf();

        var said = shelf.Keep(forGood: false);

        Assert.StartsWith("The replay could not be saved: ", said, StringComparison.Ordinal);
        Assert.Equal(said, Assert.Single(_tape.Arrivals).Payload);
    }

    [Fact]
    public void Temporary_files_of_interrupted_replay_saves_are_cleared_when_the_shelf_opens()
    {
        var saved = Path.Combine(Recent, ReplayShelf.SavedFolderName);
        Directory.CreateDirectory(saved);
        string[] leftovers = [Path.Combine(Recent, "2026-12-26_02-00-00.skreplay.0badf00d.tmp"), Path.Combine(saved, "2026-12-26_02-00-00.skreplay.12345678.tmp")];
        var kept = Path.Combine(Recent, "2026-12-26_02-00-00.skreplay");
        foreach (var path in leftovers.Append(kept))
            File.WriteAllText(path, "x");

        // Binding alone has to clear the leftovers; nothing is kept in this test.
        Shelf();

        Assert.All(leftovers, path => Assert.False(File.Exists(path), path));
        Assert.True(File.Exists(kept));
    }

    private ReplayShelf Shelf()
    {
        // The lambda reads the field at each call, so changing _now later moves the time of a
        // shelf already built.
        var shelf = new ReplayShelf(() => _now);
        shelf.Bind(_recording, _tape, _folder);
        return shelf;
    }
}
