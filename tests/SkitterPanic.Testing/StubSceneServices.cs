/*
 * Stands in for a scene's services in tests, holding whatever the object initializer assigns. Each
 * service getter passes its backing field to one shared check, so a missing service fails when it
 * is first read, not when the stub is built.
 */
using SkitterPanic.Platform;

namespace SkitterPanic.Testing;

/// <summary>A scene's services with only the ones a test sets; any other throws, saying the test did not give it.</summary>
public sealed class StubSceneServices : ISceneServices
{
    public IGameTime Time { get => Given(field); init; }

    public IViews Views { get => Given(field); init; }

    public ITouchStick TouchStick { get => Given(field); init; }

    public ISequencer Sequences { get => Given(field); init; }

    public IRandom Random { get => Given(field); init; }

    public IApp App { get => Given(field); init; }

    public ILog Log { get => Given(field); init; }

    public IScenes Scenes { get => Given(field); init; }

    public IWaveEngine Waves { get => Given(field); init; }

    public IObjectPool Pool { get => Given(field); init; }

    public IAudio Audio { get => Given(field); init; }

    public IMessageDispatcher Messages { get => Given(field); init; }

    public ITweens Tweens { get => Given(field); init; }

    public IInputSystem Input { get => Given(field); init; }

    public IPlainPreferences PlainPrefs { get => Given(field); init; }

    public IObscuredPreferences ObscuredPrefs { get => Given(field); init; }

    public ISecureCredentialStore Credentials { get => Given(field); init; }

    public IBackend Backend { get => Given(field); init; }

    public IRemoteConfig RemoteConfig { get => Given(field); init; }

    public IStoreUpdateService StoreUpdates { get => Given(field); init; }

    /// <summary>
    /// Skips the check because it starts with a new instance per stub, so tests that never set
    /// flags can still read them.
    /// </summary>
    public SessionFlags Flags { get; init; } = new();

    /// <summary>
    /// The compiler fills in the calling property's name, so reading an unset Audio throws "The
    /// test's scene was given no Audio." Passing a name explicitly would override that.
    /// </summary>
    private static T Given<T>(T? service, [System.Runtime.CompilerServices.CallerMemberName] string name = "") where T : class =>
        service ?? throw new NotSupportedException($"The test's scene was given no {name}.");
}
