using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// A buy button of the shop: its price shows in the danger colour while the run's Scoins fall short,
/// and a press then (refused by the shop) shakes the button.
/// </summary>
internal sealed class PriceGuard(string priceVariable, TextLabel price) : Behaviour
{
    private const float ShakePixels = 10f;

    private Button? _button;
    private UIRect? _rect;
    private UIRectangle _home;
    private Rgba _priceColor;
    private float _pressedAt;
    private float _refusedAt = float.NegativeInfinity;

    protected override void Start()
    {
        _button = gameObject.GetComponent<Button>();
        _rect = gameObject.GetComponent<UIRect>();
        _home = _rect?.Rect ?? default;
        _priceColor = price.Color;
        _pressedAt = _button?.PressedAt ?? 0f;
    }

    protected override void Update()
    {
        var waves = Services.Waves;
        var tooDear = waves.GetWorldVariable(_Project.Scripts.WorldVariables.SCOINS)?.IntValue < waves.GetWorldVariable(priceVariable)?.IntValue;
        price.Color = tooDear ? Palette.Danger : _priceColor;
        var now = Services.Time.RealtimeSinceStartup;
        if (_button is not null && _button.PressedAt != _pressedAt)
        {
            _pressedAt = _button.PressedAt;
            if (tooDear)
                _refusedAt = now;
        }
        if (_rect is null)
            return;
        var since = now - _refusedAt;
        _rect.Rect = _home with { X = _home.X + RefusalShake.Offset(since, ShakePixels) };
    }
}
