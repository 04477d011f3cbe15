/*
 * Pins down the order in which a Scene calls the hooks of its components and the points at which
 * changes take effect. Recorder components append each hook to the shared _calls list, and the
 * tests compare the whole list, so a missing, extra or misplaced hook fails them. Objects are set
 * up before Open, frames run through Step, and ApplyChanges is called directly where a test wants
 * pending changes applied without a frame.
 */
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Runtime;

public sealed class LifecycleTests
{
    private const float Frame = 1f / 60f;
    private readonly GameClock _clock = new();
    private readonly Scene _scene;
    private readonly List<string> _calls = [];

    public LifecycleTests() => _scene = new Scene(0, "test", _clock);

    [Fact]
    public void Hooks_run_in_lifecycle_order()
    {
        var obj = _scene.CreateObject("hero");
        obj.AddComponent(new Recorder(_calls, "a"));
        _scene.Open();
        Step();
        // The second frame adds Update and LateUpdate but no second Awake, OnEnable or Start.
        Step();
        _scene.BroadcastFocus(false);
        _scene.DeliverContact(obj, _scene.CreateObject("wall", "LR_border"));
        obj.SetActive(false);
        // Applying the deactivation before Destroy gives OnDisable its own sync point; the later
        // destruction then adds OnDestroy without a second OnDisable.
        _scene.ApplyChanges();
        _scene.Destroy(obj);
        _scene.ApplyChanges();

        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate",
             "a.Focus(False)", "a.Contact(wall,LR_border)", "a.OnDisable", "a.OnDestroy"],
            _calls);
    }

    [Fact]
    public void Every_component_is_created_before_any_starts()
    {
        _scene.CreateObject("one").AddComponent(new Recorder(_calls, "a"));
        _scene.CreateObject("two").AddComponent(new Recorder(_calls, "b"));
        _scene.Open();
        Step();

        // Awake and OnEnable run as a pair per component, while Start, Update and LateUpdate each
        // go through both components before the next phase begins. Code in Start can therefore
        // rely on the other component being awake.
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"],
            _calls);
    }

    [Fact]
    public void Activation_during_a_frame_lands_at_the_next_sync_point()
    {
        var target = _scene.CreateObject("target");
        target.AddComponent(new Recorder(_calls, "t"));
        target.SetActive(false);
        var switcher = _scene.CreateObject("switcher");
        switcher.AddComponent(new Activator(target, _calls));
        _scene.Open();
        Step();

        // The switch happens inside Update; the target wakes only after every Update has run.
        Assert.Equal(["activate", "t.Awake", "t.OnEnable", "t.LateUpdate"], _calls);
        _calls.Clear();
        Step();
        // Start comes one frame after waking, so the target had a LateUpdate before its Start.
        Assert.Equal(["t.Start", "t.Update", "t.LateUpdate"], _calls);
    }

    [Fact]
    public void Inactive_objects_and_children_of_inactive_parents_do_not_wake()
    {
        var parent = _scene.CreateObject("parent");
        var child = _scene.CreateObject("child", parent: parent);
        child.AddComponent(new Recorder(_calls, "c"));
        // The child itself stays active; its parent alone keeps it asleep. Reactivating the parent
        // wakes it, and since ApplyChanges runs no frame, there is no Start yet.
        parent.SetActive(false);
        _scene.Open();
        Step();
        Assert.Empty(_calls);

        parent.SetActive(true);
        _scene.ApplyChanges();
        Assert.Equal(["c.Awake", "c.OnEnable"], _calls);
    }

    [Fact]
    public void Spawn_hook_follows_enable_and_a_disabled_component_hears_nothing()
    {
        var obj = _scene.CreateObject("ball");
        obj.AddComponent(new Recorder(_calls, "on"));
        // A component disabled before the scene opens gets neither the spawn hook nor even Awake.
        obj.AddComponent(new Recorder(_calls, "off") { enabled = false });
        obj.SetActive(false);
        _scene.Open();
        obj.SetActive(true);
        _scene.NotifySpawned(obj);
        _scene.ApplyChanges();

        Assert.Equal(["on.Awake", "on.OnEnable", "on.Spawned"], _calls);
    }

    [Fact]
    public void A_deactivation_undone_before_the_sync_point_causes_no_hooks()
    {
        var obj = _scene.CreateObject("ball");
        obj.AddComponent(new Recorder(_calls, "r"));
        _scene.Open();
        _calls.Clear();
        // The scene compares states at the sync point, so off and on again cancel out without
        // OnDisable or OnEnable. The spawn notice is separate and still arrives.
        obj.SetActive(false);
        obj.SetActive(true);
        _scene.NotifySpawned(obj);
        _scene.ApplyChanges();

        Assert.Equal(["r.Spawned"], _calls);
    }

    /// <summary>
    /// Advances the clock before the scene, so the hooks run with the time of the new frame.
    /// </summary>
    private void Step()
    {
        _clock.BeginFrame(Frame);
        _scene.RunFrame();
    }

    private sealed class Recorder(List<string> calls, string id) : Behaviour
    {
        protected override void Awake() => calls.Add($"{id}.Awake");

        protected override void OnEnable() => calls.Add($"{id}.OnEnable");

        protected override void Start() => calls.Add($"{id}.Start");

        protected override void Update() => calls.Add($"{id}.Update");

        protected override void LateUpdate() => calls.Add($"{id}.LateUpdate");

        protected override void OnDisable() => calls.Add($"{id}.OnDisable");

        protected override void OnDestroy() => calls.Add($"{id}.OnDestroy");

        protected override void OnApplicationFocus(bool hasFocus) => calls.Add($"{id}.Focus({hasFocus})");

        protected override void OnTriggerEnter2D(Contact2D contact) => calls.Add($"{id}.Contact({contact.Other.Name},{contact.Tag})");

        protected override void OnSpawned() => calls.Add($"{id}.Spawned");
    }

    private sealed class Activator(GameObject target, List<string> calls) : Behaviour
    {
        private bool _done;

        protected override void Update()
        {
            // Switches once; without this guard the second Step would add another "activate" to
            // the list.
            if (_done)
                return;
            _done = true;
            calls.Add("activate");
            target.SetActive(true);
        }
    }
}
