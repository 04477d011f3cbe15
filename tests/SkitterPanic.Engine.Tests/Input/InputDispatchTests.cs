/*
 * Checks what InputSystem.Dispatch tells the actions of an asset when keys go down and up. A test
 * parses an asset, subscribes to its actions with ListenToAll, enables some of them, sets keys and
 * dispatches, then compares the lines written for each callback. Key changes are queued and reach
 * the actions only in Dispatch, in the order they were made. All assets of a test hang on one
 * InputSystem, so tests can also check that enabling, disposing and device lists of one asset
 * leave another alone.
 */
using System.Numerics;
using SkitterPanic.Engine.Input;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Input;

public sealed class InputDispatchTests
{
    private readonly InputSystem input = new();

    /// <summary>
    /// Each call makes a new live asset in the same system, so two calls give two listeners to the
    /// same keys.
    /// </summary>
    private InputActionAsset Asset() => input.FromJson(InputFixtures.GameActions);

    [Fact]
    public void A_fresh_asset_has_every_action_disabled_and_keys_call_nothing()
    {
        // Loading enables nothing; a caller has to enable the actions it wants.
        var asset = Asset();
        var calls = InputFixtures.ListenToAll(asset);

        foreach (var key in new[] { "1", "2", "3", "upArrow", "space" })
            input.Press(key);
        input.Dispatch();

        Assert.All(asset, action => Assert.Equal((false, InputActionPhase.Disabled), (action.Enabled, action.Phase)));
        Assert.All(asset.ActionMaps, map => Assert.False(map.Enabled));
        Assert.Empty(calls);
    }

    [Fact]
    public void With_one_action_enabled_only_its_key_calls_and_once_per_press()
    {
        var asset = Asset();
        var calls = InputFixtures.ListenToAll(asset);
        var firstSkill = asset.FindAction("firstSkill", throwIfNotFound: true)!;
        var performed = 0;
        firstSkill.Performed += _ => performed++;
        firstSkill.Enable();

        for (var frame = 0; frame < 3; frame++)
        {
            // Press puts both the down and the up into the queue, so a single Dispatch runs the
            // action through its whole cycle.
            input.Press("1");
            input.Dispatch();
        }
        foreach (var key in new[] { "2", "3", "upArrow", "downArrow", "leftArrow", "rightArrow", "space" })
            input.Press(key);
        input.Dispatch();

        Assert.Equal(3, performed);
        // Three presses with Started, Performed and Canceled each make 9 lines; the keys of the
        // other actions add none.
        Assert.Equal(9, calls.Count);
        Assert.Equal(["firstSkill Started 1,0", "firstSkill Performed 1,0", "firstSkill Canceled 0,0"], calls[..3]);
        // A map counts as enabled as soon as one of its actions is, even though the rest of Skills
        // is still off.
        Assert.True(asset.FindActionMap("Skills")!.Enabled);
        Assert.False(asset.FindActionMap("Player")!.Enabled);
    }

    [Fact]
    public void A_held_button_performs_once_and_cancels_on_release()
    {
        var asset = Asset();
        var calls = InputFixtures.ListenToAll(asset);
        var skill = asset.FindAction("firstSkill")!;
        skill.Enable();

        input.SetKey("1", true);
        input.Dispatch();
        Assert.Equal(InputActionPhase.Performed, skill.Phase);
        // No key changed since the last dispatch, so holding the button does not perform again.
        input.Dispatch();
        // Setting a key to the state it already has is no new press.
        input.SetKey("1", true);
        input.Dispatch();
        input.SetKey("1", false);
        input.Dispatch();

        Assert.Equal(["firstSkill Started 1,0", "firstSkill Performed 1,0", "firstSkill Canceled 0,0"], calls);
        // The action is still enabled and goes back to waiting for the next press, not to
        // Disabled.
        Assert.Equal(InputActionPhase.Waiting, skill.Phase);
    }

    [Fact]
    public void Assets_built_from_the_same_text_do_not_share_their_enabled_state()
    {
        var first = Asset();
        var second = Asset();
        var firstCalls = InputFixtures.ListenToAll(first);
        var secondCalls = InputFixtures.ListenToAll(second);

        first.FindAction("Skills/firstSkill")!.Enable();
        input.Press("1");
        input.Dispatch();

        // Both assets are live and got the same key, so the silence of the second comes from its
        // own enabled state.
        Assert.Equal(2, input.LiveAssetCount);
        Assert.Equal(3, firstCalls.Count);
        Assert.Empty(secondCalls);
        Assert.False(second.FindAction("firstSkill")!.Enabled);
    }

    [Fact]
    public void A_map_enables_its_own_actions_and_the_asset_all()
    {
        var asset = Asset();

        asset.FindActionMap("Player")!.Enable();
        // The asset lists its actions map by map: the three of Skills come first, then Move and
        // Dash of Player.
        Assert.Equal([false, false, false, true, true], [.. asset.Select(action => action.Enabled)]);

        asset.Enable();
        Assert.All(asset, action => Assert.True(action.Enabled));

        asset.Disable();
        Assert.All(asset, action => Assert.Equal(InputActionPhase.Disabled, action.Phase));
    }

    /// <summary>
    /// The arrow composite scales diagonals to length 1, so up and right give 1/√2 ≈ 0.7071 on each
    /// axis, while the one on the letter keys leaves them at 1,1. Opposite keys cancel out: up,
    /// down and right together leave 1,0. When both composites point up, the result is 0,1 and not
    /// 0,2, so they are not added to each other.
    /// </summary>
    [Theory]
    [InlineData(new[] { "upArrow" }, 0f, 1f)]
    [InlineData(new[] { "downArrow" }, 0f, -1f)]
    [InlineData(new[] { "leftArrow" }, -1f, 0f)]
    [InlineData(new[] { "rightArrow" }, 1f, 0f)]
    [InlineData(new[] { "upArrow", "rightArrow" }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { "downArrow", "leftArrow" }, -0.70710677f, -0.70710677f)]
    [InlineData(new[] { "w", "d" }, 1f, 1f)]
    [InlineData(new[] { "upArrow", "w" }, 0f, 1f)]
    [InlineData(new[] { "upArrow", "downArrow", "rightArrow" }, 1f, 0f)]
    public void A_2D_composite_adds_up_its_pressed_directions(string[] keys, float x, float y)
    {
        var asset = Asset();
        var move = asset.FindAction("Player/Move")!;
        move.Enable();

        // The keys stay down, unlike with Press, because the value is read after the dispatch.
        foreach (var key in keys)
            input.SetKey(key, true);
        input.Dispatch();

        Assert.Equal(new Vector2(x, y), move.ReadVector2());
    }

    [Fact]
    public void A_value_action_starts_when_it_leaves_zero_performs_on_each_change_and_cancels_at_zero()
    {
        var asset = Asset();
        var calls = InputFixtures.ListenToAll(asset);
        asset.FindAction("Move")!.Enable();

        input.SetKey("upArrow", true);
        input.Dispatch();
        // The action has already started, so the new direction only performs again, with the
        // scaled diagonal.
        input.SetKey("rightArrow", true);
        input.Dispatch();
        // The key is down already and the value stays the same, so this dispatch adds no line.
        input.SetKey("upArrow", true);
        input.Dispatch();
        // Two releases in one dispatch are handled one after the other: the first leaves 1,0 and
        // performs, the second reaches zero and cancels.
        input.SetKey("upArrow", false);
        input.SetKey("rightArrow", false);
        input.Dispatch();

        Assert.Equal(
            ["Move Started 0,1", "Move Performed 0,1", "Move Performed 0.707,0.707", "Move Performed 1,0", "Move Canceled 0,0"],
            calls);
    }

    [Fact]
    public void Disabling_an_action_in_progress_cancels_it_and_then_it_is_silent()
    {
        var asset = Asset();
        var calls = InputFixtures.ListenToAll(asset);
        var move = asset.FindAction("Move")!;
        move.Enable();
        input.SetKey("leftArrow", true);
        input.Dispatch();

        // The stick value is not zero at this point, so disabling must end the action with a
        // Canceled. The release and the new press that follow add nothing.
        move.Disable();
        input.SetKey("leftArrow", false);
        input.Press("rightArrow");
        input.Dispatch();

        Assert.Equal(["Move Started -1,0", "Move Performed -1,0", "Move Canceled 0,0"], calls);
        // The value returns to zero too, so a reader polling it does not keep moving left.
        Assert.Equal(Vector2.Zero, move.ReadVector2());
    }

    [Fact]
    public void A_button_enabled_while_its_key_is_held_waits_for_a_new_press_and_a_value_action_does_not()
    {
        var asset = Asset();
        var calls = InputFixtures.ListenToAll(asset);
        input.SetKey("space", true);
        input.SetKey("upArrow", true);
        // Takes in both keys before anything is enabled, so the actions later find them already
        // held.
        input.Dispatch();

        asset.FindActionMap("Player")!.Enable();
        // No key changes here. Move starts from the held arrow because it checks the initial
        // state; Dash stays quiet.
        input.Dispatch();
        // This release gives no Canceled, as Dash never started; it only makes the next press
        // count as new.
        input.SetKey("space", false);
        input.Dispatch();
        input.SetKey("space", true);
        input.Dispatch();

        Assert.Equal(["Move Started 0,1", "Move Performed 0,1", "Dash Started 1,0", "Dash Performed 1,0"], calls);
    }

    [Fact]
    public void A_group_mask_leaves_only_the_bindings_of_that_group_active()
    {
        var asset = Asset();
        var calls = InputFixtures.ListenToAll(asset);
        asset.Enable();

        // The mask also works on an asset that is already enabled. The arrow and "2" drop out,
        // while "w" and the space bar belong to the group and still reach Move and Dash.
        asset.BindingMask = InputBinding.MaskByGroup("Keys");
        foreach (var key in new[] { "upArrow", "2", "w", "space" })
            input.Press(key);
        input.Dispatch();

        Assert.Equal(
            ["Move Started 0,1", "Move Performed 0,1", "Move Canceled 0,0", "Dash Started 1,0", "Dash Performed 1,0", "Dash Canceled 0,0"],
            calls);
    }

    [Fact]
    public void A_device_list_without_the_keyboard_silences_keyboard_bindings()
    {
        var asset = Asset();
        var calls = InputFixtures.ListenToAll(asset);
        asset.Enable();

        // The actions stay enabled; only their keyboard bindings lose their device, so the press
        // passes unheard.
        asset.Devices = [new InputDevice("Gamepad")];
        input.Press("1");
        input.Dispatch();
        Assert.Empty(calls);

        // Giving back the system's own device list restores the bindings without enabling anything
        // again.
        asset.Devices = input.Devices;
        input.Press("1");
        input.Dispatch();
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_disposed_asset_is_detached_and_hears_no_key()
    {
        var asset = Asset();
        var calls = InputFixtures.ListenToAll(asset);
        asset.Enable();

        asset.Dispose();
        input.Press("1");
        input.Dispatch();

        // Nothing was in progress when the asset was disposed, so there is not even a Canceled.
        Assert.Empty(calls);
        Assert.Equal(0, input.LiveAssetCount);
        // A disposed asset can still be listed, and its actions read as disabled.
        Assert.All(asset, action => Assert.False(action.Enabled));
    }

    [Fact]
    public void An_asset_disposed_by_its_own_callback_finishes_the_dispatch_cleanly()
    {
        var asset = Asset();
        var other = Asset();
        var otherCalls = InputFixtures.ListenToAll(other);
        // Disposes the asset in the middle of a dispatch, while the release of the same press is
        // still to come. The dispatch must cope with an asset leaving the live ones during its
        // run, and the other asset must still get all three of its callbacks.
        asset.FindAction("firstSkill")!.Performed += _ => asset.Dispose();
        asset.Enable();
        other.Enable();

        input.Press("1");
        input.Dispatch();

        Assert.Equal(1, input.LiveAssetCount);
        Assert.Equal(3, otherCalls.Count);
    }

    [Fact]
    public void An_unknown_key_name_is_refused_by_name()
    {
        // The name is checked in SetKey itself, so the mistake shows where it is made and not at
        // the next Dispatch.
        var error = Assert.Throws<ArgumentException>(() => input.SetKey("upArow", true));

        Assert.Contains("\"upArow\"", error.Message);
        // Letter case does not matter in key names; the state set under one spelling is read back
        // under another.
        input.SetKey("Backspace", true);
        input.Dispatch();
        Assert.True(input.IsKeyDown("backspace"));
    }

    [Fact]
    public void Dispatching_to_enabled_actions_allocates_nothing()
    {
        var asset = Asset();
        asset.Enable();
        // Gives each action a callback to call, so the measured run covers the calling as well.
        // The static lambda captures nothing.
        foreach (var action in asset)
            action.Performed += static _ => { };
        // A first run gets one-time costs out of the way, such as lists growing to size, so that
        // only the steady state is measured.
        RunKeys();

        var before = GC.GetAllocatedBytesForCurrentThread();
        RunKeys();

        // The second reading is taken as an argument, before the assertion runs, so the
        // assertion's own allocations do not count.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    private void RunKeys()
    {
        // The three keys change at different rates, which covers value changes, starts and
        // cancels. In the last frame, 19, none of the remainders is zero, so all three keys end up
        // released and the second run starts from the same state as the first.
        for (var frame = 0; frame < 20; frame++)
        {
            input.SetKey("upArrow", frame % 2 == 0);
            input.SetKey("d", frame % 3 == 0);
            input.SetKey("1", frame % 4 == 0);
            input.Dispatch();
        }
    }
}
