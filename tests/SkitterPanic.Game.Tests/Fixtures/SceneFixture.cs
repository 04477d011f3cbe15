using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Online;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;

namespace SkitterPanic.Game.Tests.Fixtures;

/// <summary>
/// A scene of the game's engine with real services and stores in a temporary folder, for
/// testing components one or a few at a time. Frames advance a manual clock by 1/60 s.
/// </summary>
public sealed class SceneFixture : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-test-").FullName;

    public SceneFixture(int buildIndex = 2)
    {
        Recorder = new EventRecorder();
        Log = new GameLog(Recorder);
        Random = new ScriptedRandom();
        Credentials = new SecureCredentialStore(_folder, Log);
        Plain = new PlainPreferences(_folder, Log);
        Obscured = new ObscuredPreferences(_folder, Log);
        AudioOutput = new RecordingAudioOutput();
        Audio = new AudioManager(AudioOutput, Recorder, Log, Random);
        MainThread = new MainThreadQueue();
        Scenes = new RecordingScenes();
        Engine = new EngineApp(Credentials, Log, openUrls: false);
        App = new AppServices
        {
            Clock = new GameClock(),
            Recorder = Recorder,
            MainThread = MainThread,
            Log = Log,
            Random = Random,
            App = Engine,
            PlainPrefs = Plain,
            ObscuredPrefs = Obscured,
            Credentials = Credentials,
            Audio = Audio,
            Input = Input,
            Backend = new OfflineBackend(MainThread, Recorder),
            RemoteConfig = new LocalRemoteConfig(MainThread, null),
            StoreUpdates = new UnavailableStoreUpdates(),
        };
        Kit = new SceneKit(buildIndex, "test", App, Scenes);
    }

    public string Folder => _folder;

    public EventRecorder Recorder { get; }

    public GameLog Log { get; }

    public ScriptedRandom Random { get; }

    public SecureCredentialStore Credentials { get; }

    public PlainPreferences Plain { get; }

    public ObscuredPreferences Obscured { get; }

    public RecordingAudioOutput AudioOutput { get; }

    public AudioManager Audio { get; }

    public InputSystem Input { get; } = new();

    public MainThreadQueue MainThread { get; }

    public EngineApp Engine { get; }

    public RecordingScenes Scenes { get; }

    public AppServices App { get; }

    public SceneKit Kit { get; }

    public Scene Scene => Kit.Scene;

    public GameClock Clock => App.Clock;

    public GameObject Object(string name, string tag = "", GameObject? parent = null) => Scene.CreateObject(name, tag, parent);

    /// <summary>Wakes the objects made so far.</summary>
    public void Open() => Scene.Open();

    public void Frames(int count) => Frames(count, Scene);

    /// <summary>Runs frames of <paramref name="scene"/>, one built on these services in place of the fixture's own.</summary>
    public void Frames(int count, Scene scene)
    {
        for (var i = 0; i < count; i++)
        {
            Input.Dispatch();
            Clock.BeginFrame(FrameSeconds);
            MainThread.RunPending();
            scene.RunFrame();
        }
    }

    /// <summary>Advances that much real time in whole frames.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / FrameSeconds));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}

/// <summary>Uniform draws that a test can fix in advance; unfixed draws come from a seeded generator.</summary>
public sealed class ScriptedRandom : IRandom
{
    private readonly Queue<float> _next = new();
    private readonly SeededRandom _fallback = new(1);

    public float Value => _next.Count > 0 ? _next.Dequeue() : _fallback.Value;

    public void Enqueue(params float[] draws)
    {
        foreach (var draw in draws)
            _next.Enqueue(draw);
    }

    public float Range(float min, float max) => min + ((max - min) * Value);
}

/// <summary>Records what reached the sound card.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public List<string> Played { get; } = [];

    public void PlayClip(string clipName, float volume) => Played.Add(clipName);

    public void PlayMusic(string clipName, float volume) => Played.Add("music:" + clipName);

    public void PauseMusic() => Played.Add("music paused");

    public void ResumeMusic() => Played.Add("music resumed");

    public void StopMusic() => Played.Add("music stopped");
}

/// <summary>Records scene loads instead of making them.</summary>
public sealed class RecordingScenes : IScenes
{
    public List<int> Loaded { get; } = [];

    public void LoadScene(int buildIndex) => Loaded.Add(buildIndex);

    public ISceneLoad LoadSceneAsync(int buildIndex)
    {
        Loaded.Add(buildIndex);
        return new HeldLoad();
    }

    private sealed class HeldLoad : ISceneLoad
    {
        public float Progress => 0f;

        public bool IsDone => false;

        public bool AllowSceneActivation { get; set; }
    }
}
