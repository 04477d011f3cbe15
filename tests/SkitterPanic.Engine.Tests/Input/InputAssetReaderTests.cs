/*
 * Checks the parsing of input action JSON and the lookups on the result. The tests go through one
 * InputSystem, whose FromJson turns text into an InputActionAsset or throws a ContentException.
 * The first half reads the shared fixture and looks up actions, maps and bindings; the second half
 * feeds in broken JSON and checks that the message points at the fault. Expected indexes and
 * counts come from the fixture, so a change to its maps or bindings has to be matched here.
 */
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Input;

public sealed class InputAssetReaderTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the live asset count starts
    /// afresh and no case sees assets loaded by another.
    /// </summary>
    private readonly InputSystem input = new();

    /// <summary>
    /// Parses the fixture anew on each call, so two calls give two separate assets with equal
    /// content.
    /// </summary>
    private InputActionAsset Asset() => input.FromJson(InputFixtures.GameActions);

    [Fact]
    public void The_asset_keeps_its_maps_actions_bindings_and_control_schemes()
    {
        var asset = Asset();

        Assert.Equal("GameControls", asset.Name);
        // Maps keep the order of the JSON, which is why Player is maps[1] in the error test at the
        // end.
        Assert.Equal(["Skills", "Player"], [.. asset.ActionMaps.Select(map => map.Name)]);
        var move = asset.FindAction("Move")!;
        Assert.Equal((InputActionType.Value, "Vector2", true), (move.Type, move.ExpectedControlType, move.InitialStateCheck));
        // The composite itself takes index 0 and its parts follow as bindings of their own, so
        // "up" is at index 1 and all of them count towards the ten.
        Assert.Equal(10, move.Bindings.Count);
        Assert.True(move.Bindings[0].IsComposite);
        Assert.Equal(("up", "<Keyboard>/upArrow", true), (move.Bindings[1].Name, move.Bindings[1].Path, move.Bindings[1].IsPartOfComposite));
        // The asset's list runs over all its maps: ten bindings from Move and six from the other
        // actions.
        Assert.Equal(16, asset.Bindings.Count());
        Assert.Same(asset, move.ActionMap.Asset);
        Assert.True(asset.Contains(move));
        // The second asset comes from the same text and has its own Move, so this holds only if
        // membership goes by the action object and not by its name.
        Assert.False(Asset().Contains(move));
        Assert.Equal([new InputControlScheme("Keyboard", "Keyboard"), new InputControlScheme("Gamepad", "Gamepad")], asset.ControlSchemes);
    }

    [Theory]
    [InlineData("firstSkill")]
    [InlineData("FIRSTSKILL")]
    [InlineData("Skills/firstSkill")]
    [InlineData(InputFixtures.FirstSkillId)]
    [InlineData("{" + InputFixtures.FirstSkillId + "}")]
    public void An_action_is_found_by_name_by_map_and_name_or_by_id(string key)
    {
        var asset = Asset();

        // All five keys must lead to the same action: names match without regard to case, a slash
        // separates map from action, and an id may stand in braces.
        var action = asset.FindAction(key, throwIfNotFound: true);

        Assert.Equal(Guid.Parse(InputFixtures.FirstSkillId), action!.Id);
        Assert.Same(action, asset.FindActionMap("Skills")!.FindAction(action.Name));
    }

    [Theory]
    [InlineData("fourthSkill", "\"fourthSkill\"")]
    [InlineData("Skills/Move", "\"Move\"")]
    [InlineData("Menu/firstSkill", "map \"Menu\"")]
    public void A_missing_action_is_null_or_throws_naming_what_is_missing(string key, string named)
    {
        var asset = Asset();

        // Move exists, but in the other map, so "Skills/Move" shows that a key with a map name
        // does not fall back to the rest of the asset. For "Menu/firstSkill" the map is what is
        // reported, although an action of that name exists elsewhere.
        Assert.Null(asset.FindAction(key));
        var error = Assert.Throws<KeyNotFoundException>(() => asset.FindAction(key, throwIfNotFound: true));
        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void Missing_maps_and_map_actions_throw_naming_what_is_missing()
    {
        var asset = Asset();

        Assert.Null(asset.FindActionMap("Menu"));
        Assert.Contains("\"Menu\"", Assert.Throws<KeyNotFoundException>(() => asset.FindActionMap("Menu", true)).Message);
        var skills = asset.FindActionMap("Skills")!;
        // A lookup on a map stays within that map, even though the asset as a whole has a Move.
        Assert.Null(skills.FindAction("Move"));
        var error = Assert.Throws<KeyNotFoundException>(() => skills.FindAction("Move", true));
        Assert.Contains("\"Move\"", error.Message);
        Assert.Contains("\"Skills\"", error.Message);
    }

    [Fact]
    public void FindBinding_gives_the_index_within_its_action_of_the_first_match()
    {
        var asset = Asset();

        var index = asset.FindBinding(InputBinding.MaskByGroup("Keys"), out var action);
        // The index counts within Move's own ten bindings, so 6 is its seventh binding and not a
        // position among the asset's sixteen.
        Assert.Equal(("Move", 6), (action!.Name, index));

        index = asset.FindBinding(new InputBinding("", "", "<Gamepad>/buttonSouth", ""), out action);
        Assert.Equal(("firstSkill", 1), (action!.Name, index));

        // The variable still holds firstSkill from the search before, so the null check below
        // proves that a failed search clears it.
        Assert.Equal(-1, asset.FindBinding(InputBinding.MaskByGroup("Touch"), out action));
        Assert.Null(action);
    }

    /// <summary>
    /// Each case pairs a broken asset with a piece of the expected message. Names clash regardless
    /// of case ("P" and "p"). Map and action ids share one pool and compare as GUIDs, so a change
    /// of case does not make them differ, while binding ids such as "k" need not be GUIDs but must
    /// still be unique. A part must follow its composite directly or after other parts: in the
    /// bindings[2] case an ordinary binding in between ends the composite.
    /// </summary>
    [Theory]
    [InlineData("""{ "maps": [ { "name": "P" """, "not valid JSON")]
    [InlineData("""[]""", "the top level must be an object")]
    [InlineData("""{ "maps": {} }""", "maps must be a list")]
    [InlineData("""{ "maps": [ { "actions": [] } ] }""", "maps[0]: the name is missing")]
    [InlineData("""{ "maps": [ { "name": "P" }, { "name": "p" } ] }""", "already a map named \"P\"")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "Go", "type": "Trigger" } ] } ] }""", "type \"Trigger\"")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "Go" }, { "name": "go" } ] } ] }""", "already has an action named \"go\"")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A/B" } ] } ] }""", "cannot hold '/'")]
    [InlineData("""{ "maps": [ { "name": "P", "id": "x1", "actions": [] } ] }""", "id \"x1\" is not a GUID")]
    [InlineData("""{ "maps": [ { "name": "P", "id": "0d3a1c8e-5f41-4b0b-8d8e-41a1b2c3d401", "actions": [ { "name": "Go", "id": "0D3A1C8E-5F41-4B0B-8D8E-41A1B2C3D401" } ] } ] }""", "used twice")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "Go" } ], "bindings": [ { "path": "<Keyboard>/1", "action": "Jump" } ] } ] }""", "bindings[0]: it refers to action \"Jump\", which map \"P\" does not have")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "Go" } ], "bindings": [ { "path": "<Keyboard>/1" } ] } ] }""", "names no action")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "Go" } ], "bindings": [ { "name": "up", "path": "<Keyboard>/w", "action": "Go", "isPartOfComposite": true } ] } ] }""", "follows no composite")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "Go" } ], "bindings": [ { "path": "2DVector", "action": "Go", "isComposite": true }, { "path": "<Keyboard>/1", "action": "Go" }, { "name": "up", "path": "<Keyboard>/w", "action": "Go", "isPartOfComposite": true } ] } ] }""", "bindings[2] \"up\": it is a part of a composite but follows no composite")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "Go" }, { "name": "Run" } ], "bindings": [ { "path": "2DVector", "action": "Go", "isComposite": true }, { "name": "up", "path": "<Keyboard>/w", "action": "Run", "isPartOfComposite": true } ] } ] }""", "composite of action \"Go\" but names action \"Run\"")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "Go" } ], "bindings": [ { "path": "2DVector", "action": "Go", "isComposite": true }, { "name": "forward", "path": "<Keyboard>/w", "action": "Go", "isPartOfComposite": true } ] } ] }""", "not \"forward\"")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "Go" } ], "bindings": [ { "path": "1DAxis", "action": "Go", "isComposite": true } ] } ] }""", "composite \"1DAxis\" is not supported")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "Go" } ], "bindings": [ { "path": "2DVector(mode=7)", "action": "Go", "isComposite": true } ] } ] }""", "mode \"mode=7\"")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "Go" } ], "bindings": [ { "path": "<Keyboard>/upArow", "action": "Go" } ] } ] }""", "no keyboard key \"upArow\"")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "Go" } ], "bindings": [ { "path": "<Keyboard>/1", "action": "Go", "isComposite": "yes" } ] } ] }""", "isComposite must be true or false")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "Go" } ], "bindings": [ { "id": "k", "path": "<Keyboard>/1", "action": "Go" }, { "id": "k", "path": "<Keyboard>/2", "action": "Go" } ] } ] }""", "bindings[1]: id \"k\" is used twice")]
    public void A_malformed_asset_is_refused_naming_the_problem(string json, string problem)
    {
        var error = Assert.Throws<ContentException>(() => input.FromJson(json));

        Assert.StartsWith("Input actions", error.Message);
        Assert.Contains(problem, error.Message);
        // A refused asset must not stay counted as live, however far the parsing got.
        Assert.Equal(0, input.LiveAssetCount);
    }

    [Fact]
    public void An_error_names_the_asset_and_the_map_it_is_in()
    {
        // Only the reference in the bindings changes, as the action's own entry uses "name". The
        // match is on exact text, spacing included: if the fixture were laid out differently,
        // nothing would be replaced and the test would fail for want of an exception.
        var json = InputFixtures.GameActions.Replace("\"action\": \"Dash\"", "\"action\": \"Dodge\"", StringComparison.Ordinal);

        var error = Assert.Throws<ContentException>(() => input.FromJson(json));

        Assert.StartsWith("Input actions \"GameControls\": maps[1] \"Player\", bindings[10]: ", error.Message);
    }
}
