using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Driving;

/// <summary>
/// The running game with the scenario runner's controls besides its frame loop: operations called
/// by name, scene loads, the test affordances of headless mode, and the state read back as a dump.
/// </summary>
public interface IScriptable : IPlayable
{
    /// <summary>Calls a public operation of a component, as a binding would (the runner's <c>invoke</c>).</summary>
    /// <exception cref="ArgumentException">The component has no single such operation.</exception>
    void Invoke(Behaviour target, string methodName, ScriptValue? argument);

    /// <summary>Replaces the current scene with the scene of that build index at once.</summary>
    void LoadScene(int buildIndex);

    /// <summary>Runs the start hooks of a current scene that has run no frame yet, as its first frame would first; nothing once it has.</summary>
    void StartScene();

    /// <summary>Sets a world variable from its text (a whole or decimal number); false when there is no such variable.</summary>
    bool SetWorldVariable(string name, string value);

    /// <summary>
    /// Sets a saved key of the store "plain" or "obscured"; <paramref name="value"/> is the value as
    /// written in the script (a whole number, true/false, a decimal number, or a string without
    /// its quotes). False when the store is neither.
    /// </summary>
    bool SetPreference(string store, string key, string value);

    /// <summary>
    /// Everything of the dump but its components, with the events since the last capture, which are then
    /// cleared; without <paramref name="takeEvents"/> (a replay's fingerprint), no events and none cleared,
    /// and no audio state, which is the player's and not the run's.
    /// </summary>
    DumpState CaptureState(bool takeEvents = true);

    /// <summary>
    /// The fingerprint of the state without its events (see <see cref="DumpWriter.Fingerprint"/>), as the replays
    /// check it. A run's (<paramref name="ofRun"/>) leaves out the components too: what the menus before the run
    /// left in them is no part of its course.
    /// </summary>
    ulong Fingerprint(DumpWriter dumps, bool ofRun = false) => dumps.Fingerprint(CaptureState(takeEvents: false), ofRun ? null : CurrentScene);
}
