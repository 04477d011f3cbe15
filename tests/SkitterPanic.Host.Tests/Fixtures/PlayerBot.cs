using System.Globalization;
using System.Numerics;
using System.Text;
using _Project.Scripts;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Hosting;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Driving;
using SkitterPanic.Scenes.Game;
using SkitterPanic.Testing;

namespace SkitterPanic.Host.Tests.Fixtures;

/// <summary>
/// How a run of the bot ended: what was shown at the end (the map's clear screen, the game-over
/// view, or the play still going when the time was up), the wave and lives then, and the lives and
/// Scoins at the start of each wave.
/// </summary>
internal sealed record RunOutcome(bool Cleared, string Ending, int Wave, int Lives, bool Paused, string History);

/// <summary>The devices a player plays with.</summary>
public enum InputStyle
{
    /// <summary>Clicks on the screens, the arrow keys to steer, Enter on the start-up scene and Escape to pause.</summary>
    KeyboardAndMouse,

    /// <summary>Tab, Shift+Tab, Enter, Space and Escape through the screens, the arrow keys to steer.</summary>
    Keyboard,

    /// <summary>Clicks on the screens and a drag of the on-screen stick to steer.</summary>
    Mouse,
}

/// <summary>
/// A player at the keyboard, the mouse or both, as the window host feeds them to the session:
/// clicks land at the centre of a control's drawn rectangle, keys go down and up, Tab moves the
/// ring to a control before Enter presses it, and the character is steered away from the enemies
/// it sees coming, with held arrow keys (eight directions) or by dragging the stick's knob to the
/// ring's edge (sixteen).
/// </summary>
internal sealed class PlayerBot(IPlayable session, InputStyle style) : Player
{

    /// <summary>What the bot looks ahead: this many steps of this many seconds along each direction.</summary>
    private const int LookAheadSteps = 14;
    private const float LookAheadStep = 0.07f;

    /// <summary>Later steps count less: the bot plans again every frame.</summary>
    private const float LaterStepsFade = 0.15f;

    /// <summary>A gap this small or smaller is a hit; beyond <see cref="FarGap"/> an enemy is no worry.</summary>
    private const float HitCost = 400f;
    private const float FarGap = 3f;
    private const float GapSoftening = 0.15f;

    /// <summary>How much each kind of object is worth avoiding, a life-taking enemy counting 1.</summary>
    private const float EnemyWeight = 1f;
    private const float ThiefWeight = 0.25f;
    private const float HazardWeight = 0.5f;

    /// <summary>A hazard's size as drawn.</summary>
    private const float HazardRadius = 0.35f;

    /// <summary>Walls and above all corners trap the character; it keeps off them.</summary>
    private const float WallWeight = 0.08f;
    private const float WallSoftening = 0.25f;

    /// <summary>A coin pulls the character this much at most, so it is fetched only where it is safe.</summary>
    private const float CoinPull = 0.6f;

    /// <summary>An object moving faster than this between two frames was handed out anew, not moved.</summary>
    private const float MaxSeenSpeed = 30f;

    private const float PlayerBodyRadius = 0.4f;

    /// <summary>The bot looks at a view this long before it clicks on it.</summary>
    private const float ReadingSeconds = 0.4f;

    /// <summary>Lives the bot keeps before it spends on anything else.</summary>
    private const int LivesWanted = 4;

    private const int MaxUpgradeLevel = 10;

    /// <summary>More Tab presses than any screen has controls: the ring has gone round without finding the one wanted.</summary>
    private const int MaxTabs = 40;

    /// <summary>The directions the bot drags the stick's knob in, evenly round the ring.</summary>
    private const int RingDirectionCount = 16;

    /// <summary>The bot pauses once, this long into the run, and stays paused this long.</summary>
    private const float PauseAfterSeconds = 5f;
    private const float PausedSeconds = 2f;

    private static readonly Vector2[] GridDirections = BuildGridDirections();
    private static readonly Vector2[] RingDirections = BuildRingDirections();

    private Dictionary<GameObject, Vector2> _seen = [];
    private Dictionary<GameObject, Vector2> _seenNow = [];
    private readonly List<Mover> _movers = [];
    private readonly List<Vector2> _hazards = [];
    private readonly List<Vector2> _coins = [];
    private readonly StringBuilder _history = new();
    private Vector2 _axes;
    private bool _steering = true;
    private bool _dragging;
    private bool _paused;
    private int _speedLevel;
    private int _lastWave;

    /// <summary>False lets the character stand still, so the run is soon lost.</summary>
    public bool Steering
    {
        get => _steering;
        set => _steering = value;
    }

    /// <summary>A key pressed for one frame, as the player at the keyboard strikes it.</summary>
    public void Strike(string key) => Stroke(key);

    /// <summary>One frame, steering through it as the host does.</summary>
    protected override void RunFrame()
    {
        Steer();
        session.Frame(FrameSeconds);
    }

    protected override void SetKey(string keyName, bool down)
    {
        if (style == InputStyle.Mouse)
            throw new InvalidOperationException("the player at the mouse alone has no keyboard");
        session.SetKey(keyName, down);
    }

    private Scene Scene => session.CurrentScene ?? throw new InvalidOperationException("no scene is loaded");

    private ViewSystem Views => session.Views ?? throw new InvalidOperationException("the scene has no views");

    private Vector2[] Directions => style == InputStyle.Mouse ? RingDirections : GridDirections;

    protected override Scene? PlayedScene => session.CurrentScene;

    protected override ViewSystem? PlayedViews => session.Views;

    protected override TouchStick? PlayedStick => session.Stick;

    /// <summary>Goes on from the start-up scene: Enter, Space for the keyboard alone, a click anywhere for the mouse alone.</summary>
    public void Start()
    {
        switch (style)
        {
            case InputStyle.KeyboardAndMouse:
                Stroke(KeyNames.Enter);
                break;
            case InputStyle.Keyboard:
                Stroke(KeyNames.Space);
                break;
            case InputStyle.Mouse:
                Assert.True(TapAt(new Vector2(ViewSystem.DesignWidth / 2f, ViewSystem.DesignHeight / 2f)), $"a click on the middle of the {Scene.Name} scene hit nothing");
                break;
        }
    }

    /// <summary>Presses the control: a click, or Tab until it is ringed, then Enter. False if it did not respond.</summary>
    public new bool Press(string control)
    {
        if (style != InputStyle.Keyboard)
            return Click(control);
        var button = ButtonOf(control);
        Ring(button);
        return Stroke(KeyNames.Enter, button);
    }

    /// <summary>Presses the screen's main button: a click, or Enter, ringing it first only if another control is ringed.</summary>
    public bool PressMain(string control)
    {
        if (style != InputStyle.Keyboard)
            return Click(control);
        var button = ButtonOf(control);
        if (Views.Selected is not null)
            Ring(button);
        return Stroke(KeyNames.Enter, button);
    }

    /// <summary>From the menu into a run with the first character, looking at each screen for <paramref name="lookSeconds"/> first.</summary>
    public void StartRun(float lookSeconds)
    {
        Seconds(lookSeconds);
        Assert.True(PressMain("play button"), "the menu's play did not respond");
        Seconds(lookSeconds);
        Assert.True(Press("character button 0"), "the first character did not respond");
        Assert.True(PressMain("character play button"), "the character selection's play did not respond");
    }

    /// <summary>A mouse click at the centre of the control's rectangle, where the hit test must find that very control.</summary>
    private bool Click(string control)
    {
        var target = Find(control);
        var centre = Centre(target);
        var hit = Views.HitTest(centre)?.gameObject;
        Assert.True(ReferenceEquals(hit, target), $"a click at the centre of {control} ({centre}) lands on {hit?.Name ?? "nothing"}");
        return TapAt(centre);
    }

    /// <summary>A press of the mouse button at the point, as the host reads it: on the shown stick's ring it grabs the stick and taps nothing.</summary>
    private bool TapAt(Vector2 point)
    {
        if (style == InputStyle.Keyboard)
            throw new InvalidOperationException("the player at the keyboard alone has no mouse");
        Assert.False(_dragging, "a click while the mouse drags the stick");
        var stick = session.Stick;
        Assert.False(
            stick is { ControlsEnabled: true } && stick.RingSize != Vector2.Zero && StickGeometry.CanGrab(stick.RingSize, point),
            $"a click at {point} on the {Scene.Name} scene grabs the stick instead of reaching the views");
        return Views.Tap(point);
    }

    /// <summary>Tab, or Shift+Tab when the control comes before the ringed one (or, with none ringed, lies in the lower half), until the control is ringed.</summary>
    private void Ring(Button button)
    {
        var views = Views;
        if (ReferenceEquals(views.Selected, button))
            return;
        var backwards = views.Selected is { } ringed ? ComesBefore(button, ringed) : Centre(button.gameObject).Y > ViewSystem.DesignHeight / 2f;
        var rung = new List<string>();
        if (backwards)
            KeyDown(KeyNames.LeftShift);
        for (var i = 0; i < MaxTabs && !ReferenceEquals(views.Selected, button); i++)
        {
            Stroke(KeyNames.Tab);
            rung.Add(views.Selected?.gameObject.Name ?? "nothing");
        }
        if (backwards)
            KeyUp(KeyNames.LeftShift);
        Assert.True(
            ReferenceEquals(views.Selected, button),
            $"{(backwards ? "Shift+Tab" : "Tab")} never rings {button.gameObject.Name} on the {Scene.Name} scene; it rang {string.Join(", ", rung)}");
    }

    /// <summary>Earlier in reading order: higher up, or as high and further left.</summary>
    private static bool ComesBefore(Behaviour first, Behaviour second)
    {
        var a = first.gameObject.GetComponent<UIRect>()!.CanvasRect;
        var b = second.gameObject.GetComponent<UIRect>()!.CanvasRect;
        return a.Y != b.Y ? a.Y < b.Y : a.X < b.X;
    }

    private static Vector2 Centre(GameObject control)
    {
        var rect = control.GetComponent<UIRect>()!.CanvasRect;
        return new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
    }

    /// <summary>A key pressed for one frame; true if it pressed the button.</summary>
    private bool Stroke(string key, Button button)
    {
        var before = button.PressedAt;
        Stroke(key);
        return button.PressedAt > before;
    }

    /// <summary>A key pressed for one frame.</summary>
    private void Stroke(string key) => Key(key);

    private GameObject Find(string control) =>
        Scene.Find(control) ?? throw new InvalidOperationException($"there is no {control} in the {Scene.Name} scene");

    private Button ButtonOf(string control) =>
        Find(control).GetComponent<Button>() ?? throw new InvalidOperationException($"{control} is not a button");

    public bool IsShown(string name) => Scene.Find(name) is { ActiveInHierarchy: true };

    /// <summary>
    /// Plays the run started on the selection view until the map's clear screen or the game-over
    /// view shows, pausing once and shopping on every upgrade view, for at most
    /// <paramref name="seconds"/> of play.
    /// </summary>
    public RunOutcome PlayRun(float seconds)
    {
        var frames = FramesIn(seconds);
        var pauseFrom = FramesRun + FramesIn(PauseAfterSeconds);
        for (var i = 0; i < frames; i++)
        {
            NoteWave();
            if (IsShown(Controls.NextLevelButton))
                return Outcome(cleared: true, "the clear screen");
            if (IsShown(Controls.GameOverView))
                return Outcome(cleared: false, "the game-over view");
            if (IsShown(Controls.UpgradeView))
            {
                if (Continuable())
                    Shop();
            }
            else if (!_paused && FramesRun >= pauseFrom && IsShown(Controls.PauseButton))
                PauseAndResume();
            Frames(1);
        }
        return Outcome(cleared: false, "the play going on when the time was up");
    }

    private RunOutcome Outcome(bool cleared, string ending) =>
        new(cleared, ending, Waves.CurrentDisplayWave, ReadInt(WorldVariables.LIVES), _paused, _history.ToString());

    /// <summary>
    /// Lets go of the steering, pauses (Escape, or a click on the pause button for the mouse
    /// alone), checks that the wave's clock stands still, and resumes from the pause menu.
    /// </summary>
    private void PauseAndResume()
    {
        _steering = false;
        Frames(1);
        var pause = ButtonOf(Controls.PauseButton);
        var pressed = style == InputStyle.Mouse ? Click(Controls.PauseButton) : Stroke(KeyNames.Escape, pause);
        Assert.True(pressed, $"the pause button did not respond at wave {Waves.CurrentDisplayWave}");
        var timer = Find(Controls.WaveTimer).GetComponent<TextLabel>()!;
        var shown = timer.Text;
        Seconds(PausedSeconds);
        Assert.True(IsShown(Controls.PauseMenu), "the pause button did not open the pause menu");
        Assert.Equal(shown, timer.Text);
        Assert.True(PressMain(Controls.ResumeButton), "the pause menu's resume did not respond");
        Frames(1);
        Assert.False(IsShown(Controls.PauseMenu), "resume left the pause menu shown");
        _paused = true;
        _steering = true;
    }

    private IWaveEngine Waves => Scene.Services.Waves;

    private int ReadInt(string variable) => Waves.GetWorldVariable(variable)?.IntValue ?? 0;

    private float ReadFloat(string variable) => Waves.GetWorldVariable(variable)?.FloatValue ?? 0f;

    private bool Continuable() => Scene.Find(Controls.ContinueButton)?.GetComponent<Button>() is { Interactable: true };

    private void NoteWave()
    {
        var wave = Waves.CurrentDisplayWave;
        if (wave == _lastWave)
            return;
        _lastWave = wave;
        _history.Append(CultureInfo.InvariantCulture, $" {wave}: {ReadInt(WorldVariables.LIVES)} lives, {ReadInt(WorldVariables.SCOINS)} Scoins;");
    }

    /// <summary>One purchase a view (a purchase greys out the others), the free buff, then on to the next wave.</summary>
    private void Shop()
    {
        Seconds(ReadingSeconds);
        var scoins = ReadInt(WorldVariables.SCOINS);
        var lives = ReadInt(WorldVariables.LIVES);
        var purchase = Purchase(scoins, lives);
        if (purchase is not null)
        {
            Responding(Press(purchase), purchase);
            Frames(1);
        }
        Responding(Press(Controls.SizeBuffButton), Controls.SizeBuffButton);
        Frames(1);
        Responding(PressMain(Controls.ContinueButton), Controls.ContinueButton);
    }

    /// <summary>A life while fewer than wanted, else speed up to its last level, else size, else another life; null when nothing is affordable.</summary>
    private string? Purchase(int scoins, int lives)
    {
        var life = scoins >= ReadInt(WorldVariables.LIFE_COST);
        if (lives < LivesWanted && life)
            return Controls.LifePotionButton;
        if (_speedLevel < MaxUpgradeLevel && scoins >= ReadInt(WorldVariables.SPEED_COST))
        {
            _speedLevel++;
            return Controls.UpgradeSpeedButton;
        }
        if (scoins >= ReadInt(WorldVariables.SIZE_COST))
            return Controls.UpgradeSizeButton;
        return life ? Controls.LifePotionButton : null;
    }

    private void Responding(bool pressed, string control) =>
        Assert.True(pressed, $"{control} did not respond at wave {Waves.CurrentDisplayWave}");

    /// <summary>Steers the best direction this frame: the arrow keys held, or the stick dragged, as the host reads them.</summary>
    private void Steer()
    {
        var axes = _steering && session.CurrentScene?.BuildIndex == GameScene.BuildIndex ? Plan() : Vector2.Zero;
        if (style == InputStyle.Mouse)
        {
            session.Stick?.SetAxes(Drag(axes));
            return;
        }
        HoldArrows(axes);
        session.Stick?.SetAxes(axes);
    }

    /// <summary>
    /// The stick's axes with the mouse on the ring's edge in the direction of <paramref name="axes"/>;
    /// the button goes down there (where it grabs the stick) and up when the character should stand
    /// or the stick is not shown.
    /// </summary>
    private Vector2 Drag(Vector2 axes)
    {
        var stick = session.Stick;
        if (stick is not { ControlsEnabled: true } || stick.RingSize == Vector2.Zero || axes == Vector2.Zero)
        {
            _dragging = false;
            return Vector2.Zero;
        }
        var ring = stick.RingSize;
        var point = StickGeometry.Centre(ring) + (new Vector2(axes.X, -axes.Y) * StickGeometry.RingRadius(ring));
        if (!_dragging)
        {
            Assert.True(StickGeometry.CanGrab(ring, point), $"a press at {point} on the ring's edge does not grab the stick");
            _dragging = true;
        }
        return StickGeometry.AxesAt(ring, point);
    }

    private void HoldArrows(Vector2 axes)
    {
        Hold(KeyNames.RightArrow, _axes.X > 0f, axes.X > 0f);
        Hold(KeyNames.LeftArrow, _axes.X < 0f, axes.X < 0f);
        Hold(KeyNames.UpArrow, _axes.Y > 0f, axes.Y > 0f);
        Hold(KeyNames.DownArrow, _axes.Y < 0f, axes.Y < 0f);
        _axes = axes;
    }

    private void Hold(string key, bool was, bool now)
    {
        if (was == now)
            return;
        if (now)
            KeyDown(key);
        else
            KeyUp(key);
    }

    private Vector2 Plan()
    {
        var player = Look();
        if (player is null)
            return Vector2.Zero;
        var from = Flat(player.Position);
        var radius = PlayerBodyRadius * player.LocalScale.X;
        var speed = ReadFloat(WorldVariables.SPEED);
        var best = Vector2.Zero;
        var bestCost = float.PositiveInfinity;
        foreach (var direction in Directions)
        {
            var cost = Cost(from, direction * speed, radius);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = direction;
            }
        }
        return best;
    }

    private float Cost(Vector2 from, Vector2 velocity, float radius)
    {
        var bounds = ArenaBuilder.ArenaHalfSize;
        var cost = 0f;
        var at = from;
        for (var step = 1; step <= LookAheadSteps; step++)
        {
            var time = step * LookAheadStep;
            at = Vector2.Clamp(from + (velocity * time), -bounds, bounds);
            var danger = 0f;
            foreach (var mover in _movers)
                danger += mover.Weight * Danger(Vector2.Distance(at, mover.At(time)) - radius - mover.Radius);
            foreach (var hazard in _hazards)
                danger += HazardWeight * Danger(Vector2.Distance(at, hazard) - radius - HazardRadius);
            danger += WallWeight * WallDanger(at, bounds);
            cost += danger / (1f + (LaterStepsFade * step));
        }
        foreach (var coin in _coins)
            cost -= CoinPull / (1f + Vector2.Distance(at, coin));
        return cost;
    }

    private static float Danger(float gap)
    {
        if (gap <= 0f)
            return HitCost;
        if (gap >= FarGap)
            return 0f;
        var softened = gap + GapSoftening;
        return 1f / (softened * softened);
    }

    private static float WallDanger(Vector2 at, Vector2 bounds)
    {
        var x = bounds.X - MathF.Abs(at.X) + WallSoftening;
        var y = bounds.Y - MathF.Abs(at.Y) + WallSoftening;
        return (1f / x) + (1f / y);
    }

    /// <summary>What is on the arena now, with each mover's velocity from where it was a frame ago; the character, if any.</summary>
    private GameObject? Look()
    {
        GameObject? player = null;
        _movers.Clear();
        _hazards.Clear();
        _coins.Clear();
        _seenNow.Clear();
        foreach (var item in Scene.Objects)
        {
            if (!item.Exists || !item.ActiveInHierarchy)
                continue;
            var at = Flat(item.Position);
            switch (item.Tag)
            {
                case Tags.PLAYER:
                    player = item;
                    break;
                case Tags.BALL or Tags.BABY or Tags.THIEF:
                    _seenNow[item] = at;
                    var velocity = _seen.TryGetValue(item, out var before) ? (at - before) / FrameSeconds : Vector2.Zero;
                    if (velocity.Length() > MaxSeenSpeed)
                        velocity = Vector2.Zero;
                    var radius = (item.GetComponent<CircleCollider2D>()?.Radius ?? 0f) * item.LocalScale.X;
                    _movers.Add(new Mover(at, velocity, radius, item.Tag == Tags.THIEF ? ThiefWeight : EnemyWeight));
                    break;
                case Tags.POOP:
                    _hazards.Add(at);
                    break;
                case ArenaItems.Coin:
                    _coins.Add(at);
                    break;
            }
        }
        (_seen, _seenNow) = (_seenNow, _seen);
        return player;
    }

    private static Vector2 Flat(Vector3 position) => new(position.X, position.Y);

    /// <summary>What the arrow keys can hold: each axis −1, 0 or 1.</summary>
    private static Vector2[] BuildGridDirections()
    {
        var directions = new List<Vector2>();
        for (var x = -1; x <= 1; x++)
        {
            for (var y = -1; y <= 1; y++)
                directions.Add(new Vector2(x, y));
        }
        return [.. directions];
    }

    /// <summary>Standing still, and full deflections evenly round the ring.</summary>
    private static Vector2[] BuildRingDirections()
    {
        var directions = new List<Vector2> { Vector2.Zero };
        for (var i = 0; i < RingDirectionCount; i++)
        {
            var angle = 2f * MathF.PI * i / RingDirectionCount;
            directions.Add(new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        }
        return [.. directions];
    }

    /// <summary>
    /// An enemy seen moving in a straight line, bouncing off the walls as the game's enemies do
    /// (their bounce off each other is left to the next frame's look).
    /// </summary>
    private readonly record struct Mover(Vector2 From, Vector2 Velocity, float Radius, float Weight)
    {
        public Vector2 At(float time)
        {
            var limit = ArenaBuilder.ArenaHalfSize + new Vector2(ArenaBuilder.WallMargin - Radius);
            var at = From + (Velocity * time);
            return new Vector2(Fold(at.X, limit.X), Fold(at.Y, limit.Y));
        }

        /// <summary>The coordinate reflected back into −limit..limit.</summary>
        private static float Fold(float value, float limit)
        {
            var span = 4f * limit;
            var shifted = (((value + limit) % span) + span) % span;
            return shifted <= 2f * limit ? shifted - limit : (3f * limit) - shifted;
        }
    }

    /// <summary>The objects of the controls and views the bot uses, by name.</summary>
    private static class Controls
    {
        public const string UpgradeView = "upgrade view";
        public const string ContinueButton = "continue button";
        public const string LifePotionButton = "life potion button";
        public const string UpgradeSpeedButton = "upgrade speed button";
        public const string UpgradeSizeButton = "upgrade size button";
        public const string SizeBuffButton = "buff size button";
        public const string GameOverView = "game over view";
        public const string NextLevelButton = "next level button";
        public const string PauseButton = "pause button";
        public const string PauseMenu = "pause menu";
        public const string ResumeButton = "resume button";
        public const string WaveTimer = "wave timer";
    }
}
