using System.Numerics;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Input;

/// <summary>
/// The on-screen stick. The host feeds its device from the mouse or a finger on the ring,
/// the arrow keys and WASD, or a gamepad's left stick; the runner's <c>stick X Y</c> holds it.
/// </summary>
public sealed class TouchStick : ITouchStick
{
    /// <summary>Deflections shorter than this read as rest.</summary>
    public const float DeadZone = 0.1f;

    /// <summary>Ring and knob sizes while the stick is shown.</summary>
    public static readonly Vector2 DefaultRingSize = new(20f, 20f);
    public static readonly Vector2 DefaultKnobSize = new(10f, 10f);

    private readonly StickDevice _device = new();

    public IStickDevice ActiveDevice => _device;

    public bool ControlsEnabled { get; set; }

    public Vector2 RingSize { get; set; } = DefaultRingSize;

    public Vector2 KnobSize { get; set; } = DefaultKnobSize;

    /// <summary>Sets the device's left stick; each axis is clamped to −1..1 and a short deflection reads as 0.</summary>
    public void SetAxes(Vector2 axes)
    {
        var clamped = Vector2.Clamp(axes, -Vector2.One, Vector2.One);
        _device.LeftStick = clamped.Length() < DeadZone ? Vector2.Zero : clamped;
    }

    private sealed class StickDevice : IStickDevice
    {
        public Vector2 LeftStick { get; set; }
    }
}
