using SkitterPanic.Runs;

namespace SkitterPanic.Server.Runs;

/// <summary>What a playback may cost: runs with more frames, or lasting longer, are stopped and refused.</summary>
public sealed record RunBounds(int MaxFrames, int MaxRunSeconds);

/// <summary>
/// A run as its playback found it: the map it was played on, the Scoins the run itself earned there
/// (its clear's record on a clear), what its start state claims beyond a new player's ("map:2") and
/// what it opened for later runs.
/// </summary>
public sealed record RunResult(int Map, int Scoins, IReadOnlyList<string> Needs, IReadOnlyList<string> Earns);

/// <summary>Played as recorded (a result), or refused with a stable code from <see cref="RunCodes"/>.</summary>
public sealed record RunVerdict(RunResult? Result, string? Code, string? Detail)
{
    public static RunVerdict Verified(RunResult result) => new(result, null, null);

    public static RunVerdict Refused(string code, string detail) => new(null, code, detail);
}

/// <summary>Plays a run's replay on a fresh headless game of this build. Called on worker threads, several at once.</summary>
public interface IRunVerifier
{
    /// <summary>Stops (and refuses) at the bounds or when <paramref name="cancellationToken"/> fires.</summary>
    RunVerdict Verify(byte[] replay, RunBounds bounds, CancellationToken cancellationToken);
}

/// <summary>
/// The stable codes of refused runs, as GET /v1/runs/{runId} gives them: the playback's own, and the
/// service's.
/// </summary>
public static class RunCodes
{
    public const string NotAReplay = RunRefusal.NotAReplay;
    public const string Damaged = RunRefusal.Damaged;
    public const string OtherBuild = RunRefusal.OtherBuild;
    public const string NotARun = RunRefusal.NotARun;
    public const string LeftCourse = RunRefusal.LeftCourse;
    public const string TooLong = RunRefusal.TooLong;
    public const string ChangedByRunner = RunRefusal.ChangedByRunner;
    public const string Unfinished = RunRefusal.Unfinished;
    public const string GameFault = RunRefusal.GameFault;

    /// <summary>Played on content from a folder, not the build's own.</summary>
    public const string ContentFolder = "content_folder";

    /// <summary>The start state claims a map (or a promoted character) that the player's verified runs have not opened.</summary>
    public const string StartStateNotEarned = "start_state_not_earned";

    /// <summary>The playback did not end within the service's time bound.</summary>
    public const string TimedOut = "verification_timed_out";

    /// <summary>Workers taking the run stopped without an answer several times; or the playback failed.</summary>
    public const string Unverifiable = "run_unverifiable";
}
