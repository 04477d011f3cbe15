/*
 * Covers the command line at two levels. The first tests call HostCommandLine.Parse directly and
 * compare the options or the exception's message. The later ones go through AppHost.Run with a
 * fake session, and check the exit code, both output streams and whether a session was ever
 * created. Tests that need a script or a content path make one under the temp folder and delete it
 * in a finally block.
 */
using SkitterPanic.Engine.Audio;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Host.Tests.Fixtures;
using SkitterPanic.Hosting;

namespace SkitterPanic.Host.Tests.Hosting;

public class CommandLineTests
{
    [Fact]
    public void Every_option_lands_in_its_field()
    {
        // The seed's value begins with a dash and must still be read as a value, whereas an option
        // name in that place counts as a missing value, as the "--script", "--headless" row below
        // shows.
        var options = HostCommandLine.Parse(
            ["--headless", "--script", "play.txt", "--data-dir", "/tmp/data", "--seed", "-42", "--content", "content",
             "--scene", "2", "--server", "http://127.0.0.1:5000", "--record", "run.skreplay"]);

        // The whole options object is compared by value, so an option that is not listed here must
        // keep its default, and a parser that fills the wrong field fails too.
        Assert.Equal(
            new HostOptions
            {
                Headless = true,
                ScriptPath = "play.txt",
                DataDir = "/tmp/data",
                Seed = -42,
                ContentDir = "content",
                Scene = 2,
                Server = "http://127.0.0.1:5000",
                RecordPath = "run.skreplay",
            },
            options);
        Assert.True(options.RecordsEvents);
    }

    [Fact]
    public void Plain_play_keeps_no_events_and_has_defaults()
    {
        var options = HostCommandLine.Parse(["--server", "offline", "--frames", "5", "--screenshot", "shot.png"]);

        // Frames and the screenshot path are set here without turning event recording on, unlike
        // the scripted and recorded run above.
        Assert.Equal(new HostOptions { Server = "offline", Frames = 5, ScreenshotPath = "shot.png" }, options);
        Assert.False(options.RecordsEvents);
    }

    /// <summary>
    /// In each row the first string is the expected message and the rest are the arguments. Several
    /// rows break on a limit's nearest value: scene 3 against a maximum of 2, and frames 0 against
    /// a minimum of 1.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option 'play.txt'", "play.txt")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--script needs a value", "--script", "--headless")]
    [InlineData("--seed takes a whole number, not 'x'", "--seed", "x")]
    [InlineData("--scene takes a number of at least 0", "--scene", "-1")]
    [InlineData("--frames takes a number of at least 1", "--frames", "0")]
    [InlineData("--server takes an http(s) URL, 'local' or 'offline', not 'ftp://host'", "--server", "ftp://host")]
    [InlineData("--screenshot needs the window", "--headless", "--frames", "1", "--screenshot", "a.png")]
    [InlineData("--headless needs --script FILE, --frames N or --replay FILE", "--headless")]
    [InlineData("--scene takes a number of at most 2, not 3", "--scene", "3")]
    [InlineData("--data-dir needs a name, not an empty one", "--data-dir", "")]
    [InlineData("--data-dir needs a name, not an empty one", "--data-dir", " ")]
    [InlineData("--script needs a name, not an empty one", "--headless", "--script", "")]
    [InlineData("--content needs a name, not an empty one", "--content", "\t")]
    [InlineData("--screenshot needs a name, not an empty one", "--screenshot", "")]
    [InlineData("--replay plays a recorded run as it was, on stores of its own and to its end; it cannot be used with --script, --record", "--replay", "run.skreplay", "--record", "again.skreplay")]
    [InlineData("--replay plays a recorded run as it was, on stores of its own and to its end; it cannot be used with", "--headless", "--replay", "run.skreplay", "--seed", "3")]
    [InlineData("it cannot be used with --script, --record, --seed, --scene, --content, --server or --frames", "--headless", "--replay", "run.skreplay", "--frames", "10")]
    [InlineData("it cannot be used with --script, --record, --seed, --scene, --content, --server or --frames", "--replay", "run.skreplay", "--content", "mods")]
    [InlineData("--script runs until its last line; it cannot be used with --frames", "--headless", "--script", "play.txt", "--frames", "10")]
    [InlineData("--seed is given twice; give it once", "--seed", "1", "--seed", "2")]
    [InlineData("--headless is given twice; give it once", "--headless", "--frames", "1", "--headless")]
    [InlineData("--data-dir is given twice; give it once", "--data-dir", "a", "--frames", "1", "--data-dir", "b")]
    [InlineData("--frames takes a number of at most 216000, not 2147483647", "--headless", "--frames", "2147483647")]
    public void A_bad_command_line_says_what_is_wrong(string message, params string[] args)
    {
        var error = Assert.Throws<CommandLineException>(() => HostCommandLine.Parse(args));

        // Only a fragment has to match, which lets some rows quote just the start or the end of
        // the long replay message.
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_option_exits_2_with_the_message_and_usage_on_stderr()
    {
        var (code, _, errors, session) = Run("--bogus");

        Assert.Equal(2, code);
        Assert.Contains("unknown option '--bogus'", errors, StringComparison.Ordinal);
        Assert.Contains("usage:", errors, StringComparison.Ordinal);
        // A null session shows that parsing failed before the factory was called.
        Assert.Null(session);
    }

    /// <summary>
    /// The last row pairs help with a frame count that is not a number. Help still prints and exits
    /// 0, so it wins over an error later in the line.
    /// </summary>
    [Theory]
    [InlineData("Skitter Panic 1.0.0", "--version")]
    [InlineData("usage: SkitterPanic", "--help")]
    [InlineData("--version  ", "--help", "--frames", "x")]
    public void Version_and_help_print_and_exit_0_without_starting_the_game(string printed, params string[] args)
    {
        var (code, output, errors, session) = Run(args);

        Assert.Equal(0, code);
        Assert.Contains(printed, output, StringComparison.Ordinal);
        Assert.Equal("", errors);
        Assert.Null(session);
    }

    [Fact]
    public void A_headless_script_runs_to_its_end_and_saves_the_stores()
    {
        // The first line accounts for the three frames counted below, and the second writes the
        // JSON that begins with the scene's number.
        var script = Script("frames 3", "dump");
        try
        {
            var (code, output, errors, session) = Run("--headless", "--script", script);

            Assert.Equal(0, code);
            Assert.Equal("", errors);
            Assert.Equal(3, session!.Frames);
            Assert.StartsWith("{\"scene\":0,", output, StringComparison.Ordinal);
            // Exactly one save is expected for the whole run, so saving both in the script and at
            // exit would fail here.
            Assert.Equal(1, session.Saves);
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Fact]
    public void A_headless_script_with_a_bad_line_exits_2_naming_it_and_still_saves()
    {
        // The first line is valid, so the session has already started when the second fails. That
        // is why a save is still expected, unlike with a bad option, where no session exists.
        var script = Script("frames 1", "press Nowhere");
        try
        {
            var (code, _, errors, session) = Run("--headless", "--script", script);

            Assert.Equal(2, code);
            Assert.Contains("line 2: press Nowhere: there is no object Nowhere", errors, StringComparison.Ordinal);
            Assert.Equal(1, session!.Saves);
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Fact]
    public void A_fault_of_the_game_in_a_script_exits_3_with_its_stack_trace()
    {
        var script = Script("frames 1", "frames 1");
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            var code = AppHost.Run(["--headless", "--script", script], (_, _) => new FakeSession { FaultOnFrame = 2 }, output, errors);

            Assert.Equal(AppHost.ExitGameFault, code);
            Assert.Contains("line 2: frames 1: the game stopped on an error: InvalidOperationException: frame 2", errors.ToString(), StringComparison.Ordinal);
            // Lines of a .NET stack trace start with three spaces and "at", so this finds the
            // trace without depending on method names.
            Assert.Contains("   at ", errors.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Fact]
    public void A_binary_script_is_echoed_with_its_control_characters_escaped()
    {
        var script = Path.Combine(Path.GetTempPath(), $"skitter-script-{Guid.NewGuid():N}.bin");
        File.WriteAllBytes(script, [0x1b, (byte)'[', (byte)'2', (byte)'J', 0x07, 0x00, 0xff, (byte)'\n']);
        try
        {
            var (code, _, errors, _) = Run("--headless", "--script", script);

            Assert.Equal(2, code);
            // Each control byte becomes a backslash, an x and two hex digits, while printable
            // characters such as "[2J" stay as they are.
            Assert.Contains("line 1: \\x1b[2J\\x07\\x00", errors, StringComparison.Ordinal);
            // Line breaks are exempt because the error output itself is made of lines.
            Assert.DoesNotContain(errors, character => char.IsControl(character) && character is not '\n' and not '\r');
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Fact]
    public void A_missing_script_exits_2_before_the_game_starts()
    {
        var (code, _, errors, session) = Run("--headless", "--script", "/nonexistent/play.txt");

        Assert.Equal(2, code);
        Assert.Contains("cannot read the script /nonexistent/play.txt", errors, StringComparison.Ordinal);
        Assert.Null(session);
    }

    [Theory]
    [InlineData("--scene", "3")]
    [InlineData("--script", "")]
    [InlineData("--data-dir", " ")]
    public void An_option_out_of_range_or_empty_exits_2_before_the_game_starts(string option, string value)
    {
        // The leading arguments form a valid run by themselves, so the option under test is what
        // causes the failure.
        var (code, _, errors, session) = Run("--headless", "--frames", "1", option, value);

        Assert.Equal(2, code);
        Assert.Contains(option, errors, StringComparison.Ordinal);
        Assert.Null(session);
    }

    [Theory]
    [InlineData("a missing folder")]
    [InlineData("a file")]
    public void Content_that_is_not_a_folder_exits_2_before_the_game_starts(string kind)
    {
        // The file case reuses a script as a path that exists but is no folder. The other case
        // relies on a fresh GUID to name something that does not exist.
        var path = kind == "a file" ? Script("frames 1") : Path.Combine(Path.GetTempPath(), $"skitter-no-content-{Guid.NewGuid():N}");
        try
        {
            var (code, _, errors, session) = Run("--headless", "--frames", "1", "--content", path);

            Assert.Equal(2, code);
            Assert.Contains($"--content {path}", errors, StringComparison.Ordinal);
            Assert.Null(session);
        }
        finally
        {
            // Also fine for the missing folder, since File.Delete does not throw when the file
            // itself is absent.
            File.Delete(path);
        }
    }

    [Fact]
    public void Headless_frames_without_a_script_run_that_many_frames_silently()
    {
        IAudioOutput? given = null;
        FakeSession? session = null;
        // The factory keeps the audio output it is handed, which is the only way to see here what
        // AppHost chose for a headless run.
        var code = AppHost.Run(["--headless", "--frames", "12"], (_, audio) => { given = audio; return session = new FakeSession(); }, TextWriter.Null, TextWriter.Null);

        Assert.Equal(0, code);
        Assert.Equal(12, session!.Frames);
        Assert.IsType<SilentAudioOutput>(given);
    }

    /// <summary>
    /// Session stays null unless AppHost calls the factory, so callers use it to tell whether the
    /// game was started.
    /// </summary>
    private static (int Code, string Output, string Errors, FakeSession? Session) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        FakeSession? session = null;
        var code = AppHost.Run(args, (_, _) => session = new FakeSession(), output, errors, new WindowedRun());
        return (code, output.ToString(), errors.ToString(), session);
    }

    private static string Script(params string[] lines)
    {
        // The GUID keeps test classes that run at the same time from sharing a script. The caller
        // deletes the file.
        var path = Path.Combine(Path.GetTempPath(), $"skitter-script-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(path, lines);
        return path;
    }
}
