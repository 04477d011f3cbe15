namespace SkitterPanic.Engine.Replays;

/// <summary>Where the game keeps the replays of its runs.</summary>
public interface IReplayShelf
{
    /// <summary>
    /// Writes the replay of the run so far: among the recent runs' (the oldest go), or
    /// <paramref name="forGood"/> where none is deleted. Returns what to tell the player: the file's
    /// name, or why it could not be written.
    /// </summary>
    string Keep(bool forGood);
}

/// <summary>The shelf of a played-back run: it writes nothing and says what the recorded one said.</summary>
public sealed class PlayedBackReplayShelf(ArrivalTape tape) : IReplayShelf
{
    public string Keep(bool forGood) => tape.Find(ArrivalKind.ReplayKept, tape.NextRequest(ArrivalKind.ReplayKept))?.Payload ?? "";
}
