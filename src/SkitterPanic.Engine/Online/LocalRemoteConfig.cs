using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Online;

/// <summary>
/// A remote configuration held in memory: a fetch completes in the next frame with the values
/// given, or with a failure (no values) when there are none to fetch.
/// </summary>
public sealed class LocalRemoteConfig(MainThreadQueue mainThread, IReadOnlyDictionary<string, string>? values) : IRemoteConfig
{
    private readonly Dictionary<string, string> _fetched = new(StringComparer.Ordinal);

    public event Action<RemoteConfigResponse>? FetchCompleted;

    public void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes) => mainThread.Post(() =>
    {
        _fetched.Clear();
        if (values is not null)
        {
            foreach (var (key, value) in values)
                _fetched[key] = value;
        }
        FetchCompleted?.Invoke(new RemoteConfigResponse("local", values is null ? "Failed" : "Success", ""));
    });

    public string GetString(string key, string defaultValue = "") => _fetched.GetValueOrDefault(key, defaultValue);
}

/// <summary>The store update service when no store is reachable: the request fails, no flow starts.</summary>
public sealed class UnavailableStoreUpdates : IStoreUpdateService
{
    private static readonly Failed<AppUpdateInfo> NoInfo = new("No store update service is reachable.");
    private static readonly Failed<bool> NoFlow = new("No store update service is reachable.");

    public IPendingOperation<AppUpdateInfo> GetAppUpdateInfo() => NoInfo;

    public IPendingOperation<bool> StartUpdateFlow(AppUpdateInfo info, AppUpdateOptions options) => NoFlow;

    private sealed class Failed<T>(string error) : IPendingOperation<T>
    {
        public bool IsDone => true;

        public bool IsSuccessful => false;

        public T? Result => default;

        public string? Error => error;
    }
}
