/*
 * Passes frames, input and scene changes on to one session and reads the session's state back as a
 * snapshot. Views, stick and waves are looked up through the current kit at each call, so they
 * follow a scene change, and a missing kit gives false, null or no effect. Two setters take text
 * and turn it into typed world variables and saved keys, answering false when the text or the
 * target does not fit. Capturing the state also empties the recorder unless told otherwise, so two
 * captures in a row differ in their events. Dispose comes last, since it deletes the temporary
 * folder.
 */
using System.Globalization;
using System.Numerics;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Platform;
using SkitterPanic.Scenes;

namespace SkitterPanic.Runs;

/// <summary>
/// The game as the host, the runner and a playback drive it. <paramref name="release"/> frees what the
/// game's maker set up beside it (an in-process service), and <paramref name="temporaryFolder"/> goes
/// with it.
/// </summary>
public sealed class GameDriver(GameSession session, Action? release, string? temporaryFolder) : IScenarioSession, IDisposable
{
    /// <summary>The game driven.</summary>
    public GameSession Session => session;

    public Scene? CurrentScene => session.Runtime.Current;

    public ViewSystem? Views => session.CurrentKit?.Views;

    public TouchStick? Stick => session.CurrentKit?.Stick;

    public GameClock Clock => session.Clock;

    public bool QuitRequested => session.QuitRequested;

    public void Frame(float realDeltaTime) => session.Frame(realDeltaTime);

    public void SetKey(string keyName, bool down) => session.SetKey(keyName, down);

    public void SetFocus(bool hasFocus) => session.SetFocus(hasFocus);

    /// <summary>
    /// False also when there is no kit, so a caller cannot tell that from a tap the view system
    /// turned down.
    /// </summary>
    public bool Tap(Vector2 designPoint) => Views?.Tap(designPoint) ?? false;

    public bool Press(GameObject control) => Views?.Tap(control) ?? false;

    public void Type(string text) => Views?.Type(text);

    public void Backspace() => Views?.Backspace();

    /// <summary>
    /// Acts on the given list directly, so it needs no current kit.
    /// </summary>
    public void Scroll(ListView list, float delta) => list.ScrollBy(delta);

    public void SetStick(Vector2 axes) => Stick?.SetAxes(axes);

    /// <summary>
    /// The binding is made for this one call; a null argument hands it a null value.
    /// </summary>
    public void Invoke(Behaviour target, string methodName, ScriptValue? argument) => new Binding(target, methodName, argument?.Value).Invoke();

    public void LoadScene(int buildIndex) => session.LoadScene(buildIndex);

    /// <summary>
    /// Does nothing without a scene or once the scene has run frames, so starts are not forced on a
    /// scene already in play.
    /// </summary>
    public void StartScene()
    {
        if (session.Runtime.Current is { HasRunFrames: false } scene)
            scene.RunStarts();
    }

    public void SaveStores() => session.SaveStores();

    public void Dispose()
    {
        // Release comes before the deletion, because a service still running could hold files in
        // the folder.
        release?.Invoke();
        if (temporaryFolder is not null && Directory.Exists(temporaryFolder))
            Directory.Delete(temporaryFolder, recursive: true);
    }

    public bool SetWorldVariable(string name, string value)
    {
        if (session.CurrentKit?.Waves.FindVariable(name) is not { } variable)
            return false;
        // The invariant culture reads "1.5" alike on any machine; a thousands separator, as in
        // "1,000", is refused.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
            return false;
        // The cast cuts towards zero: "2.9" sets an integer variable to 2 and "-2.9" to -2.
        if (variable.Type == WorldVariableType.Int)
            variable.IntValue = (int)number;
        else
            variable.FloatValue = (float)number;
        return true;
    }

    public bool SetPreference(string store, string key, string value)
    {
        // Both are tried up front because the case guards below need them. No text passes both:
        // "1" is an integer and not a flag, "true" the reverse.
        var isInt = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number);
        var isBool = bool.TryParse(value, out var flag);
        switch (store)
        {
            // Takes any text: "7" is stored as the integer 7, while "true" and "1.5" stay strings.
            case "plain":
                if (isInt)
                    session.PlainPrefs.SetInt(key, number);
                else
                    session.PlainPrefs.SetString(key, value);
                session.PlainPrefs.Save();
                return true;
            case "obscured" when isBool:
                session.ObscuredPrefs.SetBool(key, flag);
                session.ObscuredPrefs.Save();
                return true;
            case "obscured" when isInt:
                session.ObscuredPrefs.SetInt(key, number);
                session.ObscuredPrefs.Save();
                return true;
            // Reached by an unknown store, and by "obscured" with text that is neither a flag nor
            // an integer, such as "1.5"; nothing is stored then.
            default:
                return false;
        }
    }

    public DumpState CaptureState(bool takeEvents = true)
    {
        var kit = session.CurrentKit;
        var recorder = session.Recorder;
        // The recorder's lists are copied into new ones, as the Clear below would otherwise empty
        // the state just captured. A build index of -1 stands for no scene.
        var state = new DumpState(
            CurrentScene?.BuildIndex ?? -1,
            session.Clock.TimeScale,
            Waves(kit?.Waves),
            Variables(kit?.Waves),
            session.PlainPrefs.Snapshot(),
            session.ObscuredPrefs.Snapshot(),
            Flags(session.App.Flags),
            Pool(kit),
            takeEvents ? new EventsState([.. recorder.Sounds], [.. recorder.Messages], [.. recorder.Backend], [.. recorder.LogLines]) : EventsState.None);
        // Each taking capture thus holds the events since the last clearing; a capture with
        // takeEvents false leaves them for a later one.
        if (takeEvents)
            recorder.Clear();
        return state;
    }

    /// <summary>
    /// Without an engine the time remaining is -1, which sets it apart from a round that has run
    /// down to 0.
    /// </summary>
    private static WavesState Waves(WaveEngine? waves)
    {
        var wave = waves?.CurrentWave;
        return new WavesState(
            waves?.CurrentLevelIndex ?? 0,
            waves?.CurrentDisplayWave ?? 0,
            wave?.Name,
            wave?.Kind.ToString(),
            waves?.RoundTimeRemaining ?? -1,
            waves?.IsWavePaused ?? false,
            waves?.GameIsOver ?? false);
    }

    private static SortedDictionary<string, object> Variables(WaveEngine? waves)
    {
        // Ordinal sorting gives the names one order whatever order the engine lists them in, so
        // captures can be compared as text.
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
        // A category with nothing active is still listed, with the count the pool gives for it.
        foreach (var category in kit.Pool.Categories)
            pool[category] = kit.Pool.ActiveCount(category);
        return pool;
    }

    /// <summary>The session's play flags, by their names; false and 0 before the game scene sets them.</summary>
    private static Dictionary<string, object> Flags(SessionFlags flags) => new(StringComparer.Ordinal)
    {
        [nameof(flags.isPaused)] = flags.isPaused,
        [nameof(flags.isPlaying)] = flags.isPlaying,
        [nameof(flags.isAlreadyPaused)] = flags.isAlreadyPaused,
    };
}
