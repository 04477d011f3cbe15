/*
 * Checks how an object pool hands out, takes back and counts objects in a live scene. The
 * constructor registers three items in two categories and opens the scene; the tests then spawn
 * and despawn, calling Frame to let the scene run in between. Evidence is gathered in shared
 * lists: hooks holds the lifecycle calls in order, despawned the objects the pool's event
 * reported, and log the lines it wrote. xUnit builds a new instance per test, so these lists start
 * empty.
 */
using System.Numerics;
using SkitterPanic.Engine.Pool;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Pool;

public sealed class ObjectPoolTests
{
    private const string Enemies = "Enemies";
    private const string Player = "Player";
    private const string Bug = "bug";
    private const string Spider = "spider";
    private const string Hero = "hero";

    private readonly GameClock clock = new();
    private readonly Scene scene;
    private readonly LineLog log = new();
    private readonly ObjectPool pool;
    /// <summary>
    /// Filled by the recorder on each built object without saying which one called, so the tests
    /// that compare the order spawn a single object.
    /// </summary>
    private readonly List<string> hooks = [];
    private readonly List<GameObject> despawned = [];

    public ObjectPoolTests()
    {
        scene = new Scene(0, "t", clock);
        pool = new ObjectPool(scene, log);
        pool.Despawned += despawned.Add;
        // Only the bug is preloaded; spiders and heroes are first built when they are spawned,
        // which the tests on growth depend on.
        pool.RegisterItem(Bug, Enemies, Build(Bug), preload: 2);
        pool.RegisterItem(Spider, Enemies, Build(Spider));
        pool.RegisterItem(Hero, Player, Build(Hero));
        scene.Open();
    }

    /// <summary>
    /// The list is copied before the spawn, so finding the spawned object in it shows that a
    /// waiting one was used and none was built. The empty hooks show that preloading did not even
    /// call Awake.
    /// </summary>
    [Fact]
    public void Preloaded_objects_wait_inactive_and_unwoken_until_handed_out()
    {
        Frame();

        var preloaded = scene.Objects.Where(o => o.Name == Bug).ToList();
        Assert.Equal(2, preloaded.Count);
        Assert.All(preloaded, o => Assert.False(o.ActiveSelf));
        Assert.Empty(hooks);
        Assert.Equal(0, pool.ActiveCount(Enemies));

        var first = pool.Spawn(Bug, new Vector3(1, 2, 0), new Vector3(0, 0, 45));

        Assert.Contains(first, preloaded);
        Assert.Equal(new Vector3(1, 2, 0), first!.Position);
        Assert.Equal(new Vector3(0, 0, 45), first.EulerAngles);
        Assert.Equal(1, pool.ActiveCount(Enemies));
    }

    [Fact]
    public void Spawn_reuses_a_despawned_object_and_grows_only_when_none_is_free()
    {
        var first = pool.Spawn(Spider, Vector3.Zero, Vector3.Zero)!;
        var second = pool.Spawn(Spider, Vector3.Zero, Vector3.Zero)!;
        Assert.NotSame(first, second);
        Frame();

        pool.Despawn(first);
        Frame();
        var third = pool.Spawn(Spider, Vector3.One, Vector3.Zero);

        Assert.Same(first, third);
        // Three spawns but two objects: the third took the one that had come back.
        Assert.Equal(2, scene.Objects.Count(o => o.Name == Spider));
        Assert.Equal(2, pool.ActiveCount(Enemies));
    }

    /// <summary>
    /// Awake and Start run once in an object's life, OnEnable and OnSpawned at both hand-outs.
    /// OnSpawned, not Start, is thus the place for state that must be reset on reuse.
    /// </summary>
    [Fact]
    public void The_hand_out_hook_comes_after_OnEnable_at_every_hand_out()
    {
        var spider = pool.Spawn(Spider, Vector3.Zero, Vector3.Zero)!;
        Frame();
        pool.Despawn(spider);
        Frame();
        pool.Spawn(Spider, Vector3.Zero, Vector3.Zero);
        Frame();

        Assert.Equal(["Awake", "OnEnable", "OnSpawned", "Start", "OnDisable", "OnEnable", "OnSpawned"], hooks);
    }

    [Fact]
    public void Despawning_a_category_leaves_the_others_and_each_despawn_is_reported_once()
    {
        var bug = pool.Spawn(Bug, Vector3.Zero, Vector3.Zero)!;
        var spider = pool.Spawn(Spider, Vector3.Zero, Vector3.Zero)!;
        var hero = pool.Spawn(Hero, Vector3.Zero, Vector3.Zero)!;
        Frame();

        pool.DespawnCategory(Enemies);
        // The bug has already gone back with its category; this second despawn must not report it
        // again.
        pool.Despawn(bug);
        Frame();

        Assert.Equal([bug, spider], despawned);
        Assert.False(bug.ActiveSelf);
        Assert.True(hero.ActiveSelf);
        Assert.Equal(0, pool.ActiveCount(Enemies));
        Assert.Equal(1, pool.ActiveCount(Player));
        // Two items share Enemies, yet it is listed once, and it stays listed with no active
        // object left.
        Assert.Equal([Enemies, Player], pool.Categories);

        // No frame is run before the checks, so the event and the count must be up to date when
        // the call returns. The hero still exists because it is returned, not destroyed.
        pool.DespawnAll();

        Assert.Equal([bug, spider, hero], despawned);
        Assert.Equal(0, pool.ActiveCount(Player));
        Assert.True(hero.Exists);
    }

    /// <summary>
    /// Built from the same registered item and given the same hooks, but kept out of the count. Its
    /// despawn still raises the event, then the object is gone after the next frame.
    /// </summary>
    [Fact]
    public void An_object_spawned_outside_the_pool_is_not_counted_nor_reused_and_its_despawn_destroys_it()
    {
        var outside = pool.SpawnOutsidePool(Spider, new Vector3(3, 0, 0), Vector3.Zero)!;
        Frame();
        Assert.True(outside.ActiveSelf);
        Assert.Equal(new Vector3(3, 0, 0), outside.Position);
        Assert.Equal(0, pool.ActiveCount(Enemies));
        Assert.Equal(["Awake", "OnEnable", "OnSpawned", "Start"], hooks);

        pool.Despawn(outside);
        Frame();

        Assert.False(outside.Exists);
        Assert.Equal([outside], despawned);
        Assert.NotSame(outside, pool.Spawn(Spider, Vector3.Zero, Vector3.Zero));
    }

    [Fact]
    public void A_destroyed_pooled_object_is_neither_counted_nor_handed_out_again()
    {
        var spider = pool.Spawn(Spider, Vector3.Zero, Vector3.Zero)!;
        Frame();
        scene.Destroy(spider);
        Frame();

        Assert.Equal(0, pool.ActiveCount(Enemies));
        // Despawning the destroyed object must not put it among the free ones, or the next spawn
        // would hand it out.
        pool.Despawn(spider);
        var next = pool.Spawn(Spider, Vector3.Zero, Vector3.Zero)!;

        Assert.NotSame(spider, next);
        Assert.True(next.Exists);
    }

    /// <summary>
    /// An unknown name gives null and one log line. An object the pool does not know is switched
    /// off but not destroyed, and raises no event. The count of three also shows that nothing else
    /// was logged.
    /// </summary>
    [Fact]
    public void Unknown_items_and_foreign_objects_are_reported_and_nothing_is_lost()
    {
        Assert.Null(pool.Spawn("moth", Vector3.Zero, Vector3.Zero));
        Assert.Null(pool.SpawnOutsidePool("moth", Vector3.Zero, Vector3.Zero));
        var foreign = scene.CreateObject("rock");

        pool.Despawn(foreign);
        Frame();

        Assert.Equal(3, log.Lines.Count);
        Assert.Contains("moth", log.Lines[0]);
        Assert.Contains("moth", log.Lines[1]);
        Assert.Contains("rock", log.Lines[2]);
        Assert.True(foreign.Exists);
        Assert.False(foreign.ActiveSelf);
        Assert.Empty(despawned);
    }

    [Fact]
    public void Spawning_and_despawning_in_steady_state_allocates_nothing()
    {
        const string Quiet = "quiet";
        // Uses a component without hooks, because HookRecorder adds to a list whose growth would
        // allocate and spoil the measurement.
        pool.RegisterItem(Quiet, Enemies, static owner =>
        {
            var made = owner.CreateObject(Quiet);
            made.AddComponent(new Silent());
            return made;
        });
        // Removed for the same reason. Delegates compare by target and method, so this matches the
        // one added in the constructor.
        pool.Despawned -= despawned.Add;
        var spawned = new GameObject[8];
        void Cycle()
        {
            for (var i = 0; i < spawned.Length; i++)
                spawned[i] = pool.Spawn(Quiet, Vector3.Zero, Vector3.Zero)!;
            Frame();
            for (var i = 0; i < spawned.Length; i++)
                pool.Despawn(spawned[i]);
            // The category is already empty here; the call is included so that its cost is
            // measured too.
            pool.DespawnCategory(Enemies);
            _ = pool.ActiveCount(Enemies);
            Frame();
        }

        // The warm-up builds the eight objects and lets internal storage reach its size, so the
        // second hundred cycles measure reuse alone.
        for (var i = 0; i < 100; i++)
            Cycle();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            Cycle();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Returns a factory the pool can call whenever it needs another object; each gets its own
    /// recorder, writing to the shared list.
    /// </summary>
    private Func<Scene, GameObject> Build(string name) => owner =>
    {
        var made = owner.CreateObject(name, "Enemy");
        made.AddComponent(new HookRecorder(hooks));
        return made;
    };

    private void Frame()
    {
        // The clock is advanced first, so the scene runs with the new frame's time.
        clock.BeginFrame(1f / 60f);
        scene.RunFrame();
    }

    private sealed class HookRecorder(List<string> hooks) : Behaviour
    {
        protected override void Awake() => hooks.Add(nameof(Awake));

        protected override void OnEnable() => hooks.Add(nameof(OnEnable));

        protected override void Start() => hooks.Add(nameof(Start));

        protected override void OnSpawned() => hooks.Add(nameof(OnSpawned));

        protected override void OnDisable() => hooks.Add(nameof(OnDisable));
    }

    private sealed class Silent : Behaviour
    {
    }
}
