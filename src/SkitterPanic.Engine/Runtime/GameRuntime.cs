using SkitterPanic.Engine.Replays;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Runtime;

/// <summary>Builds the scene of a build index with its own services; may run off the main thread.</summary>
public delegate Scene SceneFactory(AppServices app, IScenes scenes);

/// <summary>
/// The app's loop: one current scene, switched by build index, advanced one frame at a time.
/// Scene switches land at the start of the next frame, never inside a hook.
/// </summary>
public sealed class GameRuntime : IScenes
{
    private readonly AppServices _app;
    private readonly IReadOnlyDictionary<int, SceneFactory> _factories;
    private readonly List<SceneLoad> _loads = [];
    private Scene? _next;
    private double _minimumLoadSeconds;

    public GameRuntime(AppServices app, IReadOnlyDictionary<int, SceneFactory> factories)
    {
        _app = app;
        _factories = factories;
    }

    public AppServices App => _app;

    public Scene? Current { get; private set; }

    /// <summary>Raised on the main thread when a scene has been switched in.</summary>
    public event Action<Scene>? SceneChanged;

    /// <summary>Loads and opens the scene at once (used at start and by the runner's <c>load</c>).</summary>
    public void Start(int buildIndex) => Switch(Build(buildIndex));

    public void LoadScene(int buildIndex) => _next = Build(buildIndex);

    /// <summary>
    /// Real seconds a background load takes at the least; 0, the default, switches as soon as the
    /// build is done. A paced load reports the share of that time as its progress, up to 0.9, and
    /// the frame at which the time is up waits for the build, so a headless run with a given pace
    /// sees the same progress at the same frame whatever the machine.
    /// </summary>
    public double MinimumLoadSeconds
    {
        get => _minimumLoadSeconds;
        set => _minimumLoadSeconds = value >= 0 && double.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A load's minimum duration is a number of seconds, 0 or more.");
    }

    /// <summary>Builds the scene off the main thread; it is switched in at the start of the first frame after it is built, paced and allowed.</summary>
    public ISceneLoad LoadSceneAsync(int buildIndex)
    {
        var factory = FactoryOf(buildIndex);
        var load = new SceneLoad(buildIndex, Task.Run(() => factory(_app, this)), _app.Clock, _minimumLoadSeconds, _app.Arrivals);
        _loads.Add(load);
        return load;
    }

    /// <summary>One frame of <paramref name="realDeltaTime"/> real seconds, cut to <see cref="GameClock.MaxFrameSeconds"/>.</summary>
    public void Frame(float realDeltaTime)
    {
        _app.Clock.BeginFrame(float.IsNaN(realDeltaTime) ? 0f : Math.Clamp(realDeltaTime, 0f, GameClock.MaxFrameSeconds));
        _app.Arrivals?.BeginFrame();
        _app.MainThread.RunPending();
        ActivateReadyLoads();
        if (_next is not null)
        {
            var next = _next;
            _next = null;
            Switch(next);
        }
        Current?.RunFrame();
    }

    public void SetFocus(bool hasFocus) => Current?.BroadcastFocus(hasFocus);

    /// <summary>Waits for pending background loads to be built (headless runs, tests).</summary>
    public void WaitForLoads(TimeSpan timeout)
    {
        foreach (var load in _loads)
            load.Wait(timeout);
    }

    private void ActivateReadyLoads()
    {
        for (var i = 0; i < _loads.Count; i++)
        {
            var load = _loads[i];
            load.FinishBuildIfPaced();
            load.Observe();
            if (load.Faulted is { } fault)
            {
                _loads.RemoveAt(i);
                throw new InvalidOperationException($"The scene of build index {load.BuildIndex} could not be built in the background.", fault);
            }
            if (!load.ReadyToActivate)
                continue;
            _loads.RemoveAt(i);
            load.MarkDone();
            Switch(load.Scene!);
            return;
        }
    }

    private Scene Build(int buildIndex) => FactoryOf(buildIndex)(_app, this);

    private SceneFactory FactoryOf(int buildIndex) =>
        _factories.TryGetValue(buildIndex, out var factory)
            ? factory
            : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"There is no scene with build index {buildIndex}.");

    private void Switch(Scene next)
    {
        Current?.Unload();
        // A slow motion or pause belongs to the scene that set it; its sequences end with it.
        _app.Clock.TimeScale = 1f;
        Current = next;
        next.Open();
        SceneChanged?.Invoke(next);
    }

    /// <summary>
    /// A background build and its progress: 0 while building, 0.9 once built and held until the
    /// activation is allowed, 1 once switched in. A paced load's progress follows its share of the
    /// minimum duration instead, and only reaches 0.9 when both the time is up and the build done.
    /// Read and changed on the main thread; only the build runs elsewhere. With an arrival tape, the
    /// build counts as done from the frame it was first seen done (recorded, or played back from the
    /// recording), so the thread's timing cannot change what the game sees.
    /// </summary>
    private sealed class SceneLoad(int buildIndex, Task<Scene> build, GameClock clock, double minimumSeconds, ArrivalTape? tape) : ISceneLoad
    {
        /// <summary>Where the progress holds while the activation is not allowed.</summary>
        private const float HeldProgress = 0.9f;

        /// <summary>The most a paced load shows while its build is still running.</summary>
        private static readonly float StillBuilding = MathF.BitDecrement(HeldProgress);

        /// <summary>How long the main thread waits for a paced build whose time is up before giving up on it.</summary>
        private static readonly TimeSpan PacedBuildTimeout = TimeSpan.FromSeconds(30);

        private readonly double _startedAt = clock.RealTime;
        private readonly int _number = tape?.NextRequest(ArrivalKind.LoadBuilt) ?? 0;
        private bool _seenBuilt;

        public int BuildIndex => buildIndex;

        public float Progress
        {
            get
            {
                if (IsDone)
                    return 1f;
                var built = Built;
                if (minimumSeconds <= 0)
                    return built ? HeldProgress : 0f;
                var paced = TimeIsUp ? HeldProgress : HeldProgress * (float)((clock.RealTime - _startedAt) / minimumSeconds);
                return built ? paced : MathF.Min(paced, StillBuilding);
            }
        }

        public bool IsDone { get; private set; }

        public bool AllowSceneActivation { get; set; }

        public bool ReadyToActivate => AllowSceneActivation && Built && TimeIsUp;

        public Exception? Faulted => build.IsFaulted ? build.Exception?.GetBaseException() : null;

        /// <summary>The built scene once the build is seen done (reading it then does not block).</summary>
        public Scene? Scene => Built ? build.GetAwaiter().GetResult() : null;

        private bool Built => tape is null ? build.IsCompletedSuccessfully : _seenBuilt;

        private bool TimeIsUp => clock.RealTime - _startedAt + GameClock.Epsilon >= minimumSeconds;

        public void MarkDone() => IsDone = true;

        /// <summary>Once a frame, at its start: notes the frame the build is first seen done, or plays that frame back.</summary>
        /// <exception cref="TimeoutException">Played back, the build has not ended within <see cref="PacedBuildTimeout"/> of its recorded frame.</exception>
        public void Observe()
        {
            if (tape is null || _seenBuilt)
                return;
            if (!tape.IsPlayingBack)
            {
                _seenBuilt = build.IsCompletedSuccessfully;
                if (_seenBuilt)
                    tape.Record(ArrivalKind.LoadBuilt, _number, "");
                return;
            }
            if (tape.Find(ArrivalKind.LoadBuilt, _number) is not { } arrival || arrival.Frame > tape.Frame)
                return;
            if (!((IAsyncResult)build).AsyncWaitHandle.WaitOne(PacedBuildTimeout))
                throw new TimeoutException($"The scene of build index {buildIndex} was still being built {PacedBuildTimeout.TotalSeconds} seconds after the frame it was built in the recording.");
            _seenBuilt = build.IsCompletedSuccessfully;
        }

        public void Wait(TimeSpan timeout) => build.Wait(timeout);

        /// <summary>Once a paced load's time is up, waits for its build, so what the frame sees does not hang on the machine's speed.</summary>
        /// <exception cref="TimeoutException">The build has not ended within <see cref="PacedBuildTimeout"/>.</exception>
        public void FinishBuildIfPaced()
        {
            if (minimumSeconds <= 0 || build.IsCompleted || !TimeIsUp)
                return;
            if (!((IAsyncResult)build).AsyncWaitHandle.WaitOne(PacedBuildTimeout))
                throw new TimeoutException($"The scene of build index {buildIndex} was still being built {PacedBuildTimeout.TotalSeconds} seconds after its load's time was up.");
        }
    }
}
