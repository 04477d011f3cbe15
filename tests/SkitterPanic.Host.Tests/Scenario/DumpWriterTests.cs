/*
 * Checks the one JSON line that DumpWriter makes from a session's captured state and its scene.
 * The constructor puts the menu scene into a fake session, opens it and runs one frame; a test
 * then changes the session or the menu and dumps afterwards. Dump makes a new writer over the test
 * assembly, Parse reads its line as JSON, and Mode does the same with a writer that the caller
 * keeps. A dump uses up the pending events, so what belongs together must be read from one Parse
 * call.
 */
using System.Text.Json;
using SkitterPanic.Host.Tests.Fixtures;
using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Host.Tests.Scenario;

public class DumpWriterTests
{
    private readonly FakeSession _session = new();
    private readonly Menu _menu;

    public DumpWriterTests()
    {
        _menu = MenuScene.Build(_session.Scene, _session.Views);
        _session.Scene.Open();
        _session.Frame(1f / 60f);
    }

    [Fact]
    public void The_dump_is_one_line_with_every_top_level_key_in_order()
    {
        var line = Dump();

        Assert.DoesNotContain('\n', line);
        var keys = JsonDocument.Parse(line).RootElement.EnumerateObject().Select(property => property.Name);
        Assert.Equal(
            ["scene", "timeScale", "waves", "worldVariables", "plainPrefs", "obscuredPrefs", "flags", "audio", "components", "pool", "events"],
            keys);
    }

    [Fact]
    public void The_sessions_state_keeps_its_names_and_values()
    {
        _session.DefineWorldVariable("Ball Speed", 2.5f);
        _session.Clock.TimeScale = 0.4f;

        var root = Parse();

        // The scale is set as the float 0.4f. Widened to double before writing it would read
        // 0.4000000059604645 and fail here, so the dump has to hold the short form 0.4.
        Assert.Equal(0.4, root.GetProperty("timeScale").GetDouble());
        var waves = root.GetProperty("waves");
        Assert.Equal(["levelIndex", "wave", "waveName", "kind", "timeRemaining", "paused", "gameOver"], waves.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Timed", waves.GetProperty("kind").GetString());
        Assert.Equal("2.5", root.GetProperty("worldVariables").GetProperty("Ball Speed").GetRawText());
        Assert.True(root.GetProperty("flags").GetProperty("isPlaying").GetBoolean());
        // GetInt32 throws on a JSON true, so this flag must stay a number while isPlaying beside
        // it must stay a boolean.
        Assert.Equal(1, root.GetProperty("flags").GetProperty("isAlreadyPaused").GetInt32());
        Assert.Equal(2, root.GetProperty("pool").GetProperty("Enemies").GetInt32());
    }

    [Fact]
    public void Events_are_those_since_the_last_dump()
    {
        _session.PlaySound("Hit");
        _session.PlaySound("Coin");

        // Both calls make their own writer, so what counts as already dumped cannot be kept in a
        // writer instance. The second dump still has its four keys, with the sounds list empty.
        var first = Parse().GetProperty("events");
        var second = Parse().GetProperty("events");

        Assert.Equal(["Hit", "Coin"], first.GetProperty("sounds").EnumerateArray().Select(e => e.GetString()));
        Assert.Empty(second.GetProperty("sounds").EnumerateArray());
        Assert.Equal(["sounds", "messages", "backend", "log"], second.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Components_show_each_kind_of_field_in_its_form_in_declared_order()
    {
        _menu.nameInput.Text = "Zib";
        _menu.playButton.Interactable = false;
        _menu.scores.Add(new ScoreEntry { name = "Zib", score = 30 });

        var menu = Parse().GetProperty("components").GetProperty(nameof(Menu));

        Assert.Equal(
            ["playButton", "title", "nameInput", "soundToggle", "settingsView", "arena", "presses", "speed", "step", "sound", "lastName", "mode", "scores", "body", "countdown", "_count"],
            menu.EnumerateObject().Select(p => p.Name));
        // Raw text is compared here, so key order, spacing and the written form of numbers count
        // as well as the values.
        Assert.Equal("""{"shown":true,"interactable":false}""", menu.GetProperty("playButton").GetRawText());
        Assert.Equal("\"Skitter Panic\"", menu.GetProperty("title").GetRawText());
        Assert.Equal("\"Zib\"", menu.GetProperty("nameInput").GetRawText());
        Assert.Equal("""{"shown":true,"on":true}""", menu.GetProperty("soundToggle").GetRawText());
        Assert.Equal("""{"shown":false}""", menu.GetProperty("settingsView").GetRawText());
        Assert.Equal("""{"shown":true}""", menu.GetProperty("arena").GetRawText());
        Assert.Equal("2.5", menu.GetProperty("speed").GetRawText());
        Assert.Equal("0.1", menu.GetProperty("step").GetRawText());
        Assert.Equal("\"Title\"", menu.GetProperty("mode").GetRawText());
        Assert.Equal("""[{"name":"Zib","score":30}]""", menu.GetProperty("scores").GetRawText());
        // An empty reference is written as null and its key stays, which keeps the key list above
        // the same in every state.
        Assert.Equal(JsonValueKind.Null, menu.GetProperty("body").ValueKind);
        Assert.Equal(JsonValueKind.String, menu.GetProperty("countdown").ValueKind);
        Assert.Equal(7, menu.GetProperty("_count").GetInt32());
    }

    /// <summary>The writer keeps the names it has written: the runtime's own, kept only weakly, are gone after a full collection.</summary>
    [Theory]
    [InlineData(MenuMode.Playing, "Playing")]
    [InlineData((MenuMode)5, "5")]
    public void An_enum_field_shows_its_members_name_or_else_its_number_in_every_dump(MenuMode mode, string shown)
    {
        _menu.mode = mode;
        // One writer serves both dumps, unlike in Dump, because the names under test live in the
        // writer. The first dump has to come before the collection, or there would be no kept name
        // to lose.
        var dumps = new DumpWriter(typeof(Menu).Assembly);

        var first = Mode(dumps);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);

        Assert.Equal([shown, shown], [first, Mode(dumps)]);
    }

    [Fact]
    public void A_reference_to_another_component_shows_its_type_name()
    {
        _menu.body = _menu.arena.AddComponent(new SkitterPanic.Platform.Rigidbody2D());

        var menu = Parse().GetProperty("components").GetProperty(nameof(Menu));

        Assert.Equal("Rigidbody2D", menu.GetProperty("body").GetString());
    }

    [Fact]
    public void Only_classes_of_the_chosen_assembly_are_dumped_and_several_instances_make_an_array()
    {
        var components = Parse().GetProperty("components");

        Assert.Equal([nameof(Menu), nameof(Spawner)], components.EnumerateObject().Select(p => p.Name));
        // Two spawners share one key as an array, while the single Menu is a plain object, so a
        // reader of dumps has to handle both shapes.
        Assert.Equal("""[{"wave":1},{"wave":2}]""", components.GetProperty(nameof(Spawner)).GetRawText());
    }

    [Fact]
    public void By_default_only_the_games_own_classes_are_dumped()
    {
        // No assembly is passed here. The scene's classes belong to the tests, so the components
        // key is present but empty.
        var line = new DumpWriter().Write(_session.CaptureState(), _session.Scene);

        Assert.Equal("{}", JsonDocument.Parse(line).RootElement.GetProperty("components").GetRawText());
    }

    /// <summary>
    /// GetString throws on a JSON number, so a value without a member name must come out as the
    /// text "5" and not as a bare 5.
    /// </summary>
    private string Mode(DumpWriter dumps) =>
        JsonDocument.Parse(dumps.Write(_session.CaptureState(), _session.Scene)).RootElement.GetProperty("components").GetProperty(nameof(Menu)).GetProperty("mode").GetString()!;

    private string Dump() => new DumpWriter(typeof(Menu).Assembly).Write(_session.CaptureState(), _session.Scene);

    private JsonElement Parse() => JsonDocument.Parse(Dump()).RootElement;
}
