/*
 * Polls one world variable each frame and animates the label on its own object, and an optional
 * pop-up, when the value changes. Update compares the value with the last one seen; Changed stamps
 * the time and sets the pop-up's text, and Animate works out positions and colours purely from the
 * time since that stamp. Places are always offset from those stored in Start, so a change arriving
 * mid-animation restarts it without drift.
 */
using System.Text;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// Makes a change of a world variable seen while its live test holds: its label hops and
/// flashes, and a pop-up with the change ("+1", "−1") rises beside it and fades. Changes made
/// while it does not hold (a run's start, a reset) pass unmarked. A pop-up that does not rise
/// stays on its line (where a title lies above it).
/// </summary>
internal sealed class ValueFeedback(string variable, Func<bool> isLive, Rgba flash, TextLabel? popup = null, bool rises = true) : Behaviour
{
    private const float HopSeconds = 0.25f;
    private const float HopPixels = 8f;
    private const float PopupSeconds = 0.9f;
    private const float PopupRise = 26f;
    private const char Minus = '−';

    private static readonly CompositeFormat Loss = CompositeFormat.Parse(Minus + "{0}");
    private static readonly CompositeFormat Gain = CompositeFormat.Parse("+{0}");

    private TextLabel? _label;
    private UIRect? _rect;
    private UIRect? _popupRect;
    private UIRectangle _home;
    private UIRectangle _popupHome;
    private Rgba _color;
    /// <summary>
    /// NaN means no value has been seen yet, so the first reading is not taken for a change.
    /// </summary>
    private double _last = double.NaN;
    /// <summary>
    /// Infinitely long ago, so that nothing animates before the first change.
    /// </summary>
    private float _changedAt = float.NegativeInfinity;
    private bool _wasLive;

    protected override void Start()
    {
        _label = gameObject.GetComponent<TextLabel>();
        _rect = gameObject.GetComponent<UIRect>();
        _home = _rect?.Rect ?? default;
        _color = _label?.Color ?? Rgba.White;
        if (popup is not null)
        {
            _popupRect = popup.gameObject.GetComponent<UIRect>();
            _popupHome = _popupRect?.Rect ?? default;
            popup.gameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (Services.Waves.GetWorldVariable(variable) is not { } watched)
            return;
        double value = watched.FloatValue;
        var now = Services.Time.RealtimeSinceStartup;
        if (!value.Equals(_last))
        {
            // Tests whether the previous frame was live, as _wasLive is renewed only below. A
            // value reset in the same frame as the test turns true therefore passes unmarked,
            // while a change in the frame it turns false is still shown.
            if (_wasLive && !double.IsNaN(_last))
                Changed(value - _last, now);
            // Followed even while not live, or the first live change would include everything that
            // happened before it.
            _last = value;
        }
        _wasLive = isLive();
        Animate(now - _changedAt);
    }

    private void Changed(double delta, float now)
    {
        _changedAt = now;
        if (popup is null)
            return;
        var whole = (int)Math.Round(delta);
        popup.SetNumber(whole < 0 ? Loss : Gain, Math.Abs(whole));
        // Sets the colour afresh, because the last fade left the pop-up nearly transparent.
        popup.Color = whole < 0 ? Palette.Danger : Palette.Gold;
    }

    private void Animate(float since)
    {
        // Runs from 1 down to 0 over the hop. The sine below is 0 at both ends and peaks halfway,
        // so the label is 8 pixels up after 0.125 seconds.
        var hop = since < HopSeconds ? 1f - (since / HopSeconds) : 0f;
        if (_rect is not null)
            _rect.Rect = _home with { Y = _home.Y - (HopPixels * MathF.Sin(hop * MathF.PI)) };
        if (_label is not null)
            _label.Color = hop > 0f ? flash : _color;
        if (popup is null || _popupRect is null)
            return;
        var showing = since < PopupSeconds;
        if (popup.gameObject.ActiveSelf != showing)
            popup.gameObject.SetActive(showing);
        if (!showing)
            return;
        var progress = since / PopupSeconds;
        // A smaller Y is higher up: halfway through, at 0.45 seconds, the pop-up has risen 13
        // pixels.
        _popupRect.Rect = _popupHome with { Y = _popupHome.Y - (rises ? PopupRise * progress : 0f) };
        // Squaring keeps the text readable early and fades it faster later: at half time the alpha
        // is still 191 of 255.
        popup.Color = popup.Color.WithAlpha((byte)(byte.MaxValue * (1f - (progress * progress))));
    }
}
