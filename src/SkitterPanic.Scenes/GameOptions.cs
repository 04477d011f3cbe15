using SkitterPanic.Engine.Replays;

namespace SkitterPanic.Scenes;

/// <summary>How the game is put together for one run of the app.</summary>
public sealed record GameOptions
{
    /// <summary>The folder of the device stores; null for the user's data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>The seed of the random numbers; null for a fresh one each run.</summary>
    public int? Seed { get; init; }

    /// <summary>A folder whose content files replace the built-in ones.</summary>
    public string? ContentDir { get; init; }

    /// <summary>The build index of the first scene.</summary>
    public int FirstScene { get; init; }

    /// <summary>The back-end's root address once it is known; null plays without a back-end.</summary>
    public Task<Uri>? ServerAddress { get; init; }

    /// <summary>Background scene loads take at least this many real seconds (headless runs, so they repeat).</summary>
    public double LoadPaceSeconds { get; init; }

    /// <summary>
    /// How long, in real time, a frame waits for the back-end's answers in flight before it runs
    /// (headless runs, so a script sees each answer at the same frame); null runs what has come.
    /// </summary>
    public TimeSpan? AnswerWait { get; init; }

    /// <summary>Keep the events of the dump (sounds, messages, requests, log lines).</summary>
    public bool RecordEvents { get; init; }

    /// <summary>Open addresses in the desktop's browser (not in headless runs).</summary>
    public bool OpenUrls { get; init; }

    /// <summary>Record what arrives from outside during frames (back-end answers, fetches, loads) on the session's tape.</summary>
    public bool TapeArrivals { get; init; }

    /// <summary>Arrivals of a recording to play back instead of reaching outside (with <see cref="TapeArrivals"/>).</summary>
    public IReadOnlyList<Arrival>? PlaybackArrivals { get; init; }

    /// <summary>Played back, the recording is of one run, which begins after the game has started (<see cref="ArrivalTape.HoldForRun"/>).</summary>
    public bool PlaybackRunAlone { get; init; }

    /// <summary>Played back, whether the recording had a back-end (the store update screen comes with one).</summary>
    public bool PlaybackOnline { get; init; }

    /// <summary>Played back, the session's flags as the recording started with them.</summary>
    public GameStatics? PlaybackStatics { get; init; }

    /// <summary>Where the replays of the runs are kept (played back, the recorded answers stand in for it).</summary>
    public IReplayShelf? ReplayShelf { get; init; }

    /// <summary>Run as the game is disposed: what its maker set up beside it (an in-process service, a temporary data folder) goes.</summary>
    public Action? Closed { get; init; }

    /// <summary>Where log lines are written besides the recorder, if anywhere.</summary>
    public TextWriter? LogSink { get; init; }

    /// <summary>Where the device stores' notices (a damaged file set aside, a save that failed) are written besides the recorder; never switched off.</summary>
    public TextWriter? NoticeSink { get; init; }
}
