using _Project.Scripts;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// Shows on the pause button that a wave's pause is not yet to be had: in the wave's first 1.75 s
/// the button is dimmed and fills up from the left, and a press then (refused) shakes it and
/// sounds as a refused purchase does. Once the bar is full the button looks as it always did.
/// </summary>
internal sealed class PauseWaitLook(Button button, GameObject fill, float waitSeconds) : Behaviour
{
    /// <summary>The fill's colour: the gold of the HUD's values, faint enough to show the button's label through it.</summary>
    public static readonly Rgba FillColor = new(255, 214, 74, 110);
    private const float ShakePixels = 8f;
    private static readonly Rgba DimmedBorder = new(255, 255, 255, 30);
    private static readonly Rgba DimmedBackground = new(255, 255, 255, 12);

    private UIRect? _rect;
    private UIRect? _fillRect;
    private UIRectangle _home;
    private Rgba _background;
    private Rgba _border;
    private float _waited;
    private float _pressedAt;
    private float _refusedAt = float.NegativeInfinity;

    /// <summary>How much of the wait has passed, 0 to 1; 1 once the pause can be had.</summary>
    public float Progress => Waiting ? Math.Clamp(_waited / waitSeconds, 0f, 1f) : 1f;

    /// <summary>True while the button shows but a press does not pause yet.</summary>
    public bool Waiting => gameObject.ActiveInHierarchy && Services.Flags.isAlreadyPaused == 1 && !Services.Flags.isPaused;

    protected override void Awake()
    {
        _rect = gameObject.GetComponent<UIRect>();
        _fillRect = fill.GetComponent<UIRect>();
        _home = _rect?.Rect ?? default;
        _background = _rect?.Background ?? Rgba.Transparent;
        _border = _rect?.Border ?? Rgba.Transparent;
    }

    protected override void OnEnable()
    {
        _waited = 0f;
        _pressedAt = button.PressedAt;
    }

    protected override void Update()
    {
        var waiting = Waiting;
        if (waiting)
            _waited += Services.Time.DeltaTime;
        var now = Services.Time.RealtimeSinceStartup;
        if (button.PressedAt != _pressedAt)
        {
            _pressedAt = button.PressedAt;
            if (waiting)
            {
                _refusedAt = now;
                Services.Audio.PlaySound(AudioNames.ERROR);
            }
        }
        if (_rect is null || _fillRect is null)
            return;
        _rect.Background = waiting ? DimmedBackground : _background;
        _rect.Border = waiting ? DimmedBorder : _border;
        if (fill.ActiveSelf != waiting)
            fill.SetActive(waiting);
        _fillRect.Rect = _fillRect.Rect with { Width = _home.Width * Progress };
        var since = now - _refusedAt;
        _rect.Rect = _home with { X = _home.X + RefusalShake.Offset(since, ShakePixels) };
    }
}
