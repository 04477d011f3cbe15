using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Scenario;

namespace SkitterPanic.Hosting;

/// <summary>
/// The running game as the window host and the scenario runner see it: one frame at a time,
/// fed with keys, focus and scene loads, and read back as a dump.
/// </summary>
public interface IGameSession
{
    /// <summary>The scene being played, or null before the first one is built.</summary>
    Scene? CurrentScene { get; }

    /// <summary>The view system of the current scene.</summary>
    ViewSystem? Views { get; }

    /// <summary>The touch stick of the current scene.</summary>
    TouchStick? Stick { get; }

    GameClock Clock { get; }

    /// <summary>One frame of the whole app, <paramref name="realDeltaTime"/> real seconds long.</summary>
    void Frame(float realDeltaTime);

    /// <summary>
    /// A key went down or up: "1", "2", "3", "escape", "enter", "backspace", "space", "tab",
    /// "leftShift", "rightShift", "upArrow", "downArrow", "leftArrow", "rightArrow", "w", "a", "s",
    /// "d". The host deletes a character of
    /// the focused text input on a backspace itself (<see cref="ViewSystem.Backspace"/>).
    /// </summary>
    void SetKey(string keyName, bool down);

    void SetFocus(bool hasFocus);

    /// <summary>Replaces the current scene with the scene of that build index at once.</summary>
    void LoadScene(int buildIndex);

    /// <summary>Runs the start hooks that the current scene's components have not run yet, as its next frame would first.</summary>
    void StartScene();

    /// <summary>Sets a world variable from its text (a whole or decimal number); false when there is no such variable.</summary>
    bool SetWorldVariable(string name, string value);

    /// <summary>
    /// Sets a saved key of the store "plain" or "obscured"; <paramref name="value"/> is the value as
    /// written in the script (a whole number, true/false, a decimal number, or a string without
    /// its quotes). False when the store is neither.
    /// </summary>
    bool SetPreference(string store, string key, string value);

    /// <summary>Everything of the dump but its components; the events since the last capture, then cleared.</summary>
    DumpState CaptureState();

    /// <summary>Writes the preference stores to the device.</summary>
    void SaveStores();

    /// <summary>True once the game asked to quit.</summary>
    bool QuitRequested { get; }
}
