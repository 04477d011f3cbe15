/*
 * Runs the headless host in the test process with the real game factory and judges it by what a
 * caller of the executable gets: exit code, standard output and standard error. Run writes the
 * given lines to a script file, passes it to AppHost.Run with a fixed seed and no online service,
 * and captures both writers. The tests then parse the dump as JSON or search the error text.
 */
using System.Text.Json;

using SkitterPanic.Headless.Hosting;

namespace SkitterPanic.Host.Tests.Hosting;

/// <summary>The runner over the real game, built by the composition root, as the executable runs it headless.</summary>
public sealed class HeadlessGameTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"skitter-headless-{Guid.NewGuid():N}");

    public HeadlessGameTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_script_plays_on_from_the_start_up_scene_and_dumps_every_part_of_the_state()
    {
        // The TUTORIAL preference is set before Enter leaves the start-up scene, and the dump must
        // then show scene 2. The volume is set last, to show that a preference written after the
        // switch reaches the dump too.
        var (code, output, errors) = Run("pref plain TUTORIAL 1", "wait 1.5", "key enter press", "frames 1", "pref plain volume 3", "dump");

        Assert.True(code == 0, errors);
        var dump = JsonDocument.Parse(output).RootElement;
        // The names are compared as a sequence, so a section that is added, dropped or merely
        // moved fails the test.
        Assert.Equal(
            ["scene", "timeScale", "waves", "worldVariables", "plainPrefs", "obscuredPrefs", "flags", "components", "pool", "events"],
            dump.EnumerateObject().Select(property => property.Name));
        Assert.Equal(2, dump.GetProperty("scene").GetInt32());
        Assert.Equal(3, dump.GetProperty("plainPrefs").GetProperty("volume").GetInt32());
    }

    [Fact]
    public void A_scene_the_game_does_not_have_stops_the_script_at_its_line()
    {
        var (code, _, errors) = Run("frames 1", "load 99");

        Assert.Equal(2, code);
        Assert.Contains("line 2: load 99: ", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_loaded_scene_has_started_before_the_next_line_so_a_focus_loss_meets_its_own_play_flags()
    {
        // The first half starts a run, so its flags say playing when scene 2 is loaded again.
        // Focus is lost with no frame in between, and the dump must still show a game that is
        // neither playing nor paused, with time at normal speed.
        var (code, output, errors) = Run(
            "pref plain TUTORIAL 1", "load 2", "press \"play button\"", "frames 1", "press \"character button 1\"",
            "press \"character play button\"", "wait 2", "load 2", "focus lost", "frames 1", "dump");

        Assert.True(code == 0, errors);
        var dump = JsonDocument.Parse(output).RootElement;
        Assert.Equal(1, dump.GetProperty("timeScale").GetSingle());
        Assert.False(dump.GetProperty("flags").GetProperty("isPaused").GetBoolean());
        Assert.False(dump.GetProperty("flags").GetProperty("isPlaying").GetBoolean());
    }

    private (int Code, string Output, string Errors) Run(params string[] lines)
    {
        var script = Path.Combine(_folder, "script.txt");
        File.WriteAllLines(script, lines);
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = AppHost.Run(
            ["--headless", "--script", script, "--data-dir", Path.Combine(_folder, "data"), "--seed", "1", "--server", "offline"],
            GameFactory.Create,
            output,
            errors);
        return (code, output.ToString(), errors.ToString());
    }
}
