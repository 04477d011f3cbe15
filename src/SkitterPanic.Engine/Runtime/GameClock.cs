using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Runtime;

/// <summary>
/// The app's clocks, advanced once per frame by the host: real time as given, game time as
/// real time times the time scale. Headless runs advance it by fixed frames.
/// </summary>
public sealed class GameClock : IGameTime
{
    /// <summary>Tolerance of comparisons of accumulated seconds.</summary>
    public const double Epsilon = 1e-6;

    /// <summary>The frame rate of headless runs and tests.</summary>
    public const int FramesPerSecond = 60;

    /// <summary>The real time of one headless frame.</summary>
    public const float FrameSeconds = 1f / FramesPerSecond;

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            _timeScale = value;
        }
    }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float RealtimeSinceStartup => (float)RealTime;

    /// <summary>Real seconds since start, at full precision.</summary>
    public double RealTime { get; private set; }

    /// <summary>Game seconds since start, at full precision.</summary>
    public double GameTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>The fewest headless frames that together last at least <paramref name="seconds"/>.</summary>
    public static int FramesIn(double seconds) => (int)Math.Ceiling((seconds * FramesPerSecond) - Epsilon);

    /// <summary>
    /// The longest frame the app's loop runs (<see cref="GameRuntime.Frame"/>): a longer one (a stall, a drag
    /// of the window, a lengthened replay) counts as this long, so no host can step time past the physics' fixed steps.
    /// </summary>
    public const float MaxFrameSeconds = 0.1f;

    public void BeginFrame(float realDeltaTime)
    {
        UnscaledDeltaTime = realDeltaTime;
        DeltaTime = realDeltaTime * _timeScale;
        RealTime += realDeltaTime;
        GameTime += DeltaTime;
        FrameCount++;
    }

    /// <summary>Sets the clock to a reading taken elsewhere (a run's replay goes on from its session's clock).</summary>
    public void Restore(double realTime, double gameTime, long frameCount)
    {
        RealTime = realTime;
        GameTime = gameTime;
        FrameCount = frameCount;
    }
}
