using System.Text.Json;

namespace SkitterPanic.Engine.Replays;

/// <summary>A replay on the shelf as the replay screen lists it.</summary>
/// <param name="Name">The file's name under the shelf (for example "saved/2027-01-01_14-50-30.skreplay").</param>
/// <param name="Date">When the run began, as the player reads it.</param>
/// <param name="Character">The index of the character played.</param>
/// <param name="Map">The map, from 1.</param>
/// <param name="Waves">The wave the run reached.</param>
/// <param name="Scoins">The run's Scoins.</param>
/// <param name="Seconds">The run's length in seconds of play.</param>
/// <param name="Saved">Saved by the player (kept until deleted), or one of the recent runs.</param>
/// <param name="Finished">False when the game was closed in the run.</param>
public sealed record ShelvedReplay(string Name, string Date, int Character, int Map, int Waves, int Scoins, double Seconds, bool Saved, bool Finished);

/// <summary>Where the game keeps the replays of its runs.</summary>
public interface IReplayShelf
{
    /// <summary>
    /// Writes the replay of the run so far: among the recent runs' (the oldest go), or
    /// <paramref name="forGood"/> where none is deleted. Returns what to tell the player: the file's
    /// name, or why it could not be written.
    /// </summary>
    string Keep(bool forGood);

    /// <summary>The replays on the shelf, newest first.</summary>
    IReadOnlyList<ShelvedReplay> List();

    /// <summary>Deletes the replay of that name; false when it could not be.</summary>
    bool Delete(string name);

    /// <summary>The file of the run that ended last, as its upload sends it; empty before any has ended.</summary>
    byte[] LastRunFile();

    /// <summary>Asks the host to show the replay of that name in its window; a host without one does nothing.</summary>
    void Watch(string name);

    /// <summary>
    /// Asks the host to show a replay fetched from elsewhere (a leaderboard row's run), written beside
    /// the shelf's own and replacing the one watched before; false when it could not be written.
    /// </summary>
    bool WatchFile(byte[] replay);
}

/// <summary>
/// The shelf of a played-back run: it writes, deletes and shows nothing, and says what the recorded one said.
/// </summary>
public sealed class PlayedBackReplayShelf(ArrivalTape tape) : IReplayShelf
{
    /// <summary>
    /// Raised where the game ends a run: at its keep among the recent runs (<see cref="Keep"/>) and at its
    /// upload (<see cref="LastRunFile"/>). The first of the two is where the recording's shelf ended the run.
    /// </summary>
    public event Action? RunEnded;

    public string Keep(bool forGood)
    {
        if (!forGood)
            RunEnded?.Invoke();
        return tape.Find(ArrivalKind.ReplayKept, tape.NextRequest(ArrivalKind.ReplayKept))?.Payload ?? "";
    }

    public IReadOnlyList<ShelvedReplay> List() =>
        tape.Find(ArrivalKind.ShelfAnswer, tape.NextRequest(ArrivalKind.ShelfAnswer))?.Payload is { } listed
            ? JsonSerializer.Deserialize<ShelvedReplay[]>(listed) ?? []
            : [];

    public bool Delete(string name) => tape.Find(ArrivalKind.ShelfAnswer, tape.NextRequest(ArrivalKind.ShelfAnswer))?.Payload == ShelfAnswers.Deleted;

    /// <summary>Played back, the upload leaves the game no more: what it would send is nothing.</summary>
    public byte[] LastRunFile()
    {
        RunEnded?.Invoke();
        return [];
    }

    public void Watch(string name)
    {
    }

    public bool WatchFile(byte[] replay) => tape.Find(ArrivalKind.ShelfAnswer, tape.NextRequest(ArrivalKind.ShelfAnswer))?.Payload == ShelfAnswers.Written;
}

/// <summary>What the shelf's answers on the tape hold besides a listing.</summary>
public static class ShelfAnswers
{
    public const string Deleted = "deleted";
    public const string NotDeleted = "not deleted";
    public const string Written = "written";
    public const string NotWritten = "not written";

    /// <summary>A listing as the tape holds it.</summary>
    public static string Listing(IReadOnlyList<ShelvedReplay> replays) => JsonSerializer.Serialize(replays);
}
