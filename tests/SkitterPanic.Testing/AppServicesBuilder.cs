using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Online;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Platform;

namespace SkitterPanic.Testing;

/// <summary>
/// The app's services for a test: real stores in the given folder, a recorder, a log, draws a
/// test can fix, a recording sound card, no back-end. The back-end, remote configuration and
/// store updates can be replaced before <see cref="Build"/>.
/// </summary>
public sealed class AppServicesBuilder
{
    /// <summary>
    /// The order follows the dependencies: the log needs the recorder, the stores need the log, and
    /// the audio manager needs the output, recorder, log and random source. MainThread is already
    /// set, because property initializers run before this body.
    /// </summary>
    public AppServicesBuilder(string folder)
    {
        Recorder = new EventRecorder();
        Log = new GameLog(Recorder);
        Random = new ScriptedRandom();
        Credentials = new SecureCredentialStore(folder, Log);
        PlainPrefs = new PlainPreferences(folder, Log);
        ObscuredPrefs = new ObscuredPreferences(folder, Log);
        AudioOutput = new RecordingAudioOutput();
        Audio = new AudioManager(AudioOutput, Recorder, Log, Random);
        App = new EngineApp(Credentials, Log, openUrls: false);
        Backend = new OfflineBackend(MainThread, Recorder);
        RemoteConfig = new LocalRemoteConfig(MainThread, null);
    }

    public GameClock Clock { get; init; } = new();

    public EventRecorder Recorder { get; }

    public MainThreadQueue MainThread { get; } = new();

    public GameLog Log { get; }

    public ScriptedRandom Random { get; }

    public SecureCredentialStore Credentials { get; }

    public PlainPreferences PlainPrefs { get; }

    public ObscuredPreferences ObscuredPrefs { get; }

    public RecordingAudioOutput AudioOutput { get; }

    public AudioManager Audio { get; }

    public InputSystem Input { get; } = new();

    public EngineApp App { get; }

    /// <summary>
    /// An object initializer runs after the constructor, so a value given there replaces the
    /// offline back-end already created.
    /// </summary>
    public IBackend Backend { get; init; }

    public IRemoteConfig RemoteConfig { get; init; }

    public IStoreUpdateService StoreUpdates { get; init; } = new UnavailableStoreUpdates();

    /// <summary>
    /// Each call returns a new AppServices around the same instances, so two builds from one
    /// builder share clock, stores and recorder.
    /// </summary>
    public AppServices Build() => new()
    {
        Clock = Clock,
        Recorder = Recorder,
        MainThread = MainThread,
        Log = Log,
        Random = Random,
        App = App,
        PlainPrefs = PlainPrefs,
        ObscuredPrefs = ObscuredPrefs,
        Credentials = Credentials,
        Audio = Audio,
        Input = Input,
        Backend = Backend,
        RemoteConfig = RemoteConfig,
        StoreUpdates = StoreUpdates,
    };
}

/// <summary>Uniform draws that a test can fix in advance; unfixed draws come from a seeded generator.</summary>
public sealed class ScriptedRandom : IRandom
{
    private readonly Queue<float> _next = new();
    /// <summary>
    /// Advances only when no fixed draw is waiting, so queued draws do not shift its sequence.
    /// </summary>
    private readonly SeededRandom _fallback = new(1);

    /// <summary>
    /// Each read uses up a draw, so reading twice gives two draws.
    /// </summary>
    public float Value => _next.Count > 0 ? _next.Dequeue() : _fallback.Value;

    public void Enqueue(params float[] draws)
    {
        foreach (var draw in draws)
            _next.Enqueue(draw);
    }

    /// <summary>
    /// Takes exactly one draw: with 0.25 queued, Range(2, 6) gives 2 + 4 * 0.25 = 3. Queued draws
    /// are not clamped, so one outside 0 to 1 lands outside the range.
    /// </summary>
    public float Range(float min, float max) => min + ((max - min) * Value);
}

/// <summary>Records what reached the sound card.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    /// <summary>
    /// In call order: clips by bare name, music with the prefix "music:". Volumes are not kept, and
    /// a change of music volume leaves no entry.
    /// </summary>
    public List<string> Played { get; } = [];

    public void PlayClip(string clipName, float volume) => Played.Add(clipName);

    public void PlayMusic(string clipName, float volume) => Played.Add("music:" + clipName);

    public void SetMusicVolume(float volume)
    {
    }

    public void PauseMusic() => Played.Add("music paused");

    public void ResumeMusic() => Played.Add("music resumed");

    public void StopMusic() => Played.Add("music stopped");
}

/// <summary>Records scene loads instead of making them.</summary>
public sealed class RecordingScenes : IScenes
{
    /// <summary>
    /// Build indexes in the order requested, with direct and background loads in the same list.
    /// </summary>
    public List<int> Loaded { get; } = [];

    public void LoadScene(int buildIndex) => Loaded.Add(buildIndex);

    public ISceneLoad LoadSceneAsync(int buildIndex)
    {
        Loaded.Add(buildIndex);
        return new HeldLoad();
    }

    /// <summary>
    /// A load that never finishes: progress stays at 0, and allowing activation is stored but
    /// changes nothing, so code that waits for the load keeps waiting.
    /// </summary>
    private sealed class HeldLoad : ISceneLoad
    {
        public float Progress => 0f;

        public bool IsDone => false;

        public bool AllowSceneActivation { get; set; }
    }
}
