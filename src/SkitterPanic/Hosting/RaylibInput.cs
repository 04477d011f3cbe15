using System.Numerics;
using System.Text;
using Raylib_cs;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Settings;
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
    ];

    /// <summary>The gamepad's buttons as the keys that walk and press the views: the D-pad moves the ring, A presses, B and Start go back.</summary>
    private static readonly (GamepadButton Button, string Name, bool Backwards)[] GamepadKeys =
    [
        (GamepadButton.LeftFaceDown, KeyNames.Tab, false),
        (GamepadButton.LeftFaceRight, KeyNames.Tab, false),
        (GamepadButton.LeftFaceUp, KeyNames.Tab, true),
        (GamepadButton.LeftFaceLeft, KeyNames.Tab, true),
        (GamepadButton.RightFaceDown, KeyNames.Enter, false),
        (GamepadButton.RightFaceRight, KeyNames.Escape, false),
        (GamepadButton.MiddleRight, KeyNames.Escape, false),
    ];

    private static readonly KeyRole[] Roles = Enum.GetValues<KeyRole>();

    /// <summary>Raylib's key codes stay below this.</summary>
    private const int KeyCodes = 512;

    private readonly bool[] _pressed = new bool[KeyCodes];
    private readonly KeyboardQueue _keyboard = new();
    private bool _focused = true;
    private bool _dragging;
    private ListView? _draggedList;
    private float _dragY;
    private readonly X11ClickListener? _clicks = X11ClickListener.TryStart();
    private readonly QuickClicks _quickClicks = new();
    private bool _leftPressed;

    /// <summary>The stick's fade: out while keys or a gamepad steer, back at a press.</summary>
    public StickFade StickFade { get; } = new();

    /// <summary>
    /// One frame's input. The pointer comes first and the keyboard after it: a click focuses its field
    /// before the characters typed in the same frame are given, and a click the X server counted but the
    /// window library has not reported yet holds the keyboard until it is made up (<see cref="KeyboardQueue"/>).
    /// </summary>
    public void Poll(IPlayable session, Letterbox letterbox)
    {
        var focused = (bool)Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            session.SetFocus(focused);
        }
        PollPress(focused);
        var point = letterbox.ToDesign(Raylib.GetMousePosition());
        session.Views?.Hover(focused && Raylib.IsCursorOnScreen() ? point : null);
        var dragAxes = PollPointer(session, point);
        PollScrolling(session, point);
        if (session.Settings.Rebinding is not null)
            PollRebinding();
        else
            PollKeys(session.Settings);
        PollGamepadButtons();
        PollTyping();
        _keyboard.EndFrame(session, _quickClicks.Waiting);
        var steered = KeyAxes(session.Settings) + GamepadAxes();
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
    private void PollKeys(PlayerSettings settings)
    {
        TakePressedKeys();
        foreach (var (key, name) in GameKeys)
        {
            // A fixed key the player bound to a role does that role's work instead.
            if (settings.RoleOf(name) is null)
                PassKey(key, name);
        }
        foreach (var role in Roles)
        {
            if (BoundKey(settings, role) is { } key)
                PassKey(key, PlayerSettings.GameKeyOf(role));
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            _keyboard.Backspace();
    }

    /// <summary>While the settings wait for a new key, any key that has a name is told by its own name, and nothing reaches the game.</summary>
    private void PollRebinding()
    {
        TakePressedKeys();
        for (var key = 0; key < _pressed.Length; key++)
        {
            if (_pressed[key] && NameOf((KeyboardKey)key) is { } name)
            {
                _keyboard.Key(name, true);
                _keyboard.Key(name, false);
            }
        }
    }

    private void TakePressedKeys()
    {
        Array.Clear(_pressed);
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (key > 0 && key < _pressed.Length)
                _pressed[key] = true;
        }
    }

    private void PassKey(KeyboardKey key, string name)
    {
        if (_pressed[(int)key])
        {
            _keyboard.Key(name, true);
            if (!Raylib.IsKeyDown(key))
                _keyboard.Key(name, false);
        }
        else if (Raylib.IsKeyReleased(key))
        {
            _keyboard.Key(name, false);
        }
    }

    private void PollGamepadButtons()
    {
        if (!Raylib.IsGamepadAvailable(Gamepad))
            return;
        foreach (var (button, name, backwards) in GamepadKeys)
        {
            if (!Raylib.IsGamepadButtonPressed(Gamepad, button))
                continue;
            if (backwards)
                _keyboard.Key(KeyNames.LeftShift, true);
            _keyboard.Key(name, true);
            _keyboard.Key(name, false);
            if (backwards)
                _keyboard.Key(KeyNames.LeftShift, false);
        }
    }

    /// <summary>The window's key for a key name the settings hold: a letter, a digit, or a fixed key of the game.</summary>
    private static KeyboardKey? KeyOf(string name)
    {
        if (name.Length == 1 && name[0] is >= 'a' and <= 'z')
            return KeyboardKey.A + (name[0] - 'a');
        if (name.Length == 1 && name[0] is >= '0' and <= '9')
            return KeyboardKey.Zero + (name[0] - '0');
        return null;
    }

    /// <summary>The key name of a window's key, for a rebinding: letters, digits and the game's fixed keys.</summary>
    private static string? NameOf(KeyboardKey key)
    {
        if (key is >= KeyboardKey.A and <= KeyboardKey.Z)
            return ((char)('a' + (key - KeyboardKey.A))).ToString();
        if (key is >= KeyboardKey.Zero and <= KeyboardKey.Nine)
            return ((char)('0' + (key - KeyboardKey.Zero))).ToString();
        foreach (var (fixedKey, name) in GameKeys)
        {
            if (fixedKey == key)
                return name;
        }
        return null;
    }

    private static KeyboardKey? BoundKey(PlayerSettings settings, KeyRole role) => KeyOf(settings.KeyOf(role));

    private void PollTyping()
    {
        Span<char> utf16 = stackalloc char[2];
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(codepoint))
                _keyboard.Type(utf16[..new Rune(codepoint).EncodeToUtf16(utf16)]);
        }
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

    /// <summary>The arrows always steer; so do the keys the player bound to the four directions.</summary>
    private static Vector2 KeyAxes(PlayerSettings settings)
    {
        var x = Held(KeyboardKey.Right, BoundKey(settings, KeyRole.Right)) - Held(KeyboardKey.Left, BoundKey(settings, KeyRole.Left));
        var y = Held(KeyboardKey.Up, BoundKey(settings, KeyRole.Up)) - Held(KeyboardKey.Down, BoundKey(settings, KeyRole.Down));
        return new Vector2(x, y);
    }

    private static float Held(KeyboardKey arrow, KeyboardKey? bound) => Raylib.IsKeyDown(arrow) || (bound is { } key && Raylib.IsKeyDown(key)) ? 1f : 0f;

    private static Vector2 GamepadAxes()
    {
        if (!Raylib.IsGamepadAvailable(Gamepad))
            return Vector2.Zero;
        return new Vector2(
            Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX),
            -Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY));
    }
}
