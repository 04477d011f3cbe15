using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Testing;

public static class AppServicesExtensions
{
    /// <summary>
    /// A copy of the app's services with the ones given in place of its own: a scene on another
    /// back-end, or the next start of the app on stores read back from its folder.
    /// </summary>
    public static AppServices With(
        this AppServices app,
        IBackend? backend = null,
        IPlainPreferences? plainPrefs = null,
        IObscuredPreferences? obscuredPrefs = null,
        ISecureCredentialStore? credentials = null,
        IApp? engineApp = null,
        IRemoteConfig? remoteConfig = null,
        IStoreUpdateService? storeUpdates = null) => new()
        {
            Clock = app.Clock,
            Recorder = app.Recorder,
            MainThread = app.MainThread,
            Log = app.Log,
            Random = app.Random,
            App = engineApp ?? app.App,
            PlainPrefs = plainPrefs ?? app.PlainPrefs,
            ObscuredPrefs = obscuredPrefs ?? app.ObscuredPrefs,
            Credentials = credentials ?? app.Credentials,
            Audio = app.Audio,
            Input = app.Input,
            Backend = backend ?? app.Backend,
            RemoteConfig = remoteConfig ?? app.RemoteConfig,
            StoreUpdates = storeUpdates ?? app.StoreUpdates,
        };
}
