using SkitterPanic.Platform;

/// <summary>Asks the store update service for the app's release when it starts and, if the request succeeds, starts its immediate update flow.</summary>
public sealed class MyUpdateManager : Behaviour
{
    private const string CheckingForUpdate = "Checking for update";

    /// <summary>The store update service, taken when the object is created.</summary>
    private IStoreUpdateService? appUpdateManager;

    protected internal override void Awake() => appUpdateManager = Services.StoreUpdates;

    protected internal override void Start() => Services.Sequences.Start(this, CheckForUpdate());

    private IEnumerator<Wait> CheckForUpdate()
    {
        var service = appUpdateManager!;
        var request = service.GetAppUpdateInfo();
        yield return Wait.Until(() => request.IsDone);
        if (request.IsSuccessful && request.Result is { } info)
            Services.Sequences.Start(this, StartImmediateUpdate(info, AppUpdateOptions.ImmediateAppUpdateOptions(allowAssetPackDeletion: false)));
        Services.Log.Log(CheckingForUpdate);
    }

    private IEnumerator<Wait> StartImmediateUpdate(AppUpdateInfo info, AppUpdateOptions options)
    {
        var flow = appUpdateManager!.StartUpdateFlow(info, options);
        yield return Wait.Until(() => flow.IsDone);
    }
}
