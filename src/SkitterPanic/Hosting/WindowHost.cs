using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using SkitterPanic.Engine.Settings;
using SkitterPanic.Engine.Views;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Hosting.Art;
using SkitterPanic.Runs;
using SkitterPanic.Scenario;
using SkitterPanic.Scenes.Art;
using SkitterPanic.Scenes.Building;

using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Hosting;

/// <summary>
/// The game's window: everything is drawn into a render texture of the design size, which is
/// scaled into the window with black bars. Its life is <see cref="Init"/>, one <see cref="Frame"/>
/// after another, then <see cref="Unload"/>.
/// </summary>
public sealed class WindowHost
{
    public const string Title = HostInfo.Title;
    public const int TargetFps = 60;

    /// <summary>A longer frame (a stall, a drag of the window) counts as this long, so the game does not jump.</summary>
    public const float MaxFrameSeconds = Engine.Runtime.GameClock.MaxFrameSeconds;

    private const int MinWindowWidth = 320;
    private const int MinWindowHeight = 180;

    private const string ReplayCaptionText = "REPLAY {0}x - Space pauses, Tab: faster, Escape ends";
    private const string ReplayPausedCaption = "REPLAY PAUSED - Space resumes, Tab: faster, Escape ends";
    private const int ReplayCaptionMargin = 8;
    private const int ReplayCaptionSize = 20;

    /// <summary>The speeds a replay plays at, in turn: real time, twice and four times as fast.</summary>
    private static readonly int[] ReplaySpeeds = [1, 2, 4];

    /// <summary>
    /// The replay's buttons, over the arena's floor above the caption: pause, faster, end. Their labels and
    /// the captions are UTF-8 made once, since the window library's string calls convert each text anew.
    /// </summary>
    private static readonly (byte[] Label, Rectangle Area)[] ReplayButtons =
    [
        (Utf8("Pause"), new Rectangle(ViewSystem.DesignWidth - 428f, 590f, 120f, 40f)),
        (Utf8("Faster"), new Rectangle(ViewSystem.DesignWidth - 298f, 590f, 120f, 40f)),
        (Utf8("End"), new Rectangle(ViewSystem.DesignWidth - 168f, 590f, 120f, 40f)),
    ];

    private static readonly byte[] ResumeLabel = Utf8("Resume");

    /// <summary>The caption at each of <see cref="ReplaySpeeds"/>.</summary>
    private static readonly byte[][] ReplayCaptions = [.. ReplaySpeeds.Select(speed => Utf8(string.Format(CultureInfo.InvariantCulture, ReplayCaptionText, speed)))];

    private static readonly byte[] ReplayPausedUtf8 = Utf8(ReplayPausedCaption);

    private const int PauseButtonIndex = 0;
    private const int FasterButtonIndex = 1;
    private const int EndButtonIndex = 2;
    private const int Gamepad = 0;

    /// <summary>How far the caption keeps from the canvas's right and bottom edges (clear of the bottom wall).</summary>
    private const int ReplayCaptionInset = 48;

    private static readonly Color ReplayCaptionBack = new(0, 0, 0, 170);

    /// <summary>A replay catches up on a slow window frame by at most this many recorded frames.</summary>
    private const int MaxReplayFramesPerWindowFrame = 8;

    private SceneRenderer? _renderer;
    private RaylibInput? _input;
    private X11Display? _display;
    private RenderTexture2D _target;
    private bool _open;
    private long _frames;
    private bool _replayPaused;
    private ReplayPlayer? _replay;
    private float _replayDue;
    private int _speedIndex;
    private bool _fullScreen;
    private bool _placed;

    /// <summary>Quit after this many frames.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>How many times as fast as it was played a replay plays: 1, 2 or 4.</summary>
    public int ReplaySpeed
    {
        get => ReplaySpeeds[_speedIndex];
        set => _speedIndex = Math.Max(0, Array.IndexOf(ReplaySpeeds, value));
    }

    /// <summary>Ctrl+C and SIGTERM, which close the game as closing the window does.</summary>
    public QuitSignals? Signals { get; init; }

    /// <summary>The content folder of the run (<c>--content</c>), whose characters and enemy looks the art draws.</summary>
    public string? ContentDir { get; init; }

    private SceneRenderer Renderer => _renderer ??= new SceneRenderer(new SpriteAtlas(ContentDir is null ? null : ArtContent.Load(new ContentSource(ContentDir))));

    /// <summary>True when the shipped art was missing or out of date, so <see cref="Init"/> painted it, which slows the start.</summary>
    public bool ArtPaintedAtStart { get; private set; }

    /// <summary>True once the player closed the window or a quit signal came.</summary>
    public bool QuitByPlayer { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn => _frames;

    /// <summary>Opens the window; false when there is no display to open it on.</summary>
    public bool Init()
    {
        if (!X11Display.TryConnect(out _display))
            return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Renderer.Prepare();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow((int)ViewSystem.DesignWidth, (int)ViewSystem.DesignHeight, Title);
        if (!Raylib.IsWindowReady())
            return false;
        _open = true;
        _input = new RaylibInput();
        Raylib.SetWindowMinSize(MinWindowWidth, MinWindowHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(TargetFps);
        _target = Raylib.LoadRenderTexture((int)ViewSystem.DesignWidth, (int)ViewSystem.DesignHeight);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        ArtPaintedAtStart = !Renderer.Load();
        return true;
    }

    /// <summary>
    /// One frame: input, the game (by the script when there is one, else by the real frame time),
    /// music, drawing. False when it is time to quit: the window was closed, the game asked to,
    /// the script ended or the frame limit was reached.
    /// </summary>
    public bool Frame(IPlayable session, ScriptRunner? script = null, RaylibAudioOutput? audio = null, ReplayPlayer? replay = null)
    {
        if (Raylib.WindowShouldClose() || Signals is { Requested: true })
        {
            QuitByPlayer = true;
            return false;
        }
        FollowSettings(session.Settings);
        _replay = replay;
        if (replay is not null)
        {
            if (!PlayReplay(replay))
                return false;
        }
        else if (script is null)
        {
            _input!.Poll(session, CurrentLetterbox());
            Renderer.StickOpacity = _input.StickFade.Opacity;
            session.Frame(Raylib.GetFrameTime());
        }
        else if (!script.Step())
        {
            return false;
        }
        audio?.Update();
        Render(session, replay);
        Present();
        _frames++;
        return !session.QuitRequested && (FrameLimit is not { } limit || _frames < limit);
    }

    /// <summary>Writes the window's place into the settings, for the next start; a full-screen window keeps the place it had before.</summary>
    private void RememberPlacement(PlayerSettings settings)
    {
        if (!_open || _fullScreen)
            return;
        var at = Raylib.GetWindowPosition();
        settings.Window = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// The window as the settings have it: at its remembered place at the first frame, full screen
    /// or not as the settings screen or F11 last said; from the next frame on, the settings follow
    /// where the player moves and sizes it.
    /// </summary>
    private void FollowSettings(PlayerSettings settings)
    {
        if (_placed)
        {
            RememberPlacement(settings);
        }
        else
        {
            _placed = true;
            if (settings.Window is { } window)
            {
                var monitor = Raylib.GetCurrentMonitor();
                var screenWidth = Raylib.GetMonitorWidth(monitor);
                var screenHeight = Raylib.GetMonitorHeight(monitor);
                Raylib.SetWindowSize(Math.Clamp(window.Width, MinWindowWidth, Math.Max(MinWindowWidth, screenWidth)), Math.Clamp(window.Height, MinWindowHeight, Math.Max(MinWindowHeight, screenHeight)));
                // A place off the screen (a monitor unplugged since) keeps the window where it opened.
                if (window.X >= 0 && window.Y >= 0 && window.X < screenWidth - MinWindowWidth && window.Y < screenHeight - MinWindowHeight)
                    Raylib.SetWindowPosition(window.X, window.Y);
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            settings.FullScreen = !settings.FullScreen;
            settings.RequestSave();
        }
        if (settings.FullScreen == _fullScreen)
            return;
        Raylib.ToggleBorderlessWindowed();
        _fullScreen = settings.FullScreen;
    }

    /// <summary>The script's screenshots of the session: each draws the session afresh, then saves it.</summary>
    public IScreenshotTaker ScreenshotsOf(IPlayable session) => new Screenshots(this, session);

    /// <summary>Writes what was last drawn as PNG.</summary>
    public void SaveLastFrame(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            if (!Raylib.ExportImage(image, path))
                throw new IOException($"Raylib could not write {path} (is it a .png path?)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Closes the window and frees what it holds.</summary>
    public void Unload()
    {
        _input?.Dispose();
        _input = null;
        if (_open)
        {
            _open = false;
            Raylib.UnloadRenderTexture(_target);
            Raylib.CloseWindow();
        }
        _display?.Dispose();
        _display = null;
    }

    /// <summary>Draws the session into the render texture, with the replay's caption over it when one plays.</summary>
    public void Render(IPlayable session, ReplayPlayer? replay = null)
    {
        Raylib.BeginTextureMode(_target);
        Renderer.Draw(session);
        if (replay is not null)
            DrawReplayCaption();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Says in the bottom right corner, over the arena's floor, that a replay plays, at what speed and how to
    /// pause, speed up or end it; its buttons for the mouse sit above.
    /// </summary>
    private void DrawReplayCaption()
    {
        for (var i = 0; i < ReplayButtons.Length; i++)
        {
            var (label, area) = ReplayButtons[i];
            Raylib.DrawRectangleRec(area, ReplayCaptionBack);
            Raylib.DrawRectangleLinesEx(area, 2f, Color.White);
            var text = i == PauseButtonIndex && _replayPaused ? ResumeLabel : label;
            var textWidth = MeasureUtf8(text, ReplayCaptionSize);
            DrawUtf8(text, (int)(area.X + ((area.Width - textWidth) / 2f)), (int)(area.Y + ((area.Height - ReplayCaptionSize) / 2f)), ReplayCaptionSize, Color.White);
        }
        var caption = _replayPaused ? ReplayPausedUtf8 : ReplayCaptions[_speedIndex];
        var width = MeasureUtf8(caption, ReplayCaptionSize);
        var x = (int)ViewSystem.DesignWidth - width - ReplayCaptionInset;
        var y = (int)ViewSystem.DesignHeight - ReplayCaptionSize - ReplayCaptionInset;
        Raylib.DrawRectangle(x - ReplayCaptionMargin, y - ReplayCaptionMargin, width + (2 * ReplayCaptionMargin), ReplayCaptionSize + (2 * ReplayCaptionMargin), ReplayCaptionBack);
        DrawUtf8(caption, x, y, ReplayCaptionSize, Color.White);
    }

    /// <summary>The text as UTF-8 ending in a zero, as the window library reads it.</summary>
    private static byte[] Utf8(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    private static unsafe int MeasureUtf8(byte[] text, int size)
    {
        fixed (byte* bytes = text)
            return Raylib.MeasureText((sbyte*)bytes, size);
    }

    private static unsafe void DrawUtf8(byte[] text, int x, int y, int size, Color color)
    {
        fixed (byte* bytes = text)
            Raylib.DrawText((sbyte*)bytes, x, y, size, color);
    }

    /// <summary>
    /// The replay at its own pace: as many recorded frames as the real time since the last window frame
    /// covers. Space pauses and resumes it, Escape ends it; false once it is over.
    /// </summary>
    private bool PlayReplay(ReplayPlayer replay)
    {
        var clicked = ClickedReplayButton();
        var (escape, space, tab) = (false, false, false);
        // From the queue of pressed keys, so that a key tapped between two frames still counts.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            escape |= key == KeyboardKey.Escape;
            space |= key == KeyboardKey.Space;
            tab |= key == KeyboardKey.Tab;
        }
        if (escape || GamepadPressed(GamepadButton.RightFaceRight) || clicked == EndButtonIndex)
            return false;
        if (space || GamepadPressed(GamepadButton.RightFaceDown) || clicked == PauseButtonIndex)
            _replayPaused = !_replayPaused;
        if (tab || GamepadPressed(GamepadButton.RightTrigger1) || clicked == FasterButtonIndex)
            _speedIndex = (_speedIndex + 1) % ReplaySpeeds.Length;
        if (_replayPaused)
            return true;
        var speed = ReplaySpeed;
        _replayDue = MathF.Min(_replayDue + (Raylib.GetFrameTime() * speed), MaxFrameSeconds * speed);
        var clock = replay.Game.Clock;
        for (var steps = 0; _replayDue > 0f && steps < MaxReplayFramesPerWindowFrame * speed; steps++)
        {
            var before = clock.RealTime;
            if (!replay.Step())
                return false;
            _replayDue -= (float)(clock.RealTime - before);
        }
        return true;
    }

    private static bool GamepadPressed(GamepadButton button) =>
        Raylib.IsGamepadAvailable(Gamepad) && Raylib.IsGamepadButtonPressed(Gamepad, button);

    /// <summary>The replay button the mouse pressed this frame, or -1.</summary>
    private static int ClickedReplayButton()
    {
        if (!Raylib.IsMouseButtonPressed(MouseButton.Left))
            return -1;
        var point = CurrentLetterbox().ToDesign(Raylib.GetMousePosition());
        for (var i = 0; i < ReplayButtons.Length; i++)
        {
            if (Raylib.CheckCollisionPointRec(point, ReplayButtons[i].Area))
                return i;
        }
        return -1;
    }

    /// <summary>A replay begins: unpaused, at the speed it was last watched at, nothing due yet.</summary>
    public void BeginReplay()
    {
        _replayPaused = false;
        _replayDue = 0f;
    }

    private void Present()
    {
        var letterbox = CurrentLetterbox();
        Raylib.BeginDrawing();
        var shake = Renderer.ShakeOffset * letterbox.Scale;
        if (shake == Vector2.Zero && letterbox is { X: 0f, Y: 0f, Width: ViewSystem.DesignWidth, Height: ViewSystem.DesignHeight })
        {
            // A window of the design size shows the canvas as it is: copied, not drawn, and no bars to clear.
            Framebuffers.Copy(_target.Id, Framebuffers.Window, (int)ViewSystem.DesignWidth, (int)ViewSystem.DesignHeight);
            Raylib.EndDrawing();
            return;
        }
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(
            _target.Texture,
            new Rectangle(0f, 0f, ViewSystem.DesignWidth, -ViewSystem.DesignHeight),
            new Rectangle(letterbox.X + shake.X, letterbox.Y + shake.Y, letterbox.Width, letterbox.Height),
            Vector2.Zero,
            0f,
            Color.White);
        Raylib.EndDrawing();
    }

    private static Letterbox CurrentLetterbox() => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private sealed class Screenshots(WindowHost host, IPlayable session) : IScreenshotTaker
    {
        public void SaveScreenshot(string path)
        {
            host.Render(session, host._replay);
            host.SaveLastFrame(path);
        }
    }
}
