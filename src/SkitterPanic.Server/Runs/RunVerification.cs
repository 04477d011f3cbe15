namespace SkitterPanic.Server.Runs;

/// <summary>What a playback may cost: runs with more frames, or lasting longer, are stopped and refused.</summary>
public sealed record RunBounds(int MaxFrames, int MaxRunSeconds);

/// <summary>
/// A run as its playback found it: the map it was played on, the Scoins the run itself earned there,
/// whether it cleared the map, what its start state claims beyond a new player's ("map:2",
/// "character:Ninja Cat Promoted") and what it earned for later runs.
/// </summary>
public sealed record RunResult(int Map, int Scoins, bool Cleared, IReadOnlyList<string> Needs, IReadOnlyList<string> Earns);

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

/// <summary>The stable codes of refused runs, as GET /v1/runs/{runId} gives them.</summary>
public static class RunCodes
{
    /// <summary>The file is not a replay, or is cut short or damaged.</summary>
    public const string Damaged = "replay_damaged";

    /// <summary>Made by a build (code and content) this service was not deployed with.</summary>
    public const string OtherBuild = "other_build";

    /// <summary>Played on content from a folder, not the build's own.</summary>
    public const string ContentFolder = "content_folder";

    /// <summary>The playback left the recorded course (an edited replay, or a game that is not this one).</summary>
    public const string LeftRecording = "left_recording";

    /// <summary>Changed by the runner's var or pref lines, or by anything else no player can do.</summary>
    public const string RunnerChanges = "runner_changes";

    /// <summary>The start state claims a character or map that the player's verified runs have not opened.</summary>
    public const string StartStateNotEarned = "start_state_not_earned";

    /// <summary>More frames, or a longer run, than this service plays back.</summary>
    public const string TooLong = "run_too_long";

    /// <summary>The playback did not end within the service's time bound.</summary>
    public const string TimedOut = "verification_timed_out";

    /// <summary>Workers taking the run stopped without an answer several times; or the playback failed.</summary>
    public const string Unverifiable = "run_unverifiable";
}
