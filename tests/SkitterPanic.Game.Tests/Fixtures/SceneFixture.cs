using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Testing;

namespace SkitterPanic.Game.Tests.Fixtures;

/// <summary>
/// A scene of the game's engine with real services and stores in a temporary folder, for
/// testing components one or a few at a time. Frames advance a manual clock by 1/60 s.
/// </summary>
public sealed class SceneFixture : Player, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-test-").FullName;
    private readonly AppServicesBuilder _services;
    private Scene? _played;

    public SceneFixture(int buildIndex = 2)
    {
        _services = new AppServicesBuilder(_folder);
        App = _services.Build();
        Kit = new SceneKit(buildIndex, "test", App, Scenes);
    }

    public string Folder => _folder;

    public EventRecorder Recorder => _services.Recorder;

    public GameLog Log => _services.Log;

    public ScriptedRandom Random => _services.Random;

    public SecureCredentialStore Credentials => _services.Credentials;

    public PlainPreferences Plain => _services.PlainPrefs;

    public ObscuredPreferences Obscured => _services.ObscuredPrefs;

    public RecordingAudioOutput AudioOutput => _services.AudioOutput;

    public AudioManager Audio => _services.Audio;

    public InputSystem Input => _services.Input;

    public MainThreadQueue MainThread => _services.MainThread;

    public EngineApp Engine => _services.App;

    public RecordingScenes Scenes { get; } = new();

    public AppServices App { get; }

    public SceneKit Kit { get; }

    public Scene Scene => Kit.Scene;

    public GameClock Clock => App.Clock;

    protected override Scene? PlayedScene => _played ?? Scene;

    public GameObject Object(string name, string tag = "", GameObject? parent = null) => Scene.CreateObject(name, tag, parent);

    /// <summary>Wakes the objects made so far.</summary>
    public void Open() => Scene.Open();

    /// <summary>Runs frames of <paramref name="scene"/>, one built on these services in place of the fixture's own.</summary>
    public void Frames(int count, Scene scene)
    {
        _played = scene;
        try
        {
            Frames(count);
        }
        finally
        {
            _played = null;
        }
    }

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

    protected override void RunFrame()
    {
        Input.Dispatch();
        Clock.BeginFrame(FrameSeconds);
        MainThread.RunPending();
        PlayedScene!.RunFrame();
    }
}
