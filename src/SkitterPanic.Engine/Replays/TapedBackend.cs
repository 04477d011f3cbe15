using System.Text.Json;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Replays;

/// <summary>
/// The back-end through the arrival tape. Recording, calls go to the live back-end and each answer is
/// noted with the frame it was delivered in; playing back, no call leaves the game and the recorded
/// answers are delivered in their frames.
/// </summary>
public sealed class TapedBackend(IBackend live, ArrivalTape tape, EventRecorder recorder) : IBackend
{
    private const ArrivalKind Kind = ArrivalKind.BackendAnswer;

    private string _titleId = "";

    /// <summary>The back-end the calls go to when recording.</summary>
    public IBackend Live => live;

    public string TitleId
    {
        get => tape.IsPlayingBack ? _titleId : live.TitleId;
        set
        {
            _titleId = value;
            if (!tape.IsPlayingBack)
                live.TitleId = value;
        }
    }

    public void LoginWithDevice(string deviceId, bool createAccount, bool getPlayerProfile, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Call("LoginWithDevice", (ok, failed) => live.LoginWithDevice(deviceId, createAccount, getPlayerProfile, ok, failed), onSuccess, onError);

    public void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Call("LoginWithEmail", (ok, failed) => live.LoginWithEmail(email, password, ok, failed), onSuccess, onError);

    public void RegisterUser(string email, string password, string? username, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Call("RegisterUser", (ok, failed) => live.RegisterUser(email, password, username, ok, failed), onSuccess, onError);

    public void AddUsernamePassword(string username, string email, string password, Action onSuccess, Action<BackendError> onError) =>
        Call<bool>("AddUsernamePassword", (ok, failed) => live.AddUsernamePassword(username, email, password, () => ok(true), failed), _ => onSuccess(), onError);

    public void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError) =>
        Call("UpdateDisplayName", (ok, failed) => live.UpdateDisplayName(displayName, ok, failed), onSuccess, onError);

    /// <summary>Raised as the game posts statistics, recording or playing back (a verifier reads what a run posted).</summary>
    public event Action<IReadOnlyList<StatisticUpdate>>? StatisticsPosted;

    public void UpdateStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError)
    {
        StatisticsPosted?.Invoke(statistics);
        Call<bool>("UpdateStatistics", (ok, failed) => live.UpdateStatistics(statistics, () => ok(true), failed), _ => onSuccess(), onError);
    }

    /// <summary>Raises <see cref="StatisticsPosted"/> too: the run's upload is its post.</summary>
    public void SubmitRun(IReadOnlyList<StatisticUpdate> statistics, byte[] replay, Action<string> onSuccess, Action<BackendError> onError)
    {
        StatisticsPosted?.Invoke(statistics);
        Call("SubmitRun", (ok, failed) => live.SubmitRun(statistics, replay, ok, failed), onSuccess, onError);
    }

    /// <summary>Its answers have their own numbers on the tape (see <see cref="ArrivalKind.RunStateAnswer"/>).</summary>
    public void GetRunState(string runId, Action<RunState> onSuccess, Action<BackendError> onError) =>
        Call("GetRunState", (ok, failed) => live.GetRunState(runId, ok, failed), onSuccess, onError, ArrivalKind.RunStateAnswer);

    /// <summary>
    /// The file goes to the watching window alone and has no part in the game's course: the tape keeps
    /// that it came, not the file, and played back the game is given an empty one.
    /// </summary>
    public void GetRunReplay(string runId, Action<byte[]> onSuccess, Action<BackendError> onError)
    {
        byte[]? fetched = null;
        Call<bool>("GetRunReplay", (ok, failed) => live.GetRunReplay(runId, file =>
        {
            fetched = file;
            ok(true);
        }, failed), _ => onSuccess(fetched ?? []), onError);
    }

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Call("GetLeaderboard", (ok, failed) => live.GetLeaderboard(statisticName, startPosition, maxResultsCount, ok, failed), onSuccess, onError);

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Call("GetLeaderboardAroundPlayer", (ok, failed) => live.GetLeaderboardAroundPlayer(statisticName, maxResultsCount, ok, failed), onSuccess, onError);

    private void Call<T>(string request, Action<Action<T>, Action<BackendError>> send, Action<T> onSuccess, Action<BackendError> onError, ArrivalKind kind = Kind)
    {
        var number = tape.NextRequest(kind);
        if (!tape.IsPlayingBack)
        {
            send(
                value =>
                {
                    tape.Record(kind, number, JsonSerializer.Serialize(new Answer<T>(request, value, null), TapeJson.Options));
                    onSuccess(value);
                },
                error =>
                {
                    tape.Record(kind, number, JsonSerializer.Serialize(new Answer<T>(request, default, error), TapeJson.Options));
                    onError(error);
                });
            return;
        }
        // The live back-ends note each request for the dump; played back, this one does.
        recorder.BackendRequest(request);
        if (tape.Find(kind, number) is not { } arrival)
            return;
        var recorded = TapeJson.RequestOf(arrival);
        if (recorded != request)
            throw new ReplayDivergedException($"Back-end request {number} is {request} here but was {recorded} in the recording.");
        var answer = TapeJson.Read<Answer<T>>(arrival);
        tape.Schedule(arrival, () =>
        {
            if (answer.Error is { } error)
                onError(error);
            else
                onSuccess(answer.Value!);
        });
    }

    private sealed record Answer<T>(string Request, T? Value, BackendError? Error);
}

/// <summary>How payloads on the tape are written and read.</summary>
internal static class TapeJson
{
    /// <summary>
    /// The web defaults write property names in camel case, so Request becomes "request", the exact
    /// name RequestOf looks up.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);

    /// <summary>The payload's property that names the request an answer is for.</summary>
    public const string RequestProperty = "request";

    /// <summary>The name of the request an answer was recorded for (its payload's "request").</summary>
    /// <exception cref="ReplayDivergedException">The payload names no request.</exception>
    public static string RequestOf(Arrival arrival)
    {
        try
        {
            using var payload = JsonDocument.Parse(arrival.Payload);
            if (payload.RootElement.ValueKind == JsonValueKind.Object && payload.RootElement.TryGetProperty(RequestProperty, out var request) && request.ValueKind == JsonValueKind.String)
                return request.GetString()!;
        }
        catch (JsonException)
        {
        }
        throw new ReplayDivergedException($"The recorded {arrival.Kind} {arrival.Number} names no request.");
    }

    /// <exception cref="ReplayDivergedException">The payload is not what this kind of arrival holds.</exception>
    public static T Read<T>(Arrival arrival)
    {
        try
        {
            // A payload of the JSON literal null deserializes to null; throwing here lets the
            // catch below report it as it does malformed text.
            return JsonSerializer.Deserialize<T>(arrival.Payload, Options) ?? throw new JsonException("null");
        }
        catch (JsonException error)
        {
            throw new ReplayDivergedException($"The recorded {arrival.Kind} {arrival.Number} cannot be read here: {error.Message}");
        }
    }
}
