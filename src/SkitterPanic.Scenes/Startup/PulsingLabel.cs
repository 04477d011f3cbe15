using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Startup;

/// <summary>Fades the label of its object in and out on real time, so "Tap to start" reads as waiting for the player.</summary>
public sealed class PulsingLabel : Behaviour
{
    private const float PulsesPerSecond = 0.8f;
    private const float LowestShare = 0.35f;

    private TextLabel? _label;
    private Rgba _color;

    protected override void Start()
    {
        _label = gameObject.GetComponent<TextLabel>();
        if (_label is not null)
            _color = _label.Color;
    }

    protected override void Update()
    {
        if (_label is null)
            return;
        var wave = (MathF.Sin(Services.Time.RealtimeSinceStartup * PulsesPerSecond * MathF.Tau) + 1f) / 2f;
        var share = LowestShare + ((1f - LowestShare) * wave);
        _label.Color = _color.WithAlpha((byte)(_color.A * share));
    }
}
