using SkitterPanic.Engine.Online;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Engine.Views;
using SkitterPanic.Game.Tests.Fixtures;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Tutorial;
using SkitterPanic.Testing;

namespace SkitterPanic.Game.Tests.Startup;

/// <summary>
/// The app from its launch on a real <see cref="GameRuntime"/>: a start-up scene as the lead wires it
/// (the scene manager, the splash, the remote version check, a start control and the update popup),
/// the real tutorial scene from the shipped content, and a small game scene with the store update check. Stores live in a
/// temporary folder; frames advance the clock by 1/60 s.
/// </summary>
internal sealed class StartupWorld : Player, IDisposable
{
    public const string StartButton = "start";
    public const string UpdatePopup = "update popup";
    public const string UpdateButton = "update now";
    public const string GameMarker = "game marker";
    public const string GameButton = "game play";

    /// <summary>The game scene's one button, at the top left, outside any popup.</summary>
    public static readonly UIRectangle GameButtonRect = new(20f, 20f, 160f, 60f);
    public const string StoreLink = "https://store.example.com/skitter-panic";

    /// <summary>Background loads are paced by default, so what a frame sees does not hang on the machine's speed.</summary>
    public const double DefaultLoadSeconds = 0.5;

    /// <summary>Frames any wait may take before it fails.</summary>
    public const int MaxFrames = 6_000;

    /// <summary>The app's stores and services; the runtime makes the scenes, so the fixture's own scene stays unused.</summary>
    private readonly SceneFixture _fixture = new();
    private readonly List<(int BuildIndex, ISceneLoad Load)> _loads = [];

    /// <param name="storeUpdates">Makes the store update service, given the world whose scenes it may show on; none is reachable without it.</param>
    /// <param name="remoteValues">What the engine's local remote configuration fetches when no <paramref name="remoteConfig"/> is given; null fails the fetch.</param>
    public StartupWorld(
        string appVersion = "1.4.2-rc1",
        double minimumLoadSeconds = DefaultLoadSeconds,
        IRemoteConfig? remoteConfig = null,
        string storeLink = StoreLink,
        IReadOnlyDictionary<string, string>? remoteValues = null,
        Func<StartupWorld, IStoreUpdateService>? storeUpdates = null)
    {
        Services = _fixture.App.With(
            engineApp: new VersionedApp(appVersion, Engine),
            remoteConfig: remoteConfig ?? new LocalRemoteConfig(MainThread, remoteValues),
            storeUpdates: storeUpdates?.Invoke(this) ?? new UnavailableStoreUpdates());
        Tutorial = TutorialContent.Load(new ContentSource(null));
        Runtime = new GameRuntime(Services, new Dictionary<int, SceneFactory>
        {
            [0] = (app, scenes) => BuildStartup(app, new WatchedScenes(scenes, _loads), storeLink),
            [TutorialScene.BuildIndex] = (app, scenes) => TutorialScene.Build(app, new WatchedScenes(scenes, _loads), Tutorial).Scene,
            [2] = (app, scenes) => BuildGame(app, scenes),
        })
        {
            MinimumLoadSeconds = minimumLoadSeconds,
        };
    }

    public EventRecorder Recorder => _fixture.Recorder;

    public GameLog Log => _fixture.Log;

    public PlainPreferences Plain => _fixture.Plain;

    public MainThreadQueue MainThread => _fixture.MainThread;

    public EngineApp Engine => _fixture.Engine;

    public AppServices Services { get; }

    public GameRuntime Runtime { get; }

    public TutorialContent Tutorial { get; }

    public Scene Current => Runtime.Current ?? throw new InvalidOperationException("No scene is open.");

    public int SceneIndex => Current.BuildIndex;

    protected override Scene? PlayedScene => Runtime.Current;

    public double RealTime => Services.Clock.RealTime;

    /// <summary>The background loads asked for so far, with the build index each loads.</summary>
    public IReadOnlyList<(int BuildIndex, ISceneLoad Load)> Loads => _loads;

    public ISceneLoad LastLoad => _loads.Count > 0 ? _loads[^1].Load : throw new InvalidOperationException("No background load was asked for.");

    /// <summary>Opens the start-up scene and runs its first frame, which starts its load and its fetch.</summary>
    public void Launch()
    {
        Runtime.Start(0);
        Frames(1);
    }

    public T Component<T>(string objectName) where T : class =>
        Current.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"The scene {Current.Name} has no {typeof(T).Name} on \"{objectName}\".");

    public void Dispose() => _fixture.Dispose();

    protected override void RunFrame() => Runtime.Frame(FrameSeconds);

    private static Scene BuildStartup(AppServices app, IScenes scenes, string storeLink)
    {
        var kit = new SceneKit(0, "start-up", app, scenes);
        var ui = kit.Ui;
        var root = ui.Panel("start-up screen", new UIRectangle(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight), Rgba.Transparent);
        var popup = ui.View(UpdatePopup, new UIRectangle(340f, 200f, 600f, 320f), Rgba.Black, shown: false, root);
        var managers = kit.Scene.CreateObject("start-up managers");
        var sceneManager = managers.AddComponent(new MySceneManager(popup));
        managers.AddComponent(new SplashManager());
        var remote = managers.AddComponent(new MyRemoteConfiguration(storeLink));
        ui.Button(StartButton, new UIRectangle(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight), "", root, Rgba.Transparent)
            .Bind(sceneManager, nameof(MySceneManager.ActivateScene));
        ui.Button(UpdateButton, new UIRectangle(200f, 220f, 200f, 64f), "Update", popup.gameObject, Rgba.White)
            .Bind(remote, nameof(MyRemoteConfiguration.UpdateNow));
        return kit.Scene;
    }

    private static Scene BuildGame(AppServices app, IScenes scenes)
    {
        var kit = new SceneKit(2, "game", app, scenes);
        kit.Scene.CreateObject(GameMarker).AddComponent(new MyUpdateManager());
        var menu = kit.Ui.Panel("game menu", new UIRectangle(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight), Rgba.Transparent);
        kit.Ui.Button(GameButton, GameButtonRect, "Play", menu, Rgba.White);
        return kit.Scene;
    }

    /// <summary>The runtime's scenes, keeping each background load a scene asks for.</summary>
    private sealed class WatchedScenes(IScenes inner, List<(int, ISceneLoad)> loads) : IScenes
    {
        public void LoadScene(int buildIndex) => inner.LoadScene(buildIndex);

        public ISceneLoad LoadSceneAsync(int buildIndex)
        {
            var load = inner.LoadSceneAsync(buildIndex);
            loads.Add((buildIndex, load));
            return load;
        }
    }
}

/// <summary>The engine's app with a version of the test's choosing.</summary>
internal sealed class VersionedApp(string version, IApp inner) : IApp
{
    public string Version => version;

    public string DeviceUniqueIdentifier => inner.DeviceUniqueIdentifier;

    public void OpenUrl(string url) => inner.OpenUrl(url);

    public void Quit() => inner.Quit();
}

/// <summary>A remote configuration whose fetch completes when the test says so.</summary>
internal sealed class HeldRemoteConfig : IRemoteConfig
{
    private IReadOnlyDictionary<string, string> _values = new Dictionary<string, string>();

    public event Action<RemoteConfigResponse>? FetchCompleted;

    public int Fetches { get; private set; }

    public void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes) => Fetches++;

    public string GetString(string key, string defaultValue = "") => _values.GetValueOrDefault(key, defaultValue);

    /// <summary>Completes the pending fetch with these values, as the service would on the main thread.</summary>
    public void Complete(IReadOnlyDictionary<string, string> values)
    {
        _values = values;
        FetchCompleted?.Invoke(new RemoteConfigResponse("held", "Success", ""));
    }
}
