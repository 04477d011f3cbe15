using System.Numerics;

namespace SkitterPanic.Platform;

/// <summary>The device that feeds the stick.</summary>
public interface IStickDevice
{
    /// <summary>Left stick, each axis −1 to 1, 0 at rest.</summary>
    Vector2 LeftStick { get; }
}

/// <summary>The on-screen touch stick and the enabled flag of the touch controls.</summary>
public interface ITouchStick
{
    IStickDevice ActiveDevice { get; }

    bool ControlsEnabled { get; set; }

    /// <summary>Display size of the outer ring, in the stick's own units.</summary>
    Vector2 RingSize { get; set; }

    /// <summary>Display size of the knob.</summary>
    Vector2 KnobSize { get; set; }
}
