/*
 * Serves a scene whose tests need nothing beyond a clock and a set of views. Both come in through
 * the constructor and are handed back as given, while a read of another service throws at once, so
 * a test that strays into one stops at that read instead of going on with a null.
 */
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Views;

/// <summary>A scene's services with only its clock and views: what pressed controls need.</summary>
internal sealed class ClockServices(IGameTime time, IViews views) : ISceneServices
{
    public IGameTime Time => time;

    public IViews Views => views;

    public ISequencer Sequences => throw Missing();

    public IRandom Random => throw Missing();

    public IApp App => throw Missing();

    public ILog Log => throw Missing();

    public IScenes Scenes => throw Missing();

    public IWaveEngine Waves => throw Missing();

    public IObjectPool Pool => throw Missing();

    public IAudio Audio => throw Missing();

    public IMessageDispatcher Messages => throw Missing();

    public ITweens Tweens => throw Missing();

    public ITouchStick TouchStick => throw Missing();

    public IInputSystem Input => throw Missing();

    public IPlainPreferences PlainPrefs => throw Missing();

    public IObscuredPreferences ObscuredPrefs => throw Missing();

    public ISecureCredentialStore Credentials => throw Missing();

    public IBackend Backend => throw Missing();

    public IRemoteConfig RemoteConfig => throw Missing();

    public IStoreUpdateService StoreUpdates => throw Missing();

    /// <summary>
    /// Builds the exception without throwing it, so that each property can use it in its own throw
    /// expression.
    /// </summary>
    private static NotSupportedException Missing() => new("the view tests give their scene a clock and views only");
}
