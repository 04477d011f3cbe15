using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using _Project.Scripts;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Online;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Settings;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Engine.Views;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Driving;
using SkitterPanic.Scenes.Game;
using SkitterPanic.Scenes.Startup;
using SkitterPanic.Scenes.Tutorial;

namespace SkitterPanic.Scenes;

/// <summary>
/// One run of the app: the device stores, the app-wide services, the scenes by build index and
/// the loop that advances them. The window host and the headless runner both drive it.
/// </summary>
public sealed class GameApp : IScriptable, IDisposable
{
    private readonly ConcurrentDictionary<Scene, SceneKit> _kits = new();
    private readonly FingerprintState _fingerprint = new();
    private readonly EngineApp _app;
    private readonly GameLog _notices;
    private readonly Action? _closed;
    private HttpClient? _http;
    private int _settingsSaveRequests;

    public GameApp(GameOptions options, IAudioOutput audioOutput)
    {
        _closed = options.Closed;
        DataFolderPath = DataFolder.Create(options.DataDir);
        Recorder = new EventRecorder { Recording = options.RecordEvents };
        var log = new GameLog(Recorder, options.LogSink);
        // The game switches its debug log off; what befalls the saved data is still said.
        _notices = new GameLog(Recorder, options.NoticeSink);
        var mainThread = options.AnswerWait is { } answerWait ? new MainThreadQueue(answerWait, options.RealTime ?? throw new ArgumentException("A game that waits for the back-end's answers needs the host's real clock.", nameof(options))) : new MainThreadQueue();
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
        HostSettings = new HostSettingsFile(DataFolderPath, _notices);
        HostSettings.Load(Audio, Settings);
        Input = new InputSystem();
        var clock = new GameClock();
        Arrivals = !options.TapeArrivals ? null
            : options.PlaybackArrivals is { } recorded ? ArrivalTape.Playback(clock, recorded)
            : ArrivalTape.Recording(clock);
        if (options.PlaybackRunAlone)
            Arrivals?.HoldForRun();
        var online = options.ServerAddress is not null || (Arrivals?.IsPlayingBack == true && options.PlaybackOnline);
        // Played back, the game's uploads leave it no more, so nothing is kept to send.
        var unsent = Arrivals?.IsPlayingBack == true ? null : new UnsentRuns(Path.Combine(DataFolderPath, UnsentRuns.DataFolderPath));
        IBackend backend = options.ServerAddress is null ? new OfflineBackend(mainThread, Recorder, unsent) : new HttpBackend(Http(options.ServerAddress), mainThread, Recorder, log, credentials: Credentials, unsent: unsent);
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
            Settings = Settings,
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

    /// <summary>The host's settings the player changes on the settings screen.</summary>
    public PlayerSettings Settings { get; } = new();

    /// <summary>Where the audio state and the host's settings are kept across starts.</summary>
    public HostSettingsFile HostSettings { get; }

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
        if (Settings.SaveRequests != _settingsSaveRequests)
        {
            _settingsSaveRequests = Settings.SaveRequests;
            HostSettings.Save(Audio, Settings);
        }
    }

    /// <summary>A key for the input actions and for the current scene's views (Tab, Enter, Space, Escape and the shortcuts of its buttons).</summary>
    public void SetKey(string keyName, bool down)
    {
        // A key the settings screen waits for is the new binding, not a key of the game.
        if (down && App.Settings.Capture(keyName))
            return;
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
        HostSettings.Save(Audio, Settings);
    }

    public Scene? CurrentScene => Runtime.Current;

    public ViewSystem? Views => CurrentKit?.Views;

    public TouchStick? Stick => CurrentKit?.Stick;

    public bool Tap(Vector2 designPoint) => Views?.Tap(designPoint) ?? false;

    public bool Press(GameObject control) => Views?.Tap(control) ?? false;

    public void Type(string text) => Views?.Type(text);

    public void Backspace() => Views?.Backspace();

    public void Scroll(ListView list, float delta) => list.ScrollBy(delta);

    public void SetStick(Vector2 axes) => Stick?.SetAxes(axes);

    public void Invoke(Behaviour target, string methodName, ScriptValue? argument) => new Binding(target, methodName, argument?.Value).Invoke();

    public void StartScene()
    {
        if (Runtime.Current is { HasRunFrames: false } scene)
            scene.RunStarts();
    }

    /// <summary>The game ends: what its maker set up beside it goes (<see cref="GameOptions.Closed"/>).</summary>
    public void Dispose() => _closed?.Invoke();

    public bool SetWorldVariable(string name, string value)
    {
        if (CurrentKit?.Waves.FindVariable(name) is not { } variable)
            return false;
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
            return false;
        if (variable.Type == WorldVariableType.Int)
            variable.IntValue = (int)number;
        else
            variable.FloatValue = (float)number;
        return true;
    }

    public bool SetPreference(string store, string key, string value)
    {
        var isInt = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number);
        var isBool = bool.TryParse(value, out var flag);
        switch (store)
        {
            case "plain":
                if (isInt)
                    PlainPrefs.SetInt(key, number);
                else
                    PlainPrefs.SetString(key, value);
                PlainPrefs.Save();
                return true;
            case "obscured" when isBool:
                ObscuredPrefs.SetBool(key, flag);
                ObscuredPrefs.Save();
                return true;
            case "obscured" when isInt:
                ObscuredPrefs.SetInt(key, number);
                ObscuredPrefs.Save();
                return true;
            default:
                return false;
        }
    }

    public ulong Fingerprint(DumpWriter dumps, bool ofRun = false)
    {
        ArgumentNullException.ThrowIfNull(dumps);
        var kit = CurrentKit;
        Flags(_fingerprint.Flags);
        var state = _fingerprint.Capture(CurrentScene?.BuildIndex ?? -1, Clock.TimeScale, kit?.Waves, PlainPrefs, ObscuredPrefs, kit?.Pool);
        return dumps.Fingerprint(state, ofRun ? null : CurrentScene);
    }

    public DumpState CaptureState(bool takeEvents = true)
    {
        var kit = CurrentKit;
        var recorder = Recorder;
        var flags = new Dictionary<string, object>(StringComparer.Ordinal);
        Flags(flags);
        var state = new DumpState(
            CurrentScene?.BuildIndex ?? -1,
            Clock.TimeScale,
            _fingerprint.Waves(kit?.Waves),
            Variables(kit?.Waves),
            PlainPrefs.Snapshot(),
            ObscuredPrefs.Snapshot(),
            flags,
            Pool(kit),
            takeEvents ? new EventsState([.. recorder.Sounds], [.. recorder.Messages], [.. recorder.Backend], [.. recorder.LogLines]) : EventsState.None)
        {
            Audio = takeEvents ? Audio.State() : [],
        };
        if (takeEvents)
            recorder.Clear();
        return state;
    }

    private static SortedDictionary<string, object> Variables(WaveEngine? waves)
    {
        var variables = new SortedDictionary<string, object>(StringComparer.Ordinal);
        if (waves is null)
            return variables;
        foreach (var variable in waves.WorldVariables)
            variables[variable.Name] = variable.Type == WorldVariableType.Int ? variable.IntValue : variable.FloatValue;
        return variables;
    }

    private static SortedDictionary<string, int> Pool(Scenes.Building.SceneKit? kit)
    {
        var pool = new SortedDictionary<string, int>(StringComparer.Ordinal);
        if (kit is null)
            return pool;
        foreach (var category in kit.Pool.Categories)
            pool[category] = kit.Pool.ActiveCount(category);
        return pool;
    }

    /// <summary>The session's play flags, by their names, as they stand; false and 0 before the game scene sets them.</summary>
    private void Flags(Dictionary<string, object> flags)
    {
        var played = App.Flags;
        FingerprintState.Set(flags, nameof(played.isPaused), played.isPaused);
        FingerprintState.Set(flags, nameof(played.isPlaying), played.isPlaying);
        FingerprintState.Set(flags, nameof(played.isAlreadyPaused), played.isAlreadyPaused);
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
