using System.Numerics;
using Raylib_cs;
using SkitterPanic.Engine.Views;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Runs;
using SkitterPanic.Scenario;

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

    /// <summary>The replay's buttons, over the arena's floor above the caption: pause, faster, end.</summary>
    private static readonly (string Label, Rectangle Area)[] ReplayButtons =
    [
        ("Pause", new Rectangle(ViewSystem.DesignWidth - 428f, 590f, 120f, 40f)),
        ("Faster", new Rectangle(ViewSystem.DesignWidth - 298f, 590f, 120f, 40f)),
        ("End", new Rectangle(ViewSystem.DesignWidth - 168f, 590f, 120f, 40f)),
    ];

    private const int PauseButtonIndex = 0;
    private const int FasterButtonIndex = 1;
    private const int EndButtonIndex = 2;
    private const int Gamepad = 0;

    /// <summary>How far the caption keeps from the canvas's right and bottom edges (clear of the bottom wall).</summary>
    private const int ReplayCaptionInset = 48;

    private static readonly Color ReplayCaptionBack = new(0, 0, 0, 170);

    /// <summary>A replay catches up on a slow window frame by at most this many recorded frames.</summary>
    private const int MaxReplayFramesPerWindowFrame = 8;

    private readonly SceneRenderer _renderer = new();
    private RaylibInput? _input;
    private X11Display? _display;
    private RenderTexture2D _target;
    private bool _open;
    private long _frames;
    private bool _replayPaused;
    private ReplayPlayer? _replay;
    private float _replayDue;
    private int _speedIndex;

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
        _renderer.Prepare();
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
        ArtPaintedAtStart = !_renderer.Load();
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
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
            Raylib.ToggleBorderlessWindowed();
        _replay = replay;
        if (replay is not null)
        {
            if (!PlayReplay(replay))
                return false;
        }
        else if (script is null)
        {
            _input!.Poll(session, CurrentLetterbox());
            _renderer.StickOpacity = _input.StickFade.Opacity;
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
        _renderer.Draw(session);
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
        var caption = _replayPaused ? ReplayPausedCaption : string.Format(System.Globalization.CultureInfo.InvariantCulture, ReplayCaptionText, ReplaySpeed);
        foreach (var (label, area) in ReplayButtons)
        {
            Raylib.DrawRectangleRec(area, ReplayCaptionBack);
            Raylib.DrawRectangleLinesEx(area, 2f, Color.White);
            var text = label == ReplayButtons[PauseButtonIndex].Label && _replayPaused ? "Resume" : label;
            var textWidth = Raylib.MeasureText(text, ReplayCaptionSize);
            Raylib.DrawText(text, (int)(area.X + ((area.Width - textWidth) / 2f)), (int)(area.Y + ((area.Height - ReplayCaptionSize) / 2f)), ReplayCaptionSize, Color.White);
        }
        var width = Raylib.MeasureText(caption, ReplayCaptionSize);
        var x = (int)ViewSystem.DesignWidth - width - ReplayCaptionInset;
        var y = (int)ViewSystem.DesignHeight - ReplayCaptionSize - ReplayCaptionInset;
        Raylib.DrawRectangle(x - ReplayCaptionMargin, y - ReplayCaptionMargin, width + (2 * ReplayCaptionMargin), ReplayCaptionSize + (2 * ReplayCaptionMargin), ReplayCaptionBack);
        Raylib.DrawText(caption, x, y, ReplayCaptionSize, Color.White);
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
        var shake = _renderer.ShakeOffset * letterbox.Scale;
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
