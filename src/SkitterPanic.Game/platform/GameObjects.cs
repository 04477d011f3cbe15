using System.Numerics;

namespace SkitterPanic.Platform;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a transform and components.
/// Activation changes take effect on the flag at once; the hooks they cause run at the
/// frame's next sync point, so no hook ever sees a half-changed world.
/// </summary>
public sealed class GameObject
{
    private readonly List<Behaviour> _components = [];
    private readonly List<GameObject> _children = [];
    private bool _activeSelf = true;

    internal GameObject(IScene scene, string name, string tag, GameObject? parent)
    {
        Scene = scene;
        Name = name;
        Tag = tag;
        Parent = parent;
        parent?._children.Add(this);
        LocalScale = Vector3.One;
    }

    public IScene Scene { get; }

    public string Name { get; set; }

    /// <summary>The contact tag, compared exactly and case-sensitively.</summary>
    public string Tag { get; set; }

    public GameObject? Parent { get; }

    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Behaviour> Components => _components;

    /// <summary>World position.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Euler angles in degrees (x, y, z).</summary>
    public Vector3 EulerAngles { get; set; }

    public Vector3 LocalScale { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>False once the object was destroyed.</summary>
    public bool Exists { get; internal set; } = true;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        Scene.OnActivationChanged(this);
    }

    /// <summary>Moves the object by <paramref name="delta"/> along its own axes.</summary>
    public void Translate(Vector3 delta)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(
            Radians(EulerAngles.Y), Radians(EulerAngles.X), Radians(EulerAngles.Z));
        Position += Vector3.Transform(delta, rotation);
    }

    public T AddComponent<T>(T component) where T : Behaviour
    {
        component.Attach(this);
        _components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
                return match;
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    public override string ToString() => Name;

    private static float Radians(float degrees) => degrees * (MathF.PI / 180f);
}

/// <summary>The base class of every component; the engine calls its hooks in this order.</summary>
public abstract class Behaviour
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The services of the scene the object belongs to.</summary>
    protected ISceneServices Services => gameObject.Scene.Services;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            _gameObject?.Scene.OnActivationChanged(_gameObject);
        }
    }

    /// <summary>True while the component is enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject is { ActiveInHierarchy: true, Exists: true };

    /// <summary>Once, when the object is created, after the scene has set the fields.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, before the component's first frame.</summary>
    protected internal virtual void Start() { }

    /// <summary>Each frame while active and enabled.</summary>
    protected internal virtual void Update() { }

    /// <summary>Each frame, after every component's <see cref="Update"/>.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Each time the component stops being active and enabled.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, when the object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>The app gained (true) or lost (false) the focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>A trigger contact with another object began.</summary>
    protected internal virtual void OnTriggerEnter2D(Contact2D contact) { }

    /// <summary>The object pool handed the object out.</summary>
    protected internal virtual void OnSpawned() { }

    internal void Attach(GameObject owner)
    {
        if (_gameObject is not null)
            throw new InvalidOperationException($"{GetType().Name} is already attached to {_gameObject.Name}.");
        _gameObject = owner;
    }
}

/// <summary>The other side of a trigger contact.</summary>
public readonly struct Contact2D(GameObject other)
{
    public GameObject Other { get; } = other;

    public string Tag => Other.Tag;

    public Vector2 Position => new(Other.Position.X, Other.Position.Y);
}

/// <summary>A scene: its objects and services. Objects are made through it.</summary>
public interface IScene
{
    int BuildIndex { get; }

    ISceneServices Services { get; }

    GameObject CreateObject(string name, string tag = "", GameObject? parent = null);

    void Destroy(GameObject gameObject);

    /// <summary>The first object with this name, or null.</summary>
    GameObject? Find(string name);

    internal void OnActivationChanged(GameObject gameObject);

    internal void OnComponentAdded(Behaviour component);
}

/// <summary>Everything a component may reach of the platform, by kind.</summary>
public interface ISceneServices
{
    IGameTime Time { get; }

    ISequencer Sequences { get; }

    IRandom Random { get; }

    IApp App { get; }

    ILog Log { get; }

    IScenes Scenes { get; }

    IWaveEngine Waves { get; }

    IObjectPool Pool { get; }

    IAudio Audio { get; }

    IViews Views { get; }

    IMessageDispatcher Messages { get; }

    ITweens Tweens { get; }

    ITouchStick TouchStick { get; }

    IInputSystem Input { get; }

    IPlainPreferences PlainPrefs { get; }

    IObscuredPreferences ObscuredPrefs { get; }

    ISecureCredentialStore Credentials { get; }

    IBackend Backend { get; }

    IRemoteConfig RemoteConfig { get; }

    IStoreUpdateService StoreUpdates { get; }

    /// <summary>The session's flags, shared by the scenes of one session only.</summary>
    SessionFlags Flags { get; }
}
