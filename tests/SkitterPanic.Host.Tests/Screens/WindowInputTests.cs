using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Headless.Hosting;
using static SkitterPanic.Host.Tests.Screens.WindowRun;

namespace SkitterPanic.Host.Tests.Screens;

/// <summary>
/// The built game in a window under Xvfb, played through the window's own input by an X client
/// that types and clicks as a player would: quick key taps leave the start-up scene and page through
/// the tutorial, quick clicks fold out the settings and press Exit, and the quit keeps what was saved.
/// </summary>
public sealed class WindowInputTests : IDisposable
{
    private const int GameScene = 2;
    private const string TutorialKey = "TUTORIAL";
    private const string SettingsButton = "settings button";
    private const string ExitButton = "exit button";
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-window-input-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void Key_taps_and_clicks_in_the_window_go_through_the_tutorial_and_exit_keeps_the_saved_keys()
    {
        Skip.IfNot(File.Exists(Xdotool), $"{Xdotool} is not installed, so nothing can type into the window.");
        var (gear, exit) = SettingsControls();
        var data = Path.Combine(_folder, "data");
        var log = Path.Combine(_folder, "game.log");
        var script = Path.Combine(_folder, "play.sh");
        File.WriteAllText(script, Play(data, log, gear, exit));

        var (code, output) = WindowRun.UnderXvfb(["bash", script], Timeout, "the play script");

        var game = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(code == 0, $"the play script exited {code}: {output}\n{game}");
        Assert.True(output.Contains("game exited 0", StringComparison.Ordinal), $"the game did not quit cleanly: {output}\n{game}");
        Assert.Contains("first frame drawn", game, StringComparison.Ordinal);
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
        Assert.Equal(1, prefs[TutorialKey]?.GetValue<int>());
    }

    /// <summary>Where the settings button and, folded out, the exit button are, from the same game played headless.</summary>
    private (Vector2 Gear, Vector2 Exit) SettingsControls()
    {
        var session = GameFactory.Create(
            new HostOptions { Headless = true, DataDir = Path.Combine(_folder, "hit data"), Server = "offline", Scene = GameScene },
            new SilentAudioOutput());
        WindowRun.Play(session, ["frames 30"]);
        var gear = Centre(session, SettingsButton);
        WindowRun.Play(session, [$"press \"{SettingsButton}\"", "frames 60"]);
        var exit = Centre(session, ExitButton);
        Assert.Equal(ExitButton, session.Views!.HitTest(exit)?.gameObject.Name);
        return (gear, exit);
    }


    /// <summary>
    /// The player: waits for the window, taps Space on the splash and Enter for the welcome, the
    /// seven pages and the way into the game (taps as short as xdotool makes them, often within one
    /// frame), then clicks the settings button and Exit with clicks as quick (press and release
    /// within one frame, as touchpad taps and remote desktops send them), and waits for the game to quit.
    /// </summary>
    private static string Play(string data, string log, Vector2 gear, Vector2 exit) =>
        PlayerScript($"--data-dir \"{data}\" --server offline", log, string.Create(CultureInfo.InvariantCulture, $$"""
            sleep 1
            {{Xdotool}} key space
            sleep 2
            for _ in $(seq 1 8); do {{Xdotool}} key Return; sleep 0.4; done
            sleep 2
            click() { {{Xdotool}} mousemove "$1" "$2"; sleep 0.1; {{Xdotool}} click 1; }
            click {{(int)gear.X}} {{(int)gear.Y}}
            sleep 1.5
            click {{(int)exit.X}} {{(int)exit.Y}}
            """), quitTenths: 100);
}
