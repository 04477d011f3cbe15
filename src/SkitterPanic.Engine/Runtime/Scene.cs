using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Runtime;

/// <summary>A system of a scene that runs once per frame, after the components' frame hooks.</summary>
public interface IFrameSystem
{
    void Tick();
}

/// <summary>A system that runs in fixed steps of game time before the frame hooks.</summary>
public interface IFixedStepSystem
{
    void FixedStep(float deltaTime);
}

/// <summary>
/// A scene's objects and the lifecycle of their components. Activations, spawns and destroys
/// are queued and applied at sync points between the phases of a frame, in the order they came.
/// </summary>
public sealed class Scene : IScene
{
    /// <summary>Game seconds of one physics step.</summary>
    public const float FixedDeltaTime = 1f / 60f;

    /// <summary>At most this many physics steps in one frame, so a long frame cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private readonly List<GameObject> _objects = [];
    private readonly Queue<Change> _changes = new();
    private readonly List<Behaviour> _live = [];
    private readonly HashSet<Behaviour> _inLive = [];
    private readonly List<Behaviour> _updaters = [];
    private readonly List<Behaviour> _lateUpdaters = [];
    private readonly Predicate<Behaviour> _leftLive;
    private readonly Predicate<Behaviour> _notEnabled;
    private readonly List<Behaviour> _starting = [];
    private readonly HashSet<Behaviour> _awoken = [];
    private readonly HashSet<Behaviour> _started = [];
    private readonly HashSet<Behaviour> _enabledState = [];
    private readonly List<IFrameSystem> _frameSystems = [];
    private readonly List<IFixedStepSystem> _fixedSystems = [];
    private readonly List<Behaviour> _scratch = [];
    private readonly GameClock _clock;
    private ISceneServices? _services;
    private float _fixedAccumulator;
    private bool _liveChanged;
    private bool _opened;

    public Scene(int buildIndex, string name, GameClock clock)
    {
        BuildIndex = buildIndex;
        Name = name;
        _clock = clock;
        _leftLive = component =>
        {
            if (_enabledState.Contains(component))
                return false;
            _inLive.Remove(component);
            return true;
        };
        _notEnabled = component => !_enabledState.Contains(component);
    }

    public int BuildIndex { get; }

    public string Name { get; }

    public ISceneServices Services => _services ?? throw new InvalidOperationException($"Scene {Name} has no services yet.");

    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Components that have been created (their objects were active once) and not destroyed.</summary>
    public event Action<Behaviour>? ComponentCreated;

    public event Action<Behaviour>? ComponentDestroyed;

    /// <summary>Raised once the scene has been unloaded.</summary>
    public event Action? Unloaded;

    public void SetServices(ISceneServices services) => _services = services;

    public void AddFrameSystem(IFrameSystem system) => _frameSystems.Add(system);

    public void AddFixedStepSystem(IFixedStepSystem system) => _fixedSystems.Add(system);

    public GameObject CreateObject(string name, string tag = "", GameObject? parent = null)
    {
        var created = new GameObject(this, name, tag, parent);
        _objects.Add(created);
        return created;
    }

    public GameObject? Find(string name)
    {
        foreach (var candidate in _objects)
        {
            if (candidate.Exists && candidate.Name == name)
                return candidate;
        }
        return null;
    }

    public void Destroy(GameObject gameObject)
    {
        if (!gameObject.Exists)
            return;
        _changes.Enqueue(new Change(ChangeKind.Destroy, gameObject, null));
    }

    /// <summary>Queues the pool's hand-out hook of every component of the object.</summary>
    public void NotifySpawned(GameObject gameObject) => _changes.Enqueue(new Change(ChangeKind.Spawned, gameObject, null));

    /// <summary>Wakes every object made so far; the scene's frames may run from now on.</summary>
    public void Open()
    {
        _opened = true;
        ApplyChanges();
    }

    /// <summary>True once the scene has run a frame.</summary>
    public bool HasRunFrames { get; private set; }

    /// <summary>One frame: physics steps, frame hooks, systems, after-update hooks.</summary>
    public void RunFrame()
    {
        HasRunFrames = true;
        if (!_opened)
            Open();
        ApplyChanges();
        RunFixedSteps();
        RunStarts();
        for (var i = 0; i < _updaters.Count; i++)
        {
            var component = _updaters[i];
            if (component.IsActiveAndEnabled)
                component.Update();
        }
        ApplyChanges();
        foreach (var system in _frameSystems)
        {
            system.Tick();
            ApplyChanges();
        }
        for (var i = 0; i < _lateUpdaters.Count; i++)
        {
            var component = _lateUpdaters[i];
            if (component.IsActiveAndEnabled)
                component.LateUpdate();
        }
        ApplyChanges();
    }

    /// <summary>Tells every live component that the app gained or lost the focus.</summary>
    public void BroadcastFocus(bool hasFocus)
    {
        for (var i = 0; i < _live.Count; i++)
        {
            var component = _live[i];
            if (component.IsActiveAndEnabled)
                component.OnApplicationFocus(hasFocus);
        }
        ApplyChanges();
    }

    /// <summary>Calls the contact hook of every live component of <paramref name="self"/> with <paramref name="other"/>.</summary>
    public void DeliverContact(GameObject self, GameObject other)
    {
        var components = self.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsActiveAndEnabled && _enabledState.Contains(component))
                component.OnTriggerEnter2D(new Contact2D(other));
        }
    }

    /// <summary>Destroys every object and calls the hooks of leaving; the scene is unloaded.</summary>
    public void Unload()
    {
        ApplyChanges();
        foreach (var gameObject in _objects)
        {
            if (gameObject.Exists)
                _changes.Enqueue(new Change(ChangeKind.Destroy, gameObject, null));
        }
        ApplyChanges();
        Unloaded?.Invoke();
    }

    /// <summary>Applies the queued changes in order; hooks may queue more, which are applied too.</summary>
    public void ApplyChanges()
    {
        if (!_opened)
            return;
        while (_changes.Count > 0)
        {
            var change = _changes.Dequeue();
            switch (change.Kind)
            {
                case ChangeKind.Added:
                    Refresh(change.Component!);
                    break;
                case ChangeKind.Activation:
                    RefreshTree(change.Object);
                    break;
                case ChangeKind.Spawned:
                    DeliverSpawned(change.Object);
                    break;
                case ChangeKind.Destroy:
                    DestroyTree(change.Object);
                    break;
            }
        }
        if (_liveChanged)
        {
            _live.RemoveAll(_leftLive);
            _updaters.RemoveAll(_notEnabled);
            _lateUpdaters.RemoveAll(_notEnabled);
            _liveChanged = false;
        }
    }

    void IScene.OnActivationChanged(GameObject gameObject) => _changes.Enqueue(new Change(ChangeKind.Activation, gameObject, null));

    void IScene.OnComponentAdded(Behaviour component) => _changes.Enqueue(new Change(ChangeKind.Added, component.gameObject, component));

    private void RunFixedSteps()
    {
        if (_fixedSystems.Count == 0)
            return;
        _fixedAccumulator += _clock.DeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= FixedDeltaTime - GameClock.Epsilon && steps < MaxFixedStepsPerFrame)
        {
            foreach (var system in _fixedSystems)
            {
                system.FixedStep(FixedDeltaTime);
                ApplyChanges();
            }
            _fixedAccumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame)
            _fixedAccumulator = 0f;
    }

    /// <summary>Runs the start hook of every active component that has not started; the frame does this before its hooks.</summary>
    public void RunStarts()
    {
        if (_starting.Count == 0)
            return;
        _scratch.Clear();
        _scratch.AddRange(_starting);
        _starting.Clear();
        foreach (var component in _scratch)
        {
            if (!component.IsActiveAndEnabled)
            {
                _starting.Add(component);
                continue;
            }
            if (_started.Add(component))
                component.Start();
        }
        ApplyChanges();
    }

    private void RefreshTree(GameObject root)
    {
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
            Refresh(components[i]);
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
            RefreshTree(children[i]);
    }

    private void Refresh(Behaviour component)
    {
        if (!component.gameObject.Exists)
            return;
        var shouldBeEnabled = component.IsActiveAndEnabled;
        if (shouldBeEnabled && _awoken.Add(component))
        {
            component.Awake();
            ComponentCreated?.Invoke(component);
            shouldBeEnabled = component.IsActiveAndEnabled;
        }
        var isEnabled = _enabledState.Contains(component);
        if (shouldBeEnabled == isEnabled)
            return;
        if (shouldBeEnabled)
        {
            _enabledState.Add(component);
            if (_inLive.Add(component))
            {
                _live.Add(component);
                var hooks = FrameHooks.Of(component.GetType());
                if (hooks.Update)
                    _updaters.Add(component);
                if (hooks.LateUpdate)
                    _lateUpdaters.Add(component);
            }
            component.OnEnable();
            if (!_started.Contains(component) && !_starting.Contains(component))
                _starting.Add(component);
        }
        else
        {
            _enabledState.Remove(component);
            _liveChanged = true;
            component.OnDisable();
        }
    }

    private void DeliverSpawned(GameObject root)
    {
        if (!root.ActiveInHierarchy)
            return;
        RefreshTree(root);
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (_enabledState.Contains(components[i]))
                components[i].OnSpawned();
        }
    }

    private void DestroyTree(GameObject root)
    {
        if (!root.Exists)
            return;
        foreach (var child in root.Children)
            DestroyTree(child);
        foreach (var component in root.Components)
        {
            if (_enabledState.Remove(component))
            {
                _liveChanged = true;
                component.OnDisable();
            }
            if (_awoken.Contains(component))
            {
                component.OnDestroy();
                ComponentDestroyed?.Invoke(component);
            }
            _awoken.Remove(component);
            _started.Remove(component);
            _starting.Remove(component);
        }
        root.Exists = false;
        _objects.Remove(root);
    }

    /// <summary>Which frame hooks a component class overrides; only those are called each frame.</summary>
    private readonly record struct FrameHooks(bool Update, bool LateUpdate)
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameHooks> Known = new();

        public static FrameHooks Of(Type type) => Known.GetOrAdd(type, static type => new FrameHooks(Overrides(type, nameof(Behaviour.Update)), Overrides(type, nameof(Behaviour.LateUpdate))));

        private static bool Overrides(Type type, string hook) =>
            type.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
    }

    private enum ChangeKind
    {
        Added,
        Activation,
        Spawned,
        Destroy,
    }

    private readonly record struct Change(ChangeKind Kind, GameObject Object, Behaviour? Component);
}
