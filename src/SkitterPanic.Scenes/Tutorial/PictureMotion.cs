using System.Numerics;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Tutorial;

/// <summary>How a part of a tutorial picture moves.</summary>
public enum PictureMove
{
    /// <summary>Up and down by <see cref="PictureMotion.Amount"/>.Y.</summary>
    Bob,

    /// <summary>A figure of eight, <see cref="PictureMotion.Amount"/> wide and high.</summary>
    Loop,

    /// <summary>Ahead of a <see cref="Loop"/> of the same period: where a stick is held to steer along it.</summary>
    Lead,

    /// <summary>Along diagonals inside a box of half-size <see cref="PictureMotion.Amount"/>, turning at its sides.</summary>
    Bounce,

    /// <summary>Out to <see cref="PictureMotion.Amount"/> and back.</summary>
    Dart,

    /// <summary>Scale swells and shrinks by the share <see cref="PictureMotion.Amount"/>.X.</summary>
    Pulse,

    /// <summary>Turns about its upright axis, as a coin spins.</summary>
    Spin,

    /// <summary>Grows from nothing to its size, then starts again.</summary>
    Ripple,

    /// <summary>Shrinks to the share <see cref="PictureMotion.Amount"/>.X of its size, then starts again.</summary>
    Shrink,

    /// <summary>Seen for the first half of each period only.</summary>
    Blink,

    /// <summary>Turns a full circle each period.</summary>
    Turn,

    /// <summary>Steps by <see cref="PictureMotion.Amount"/> once a period, <see cref="PictureMotion.Steps"/> times, then back to the start.</summary>
    Hop,
}

/// <summary>
/// Moves one part of a tutorial picture in real time, from the moment its picture is shown,
/// about the position and scale it was made with.
/// </summary>
public sealed class PictureMotion : Behaviour
{
    /// <summary>The share of a blinking part's period in which it is seen.</summary>
    private const float SeenShare = 0.5f;

    private const float DegreesPerTurn = 360f;

    /// <summary>Shifts the triangle wave so that it starts at 0 on its way up.</summary>
    private const float QuarterCycle = 0.25f;

    private Vector3 _origin;
    private Vector3 _scale;
    private float _shownAt;
    private ShapeRenderer? _shape;

    public PictureMove Move { get; init; }

    public Vector2 Amount { get; init; }

    /// <summary>Real seconds of one cycle.</summary>
    public float Period { get; init; } = 1f;

    /// <summary>Where in its cycle the part starts, as a share of the period.</summary>
    public float Phase { get; init; }

    /// <summary>The stops of a <see cref="PictureMove.Hop"/>.</summary>
    public int Steps { get; init; } = 1;

    protected override void Awake()
    {
        _origin = gameObject.Position;
        _scale = gameObject.LocalScale;
        _shape = gameObject.GetComponent<ShapeRenderer>();
    }

    protected override void OnEnable()
    {
        _shownAt = Services.Time.RealtimeSinceStartup;
        Apply(0f);
    }

    protected override void Update() => Apply(Services.Time.RealtimeSinceStartup - _shownAt);

    private void Apply(float seconds)
    {
        var cycles = (seconds / Period) + Phase;
        var angle = cycles * MathF.Tau;
        var target = gameObject;
        switch (Move)
        {
            case PictureMove.Bob:
                target.Position = _origin + new Vector3(0f, Amount.Y * MathF.Sin(angle), 0f);
                break;
            case PictureMove.Loop:
                target.Position = _origin + new Vector3(Amount.X * MathF.Sin(angle), Amount.Y * MathF.Sin(2f * angle), 0f);
                break;
            case PictureMove.Lead:
                target.Position = _origin + new Vector3(Amount.X * MathF.Cos(angle), Amount.Y * MathF.Cos(2f * angle), 0f);
                break;
            case PictureMove.Bounce:
                // Equal speed on both axes: the shorter side is crossed in less time.
                var across = Amount.Y > 0f ? Amount.X / Amount.Y : 1f;
                target.Position = _origin + new Vector3(Amount.X * Triangle(cycles), Amount.Y * Triangle(cycles * across), 0f);
                break;
            case PictureMove.Dart:
                target.Position = _origin + (new Vector3(Amount, 0f) * ((1f - MathF.Cos(angle)) / 2f));
                break;
            case PictureMove.Pulse:
                target.LocalScale = _scale * (1f + (Amount.X * MathF.Sin(angle)));
                break;
            case PictureMove.Spin:
                target.LocalScale = _scale with { X = _scale.X * MathF.Abs(MathF.Cos(angle / 2f)) };
                break;
            case PictureMove.Ripple:
                target.LocalScale = _scale * Fraction(cycles);
                break;
            case PictureMove.Shrink:
                target.LocalScale = _scale * (1f - ((1f - Amount.X) * Fraction(cycles)));
                break;
            case PictureMove.Blink:
                if (_shape is not null)
                    _shape.enabled = Fraction(cycles) < SeenShare;
                break;
            case PictureMove.Turn:
                target.EulerAngles = new Vector3(0f, 0f, -DegreesPerTurn * Fraction(cycles));
                break;
            case PictureMove.Hop:
                var stop = (int)MathF.Floor(cycles) % Math.Max(Steps, 1);
                target.Position = _origin + (new Vector3(Amount, 0f) * stop);
                break;
        }
    }

    private static float Fraction(float cycles) => cycles - MathF.Floor(cycles);

    /// <summary>−1 to 1 and back once per cycle, 0 at its start, straight lines between.</summary>
    private static float Triangle(float cycles) => (4f * MathF.Abs(Fraction(cycles - QuarterCycle) - 0.5f)) - 1f;
}
