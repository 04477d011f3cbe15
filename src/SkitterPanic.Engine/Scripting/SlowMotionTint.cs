using SkitterPanic.Engine.Rendering;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Scripting;

/// <summary>Shows its object's shape while game time runs slower than real time without standing still.</summary>
public sealed class SlowMotionTint : Behaviour
{
    private ShapeRenderer? _shape;

    protected internal override void Awake() =>
        _shape = gameObject.GetComponent<ShapeRenderer>()
            ?? throw new InvalidOperationException($"The SlowMotionTint of {gameObject.Name} needs a ShapeRenderer on its object.");

    protected internal override void Update()
    {
        var scale = Services.Time.TimeScale;
        var slowed = scale is > 0f and < 1f;
        if (_shape is not null && _shape.enabled != slowed)
            _shape.enabled = slowed;
    }
}
