/*
 * Puts fetch completions and value reads on the tape, or answers both from it. A fetch takes its
 * number at the request, and its completion is recorded and raised later, or scheduled in
 * playback. A read is answered at once under a number of its own, so playback must read the same
 * keys in the same order.
 */
using System.Text.Json;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Replays;

/// <summary>
/// The remote configuration through the arrival tape: each completed fetch and each value read is noted
/// when recording, and handed out again when playing back.
/// </summary>
public sealed class TapedRemoteConfig : IRemoteConfig
{
    private readonly IRemoteConfig _live;
    private readonly ArrivalTape _tape;
    private readonly Queue<int> _fetches = new();

    public TapedRemoteConfig(IRemoteConfig live, ArrivalTape tape)
    {
        _live = live;
        _tape = tape;
        // Playing back, the live service is not listened to, so FetchCompleted is raised only from
        // the tape.
        if (!tape.IsPlayingBack)
            live.FetchCompleted += Completed;
    }

    public event Action<RemoteConfigResponse>? FetchCompleted;

    public void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes)
    {
        var number = _tape.NextRequest(ArrivalKind.ConfigFetch);
        if (!_tape.IsPlayingBack)
        {
            // Queued before the live call, so that a completion raised inside that call finds its
            // number.
            _fetches.Enqueue(number);
            _live.FetchConfigs(userAttributes, appAttributes);
            return;
        }
        if (_tape.Find(ArrivalKind.ConfigFetch, number) is not { } arrival)
            return;
        var response = TapeJson.Read<RemoteConfigResponse>(arrival);
        _tape.Schedule(arrival, () => FetchCompleted?.Invoke(response));
    }

    public string GetString(string key, string defaultValue = "")
    {
        var number = _tape.NextRequest(ArrivalKind.ConfigValue);
        if (!_tape.IsPlayingBack)
        {
            var value = _live.GetString(key, defaultValue);
            _tape.Record(ArrivalKind.ConfigValue, number, JsonSerializer.Serialize(new Value(key, value), TapeJson.Options));
            return value;
        }
        // Unlike a fetch, a read is recorded as it is made, so a missing one means the run
        // diverged.
        if (_tape.Find(ArrivalKind.ConfigValue, number) is not { } arrival)
            throw new ReplayDivergedException($"The remote configuration's \"{key}\" was never read in the recording.");
        var recorded = TapeJson.Read<Value>(arrival);
        if (recorded.Key != key)
            throw new ReplayDivergedException($"Remote configuration read {number} asks for \"{key}\" here but asked for \"{recorded.Key}\" in the recording.");
        return recorded.Text;
    }

    /// <summary>Fetches complete in the order they were asked for.</summary>
    private void Completed(RemoteConfigResponse response)
    {
        // A completion with no fetch waiting takes a new number, so that it is still recorded.
        var number = _fetches.Count > 0 ? _fetches.Dequeue() : _tape.NextRequest(ArrivalKind.ConfigFetch);
        _tape.Record(ArrivalKind.ConfigFetch, number, JsonSerializer.Serialize(response, TapeJson.Options));
        FetchCompleted?.Invoke(response);
    }

    private sealed record Value(string Key, string Text);
}
