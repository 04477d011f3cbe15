using SkitterPanic.Platform;

/// <summary>
/// Fetches the remote configuration at start; an "appVersion" there that differs from the running
/// version announces an update, which holds the start-up scene on its update popup.
/// </summary>
public sealed class MyRemoteConfiguration : Behaviour
{
    /// <summary>The remote configuration's key of the app version on offer.</summary>
    private const string AppVersionKey = "appVersion";

    /// <summary>The address of the app's store page.</summary>
    private readonly string appLinkToUpdate;

    /// <param name="appLinkToUpdate">The address of the app's store page, from the scene's configuration.</param>
    public MyRemoteConfiguration(string appLinkToUpdate = "") => this.appLinkToUpdate = appLinkToUpdate;

    /// <summary>The user attributes sent with the fetch; there are none.</summary>
    public readonly record struct userAttribute;

    /// <summary>The app attributes sent with the fetch; there are none.</summary>
    public readonly record struct appAttribute;

    protected internal override void Start() => FetchConfigData();

    protected internal override void OnDestroy() => Services.RemoteConfig.FetchCompleted -= RemoteFetchComplete;

    public void FetchConfigData()
    {
        var remoteConfig = Services.RemoteConfig;
        // Registered once, however often a fetch is asked for.
        remoteConfig.FetchCompleted -= RemoteFetchComplete;
        remoteConfig.FetchCompleted += RemoteFetchComplete;
        remoteConfig.FetchConfigs(new userAttribute(), new appAttribute());
    }

    /// <summary>The update popup's button: opens the store page (only an http or https address opens).</summary>
    public void UpdateNow() => Services.App.OpenUrl(appLinkToUpdate);

    private void RemoteFetchComplete(RemoteConfigResponse response)
    {
        var announced = Services.RemoteConfig.GetString(AppVersionKey, "");
        if (announced.Length > 0 && !string.Equals(announced, Services.App.Version, StringComparison.Ordinal))
            Services.Flags.isUpdateAvailable = true;
    }
}
