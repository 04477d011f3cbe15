/*
 * Stands in for the game's session in host tests: it runs a real scene with a real view system and
 * stick, and writes down the calls that tests want to check. Frame advances the clock, notes the
 * stick and runs the scene, while taps and typing go straight to the views. LoadScene replaces the
 * scene, views and stick together but keeps the clock, variables, preferences and log. Variables,
 * preferences and sounds are plain collections that CaptureState copies into a dump.
 */
using System.Globalization;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Driving;
using SkitterPanic.Testing;

namespace SkitterPanic.Host.Tests.Fixtures;

/// <summary>A session over one real scene, its view system and stick, that records what the host told it.</summary>
internal sealed class FakeSession : IScriptable
{
    private readonly Dictionary<string, object> _worldVariables = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _plainPrefs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _obscuredPrefs = new(StringComparer.Ordinal);
    private readonly List<string> _sounds = [];

    /// <summary>
    /// The first scene is empty and not opened: BuildScene is an init property, set only after this
    /// body has run, and LoadScene alone calls it. Build index and SceneCount are not compared
    /// here.
    /// </summary>
    public FakeSession(int buildIndex = 0)
    {
        Scene = NewScene(buildIndex);
    }

    public Scene Scene { get; private set; }

    public Scene? CurrentScene => Scene;

    public ViewSystem Views { get; private set; } = new();

    /// <summary>
    /// Explicit, so that tests using the class itself get the non-null property while the interface
    /// keeps its nullable one.
    /// </summary>
    ViewSystem? IPlayable.Views => Views;

    public TouchStick Stick { get; private set; } = new();

    TouchStick? IPlayable.Stick => Stick;

    public GameClock Clock { get; } = new();

    /// <summary>What the host did, in order: "frame N", "key NAME down|up", "focus BOOL", "load N".</summary>
    public List<string> Log { get; } = [];

    /// <summary>The stick's axes as each frame saw them.</summary>
    public List<System.Numerics.Vector2> StickPerFrame { get; } = [];

    public int Frames { get; private set; }

    public int Saves { get; private set; }

    public bool QuitRequested { get; set; }

    /// <summary>Build indexes that exist; loading another one throws as the runtime does.</summary>
    public int SceneCount { get; init; } = 3;

    public Action<Scene, ViewSystem>? BuildScene { get; init; }

    /// <summary>The frame (counted from 1) at which the game throws, as a fault of the game would; 0 for none.</summary>
    public int FaultOnFrame { get; init; }

    public void Frame(float realDeltaTime)
    {
        Clock.BeginFrame(realDeltaTime);
        Frames++;
        // Frames is at least 1 here, so 0 never matches. With 3, the third call throws after the
        // clock and the count have moved on but before anything is logged: Frames is 3 and the log
        // ends at "frame 2".
        if (Frames == FaultOnFrame)
            throw new InvalidOperationException($"frame {Frames}");
        Log.Add($"frame {Frames}");
        // Read before the scene runs, so it holds the axes the host set ahead of this frame.
        StickPerFrame.Add(Stick.ActiveDevice.LeftStick);
        Scene.RunFrame();
    }

    /// <summary>
    /// Only logged: a key reaches neither the stick nor the views.
    /// </summary>
    public void SetKey(string keyName, bool down) => Log.Add($"key {keyName} {(down ? "down" : "up")}");

    public void SetFocus(bool hasFocus) => Log.Add($"focus {hasFocus}");

    public bool Tap(System.Numerics.Vector2 designPoint) => Views.Tap(designPoint);

    public bool Press(GameObject control) => Views.Tap(control);

    public void Type(string text) => Views.Type(text);

    public void Backspace() => Views.Backspace();

    public void Scroll(ListView list, float delta) => list.ScrollBy(delta);

    public void SetStick(System.Numerics.Vector2 axes) => Stick.SetAxes(axes);

    public void Invoke(Behaviour target, string methodName, ScriptValue? argument) => new Binding(target, methodName, argument?.Value).Invoke();

    public void LoadScene(int buildIndex)
    {
        // Checked before anything changes, so a refused load leaves the current scene running and
        // the log untouched. With the default count of 3, index 3 is refused.
        if (buildIndex < 0 || buildIndex >= SceneCount)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"There is no scene with build index {buildIndex}.");
        Log.Add($"load {buildIndex}");
        Scene.Unload();
        // Views and stick must be replaced before NewScene, which hands them to the scene's
        // services. References taken before a load point to the old ones.
        Views = new ViewSystem();
        Stick = new TouchStick();
        Scene = NewScene(buildIndex);
        // Builds before Open, so the scene opens with its objects in place.
        BuildScene?.Invoke(Scene, Views);
        Scene.Open();
    }

    public void DefineWorldVariable(string name, object value) => _worldVariables[name] = value;

    public void PlaySound(string name) => _sounds.Add(name);

    public bool SetWorldVariable(string name, string value)
    {
        if (!_worldVariables.TryGetValue(name, out var current))
            return false;
        // The type of the current value decides how the text is read: an int stays an int, so
        // "2.5" throws for it, and any other value becomes a float. Names not defined beforehand
        // are refused with false.
        _worldVariables[name] = current is int
            ? int.Parse(value, CultureInfo.InvariantCulture)
            : float.Parse(value, CultureInfo.InvariantCulture);
        return true;
    }

    public bool SetPreference(string store, string key, string value)
    {
        var prefs = store switch
        {
            "plain" => _plainPrefs,
            "obscured" => _obscuredPrefs,
            _ => null,
        };
        if (prefs is null)
            return false;
        // Text that reads as a whole number is stored as an int, the rest as a string: "12"
        // becomes 12, "1.5" stays "1.5".
        prefs[key] = int.TryParse(value, CultureInfo.InvariantCulture, out var number) ? number : value;
        return true;
    }

    public DumpState CaptureState(bool takeEvents = true)
    {
        // The dictionaries are copied, so later changes do not reach a dump already taken. Waves,
        // flags and the enemy count are fixed values.
        var state = new DumpState(
            Scene.BuildIndex,
            Clock.TimeScale,
            new WavesState(0, 1, "Warm-up", nameof(WaveKind.Timed), 30, false, false),
            new Dictionary<string, object>(_worldVariables),
            new Dictionary<string, object>(_plainPrefs),
            new Dictionary<string, object>(_obscuredPrefs),
            new Dictionary<string, object> { ["isPaused"] = false, ["isPlaying"] = true, ["isAlreadyPaused"] = 1 },
            new Dictionary<string, int> { ["Enemies"] = 2 },
            takeEvents ? new EventsState([.. _sounds], [], [], []) : EventsState.None);
        // Taking the events empties the list, so each sound is reported once; without taking them,
        // they wait for the next capture.
        if (takeEvents)
            _sounds.Clear();
        return state;
    }

    public void SaveStores() => Saves++;

    public void StartScene()
    {
        // Does nothing once the scene has run frames, so its starts are not run again.
        if (!Scene.HasRunFrames)
            Scene.RunStarts();
    }

    /// <summary>
    /// Uses the Views and Stick of the moment, so both must be set before the call.
    /// </summary>
    private Scene NewScene(int buildIndex)
    {
        var scene = new Scene(buildIndex, $"scene {buildIndex}", Clock);
        scene.SetServices(new StubSceneServices { Time = Clock, Views = Views, TouchStick = Stick });
        return scene;
    }
}
