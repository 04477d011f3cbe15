using System.Numerics;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Pool;

/// <summary>
/// Keeps objects made from registered templates and hands them out again, so play does not
/// build new objects once the pool has grown to what a wave needs. Objects go back through
/// <see cref="Despawn"/>; the pool never takes back an object someone else deactivated.
/// </summary>
public sealed class ObjectPool : IObjectPool
{
    private readonly Scene _scene;
    private readonly ILog _log;
    private readonly Dictionary<string, PoolItem> _items = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PoolCategory> _categoriesByName = new(StringComparer.Ordinal);
    private readonly List<string> _categoryNames = [];
    private readonly Dictionary<GameObject, PooledObject> _pooled = [];
    private readonly HashSet<GameObject> _outside = [];

    public ObjectPool(Scene scene, ILog log)
    {
        _scene = scene;
        _log = log;
    }

    /// <summary>Raised for every object that goes back, pooled or not; raised once per hand-out.</summary>
    public event Action<GameObject>? Despawned;

    /// <summary>The categories in the order they were first registered.</summary>
    public IReadOnlyList<string> Categories => _categoryNames;

    /// <summary>
    /// Registers the template <paramref name="itemName"/>: <paramref name="factory"/> builds an object with
    /// its components; the pool deactivates it before any of them wakes. <paramref name="preload"/> objects
    /// are made at once.
    /// </summary>
    public void RegisterItem(string itemName, string category, Func<Scene, GameObject> factory, int preload = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemName);
        ArgumentException.ThrowIfNullOrEmpty(category);
        ArgumentOutOfRangeException.ThrowIfNegative(preload);
        if (_items.ContainsKey(itemName))
            throw new ArgumentException($"The pool already has an item named '{itemName}'.", nameof(itemName));
        if (!_categoriesByName.TryGetValue(category, out var owner))
        {
            owner = new PoolCategory();
            _categoriesByName.Add(category, owner);
            _categoryNames.Add(category);
        }
        var item = new PoolItem(factory);
        owner.Items.Add(item);
        _items.Add(itemName, item);
        for (var i = 0; i < preload; i++)
            item.Free.Push(Create(item));
    }

    public bool HasItem(string itemName) => _items.ContainsKey(itemName);

    public GameObject? Spawn(string itemName, Vector3 position, Vector3 eulerAngles)
    {
        if (!TryGetItem(itemName, out var item))
            return null;
        var pooled = TakeFree(item) ?? Create(item);
        pooled.InUse = true;
        return HandOut(pooled.Object, position, eulerAngles);
    }

    public GameObject? SpawnOutsidePool(string itemName, Vector3 position, Vector3 eulerAngles)
    {
        if (!TryGetItem(itemName, out var item))
            return null;
        var made = Build(item);
        _outside.Add(made);
        return HandOut(made, position, eulerAngles);
    }

    /// <summary>
    /// Deactivates a pooled object for reuse, or destroys one made outside the pool. An object the pool
    /// never made is deactivated with a log line, so nothing is lost.
    /// </summary>
    public void Despawn(GameObject pooled)
    {
        if (_pooled.TryGetValue(pooled, out var entry))
        {
            if (!entry.InUse)
                return;
            entry.InUse = false;
            pooled.SetActive(false);
            if (pooled.Exists)
                entry.Item.Free.Push(entry);
            Despawned?.Invoke(pooled);
            return;
        }
        if (_outside.Remove(pooled))
        {
            _scene.Destroy(pooled);
            Despawned?.Invoke(pooled);
            return;
        }
        _log.LogWarning($"Pool: {pooled.Name} was not handed out by the pool; it is deactivated instead.");
        pooled.SetActive(false);
    }

    public void DespawnCategory(string category)
    {
        if (_categoriesByName.TryGetValue(category, out var owner))
            DespawnAllOf(owner);
    }

    public void DespawnAll()
    {
        for (var i = 0; i < _categoryNames.Count; i++)
            DespawnAllOf(_categoriesByName[_categoryNames[i]]);
    }

    /// <summary>Pooled objects of the category that are handed out and not destroyed; 0 for an unknown category.</summary>
    public int ActiveCount(string category)
    {
        if (!_categoriesByName.TryGetValue(category, out var owner))
            return 0;
        var count = 0;
        for (var i = 0; i < owner.Items.Count; i++)
        {
            var all = owner.Items[i].All;
            for (var j = 0; j < all.Count; j++)
            {
                if (all[j].InUse && all[j].Object.Exists)
                    count++;
            }
        }
        return count;
    }

    private bool TryGetItem(string itemName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PoolItem? item)
    {
        if (_items.TryGetValue(itemName, out item))
            return true;
        _log.LogError($"Pool: there is no item named '{itemName}'.");
        return false;
    }

    private GameObject HandOut(GameObject handed, Vector3 position, Vector3 eulerAngles)
    {
        handed.Position = position;
        handed.EulerAngles = eulerAngles;
        handed.SetActive(true);
        _scene.NotifySpawned(handed);
        return handed;
    }

    private static PooledObject? TakeFree(PoolItem item)
    {
        while (item.Free.TryPop(out var entry))
        {
            // Someone may have destroyed a free object; it is forgotten when the item next grows.
            if (entry.Object.Exists && !entry.InUse)
                return entry;
        }
        return null;
    }

    private PooledObject Create(PoolItem item)
    {
        ForgetDestroyed(item.All);
        var entry = new PooledObject(Build(item), item);
        item.All.Add(entry);
        _pooled.Add(entry.Object, entry);
        return entry;
    }

    private GameObject Build(PoolItem item)
    {
        var made = item.Factory(_scene);
        made.SetActive(false);
        return made;
    }

    private void DespawnAllOf(PoolCategory owner)
    {
        for (var i = 0; i < owner.Items.Count; i++)
        {
            // Objects spawned by a Despawned handler during this loop stay out.
            var all = owner.Items[i].All;
            var count = all.Count;
            for (var j = 0; j < count && j < all.Count; j++)
            {
                if (all[j].InUse)
                    Despawn(all[j].Object);
            }
        }
    }

    private void ForgetDestroyed(List<PooledObject> all)
    {
        for (var i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].Object.Exists)
                continue;
            _pooled.Remove(all[i].Object);
            all[i] = all[^1];
            all.RemoveAt(all.Count - 1);
        }
    }

    private sealed class PoolCategory
    {
        public List<PoolItem> Items { get; } = [];
    }

    private sealed class PoolItem(Func<Scene, GameObject> factory)
    {
        public Func<Scene, GameObject> Factory { get; } = factory;

        public List<PooledObject> All { get; } = [];

        public Stack<PooledObject> Free { get; } = new();
    }

    private sealed class PooledObject(GameObject gameObject, PoolItem item)
    {
        public GameObject Object { get; } = gameObject;

        public PoolItem Item { get; } = item;

        public bool InUse { get; set; }
    }
}
