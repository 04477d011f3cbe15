using System.Numerics;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Driving;

/// <summary>
/// The running game as the window host sees it: one frame at a time, fed with keys, taps, text,
/// the stick and focus. Every input of the host and the runner comes in through these members and
/// those of <see cref="IScriptable"/>, so a recording of them is a replay of the run. None has a
/// default body: a new input is a build error in every session until the recording writes it down.
/// </summary>
public interface IPlayable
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

    /// <summary>A tap (a click, a finger) at a point of the design canvas, as the views see it; false if it hit nothing.</summary>
    bool Tap(Vector2 designPoint);

    /// <summary>Taps the control on the object, as a finger on it would (the runner's <c>press</c>).</summary>
    bool Press(GameObject control);

    /// <summary>Characters typed into the focused text input.</summary>
    void Type(string text);

    /// <summary>Deletes a character of the focused text input.</summary>
    void Backspace();

    /// <summary>Scrolls a list of the current scene by that many design units (the wheel, a drag of its rows).</summary>
    void Scroll(ListView list, float delta);

    /// <summary>The touch stick's axes as the mouse, the keys or the gamepad hold it.</summary>
    void SetStick(Vector2 axes);

    /// <summary>Writes the preference stores to the device.</summary>
    void SaveStores();

    /// <summary>True once the game asked to quit.</summary>
    bool QuitRequested { get; }
}
