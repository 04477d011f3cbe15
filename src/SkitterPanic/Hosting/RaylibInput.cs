using System.Numerics;
using System.Text;
using Raylib_cs;

namespace SkitterPanic.Hosting;

/// <summary>
/// Turns the window's input into the session's: taps and drags of the mouse (or a finger),
/// keys, typed characters, the gamepad's left stick and the window's focus.
/// </summary>
internal sealed class RaylibInput
{
    private const int Gamepad = 0;

    private static readonly (KeyboardKey Key, string Name)[] GameKeys =
    [
        (KeyboardKey.One, "1"),
        (KeyboardKey.Two, "2"),
        (KeyboardKey.Three, "3"),
        (KeyboardKey.Escape, KeyNames.Escape),
        (KeyboardKey.Enter, KeyNames.Enter),
        (KeyboardKey.KpEnter, KeyNames.Enter),
        (KeyboardKey.Backspace, KeyNames.Backspace),
        (KeyboardKey.Space, KeyNames.Space),
        (KeyboardKey.Up, KeyNames.UpArrow),
        (KeyboardKey.Down, KeyNames.DownArrow),
        (KeyboardKey.Left, KeyNames.LeftArrow),
        (KeyboardKey.Right, KeyNames.RightArrow),
        (KeyboardKey.W, "w"),
        (KeyboardKey.A, "a"),
        (KeyboardKey.S, "s"),
        (KeyboardKey.D, "d"),
    ];

    private readonly StringBuilder _typed = new();
    private bool _focused = true;
    private bool _dragging;

    public void Poll(IGameSession session, Letterbox letterbox)
    {
        var focused = (bool)Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            session.SetFocus(focused);
        }
        PollKeys(session);
        PollTyping(session);
        var dragAxes = PollPointer(session, letterbox.ToDesign(Raylib.GetMousePosition()));
        session.Stick?.SetAxes(dragAxes + KeyAxes() + GamepadAxes());
    }

    private static void PollKeys(IGameSession session)
    {
        foreach (var (key, name) in GameKeys)
        {
            if (Raylib.IsKeyPressed(key))
                session.SetKey(name, true);
            else if (Raylib.IsKeyReleased(key))
                session.SetKey(name, false);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            session.Views?.Backspace();
    }

    private void PollTyping(IGameSession session)
    {
        _typed.Clear();
        Span<char> utf16 = stackalloc char[2];
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(codepoint))
                _typed.Append(utf16[..new Rune(codepoint).EncodeToUtf16(utf16)]);
        }
        if (_typed.Length > 0)
            session.Views?.Type(_typed.ToString());
    }

    /// <summary>A press on the stick's ring grabs it until release; any other press taps the views.</summary>
    private Vector2 PollPointer(IGameSession session, Vector2 point)
    {
        var stick = session.Stick;
        var stickShown = stick is { ControlsEnabled: true } && stick.RingSize != Vector2.Zero;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            if (stickShown && StickGeometry.CanGrab(stick!.RingSize, point))
                _dragging = true;
            else
                session.Views?.Tap(point);
        }
        if (_dragging && (!Raylib.IsMouseButtonDown(MouseButton.Left) || !stickShown))
            _dragging = false;
        return _dragging ? StickGeometry.AxesAt(stick!.RingSize, point) : Vector2.Zero;
    }

    private static Vector2 KeyAxes()
    {
        var x = Held(KeyboardKey.Right, KeyboardKey.D) - Held(KeyboardKey.Left, KeyboardKey.A);
        var y = Held(KeyboardKey.Up, KeyboardKey.W) - Held(KeyboardKey.Down, KeyboardKey.S);
        return new Vector2(x, y);
    }

    private static float Held(KeyboardKey arrow, KeyboardKey letter) => Raylib.IsKeyDown(arrow) || Raylib.IsKeyDown(letter) ? 1f : 0f;

    private static Vector2 GamepadAxes()
    {
        if (!Raylib.IsGamepadAvailable(Gamepad))
            return Vector2.Zero;
        return new Vector2(
            Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX),
            -Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY));
    }
}
