using System.Text;

namespace SkitterPanic.Runs;

/// <summary>What the scenario runner can do to a run that no player can: set a world variable or a saved key.</summary>
public static class RunnerChanges
{
    /// <summary>The first such change in the replay's inputs, said in one line; null when it holds none.</summary>
    public static string? Find(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        using var track = new BinaryReader(new MemoryStream(replay.Inputs, writable: false), Encoding.UTF8);
        var frame = 0L;
        while (track.BaseStream.Position < track.BaseStream.Length)
        {
            var entry = InputTrack.ReadEntry(track);
            switch (entry.Op)
            {
                case InputOp.Frame:
                    frame++;
                    break;
                case InputOp.WorldVariable:
                    return $"before frame {frame + 1} the runner set the world variable {entry.Text} to {entry.Text2}";
                case InputOp.Preference:
                    return $"before frame {frame + 1} the runner set the {entry.Text} saved key {entry.Text2} to {entry.Text3}";
            }
        }
        return null;
    }
}
