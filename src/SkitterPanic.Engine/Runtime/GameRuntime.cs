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

    public ISceneLoad LoadSceneAsync(int buildIndex)
    {
        var factory = FactoryOf(buildIndex);
        var load = new SceneLoad(Task.Run(() => factory(_app, this)));
        _loads.Add(load);
        return load;
    }

    /// <summary>One frame of <paramref name="realDeltaTime"/> real seconds.</summary>
    public void Frame(float realDeltaTime)
    {
        _app.Clock.BeginFrame(realDeltaTime);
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
            if (load.Faulted is { } fault)
            {
                _loads.RemoveAt(i);
                throw new InvalidOperationException("A scene could not be built in the background.", fault);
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
        Current = next;
        next.Open();
        SceneChanged?.Invoke(next);
    }

    private sealed class SceneLoad(Task<Scene> build) : ISceneLoad
    {
        /// <summary>Where the progress holds while the activation is not allowed.</summary>
        private const float HeldProgress = 0.9f;

        public float Progress => IsDone ? 1f : build.IsCompletedSuccessfully ? HeldProgress : 0f;

        public bool IsDone { get; private set; }

        public bool AllowSceneActivation { get; set; }

        public bool ReadyToActivate => AllowSceneActivation && build.IsCompletedSuccessfully;

        public Exception? Faulted => build.IsFaulted ? build.Exception?.GetBaseException() : null;

        public Scene? Scene => build.IsCompletedSuccessfully ? build.Result : null;

        public void MarkDone() => IsDone = true;

        public void Wait(TimeSpan timeout) => build.Wait(timeout);
    }
}
