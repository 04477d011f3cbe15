using System.Numerics;
using System.Text;
using Raylib_cs;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Views;
using SkitterPanic.Headless.Hosting;

using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Hosting;

/// <summary>
/// Turns the window's input into the session's: taps and drags of the mouse (or a finger),
/// keys, typed characters, the gamepad's left stick and the window's focus.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private const int Gamepad = 0;

    /// <summary>Design units a list scrolls per notch of the mouse wheel: one row of the leaderboard.</summary>
    private const float WheelStep = 75f;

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
        (KeyboardKey.Tab, KeyNames.Tab),
        (KeyboardKey.LeftShift, KeyNames.LeftShift),
        (KeyboardKey.RightShift, KeyNames.RightShift),
        (KeyboardKey.Up, KeyNames.UpArrow),
        (KeyboardKey.Down, KeyNames.DownArrow),
        (KeyboardKey.Left, KeyNames.LeftArrow),
        (KeyboardKey.Right, KeyNames.RightArrow),
        (KeyboardKey.W, "w"),
        (KeyboardKey.A, "a"),
        (KeyboardKey.S, "s"),
        (KeyboardKey.D, "d"),
    ];

    /// <summary>Raylib's key codes stay below this.</summary>
    private const int KeyCodes = 512;

    private readonly bool[] _pressed = new bool[KeyCodes];
    private readonly StringBuilder _typed = new();
    private bool _focused = true;
    private bool _dragging;
    private ListView? _draggedList;
    private float _dragY;
    private readonly X11ClickListener? _clicks = X11ClickListener.TryStart();
    private readonly QuickClicks _quickClicks = new();
    private bool _leftPressed;

    /// <summary>The stick's fade: out while keys or a gamepad steer, back at a press.</summary>
    public StickFade StickFade { get; } = new();

    public void Poll(IPlayable session, Letterbox letterbox)
    {
        var focused = (bool)Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            session.SetFocus(focused);
        }
        PollKeys(session);
        PollTyping(session);
        PollPress(focused);
        var point = letterbox.ToDesign(Raylib.GetMousePosition());
        session.Views?.Hover(focused && Raylib.IsCursorOnScreen() ? point : null);
        var dragAxes = PollPointer(session, point);
        PollScrolling(session, point);
        var steered = KeyAxes() + GamepadAxes();
        if (_leftPressed)
            StickFade.Pointed();
        else if (steered.Length() >= TouchStick.DeadZone)
            StickFade.KeysSteered();
        StickFade.Advance(Raylib.GetFrameTime());
        session.SetStick(dragAxes + steered);
    }

    public void Dispose() => _clicks?.Dispose();

    /// <summary>
    /// A press of the left button this frame: as Raylib reports it, or one it missed because the
    /// button went down and up between two of its polls, counted by the X server's events.
    /// </summary>
    private void PollPress(bool focused)
    {
        var reported = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var counted = _clicks?.TakePresses() ?? 0;
        if (!focused || !Raylib.IsCursorOnScreen())
            counted = 0;
        _leftPressed = _quickClicks.Frame(counted, reported, Raylib.IsMouseButtonDown(MouseButton.Left)) || reported;
    }

    /// <summary>
    /// Presses come from Raylib's queue of pressed keys, so that a key pressed and let go between
    /// two frames (a quick tap, a macro, a remote desktop) still counts: it goes down and up at once.
    /// </summary>
    private void PollKeys(IPlayable session)
    {
        Array.Clear(_pressed);
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (key > 0 && key < _pressed.Length)
                _pressed[key] = true;
        }
        foreach (var (key, name) in GameKeys)
        {
            if (_pressed[(int)key])
            {
                session.SetKey(name, true);
                if (!Raylib.IsKeyDown(key))
                    session.SetKey(name, false);
            }
            else if (Raylib.IsKeyReleased(key))
            {
                session.SetKey(name, false);
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            session.Backspace();
    }

    private void PollTyping(IPlayable session)
    {
        _typed.Clear();
        Span<char> utf16 = stackalloc char[2];
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(codepoint))
                _typed.Append(utf16[..new Rune(codepoint).EncodeToUtf16(utf16)]);
        }
        if (_typed.Length > 0)
            session.Type(_typed.ToString());
    }

    /// <summary>A press on the stick's ring grabs it until release; any other press taps the views.</summary>
    private Vector2 PollPointer(IPlayable session, Vector2 point)
    {
        var stick = session.Stick;
        var stickShown = stick is { ControlsEnabled: true } && stick.RingSize != Vector2.Zero;
        if (_leftPressed)
        {
            if (stickShown && StickGeometry.CanGrab(stick!.RingSize, point))
                _dragging = true;
            else
                session.Tap(point);
        }
        if (_dragging && (!Raylib.IsMouseButtonDown(MouseButton.Left) || !stickShown))
            _dragging = false;
        return _dragging ? StickGeometry.AxesAt(stick!.RingSize, point) : Vector2.Zero;
    }

    /// <summary>The wheel scrolls the list under the pointer; a press inside a list drags its rows with the pointer until release.</summary>
    private void PollScrolling(IPlayable session, Vector2 point)
    {
        if (session.Views is not { } views)
        {
            _draggedList = null;
            return;
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f && ListViewAt(views, point) is { } wheeled)
            session.Scroll(wheeled, -wheel * WheelStep);
        if (_leftPressed)
        {
            _draggedList = ListViewAt(views, point);
            _dragY = point.Y;
        }
        if (_draggedList is null)
            return;
        if (!Raylib.IsMouseButtonDown(MouseButton.Left) || !_draggedList.gameObject.Exists || !_draggedList.gameObject.ActiveInHierarchy)
        {
            _draggedList = null;
            return;
        }
        if (point.Y == _dragY)
            return;
        session.Scroll(_draggedList, _dragY - point.Y);
        _dragY = point.Y;
    }

    /// <summary>The topmost shown list under the point; a shown view over it hides it, as it takes taps.</summary>
    private static ListView? ListViewAt(ViewSystem views, Vector2 point)
    {
        var rects = views.Rects;
        for (var i = rects.Count - 1; i >= 0; i--)
        {
            var gameObject = rects[i].gameObject;
            if (!gameObject.Exists || !gameObject.ActiveInHierarchy || !rects[i].CanvasRect.Contains(point))
                continue;
            if (gameObject.GetComponent<ListView>() is { } list)
                return list;
            if (gameObject.GetComponent<View>() is not null)
                return null;
        }
        return null;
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
