namespace _Project.Scripts.Managers;

/// <summary>
/// What the player reads of their last run's upload (its state, a refusal's reason in their words)
/// and of a run fetched to watch. One line each, short enough for the labels that show them.
/// </summary>
public static class RunUploadTexts
{
    public const string Checking = "Checking your run...";
    public const string StillChecking = "Still checking your run: see the board later";
    public const string KeptCode = "run_kept";
    public const string Kept = "Not sent yet: kept, sent when the service answers";
    public const string NotKeptCode = "run_not_kept";
    public const string NotKept = "Not sent, and it could not be kept to send later";

    private static readonly Dictionary<string, string> Reasons = new(StringComparer.Ordinal)
    {
        ["not_a_replay"] = "what was sent is not a replay",
        ["damaged"] = "the replay was changed or damaged",
        ["other_build"] = "it was played on another build of the game",
        ["not_a_run"] = "the replay holds no run",
        ["left_course"] = "it did not play back the same on the service",
        ["too_long"] = "the run is too long to check",
        ["changed_by_runner"] = "it was changed by a test script",
        ["unfinished"] = "the run did not end",
        ["game_fault"] = "the game failed in the service's playback",
        ["content_folder"] = "it was played with changed game content",
        ["start_state_not_earned"] = "it claims characters or maps not yet earned",
        ["verification_timed_out"] = "the service ran out of time checking it",
        ["run_unverifiable"] = "the service could not check it",
        ["rate_limited"] = "too many runs sent: try again in a few minutes",
        ["body_too_large"] = "the replay is too large to send",
        ["malformed_request"] = "the game had no replay of it to send",
        ["not_logged_in"] = "not logged in to the service",
        ["offline"] = "the game is playing offline",
        ["network"] = "the service cannot be reached",
        ["timeout"] = "the service did not answer in time",
        ["run_not_found"] = "the service no longer has that run",
    };

    public const string Fetching = "Fetching the run...";
    public const string NotWatched = "Cannot watch: the run's file was not written";

    public static string CannotWatch(string code) => $"Cannot watch: {Reason(code)}";

    public static string Ranked(int value) => $"Ranked: {value} High Scoins";

    public static string Refused(string? code) => $"Not ranked: {Reason(code)}";

    public static string NotSent(string code) => code switch
    {
        KeptCode => Kept,
        NotKeptCode => NotKept,
        _ => $"Not sent: {Reason(code)}",
    };

    /// <summary>The reason in the player's words; a code this game does not know is shown as it is.</summary>
    public static string Reason(string? code) =>
        code is not null && Reasons.TryGetValue(code, out var reason) ? reason : $"the service refused it ({code ?? "no reason given"})";
}
