using SkitterPanic.Engine.Audio;
using SkitterPanic.Host.Tests.Fixtures;
using SkitterPanic.Hosting;

namespace SkitterPanic.Host.Tests.Hosting;

[Collection(GameSessionsCollection.Name)]
public class CommandLineTests
{
    [Fact]
    public void Every_option_lands_in_its_field()
    {
        var options = HostCommandLine.Parse(
            ["--headless", "--script", "play.txt", "--data-dir", "/tmp/data", "--seed", "-42", "--content", "content",
             "--scene", "2", "--server", "http://127.0.0.1:5000", "--frames", "30"]);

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
                Frames = 30,
            },
            options);
        Assert.True(options.RecordsEvents);
    }

    [Fact]
    public void Plain_play_keeps_no_events_and_has_defaults()
    {
        var options = HostCommandLine.Parse(["--server", "offline", "--frames", "5", "--screenshot", "shot.png"]);

        Assert.Equal(new HostOptions { Server = "offline", Frames = 5, ScreenshotPath = "shot.png" }, options);
        Assert.False(options.RecordsEvents);
    }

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
    public void A_bad_command_line_says_what_is_wrong(string message, params string[] args)
    {
        var error = Assert.Throws<CommandLineException>(() => HostCommandLine.Parse(args));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_option_exits_2_with_the_message_and_usage_on_stderr()
    {
        var (code, _, errors, session) = Run("--bogus");

        Assert.Equal(2, code);
        Assert.Contains("unknown option '--bogus'", errors, StringComparison.Ordinal);
        Assert.Contains("usage:", errors, StringComparison.Ordinal);
        Assert.Null(session);
    }

    [Fact]
    public void A_headless_script_runs_to_its_end_and_saves_the_stores()
    {
        var script = Script("frames 3", "dump");
        try
        {
            var (code, output, errors, session) = Run("--headless", "--script", script);

            Assert.Equal(0, code);
            Assert.Equal("", errors);
            Assert.Equal(3, session!.Frames);
            Assert.StartsWith("{\"scene\":0,", output, StringComparison.Ordinal);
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
    public void A_missing_script_exits_2_before_the_game_starts()
    {
        var (code, _, errors, session) = Run("--headless", "--script", "/nonexistent/play.txt");

        Assert.Equal(2, code);
        Assert.Contains("cannot read the script /nonexistent/play.txt", errors, StringComparison.Ordinal);
        Assert.Null(session);
    }

    [Fact]
    public void Headless_frames_without_a_script_run_that_many_frames_silently()
    {
        IAudioOutput? given = null;
        FakeSession? session = null;
        var code = AppHost.Run(["--headless", "--frames", "12"], (_, audio) => { given = audio; return session = new FakeSession(); }, TextWriter.Null, TextWriter.Null);

        Assert.Equal(0, code);
        Assert.Equal(12, session!.Frames);
        Assert.IsType<SilentAudioOutput>(given);
    }

    private static (int Code, string Output, string Errors, FakeSession? Session) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        FakeSession? session = null;
        var code = AppHost.Run(args, (_, _) => session = new FakeSession(), output, errors);
        return (code, output.ToString(), errors.ToString(), session);
    }

    private static string Script(params string[] lines)
    {
        var path = Path.Combine(Path.GetTempPath(), $"skitter-script-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(path, lines);
        return path;
    }
}
