using System.Collections.Concurrent;
using System.Security.Cryptography;
using _Project.Scripts;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Online;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game;
using SkitterPanic.Scenes.Startup;
using SkitterPanic.Scenes.Tutorial;

namespace SkitterPanic.Scenes;

/// <summary>
/// One run of the app: the device stores, the app-wide services, the scenes by build index and
/// the loop that advances them. The window host and the headless runner both drive it.
/// </summary>
public sealed class GameSession
{
    private readonly ConcurrentDictionary<Scene, SceneKit> _kits = new();
    private readonly EngineApp _app;
    private readonly GameLog _notices;
    private HttpClient? _http;

    public GameSession(GameOptions options, IAudioOutput audioOutput)
    {
        DataFolderPath = DataFolder.Create(options.DataDir);
        Recorder = new EventRecorder { Recording = options.RecordEvents };
        var log = new GameLog(Recorder, options.LogSink);
        // The game switches its debug log off; what befalls the saved data is still said.
        _notices = new GameLog(Recorder, options.NoticeSink);
        var mainThread = new MainThreadQueue { AnswerWait = options.AnswerWait };
        Seed = options.Seed ?? RandomNumberGenerator.GetInt32(int.MaxValue);
        var random = Random = new SeededRandom(Seed);
        AtomicFile.DeleteLeftovers(DataFolderPath);
        Credentials = new SecureCredentialStore(DataFolderPath, _notices);
        PlainPrefs = new PlainPreferences(DataFolderPath, _notices);
        ObscuredPrefs = new ObscuredPreferences(DataFolderPath, _notices);
        _app = new EngineApp(Credentials, log, options.OpenUrls);
        Content = new ContentSource(options.ContentDir);
        Audio = new AudioManager(audioOutput, Recorder, log, random);
        Audio.Configure(AudioSetupLoader.Parse(Content.Read(ContentFiles.Audio), ContentFiles.Audio));
        Input = new InputSystem();
        var clock = new GameClock();
        Arrivals = !options.TapeArrivals ? null
            : options.PlaybackArrivals is { } recorded ? ArrivalTape.Playback(clock, recorded)
            : ArrivalTape.Recording(clock);
        if (options.PlaybackRunAlone)
            Arrivals?.HoldForRun();
        var online = options.ServerAddress is not null || (Arrivals?.IsPlayingBack == true && options.PlaybackOnline);
        IBackend backend = options.ServerAddress is null ? new OfflineBackend(mainThread, Recorder) : new HttpBackend(Http(options.ServerAddress), mainThread, Recorder, log);
        IRemoteConfig remoteConfig = options.ServerAddress is null ? new LocalRemoteConfig(mainThread, null) : new HttpRemoteConfig(Http(options.ServerAddress), mainThread);
        IStoreUpdateService releases = options.ServerAddress is null ? new UnavailableStoreUpdates() : new HttpStoreUpdates(Http(options.ServerAddress), mainThread, _app.Version);
        Func<bool> backendUnavailable = () => options.ServerAddress is { IsFaulted: true };
        if (Arrivals is not null)
        {
            var unavailable = new TapedFlag(Arrivals, backendUnavailable);
            backendUnavailable = () => unavailable.Value;
            backend = new TapedBackend(backend, Arrivals, Recorder);
            remoteConfig = new TapedRemoteConfig(remoteConfig, Arrivals);
            releases = new TapedStoreUpdates(releases, Arrivals);
        }
        App = new AppServices
        {
            Clock = clock,
            Recorder = Recorder,
            MainThread = mainThread,
            Log = log,
            Random = random,
            App = _app,
            PlainPrefs = PlainPrefs,
            ObscuredPrefs = ObscuredPrefs,
            Credentials = Credentials,
            Audio = Audio,
            Input = Input,
            Backend = backend,
            RemoteConfig = remoteConfig,
            BackendUnavailable = backendUnavailable,
            StoreUpdates = online ? new StoreUpdateFlow(releases, () => Runtime?.Current, _app) : releases,
            Arrivals = Arrivals,
            Replays = Arrivals is { IsPlayingBack: true } ? new PlayedBackReplayShelf(Arrivals) : options.ReplayShelf,
        };
        Runtime = new GameRuntime(App, new Dictionary<int, SceneFactory>
        {
            [StartupScene.BuildIndex] = Register(StartupScene.Factory(Content)),
            [TutorialScene.BuildIndex] = Register(TutorialScene.Factory(Content)),
            [GameScene.BuildIndex] = Register(GameScene.Factory(Content)),
        })
        {
            MinimumLoadSeconds = options.LoadPaceSeconds,
        };
        StartingPlainPrefs = PlainPrefs.Snapshot();
        StartingObscuredPrefs = ObscuredPrefs.Snapshot();
        StartingCredentialKeys = [.. KnownCredentialKeys.Where(key => Credentials.Get(key) is not null)];
        options.PlaybackStatics?.Restore(App.Flags);
        StartingStatics = GameStatics.Capture(App.Flags);
        Runtime.Start(options.FirstScene);
    }

    /// <summary>The seed of this session's random numbers.</summary>
    public int Seed { get; }

    /// <summary>The random numbers of the game; a run reseeds them with its own seed.</summary>
    public SeededRandom Random { get; }

    /// <summary>The plain store as it stood before the first scene.</summary>
    public IReadOnlyDictionary<string, object> StartingPlainPrefs { get; }

    /// <summary>The obscured store as it stood before the first scene.</summary>
    public IReadOnlyDictionary<string, object> StartingObscuredPrefs { get; }

    /// <summary>The credential entries that existed before the first scene (their names, never their values).</summary>
    public IReadOnlyList<string> StartingCredentialKeys { get; }

    /// <summary>The session's flags as they stood before the first scene.</summary>
    public GameStatics StartingStatics { get; }

    /// <summary>The credential entries the game reads.</summary>
    public static IReadOnlyList<string> KnownCredentialKeys { get; } = [EngineApp.DeviceIdKey, CredentialKeys.PASSWORD];

    public string DataFolderPath { get; }

    public AppServices App { get; }

    public EventRecorder Recorder { get; }

    /// <summary>What arrived from outside during frames, recorded or played back; null when not taped.</summary>
    public ArrivalTape? Arrivals { get; }

    public GameRuntime Runtime { get; }

    public ContentSource Content { get; }

    public AudioManager Audio { get; }

    public InputSystem Input { get; }

    public PlainPreferences PlainPrefs { get; }

    public ObscuredPreferences ObscuredPrefs { get; }

    public SecureCredentialStore Credentials { get; }

    public GameClock Clock => App.Clock;

    /// <summary>The engine's services of the current scene.</summary>
    public SceneKit? CurrentKit => Runtime.Current is { } scene && _kits.TryGetValue(scene, out var kit) ? kit : null;

    public bool QuitRequested => _app.QuitRequested;

    /// <summary>One frame: the keys of the input phase, then the app's frame.</summary>
    public void Frame(float realDeltaTime)
    {
        Input.Dispatch();
        Runtime.Frame(realDeltaTime);
    }

    /// <summary>A key for the input actions and for the current scene's views (Tab, Enter, Space, Escape and the shortcuts of its buttons).</summary>
    public void SetKey(string keyName, bool down)
    {
        Input.SetKey(keyName, down);
        CurrentKit?.Views.Key(keyName, down);
    }

    public void SetFocus(bool hasFocus) => Runtime.SetFocus(hasFocus);

    public void LoadScene(int buildIndex) => Runtime.Start(buildIndex);

    /// <summary>Says <paramref name="line"/> where the stores' notices go, at the start of the next frame; safe from any thread.</summary>
    public void Notice(string line) => App.MainThread.Post(() => _notices.LogWarning(line));

    public void SaveStores()
    {
        PlainPrefs.Save();
        ObscuredPrefs.Save();
    }

    /// <summary>One client for every service of the back-end, made at the first use.</summary>
    private HttpClient Http(Task<Uri> address) => _http ??= new HttpClient(new PendingAddressHandler(address)) { BaseAddress = PendingAddressHandler.Placeholder };

    private SceneFactory Register(Func<AppServices, IScenes, SceneKit> build) => (app, scenes) =>
    {
        var kit = build(app, scenes);
        _kits[kit.Scene] = kit;
        kit.Scene.Unloaded += () => _kits.TryRemove(kit.Scene, out _);
        return kit.Scene;
    };
}

/// <summary>The names of the content files.</summary>
public static class ContentFiles
{
    public const string Audio = "audio.json";
}
