/*
 * Contracts for two services that answer later in different ways: remote configuration raises an
 * event, while store updates return an operation to poll, and the AppUpdateInfo from the first
 * operation is the input to StartUpdateFlow.
 */
namespace SkitterPanic.Platform;

public sealed record RemoteConfigResponse(string Origin, string Status, string Body);

/// <summary>The remote configuration service.</summary>
public interface IRemoteConfig
{
    /// <summary>
    /// Add the handler before calling FetchConfigs, as an event does not repeat earlier responses
    /// to late subscribers.
    /// </summary>
    event Action<RemoteConfigResponse>? FetchCompleted;

    void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes);

    string GetString(string key, string defaultValue = "");
}

public sealed record AppUpdateInfo(string AvailableVersion, bool UpdateAvailable, string DownloadUrl);

public sealed record AppUpdateOptions(bool Immediate, bool AllowAssetPackDeletion)
{
    /// <summary>
    /// Immediate is true whatever the argument; called without one, it gives (true, false).
    /// </summary>
    public static AppUpdateOptions ImmediateAppUpdateOptions(bool allowAssetPackDeletion = false) => new(true, allowAssetPackDeletion);
}

/// <summary>An operation that completes later.</summary>
public interface IPendingOperation<out T>
{
    /// <summary>
    /// No callback signals completion, so callers poll this, for example with Wait.Until.
    /// </summary>
    bool IsDone { get; }

    bool IsSuccessful { get; }

    T? Result { get; }

    string? Error { get; }
}

/// <summary>The store's update service.</summary>
public interface IStoreUpdateService
{
    IPendingOperation<AppUpdateInfo> GetAppUpdateInfo();

    IPendingOperation<bool> StartUpdateFlow(AppUpdateInfo info, AppUpdateOptions options);
}
