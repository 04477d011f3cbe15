using _Project.Scripts;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Platform;


using SkitterPanic.Scenes;

namespace SkitterPanic.Runs;

/// <summary>What a verification may spend on one replay; past any of them the replay is refused as "too_long".</summary>
/// <param name="MaxFrames">The most frames the replay may hold.</param>
/// <param name="MaxRunSeconds">The most seconds of play (the sum of its frames' lengths) the run may last.</param>
/// <param name="MaxPlayTime">The most wall-clock time the playback may take on this machine; null for no bound.</param>
public sealed record RunLimits(long MaxFrames, double MaxRunSeconds, TimeSpan? MaxPlayTime = null)
{
    /// <summary>An hour of play at 60 frames a second.</summary>
    public static RunLimits Default { get; } = new(60L * 60 * 60, 60 * 60);
}

/// <summary>Why a replay was not taken as played: the codes a verdict gives, stable for callers and stores.</summary>
public static class RunRefusal
{
    /// <summary>The bytes are no Skitter Panic replay.</summary>
    public const string NotAReplay = "not_a_replay";

    /// <summary>The file was cut short or changed since it was written (its checksum does not hold, or it cannot be read).</summary>
    public const string Damaged = "damaged";

    /// <summary>Recorded by another format, version or build of the game: its course is not this build's to judge.</summary>
    public const string OtherBuild = "other_build";

    /// <summary>A whole session's recording (<c>--record</c>), not the replay of one run.</summary>
    public const string NotARun = "not_a_run";

    /// <summary>The playback left the recorded course: a fingerprint differs, or an input cannot be given.</summary>
    public const string LeftCourse = "left_course";

    /// <summary>Past a bound of <see cref="RunLimits"/>.</summary>
    public const string TooLong = "too_long";

    /// <summary>The replay holds what no game of this build records: a frame longer than the simulation's bound, a runner's test affordance.</summary>
    public const string ChangedByRunner = "changed_by_runner";

    /// <summary>The run did not end (the game was closed in a wave): it posted nothing to verify.</summary>
    public const string Unfinished = "unfinished";

    /// <summary>The game stopped on an error of its own while playing the replay back.</summary>
    public const string GameFault = "game_fault";
}

/// <summary>How a run began, as its replay claims it.</summary>
/// <param name="Build">The build identity of the game that recorded it (<see cref="ReplayFile.BuildIdentity"/>).</param>
/// <param name="Seed">The run's own seed.</param>
/// <param name="Character">The index of the character played.</param>
/// <param name="Map">The map played, from 1.</param>
/// <param name="PlainPrefs">The plain saved keys in force at the start.</param>
/// <param name="ObscuredPrefs">The obscured saved keys in force at the start.</param>
public sealed record RunStartState(
    string Build,
    int Seed,
    int Character,
    int Map,
    IReadOnlyDictionary<string, object> PlainPrefs,
    IReadOnlyDictionary<string, object> ObscuredPrefs);

/// <summary>What the run, played back, came to and posted.</summary>
/// <param name="Map">The map it ended on, from 1.</param>
/// <param name="Character">The character played.</param>
/// <param name="Scoins">The run's Scoins where it ended.</param>
/// <param name="WavesReached">The wave it ended in.</param>
/// <param name="Statistics">The statistics it posted, in order (the run's "High Scoins").</param>
/// <param name="Frames">Frames played.</param>
/// <param name="Seconds">Seconds of play.</param>
/// <param name="Finished">Whether the run ended (game over, clear or quit) rather than stopped with the game.</param>
/// <param name="EndVariables">The world variables where the run ended (a clear's record among them).</param>
/// <param name="EndObscuredPrefs">The obscured saved keys where the run ended (what it opened among them).</param>
public sealed record RunPosted(
    int Map,
    int Character,
    int Scoins,
    int WavesReached,
    IReadOnlyList<StatisticUpdate> Statistics,
    long Frames,
    double Seconds,
    bool Finished,
    IReadOnlyDictionary<string, object>? EndVariables = null,
    IReadOnlyDictionary<string, object>? EndObscuredPrefs = null)
{
    /// <summary>The last "High Scoins" the run posted, or null when it posted none.</summary>
    public int? HighScoins => Statistics.LastOrDefault(update => update.StatisticName == StatisticNames.HIGH_SCOINS)?.Value;
}

/// <summary>
/// A verification's answer: played as recorded (<see cref="AsRecorded"/>, with what the run posted), or
/// refused with a code of <see cref="RunRefusal"/> and a one-line reason. <see cref="Start"/> is what the
/// replay claimed, whenever it could be read.
/// </summary>
public sealed record RunVerdict(bool AsRecorded, string? Refusal, string Reason, RunStartState? Start, RunPosted? Posted)
{
    public static RunVerdict Refused(string refusal, string reason, RunStartState? start = null, RunPosted? posted = null) =>
        new(false, refusal, reason, start, posted);
}

/// <summary>
/// Plays a run's replay on a fresh headless game of this build, with no window, no sound, no back-end
/// and stores of its own (never a player's), and says whether it played as recorded. Thread-safe: every call
/// makes a game of its own, so many runs can be verified at once.
/// </summary>
public static class RunVerifier
{
    /// <summary>The world variable of a run's Scoins.</summary>
    internal const string ScoinsVariable = WorldVariables.SCOINS;

    /// <summary>The saved keys of the character played and the map chosen.</summary>
    internal const string CharacterKey = PlainPrefKeys.INDEX;
    internal const string MapKey = ObscuredPrefKeys.STAGESELECTED;

    /// <summary>The build that verifies: a replay of another build is refused as "other_build".</summary>
    public static string BuildIdentity => ReplayFile.BuildIdentity;

    /// <param name="dataFolder">The folder of the verifier's data: the playback keeps its game's stores in a folder of their own there while it plays.</param>
    public static RunVerdict Verify(ReadOnlySpan<byte> replayBytes, RunLimits limits, string dataFolder, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(limits);
        Replay replay;
        try
        {
            replay = ReplayFile.Read(replayBytes, ReplayFile.GameVersion);
        }
        catch (ReplayFileException error)
        {
            return RunVerdict.Refused(error.Refusal, error.Message);
        }
        var start = StartOf(replay);
        if (replay.Start.Run is null)
            return RunVerdict.Refused(RunRefusal.NotARun, "it is the recording of a whole session, not the replay of one run", start);
        if (replay.Frames > limits.MaxFrames)
            return RunVerdict.Refused(RunRefusal.TooLong, $"it holds {replay.Frames} frames; at most {limits.MaxFrames} are played", start);
        return Play(replay, start, limits, dataFolder, cancel);
    }

    private static RunVerdict Play(Replay replay, RunStartState start, RunLimits limits, string dataFolder, CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (limits.MaxPlayTime is { } time)
            deadline.CancelAfter(time);
        var posted = new List<StatisticUpdate>();
        using var game = PlaybackGame.Start(replay, dataFolder, new SilentAudioOutput(), keepEvents: false, logSink: null);
        if (game.App.Backend is TapedBackend backend)
            backend.StatisticsPosted += posted.AddRange;
        using var player = new ReplayPlayer(game, replay);
        try
        {
            while (player.Step())
            {
                if (game.Clock.RealTime > limits.MaxRunSeconds)
                    return RunVerdict.Refused(RunRefusal.TooLong, $"it lasts more than {limits.MaxRunSeconds} s of play", start);
                if (deadline.IsCancellationRequested)
                    return RunVerdict.Refused(RunRefusal.TooLong, $"its playback took longer than allowed, at frame {player.Frame}", start);
            }
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            return RunVerdict.Refused(RunRefusal.GameFault, $"the game stopped on an error at frame {player.Frame + 1}: {error.Message}", start);
        }
        var result = Posted(game, replay, posted, player.Frame);
        if (player.Failure is { } failure)
            return RunVerdict.Refused(player.FailureRefusal, $"the playback stopped at {failure}", start, result);
        if (player.Divergence is { } divergence)
            return RunVerdict.Refused(RunRefusal.LeftCourse, $"the playback left the recorded course: {divergence}", start, result);
        if (player.UsedRunnerAffordance)
            return RunVerdict.Refused(RunRefusal.ChangedByRunner, "it sets a world variable, a saved key or a scene by hand, as only the runner's scripts do", start, result);
        if (!result.Finished)
            return RunVerdict.Refused(RunRefusal.Unfinished, "the run did not end: the game was closed in it", start, result);
        return new RunVerdict(true, null, "played as recorded", start, result);
    }

    private static RunStartState StartOf(Replay replay)
    {
        var start = replay.Start;
        return new RunStartState(start.Build, start.Seed, start.Run?.Character ?? -1, start.Run?.Map ?? 0, start.PlainPrefs, start.ObscuredPrefs);
    }

    /// <summary>Whether the run, played back, came to its end: the end's screen asked the shelf to keep its replay.</summary>
    private static bool EndedInPlayback(GameApp game) =>
        game.Arrivals?.RequestCounts()[(int)ArrivalKind.ReplayKept] > 0;

    private static RunPosted Posted(GameApp game, Replay replay, List<StatisticUpdate> posted, long frames)
    {
        var state = game.CaptureState(takeEvents: false);
        var scoins = state.WorldVariables.TryGetValue(ScoinsVariable, out var value) ? Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture) : 0;
        return new RunPosted(
            state.Waves.LevelIndex + 1,
            replay.Start.Run?.Character ?? -1,
            scoins,
            state.Waves.Wave,
            posted,
            frames,
            game.Clock.RealTime - replay.Start.ClockStart.RealTime,
            (replay.Start.Run?.Finished ?? false) && EndedInPlayback(game),
            state.WorldVariables,
            state.ObscuredPrefs);
    }
}
