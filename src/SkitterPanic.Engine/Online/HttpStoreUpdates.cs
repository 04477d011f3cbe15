using System.Text.Json;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Online;

/// <summary>
/// The update check against the back-end's v1/release: an update is available when the latest version
/// announced is newer than the running one, an older one never replacing it. The desktop game has no store to update it in place, so the
/// update flow only points at the download page. A check completes on the main thread.
/// </summary>
public sealed class HttpStoreUpdates(HttpClient http, MainThreadQueue mainThread, string runningVersion, TimeSpan? timeout = null) : IStoreUpdateService
{
    private readonly HttpCaller _caller = new(http, timeout);

    public IPendingOperation<AppUpdateInfo> GetAppUpdateInfo()
    {
        var operation = new Pending<AppUpdateInfo>();
        _ = CheckAsync(operation, mainThread.Await("GetAppUpdateInfo"));
        return operation;
    }

    public IPendingOperation<bool> StartUpdateFlow(AppUpdateInfo info, AppUpdateOptions options)
    {
        var operation = new Pending<bool>();
        operation.Fail(info.UpdateAvailable
            ? $"This game updates by download: version {info.AvailableVersion} is at {info.DownloadUrl}."
            : "No update is available.");
        return operation;
    }

    private async Task CheckAsync(Pending<AppUpdateInfo> operation, MainThreadQueue.Awaited answer)
    {
        var (body, error) = await _caller.SendAsync(HttpMethod.Get, "v1/release", body: null, ticket: null).ConfigureAwait(false);
        if (error is not null)
        {
            answer.Post(() => operation.Fail(error.GenerateErrorReport()));
            return;
        }
        try
        {
            var release = JsonSerializer.Deserialize<ReleaseJson>(body!, HttpCaller.Json) ?? throw new JsonException("The answer is null.");
            var available = ReleaseVersion.IsNewer(release.LatestVersion, runningVersion);
            answer.Post(() => operation.Succeed(new AppUpdateInfo(release.LatestVersion, available, release.DownloadPage)));
        }
        catch (JsonException)
        {
            answer.Post(() => operation.Fail(HttpCaller.BadResponse(answer.Request).GenerateErrorReport()));
        }
    }

    private sealed record ReleaseJson(string LatestVersion, string DownloadPage);

    /// <summary>Completed and polled on the main thread.</summary>
    private sealed class Pending<T> : IPendingOperation<T>
    {
        private bool _done;

        public bool IsDone => _done;

        public bool IsSuccessful { get; private set; }

        public T? Result { get; private set; }

        public string? Error { get; private set; }

        public void Succeed(T result)
        {
            Result = result;
            IsSuccessful = true;
            _done = true;
        }

        public void Fail(string error)
        {
            Error = error;
            _done = true;
        }
    }
}
