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
    /// cleared; without <paramref name="takeEvents"/>, no events and none cleared.
    /// </summary>
    DumpState CaptureState(bool takeEvents = true);
}
