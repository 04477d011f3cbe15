using SkitterPanic.Engine.Replays;
using SkitterPanic.Scenes;

namespace SkitterPanic.Runs;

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
    GameStatics Statics)
{
    /// <summary>The build that recorded it (<see cref="ReplayFile.BuildIdentity"/>).</summary>
    public string Build { get; init; } = ReplayFile.BuildIdentity;

    /// <summary>The clock as the recording found it: a run's replay goes on from where the session's clock stood.</summary>
    public ClockState ClockStart { get; init; }

    /// <summary>The run this replay holds; null for a whole session's recording (<c>--record</c>).</summary>
    public RunInfo? Run { get; init; }

    /// <summary>The scene as the run found it; null for a whole session's recording.</summary>
    public SceneStart? Scene { get; init; }
}

/// <summary>
/// The run a replay holds: the character and map it was played with, how it began, and what it came to as
/// its replay was written (<paramref name="Finished"/> false when the game was closed in it).
/// </summary>
public sealed record RunInfo(int Character, int Map, RunBegin Begin, bool Finished, int WavesReached, int Scoins, DateTimeOffset StartedAt);

/// <summary>A clock's reading: real and game seconds and frames since the session started.</summary>
public readonly record struct ClockState(double RealTime, double GameTime, long FrameCount);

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
