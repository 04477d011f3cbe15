/*
 * Checks the MyInputManager wrapper: its maps, actions and bindings, its callbacks, its enabling
 * and its lifetime. Tests create wrappers on the fixture's input system, attach a PhaseRecorder or
 * a Performed handler, set keys and run a frame so that the input is dispatched, then compare what
 * was heard. An action has to be enabled before a key reaches it. The number keys are bound in
 * both the Player and the Skills map, so one press can reach two actions.
 */
using System.Numerics;
using SkitterPanic.Game.Tests.Fixtures;
using SkitterPanic.Platform;

namespace SkitterPanic.Game.Tests.Input;

public sealed class MyInputManagerTests : IDisposable
{
    /// <summary>
    /// Covers the keys bound in either map; a key added to the bindings belongs here too, or the
    /// silence checks would miss it.
    /// </summary>
    private static readonly string[] EveryBoundKey = ["1", "2", "3", "upArrow", "downArrow", "leftArrow", "rightArrow"];

    private readonly SceneFixture _fixture = new();
    /// <summary>
    /// Wrappers made through NewWrapper, kept so that Dispose can release them after the test.
    /// </summary>
    private readonly List<MyInputManager> _wrappers = [];

    [Fact]
    public void A_fresh_wrapper_has_every_action_disabled_and_hears_no_key()
    {
        var wrapper = NewWrapper();
        var heard = new PhaseRecorder();
        // The receiver is attached to both maps, so the empty call list is due to the disabled
        // actions and not to a missing handler.
        wrapper.Player.SetCallbacks(heard);
        wrapper.Skills.SetCallbacks(heard);

        PressEach(EveryBoundKey);

        Assert.All(wrapper, action => Assert.False(action.Enabled));
        Assert.False(wrapper.Player.enabled);
        Assert.False(wrapper.Skills.enabled);
        Assert.Empty(heard.Calls);
    }

    /// <summary>
    /// The key is pressed twice, so key 1 has to give 2. The remaining keys give 0, since their
    /// actions stay disabled.
    /// </summary>
    [Theory]
    [InlineData("1", 2)]
    [InlineData("2", 0)]
    [InlineData("3", 0)]
    [InlineData("upArrow", 0)]
    [InlineData("downArrow", 0)]
    [InlineData("leftArrow", 0)]
    [InlineData("rightArrow", 0)]
    public void With_only_firstSkill_enabled_only_key_1_performs_and_once_per_press(string key, int performed)
    {
        var wrapper = NewWrapper();
        var playerMap = new PhaseRecorder();
        wrapper.Player.SetCallbacks(playerMap);
        var firstSkill = wrapper.Skills.firstSkill;
        // Enables a single action, not its map. Key 1 is also bound to Skill in the Player map,
        // which must stay silent.
        firstSkill.Enable();
        var count = 0;
        firstSkill.Performed += _ => count++;

        PressEach(key, key);

        Assert.Equal(performed, count);
        Assert.Empty(playerMap.Calls);
        Assert.False(wrapper.Skills.secondSkill.Enabled);
        Assert.False(wrapper.Player.enabled);
    }

    /// <summary>
    /// Both wrappers share one input system and bind the same key, so a shared asset would show up
    /// as the second handler counting or the second action being enabled.
    /// </summary>
    [Fact]
    public void Two_wrappers_have_separate_assets()
    {
        var first = NewWrapper();
        var second = NewWrapper();
        var heardByFirst = 0;
        var heardBySecond = 0;
        first.Skills.firstSkill.Performed += _ => heardByFirst++;
        second.Skills.firstSkill.Performed += _ => heardBySecond++;

        first.Skills.firstSkill.Enable();
        PressEach("1");

        Assert.NotSame(first.asset, second.asset);
        Assert.False(second.Skills.firstSkill.Enabled);
        Assert.False(second.Contains(first.Skills.firstSkill));
        Assert.Equal((1, 0), (heardByFirst, heardBySecond));
    }

    [Fact]
    public void Attaching_the_same_receiver_again_hears_each_phase_once()
    {
        var wrapper = NewWrapper();
        var heard = new PhaseRecorder();
        wrapper.Skills.SetCallbacks(heard);
        // Attaching again must not stack handlers: three keys with three phases each give 9 calls,
        // where doubled handlers would give 18.
        wrapper.Skills.SetCallbacks(heard);
        wrapper.Skills.Enable();

        PressEach("1", "2", "3");

        Assert.Equal(
        [
            ("firstSkill", InputActionPhase.Started), ("firstSkill", InputActionPhase.Performed), ("firstSkill", InputActionPhase.Canceled),
            ("secondSkill", InputActionPhase.Started), ("secondSkill", InputActionPhase.Performed), ("secondSkill", InputActionPhase.Canceled),
            ("thirdSkill", InputActionPhase.Started), ("thirdSkill", InputActionPhase.Performed), ("thirdSkill", InputActionPhase.Canceled),
        ],
        heard.Calls);
    }

    [Fact]
    public void A_new_receiver_replaces_the_old_one_and_none_detaches_every_phase()
    {
        var wrapper = NewWrapper();
        var old = new PhaseRecorder();
        var replacement = new PhaseRecorder();
        wrapper.Player.SetCallbacks(old);
        wrapper.Skills.SetCallbacks(old);
        wrapper.Enable();

        // The swap happens while both maps are enabled, so the old receiver's handlers have to be
        // removed from live actions.
        wrapper.Player.SetCallbacks(replacement);
        wrapper.Skills.SetCallbacks(replacement);
        PressEach("1");
        Assert.Empty(old.Calls);
        // Key 1 drives Skill in one map and firstSkill in the other, and each goes through
        // started, performed and canceled: 2 × 3 = 6.
        Assert.Equal(6, replacement.Calls.Count);

        // Held while detaching: the release would be the receiver's "canceled" if any handler were left.
        _fixture.Input.SetKey("upArrow", true);
        // The frame dispatches the press, so Move is already in progress when the receivers are
        // detached.
        _fixture.Frames(1);
        wrapper.Player.SetCallbacks(null);
        wrapper.Skills.SetCallbacks(null);
        // Taken after detaching, so the calls from the held arrow are already included and any
        // later growth means a handler was left.
        var heardBefore = replacement.Calls.Count;
        _fixture.Input.SetKey("upArrow", false);
        PressEach(EveryBoundKey);

        Assert.Equal(heardBefore, replacement.Calls.Count);
        Assert.Empty(old.Calls);
    }

    /// <summary>
    /// A button reports its value in X, so a pressed number key reads as (1, 0), the same as the
    /// right arrow; the action name tells the two apart.
    /// </summary>
    [Theory]
    // key, action that performs, its value
    [InlineData("upArrow", "Move", 0f, 1f)]
    [InlineData("downArrow", "Move", 0f, -1f)]
    [InlineData("leftArrow", "Move", -1f, 0f)]
    [InlineData("rightArrow", "Move", 1f, 0f)]
    [InlineData("1", "Skill", 1f, 0f)]
    [InlineData("2", "Skill", 1f, 0f)]
    [InlineData("3", "Skill", 1f, 0f)]
    public void The_Player_map_binds_the_arrows_into_Move_and_the_number_keys_to_Skill(string key, string action, float x, float y)
    {
        var wrapper = NewWrapper();
        var heard = new PhaseRecorder();
        wrapper.Player.SetCallbacks(heard);
        wrapper.Player.Enable();

        // The key stays down, because a release would add a canceled call and overwrite LastValue.
        _fixture.Input.SetKey(key, true);
        _fixture.Frames(1);

        Assert.Equal([(action, InputActionPhase.Started), (action, InputActionPhase.Performed)], heard.Calls);
        Assert.Equal(new Vector2(x, y), heard.LastValue);
    }

    [Fact]
    public void Two_arrows_held_together_make_one_diagonal_of_length_one()
    {
        var wrapper = NewWrapper();
        wrapper.Player.Enable();

        _fixture.Input.SetKey("upArrow", true);
        _fixture.Input.SetKey("leftArrow", true);
        _fixture.Frames(1);

        // Read directly from the action with no receiver attached. Up and left give about (-0.707,
        // 0.707); without normalizing, the length would be about 1.414.
        var value = wrapper.Player.Move.ReadVector2();
        Assert.Equal(1f, value.Length(), 4);
        Assert.True(value is { X: < 0f, Y: > 0f });
    }

    [Theory]
    // map, action, type, expected control type, initial-state check
    [InlineData("Player", "Move", InputActionType.Value, "Vector2", true)]
    [InlineData("Player", "Skill", InputActionType.Button, "Button", false)]
    [InlineData("Skills", "firstSkill", InputActionType.Button, "Button", false)]
    [InlineData("Skills", "secondSkill", InputActionType.Button, "Button", false)]
    [InlineData("Skills", "thirdSkill", InputActionType.Button, "Button", false)]
    public void Each_action_has_its_type_control_type_and_initial_state_check(
        string map, string action, InputActionType type, string controlType, bool initialStateCheck)
    {
        // The lookup uses the map/action path and throws on a missing name, so a renamed action
        // fails here and not as a null in the checks below.
        var found = NewWrapper().FindAction(map + "/" + action, throwIfNotFound: true)!;

        Assert.Equal((action, map), (found.Name, found.ActionMap.Name));
        Assert.Equal(type, found.Type);
        Assert.Equal(controlType, found.ExpectedControlType);
        Assert.Equal(initialStateCheck, found.InitialStateCheck);
    }

    [Fact]
    public void The_bindings_are_listed_in_order_with_empty_processors_interactions_and_groups()
    {
        var wrapper = NewWrapper();

        Assert.Equal("MyInputManager", wrapper.asset.Name);
        Assert.Equal(["Player", "Skills"], wrapper.asset.ActionMaps.Select(map => map.Name));
        Assert.Empty(wrapper.controlSchemes);
        // The comparison depends on order. The eleven entries are the composite, its four parts
        // right after it, three keys for Skill and one key for each action of Skills. The
        // composite's path holds its type and not a key.
        Assert.Equal(
        [
            ("Arrow Keys", "2DVector", "Move", true, false),
            ("up", "<Keyboard>/upArrow", "Move", false, true),
            ("down", "<Keyboard>/downArrow", "Move", false, true),
            ("left", "<Keyboard>/leftArrow", "Move", false, true),
            ("right", "<Keyboard>/rightArrow", "Move", false, true),
            ("", "<Keyboard>/1", "Skill", false, false),
            ("", "<Keyboard>/2", "Skill", false, false),
            ("", "<Keyboard>/3", "Skill", false, false),
            ("", "<Keyboard>/1", "firstSkill", false, false),
            ("", "<Keyboard>/2", "secondSkill", false, false),
            ("", "<Keyboard>/3", "thirdSkill", false, false),
        ],
        wrapper.bindings.Select(binding => (binding.Name, binding.Path, binding.Action, binding.IsComposite, binding.IsPartOfComposite)));
        Assert.All(wrapper.bindings, binding => Assert.Equal(("", "", ""), (binding.Processors, binding.Interactions, binding.Groups)));
    }

    [Fact]
    public void Identifiers_are_unique_within_the_asset_and_the_same_in_every_wrapper()
    {
        // Two maps, five actions and eleven bindings make 18 identifiers. The sum has to be
        // changed along with the asset, or the count check fails.
        const int MapsActionsAndBindings = 2 + 5 + 11;
        var first = Identifiers(NewWrapper());
        var second = Identifiers(NewWrapper());

        Assert.Equal(MapsActionsAndBindings, first.Count);
        Assert.Equal(first.Count, first.Distinct().Count());
        // Compares the lists position by position, so identifiers must be fixed in the asset and
        // not generated for each wrapper.
        Assert.Equal(first, second);
    }

    [Fact]
    public void Lookups_enumeration_and_membership_forward_to_the_asset()
    {
        var wrapper = NewWrapper();
        var skills = wrapper.Skills;

        // Enumeration goes through the Player actions first, then Skills, in the order of the
        // maps.
        Assert.Equal(["Move", "Skill", "firstSkill", "secondSkill", "thirdSkill"], wrapper.Select(action => action.Name));
        Assert.Same(skills.firstSkill, wrapper.FindAction("Skills/firstSkill"));
        // FindAction also accepts the action's identifier as text, besides the bare name and the
        // map/action path.
        Assert.Same(wrapper.Player.Skill, wrapper.FindAction(wrapper.Player.Skill.Id.ToString()));
        Assert.Same(wrapper.Player.Move, wrapper.Player.Get().FindAction("Move"));
        Assert.Same(skills.Get(), skills.ToInputActionMap());
        Assert.Null(wrapper.FindAction("fourthSkill"));
        Assert.Throws<KeyNotFoundException>(() => wrapper.FindAction("fourthSkill", throwIfNotFound: true));
        Assert.True(wrapper.Contains(skills.thirdSkill));

        // Key 3 is bound twice, and the search returns the Player match before the one in Skills.
        // The index counts within the action: 2 is the third binding of Skill, whereas its place
        // in the wrapper's whole list is 7.
        var index = wrapper.FindBinding(new InputBinding("", "", "<Keyboard>/3", ""), out var action);
        Assert.Equal((2, "Skill"), (index, action?.Name));
    }

    [Fact]
    public void The_binding_mask_and_the_device_list_restrict_the_active_bindings()
    {
        var wrapper = NewWrapper();
        var heard = new PhaseRecorder();
        wrapper.Skills.SetCallbacks(heard);
        wrapper.Skills.Enable();

        // The mask leaves only bindings with this path active, so key 1 is ignored although its
        // action is enabled.
        wrapper.bindingMask = new InputBinding("", "", "<Keyboard>/2", "");
        PressEach("1", "2");
        Assert.Equal(["secondSkill"], heard.PerformedActions);

        wrapper.bindingMask = null;
        // An empty list allows no device, whereas null below lifts the restriction. The recorder
        // keeps its earlier calls, so an unchanged list means that nothing new was performed.
        wrapper.devices = [];
        PressEach("1", "2");
        Assert.Equal(["secondSkill"], heard.PerformedActions);

        wrapper.devices = null;
        PressEach("1");
        Assert.Equal(["secondSkill", "firstSkill"], heard.PerformedActions);
    }

    [Fact]
    public void Enable_and_disable_reach_every_action_of_the_asset_or_of_one_map()
    {
        var wrapper = NewWrapper();

        wrapper.Enable();
        Assert.All(wrapper, action => Assert.True(action.Enabled));

        // Disabling one map must leave the other on; the later call on the wrapper then has to
        // cope with a map that is already off.
        wrapper.Player.Disable();
        Assert.Equal((false, true), (wrapper.Player.enabled, wrapper.Skills.enabled));

        wrapper.Disable();
        Assert.All(wrapper, action => Assert.False(action.Enabled));
    }

    [Fact]
    public void Dispose_detaches_the_asset_from_the_input_system()
    {
        // The count is compared with this starting value, so the test does not depend on how many
        // assets the fixture already holds.
        var before = _fixture.Input.LiveAssetCount;
        // Built directly and not through NewWrapper, because the test disposes it itself and the
        // shared cleanup would dispose it again.
        var wrapper = new MyInputManager(_fixture.Input);
        var performed = 0;
        wrapper.Skills.firstSkill.Performed += _ => performed++;
        // Left enabled on purpose: the zero count at the end then shows that disposing stopped the
        // action, not that it was never on.
        wrapper.Skills.firstSkill.Enable();
        Assert.Equal(before + 1, _fixture.Input.LiveAssetCount);

        wrapper.Dispose();
        PressEach("1");

        Assert.Equal(before, _fixture.Input.LiveAssetCount);
        Assert.Equal(0, performed);
    }

    public void Dispose()
    {
        // Wrappers are attached to the fixture's input system, so they are released before the
        // fixture.
        foreach (var wrapper in _wrappers)
            wrapper.Dispose();
        _fixture.Dispose();
    }

    private MyInputManager NewWrapper()
    {
        var wrapper = new MyInputManager(_fixture.Input);
        _wrappers.Add(wrapper);
        return wrapper;
    }

    /// <summary>Each key goes down and up within one frame, which still performs and cancels.</summary>
    private void PressEach(params string[] keys)
    {
        // Each key gets a frame of its own, so calls arrive in the order of the arguments and no
        // two keys are held together.
        foreach (var key in keys)
        {
            _fixture.Input.SetKey(key, true);
            _fixture.Input.SetKey(key, false);
            _fixture.Frames(1);
        }
    }

    /// <summary>
    /// Lists maps, then actions, then bindings. This fixed order is what lets two wrappers be
    /// compared entry by entry.
    /// </summary>
    private static List<string> Identifiers(MyInputManager wrapper)
    {
        var ids = new List<string>();
        foreach (var map in wrapper.asset.ActionMaps)
            ids.Add(map.Id.ToString());
        foreach (var action in wrapper)
            ids.Add(action.Id.ToString());
        foreach (var binding in wrapper.bindings)
            ids.Add(binding.Id);
        return ids;
    }

    /// <summary>Writes down every phase it hears, with the action's name.</summary>
    private sealed class PhaseRecorder : MyInputManager.IPlayerActions, MyInputManager.ISkillsActions
    {
        /// <summary>
        /// Grows for the recorder's whole life and is never cleared, so tests compare running
        /// totals or note a count beforehand.
        /// </summary>
        public List<(string Action, InputActionPhase Phase)> Calls { get; } = [];

        /// <summary>
        /// Overwritten by each phase, canceled included, so it has to be read while the key is
        /// still held.
        /// </summary>
        public Vector2 LastValue { get; private set; }

        /// <summary>
        /// Evaluated anew each time it is enumerated, so it also includes calls recorded since the
        /// last check.
        /// </summary>
        public IEnumerable<string> PerformedActions =>
            Calls.Where(call => call.Phase == InputActionPhase.Performed).Select(call => call.Action);

        public void OnMove(InputActionCallbackContext context) => Hear(context);

        public void OnSkill(InputActionCallbackContext context) => Hear(context);

        public void OnFirstSkill(InputActionCallbackContext context) => Hear(context);

        public void OnSecondSkill(InputActionCallbackContext context) => Hear(context);

        public void OnThirdSkill(InputActionCallbackContext context) => Hear(context);

        /// <summary>
        /// The five interface methods all end here, and the name is taken from the context and not
        /// from the method that was called.
        /// </summary>
        private void Hear(InputActionCallbackContext context)
        {
            Calls.Add((context.Action.Name, context.Phase));
            LastValue = context.Value;
        }
    }
}
