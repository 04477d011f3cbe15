/*
 * Runs short scripts through ScriptRunner against a fake session with the menu scene, then checks
 * the session, the menu, the output, the exit code and the failure. The exit code is 0 for a
 * script that ran through, 2 for a line that is refused and 3 for an error thrown by the game. Run
 * and Runner build a new runner for each call over the same session and writers, so state carries
 * over between runs within a test. AssertStopsAt covers the refused lines. Tests that need a data
 * folder or screenshots build their runner themselves.
 */
using System.Numerics;
using SkitterPanic.Host.Tests.Fixtures;
using SkitterPanic.Platform;
using SkitterPanic.Scenario;
using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Host.Tests.Scenario;

public class ScriptRunnerTests
{
    private readonly FakeSession _session;
    private readonly Menu _menu;
    private readonly StringWriter _output = new();
    /// <summary>
    /// Receives notes on lines that had no effect but did not stop the script; failures are read
    /// from the runner's Failure instead.
    /// </summary>
    private readonly StringWriter _warnings = new();

    public ScriptRunnerTests()
    {
        _session = new FakeSession { BuildScene = (scene, views) => MenuScene.Build(scene, views) };
        // This menu belongs to the session's first scene, built here directly and not through
        // BuildScene, so checks on it speak for that scene alone.
        _menu = MenuScene.Build(_session.Scene, _session.Views);
        // The scene must be open before a script acts on it. No frame is run here, so the frame
        // counts in the tests come from the script alone.
        _session.Scene.Open();
    }

    [Theory]
    [InlineData("press PlayButton")]
    [InlineData("press Menu.playButton")]
    public void Press_taps_a_button_by_object_name_or_by_the_field_that_holds_it(string line)
    {
        Assert.Equal(0, Run(line));

        Assert.Equal(1, _menu.presses);
    }

    [Fact]
    public void Press_focuses_a_text_input_and_flips_a_toggle()
    {
        // The toggle starts on and is pressed last, which also takes the focus from the text
        // input. The second run presses the input alone to show that it does gain the focus.
        Assert.Equal(0, Run("press Menu.nameInput", "press SoundToggle"));

        Assert.False(_menu.soundToggle.IsOn);
        Assert.Null(_session.Views.Focused);

        Assert.Equal(0, Run("press NameInput"));
        Assert.Same(_menu.nameInput, _session.Views.Focused);
    }

    [Fact]
    public void Pressing_a_hidden_button_does_nothing_and_says_so()
    {
        _menu.playButton.gameObject.SetActive(false);

        Assert.Equal(0, Run("frames 1", "press PlayButton"));

        Assert.Equal(0, _menu.presses);
        Assert.Contains("line 2: press PlayButton: PlayButton did not respond", _warnings.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows fail at different steps: no such object, no such field, a field holding something
    /// else, an object without a control, and no such component.
    /// </summary>
    [Theory]
    [InlineData("press Nowhere", "there is no object Nowhere")]
    [InlineData("press Menu.nothing", "Menu has no field nothing")]
    [InlineData("press Menu.presses", "holds a Int32")]
    [InlineData("press Title", "Title is not a button, toggle or text input")]
    [InlineData("press Ghost.button", "no component Ghost")]
    public void Press_of_something_that_is_no_control_stops_the_script(string line, string reason)
    {
        AssertStopsAt(1, reason, line);
    }

    [Theory]
    [InlineData("invoke Menu.SetCount 12", nameof(Menu.Count), 12)]
    [InlineData("invoke Menu.SetSound false", nameof(Menu.sound), false)]
    [InlineData("invoke Menu.SetName \"Zib by\"", nameof(Menu.lastName), "Zib by")]
    [InlineData("invoke Menu.Play", nameof(Menu.presses), 1)]
    public void Invoke_calls_the_components_operation_with_its_argument(string line, string member, object expected)
    {
        Assert.Equal(0, Run(line));

        // Expected values come boxed from the attribute, so the actual one is boxed too and must
        // match in type as well as value. The last arm serves Menu.Play, which takes no argument
        // and is seen by its count of presses.
        object? actual = member switch
        {
            nameof(Menu.Count) => _menu.Count,
            nameof(Menu.sound) => _menu.sound,
            nameof(Menu.lastName) => _menu.lastName,
            _ => _menu.presses,
        };
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("invoke Ghost.Play", "the scene has no component Ghost")]
    [InlineData("invoke Menu.Dance", "no single public operation Dance")]
    [InlineData("invoke Menu.SetCount many", "cannot take many")]
    public void Invoke_that_cannot_run_stops_the_script(string line, string reason)
    {
        AssertStopsAt(1, reason, line);
    }

    [Fact]
    public void A_fault_of_the_game_in_an_operation_has_its_own_exit_code_and_keeps_the_fault()
    {
        var runner = Runner(headless: true, "frames 1", "invoke Menu.Explode");

        Assert.Equal(3, runner.RunToEnd());

        Assert.True(runner.Failure!.IsGameFault);
        Assert.Equal(2, runner.Failure.LineNumber);
        Assert.Contains("the game stopped on an error: InvalidOperationException: the menu blew up", runner.Failure.Message, StringComparison.Ordinal);
        // IsType wants this exact type, so the game's own exception must be kept and not a wrapper
        // such as the TargetInvocationException that reflection throws.
        Assert.IsType<InvalidOperationException>(runner.Failure.InnerException);
    }

    [Fact]
    public void The_stick_is_held_until_changed_and_across_a_scene_load()
    {
        // Each frame logs the stick it saw: two at (0.5, -1), one at zero, and one at (1, 0) set
        // before the load. The load adds no entry of its own, which makes four.
        Assert.Equal(0, Run("stick 0.5 -1", "frames 2", "stick 0 0", "frames 1", "stick 1 0", "load 1", "frames 1"));

        Assert.Equal([new Vector2(0.5f, -1f), new Vector2(0.5f, -1f), Vector2.Zero, Vector2.UnitX], _session.StickPerFrame);
    }

    [Fact]
    public void A_key_press_is_down_for_one_frame_and_up_before_the_next()
    {
        // A press runs a frame itself: key down, frame 1, key up, and only then frame 2 from the
        // frames line. Separate down and up lines run no frame, so the game may not see a key held
        // between them.
        Assert.Equal(0, Run("key 1 press", "frames 1", "key Escape down", "key Escape up"));

        Assert.Equal(["key 1 down", "frame 1", "key 1 up", "frame 2", "key escape down", "key escape up"], _session.Log);
    }

    [Fact]
    public void Typing_goes_into_the_focused_input_and_backspace_deletes()
    {
        // The text grows to "Zib by", backspace leaves "Zib b", and the last line appends the
        // mark. The press comes first because typing needs a focused input.
        Assert.Equal(0, Run("press NameInput", "type \"Zib by\"", "key Backspace press", "type \"!\""));

        Assert.Equal("Zib b!", _menu.nameInput.Text);
    }

    [Fact]
    public void Typing_without_a_focused_input_stops_the_script()
    {
        AssertStopsAt(1, "no text input has the focus", "type hello");
    }

    [Fact]
    public void Wait_advances_real_time_in_sixtieths_of_a_second()
    {
        // Half a second is 30 frames. 0.01 seconds is 0.6 of a frame and still takes a whole one,
        // so the total is 31.
        Assert.Equal(0, Run("wait 0.5", "wait 0.01"));

        Assert.Equal(31, _session.Frames);
        Assert.Equal(31.0 / 60.0, _session.Clock.RealTime, 5);
    }

    [Fact]
    public void Focus_and_load_reach_the_session()
    {
        Assert.Equal(0, Run("focus lost", "focus gained", "load 2"));

        Assert.Equal(["focus False", "focus True", "load 2"], _session.Log);
        Assert.Equal(2, _session.CurrentScene!.BuildIndex);
    }

    [Fact]
    public void Var_and_pref_set_the_game_in_headless_mode()
    {
        // A script can set a world variable but not create one, so it has to exist before the var
        // line runs.
        _session.DefineWorldVariable("Ball Speed", 1f);

        Assert.Equal(0, Run("var \"Ball Speed\" 2.5", "pref plain \"Controler Enabled\" 1", "pref obscured name \"Zib by\"", "dump"));

        // The whole output parses as one document because the script dumps once; a second dump
        // would add another line and break this.
        var dump = System.Text.Json.JsonDocument.Parse(_output.ToString()).RootElement;
        Assert.Equal(2.5, dump.GetProperty("worldVariables").GetProperty("Ball Speed").GetDouble());
        Assert.Equal(1, dump.GetProperty("plainPrefs").GetProperty("Controler Enabled").GetInt32());
        Assert.Equal("Zib by", dump.GetProperty("obscuredPrefs").GetProperty("name").GetString());
    }

    [Theory]
    [InlineData("var Speed 2", "headless mode only")]
    [InlineData("pref plain key 1", "headless mode only")]
    public void Var_and_pref_are_refused_in_the_window(string line, string reason)
    {
        // With the variable defined, the refusal can come from the mode alone and not from a
        // missing name.
        _session.DefineWorldVariable("Speed", 1f);

        var runner = Runner(headless: false, line);

        Assert.Equal(2, runner.RunToEnd());
        Assert.Contains(reason, runner.Failure!.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// These lines are well formed but ask for something this headless session does not have: a
    /// defined variable, a scene with that index, or a window.
    /// </summary>
    [Theory]
    [InlineData("var Speed 2", "there is no world variable 'Speed'")]
    [InlineData("load 9", "there is no scene with build index 9")]
    [InlineData("screenshot shot.png", "needs the window")]
    public void Lines_the_game_refuses_stop_the_script(string line, string reason)
    {
        AssertStopsAt(1, reason, line);
    }

    [Fact]
    public void A_bad_line_stops_the_script_where_it_stands_with_exit_code_2()
    {
        var runner = Runner(headless: true, "frames 2", "dump", "", "bogus 1", "frames 5");

        Assert.Equal(2, runner.RunToEnd());

        Assert.Equal(2, _session.Frames);
        Assert.Single(_output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(4, runner.Failure!.LineNumber);
        Assert.Equal("line 4: bogus 1: unknown command 'bogus'", runner.Failure.Message);
    }

    [Fact]
    public void An_error_of_the_game_during_frames_names_the_line()
    {
        _session.Scene.CreateObject("Broken").AddComponent(new ThrowsOnThirdFrame());

        var runner = Runner(headless: true, "frames 1", "frames 5");

        Assert.Equal(3, runner.RunToEnd());
        Assert.Equal(2, runner.Failure!.LineNumber);
        Assert.True(runner.Failure.IsGameFault);
        Assert.Contains("the game stopped on an error: InvalidOperationException: third frame", runner.Failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Dumps_append_one_line_each_to_a_file()
    {
        // The folder does not exist yet, so the dump has to create it. The GUID keeps test runs
        // apart.
        var path = Path.Combine(Path.GetTempPath(), $"skitter-dump-{Guid.NewGuid():N}", "state.jsonl");
        try
        {
            Assert.Equal(0, Run($"dump \"{path}\"", "frames 1", $"dump \"{path}\""));

            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            Assert.All(lines, line => System.Text.Json.JsonDocument.Parse(line));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Theory]
    [InlineData("a new file")]
    [InlineData("an empty file")]
    [InlineData("a file of dumps")]
    public void A_dump_goes_to_a_new_file_an_empty_one_or_one_of_dumps_outside_the_data_folder(string kind)
    {
        var folder = Directory.CreateTempSubdirectory("skitter-dump-").FullName;
        var path = Path.Combine(folder, "state.jsonl");
        try
        {
            // Both kinds of existing file start out empty. The file of dumps then gets a real line
            // from a first run, so it ends with two lines where the others end with one.
            if (kind != "a new file")
                File.WriteAllText(path, "");
            var lines = kind == "a file of dumps" ? 2 : 1;
            if (lines == 2)
                Assert.Equal(0, Run($"dump \"{path}\""));

            // The data folder is a sibling of the dump file under the same parent, so a file that
            // merely lies near it must still be accepted.
            var runner = new ScriptRunner(_session, [$"dump \"{path}\""], new ScriptRunOptions { Dumps = new DumpWriter(typeof(Menu).Assembly), DataFolder = Path.Combine(folder, "data") });

            // The failure's message is passed along so that a refusal shows its reason in the test
            // result.
            Assert.True(runner.RunToEnd() == 0, runner.Failure?.Message);
            Assert.Equal(lines, File.ReadAllLines(path).Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void In_the_window_one_step_is_one_frame_and_screenshots_are_taken()
    {
        var screenshots = new RecordingScreenshots();
        var runner = new ScriptRunner(_session, ["frames 2", "screenshot a.png"], new ScriptRunOptions { Headless = false, Screenshots = screenshots });

        // Steps one and two each run a frame and return true. The third takes the screenshot
        // without another frame and returns false, as the script is then done.
        Assert.True(runner.Step());
        Assert.Equal(1, _session.Frames);
        Assert.True(runner.Step());
        Assert.Empty(screenshots.Paths);
        Assert.False(runner.Step());

        Assert.Equal(2, _session.Frames);
        Assert.Equal(["a.png"], screenshots.Paths);
        Assert.Equal(0, runner.ExitCode);
    }

    private int Run(params string[] lines) => Runner(headless: true, lines).RunToEnd();

    private ScriptRunner Runner(bool headless, params string[] lines) =>
        new(_session, lines, new ScriptRunOptions
        {
            Headless = headless,
            Output = _output,
            Warnings = _warnings,
            Dumps = new DumpWriter(typeof(Menu).Assembly),
        });

    /// <summary>
    /// Runs the lines headless and expects a refusal, with line numbers counted from 1. Errors of
    /// the game end with code 3 and do not fit here.
    /// </summary>
    private void AssertStopsAt(int lineNumber, string reason, params string[] lines)
    {
        var runner = Runner(headless: true, lines);

        Assert.Equal(2, runner.RunToEnd());

        Assert.Equal(lineNumber, runner.Failure!.LineNumber);
        Assert.Contains(reason, runner.Failure.Reason, StringComparison.Ordinal);
    }

    private sealed class ThrowsOnThirdFrame : Behaviour
    {
        private int _frames;

        protected override void Update()
        {
            // Counts before comparing, so frames one and two pass and the third throws.
            if (++_frames == 3)
                throw new InvalidOperationException("third frame");
        }
    }

    /// <summary>
    /// Keeps the paths in order and writes no file, so the test needs neither a window nor cleaning
    /// up.
    /// </summary>
    private sealed class RecordingScreenshots : IScreenshotTaker
    {
        public List<string> Paths { get; } = [];

        public void SaveScreenshot(string path) => Paths.Add(path);
    }
}
