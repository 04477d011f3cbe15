using SkitterPanic.Engine.Replays;
using SkitterPanic.Scenes;

namespace SkitterPanic.Replays;

/// <summary>How a recorded run began: what it takes to start the same game again.</summary>
public sealed record ReplayStart(
    string GameVersion,
    int Seed,
    int FirstScene,
    double LoadPaceSeconds,
    string? ContentDir,
    bool Online,
    IReadOnlyDictionary<string, object> PlainPrefs,
    IReadOnlyDictionary<string, object> ObscuredPrefs,
    IReadOnlyList<string> CredentialKeys,
    GameStatics Statics);

/// <summary>The state's fingerprint after a frame: a hash of the dump as it stood then, without its events.</summary>
public readonly record struct Checkpoint(long Frame, ulong Hash);

/// <summary>
/// A recorded run: how it began, its frames with the inputs before each (<see cref="Inputs"/>, as
/// <see cref="InputTrack"/> writes them), what arrived from outside during them, and checkpoints to
/// tell that a playback stays on course.
/// </summary>
public sealed record Replay(ReplayStart Start, long Frames, byte[] Inputs, IReadOnlyList<Checkpoint> Checkpoints, IReadOnlyList<Arrival> Arrivals)
{
    /// <summary>Frames between two checkpoints: one a second at 60 frames a second.</summary>
    public const int CheckpointInterval = 60;
}
