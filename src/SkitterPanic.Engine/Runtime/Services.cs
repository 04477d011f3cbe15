using SkitterPanic.Engine.Replays;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Runtime;

/// <summary>The services that live as long as the app, shared by its scenes.</summary>
public sealed class AppServices
{
    public required GameClock Clock { get; init; }

    public required EventRecorder Recorder { get; init; }

    /// <summary>Where background answers come back to the main thread.</summary>
    public required MainThreadQueue MainThread { get; init; }

    public required ILog Log { get; init; }

    public required IRandom Random { get; init; }

    public required IApp App { get; init; }

    public required IPlainPreferences PlainPrefs { get; init; }

    public required IObscuredPreferences ObscuredPrefs { get; init; }

    public required ISecureCredentialStore Credentials { get; init; }

    public required IAudio Audio { get; init; }

    public required IInputSystem Input { get; init; }

    public required IBackend Backend { get; init; }

    public required IRemoteConfig RemoteConfig { get; init; }

    public required IStoreUpdateService StoreUpdates { get; init; }

    /// <summary>True once the back-end the game was to use is known not to have started (the in-process service); the game then plays offline.</summary>
    public Func<bool> BackendUnavailable { get; init; } = static () => false;

    /// <summary>Where what arrives from outside during a frame is recorded or played back; null for neither.</summary>
    public ArrivalTape? Arrivals { get; init; }

    /// <summary>Where the replays of the runs are kept; null when nothing records them.</summary>
    public IReplayShelf? Replays { get; init; }

    /// <summary>The flags the game's scenes share, this session's own.</summary>
    public SessionFlags Flags { get; } = new();

    /// <summary>Where a run's beginning is told.</summary>
    public RunStarts Runs { get; } = new();
}

/// <summary>The services of one scene: the app's, plus the scene's own.</summary>
public sealed class SceneServices(AppServices app, IScenes scenes) : ISceneServices
{
    public AppServices AppServices => app;

    public IGameTime Time => app.Clock;

    public IRandom Random => app.Random;

    public IApp App => app.App;

    public ILog Log => app.Log;

    public IScenes Scenes => scenes;

    public IPlainPreferences PlainPrefs => app.PlainPrefs;

    public IObscuredPreferences ObscuredPrefs => app.ObscuredPrefs;

    public ISecureCredentialStore Credentials => app.Credentials;

    public IAudio Audio => app.Audio;

    public IInputSystem Input => app.Input;

    public IBackend Backend => app.Backend;

    public IRemoteConfig RemoteConfig => app.RemoteConfig;

    public IStoreUpdateService StoreUpdates => app.StoreUpdates;

    public SessionFlags Flags => app.Flags;

    public required ISequencer Sequences { get; init; }

    public required IWaveEngine Waves { get; init; }

    public required IObjectPool Pool { get; init; }

    public required IViews Views { get; init; }

    public required IMessageDispatcher Messages { get; init; }

    public required ITweens Tweens { get; init; }

    public required ITouchStick TouchStick { get; init; }
}
