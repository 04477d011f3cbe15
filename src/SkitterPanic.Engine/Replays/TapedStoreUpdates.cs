using System.Text.Json;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Replays;

/// <summary>
/// The store's update service through the arrival tape. Its operations are polled, so each is seen done
/// only at the start of a frame (or at once, when it was done as it began): recording notes that frame
/// and the outcome, playing back completes the operation in that frame with the recorded outcome.
/// </summary>
public sealed class TapedStoreUpdates : IStoreUpdateService
{
    private const ArrivalKind Kind = ArrivalKind.StoreUpdate;

    private readonly IStoreUpdateService _live;
    private readonly ArrivalTape _tape;
    private readonly List<Action> _watching = [];

    public TapedStoreUpdates(IStoreUpdateService live, ArrivalTape tape)
    {
        _live = live;
        _tape = tape;
        tape.OnFrameStart(Poll);
    }

    public IPendingOperation<AppUpdateInfo> GetAppUpdateInfo() => Taped("GetAppUpdateInfo", () => _live.GetAppUpdateInfo());

    public IPendingOperation<bool> StartUpdateFlow(AppUpdateInfo info, AppUpdateOptions options) => Taped("StartUpdateFlow", () => _live.StartUpdateFlow(info, options));

    /// <summary>Looks at the live operations still running.</summary>
    private void Poll()
    {
        for (var i = _watching.Count - 1; i >= 0; i--)
            _watching[i]();
    }

    private Latched<T> Taped<T>(string request, Func<IPendingOperation<T>> start)
    {
        var number = _tape.NextRequest(Kind);
        var latched = new Latched<T>();
        if (_tape.IsPlayingBack)
        {
            if (_tape.Find(Kind, number) is not { } arrival)
                return latched;
            var recorded = TapeJson.RequestOf(arrival);
            if (recorded != request)
                throw new ReplayDivergedException($"Store update operation {number} is {request} here but was {recorded} in the recording.");
            var outcome = TapeJson.Read<Outcome<T>>(arrival);
            if (arrival.Frame <= _tape.Frame)
                latched.Complete(outcome);
            else
                _tape.Schedule(arrival, () => latched.Complete(outcome));
            return latched;
        }
        var live = start();
        if (TryLatch(request, number, live, latched))
            return latched;
        Action watch = null!;
        watch = () =>
        {
            if (TryLatch(request, number, live, latched))
                _watching.Remove(watch);
        };
        _watching.Add(watch);
        return latched;
    }

    private bool TryLatch<T>(string request, int number, IPendingOperation<T> live, Latched<T> latched)
    {
        if (!live.IsDone)
            return false;
        var outcome = new Outcome<T>(request, live.IsSuccessful, live.Result, live.Error);
        _tape.Record(Kind, number, JsonSerializer.Serialize(outcome, TapeJson.Options));
        latched.Complete(outcome);
        return true;
    }

    private sealed record Outcome<T>(string Request, bool Successful, T? Result, string? Error);

    /// <summary>An operation as the game sees it: done from the moment it was latched.</summary>
    private sealed class Latched<T> : IPendingOperation<T>
    {
        public bool IsDone { get; private set; }

        public bool IsSuccessful { get; private set; }

        public T? Result { get; private set; }

        public string? Error { get; private set; }

        public void Complete(Outcome<T> outcome)
        {
            Result = outcome.Result;
            Error = outcome.Error;
            IsSuccessful = outcome.Successful;
            IsDone = true;
        }
    }
}
