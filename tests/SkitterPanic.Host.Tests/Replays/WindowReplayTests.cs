using System.Globalization;
using System.Numerics;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Host.Tests.Screens;
using SkitterPanic.Hosting;
using SkitterPanic.Runs;
using SkitterPanic.Testing;
using static SkitterPanic.Host.Tests.Screens.WindowRun;

namespace SkitterPanic.Host.Tests.Replays;

/// <summary>
/// A run played in the window under Xvfb by an X client, with keys, clicks and a drag of the stick, and
/// recorded with --record, plays back headless with every checkpoint of its state as the window had it.
/// </summary>
[Trait(TestKinds.Trait, TestKinds.Window)]
public sealed class WindowReplayTests : IDisposable
{
    /// <summary>The window quits after this many frames (about 40 s), well after the player is done.</summary>
    private const int WindowFrames = 2400;

    /// <summary>A drag moves the pointer this far from the stick's centre, in design pixels.</summary>
    private const int DragReach = 60;

    /// <summary>The name the player types into the name window that the first login opens.</summary>
    private const string PlayerName = "Replayer";

    /// <summary>At least this many checkpoints (one a second) must have been compared.</summary>
    private const int MinCheckpoints = 20;

    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-window-replay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void A_run_played_in_the_window_with_keys_clicks_and_a_drag_plays_back_headless_as_recorded()
    {
        Skip.IfNot(File.Exists(Xdotool), $"{Xdotool} is not installed, so nothing can play in the window.");
        var places = Places();
        var recorded = Path.Combine(_folder, "window" + ReplayFile.Extension);
        var log = Path.Combine(_folder, "game.log");
        var script = Path.Combine(_folder, "play.sh");
        File.WriteAllText(script, Player(Path.Combine(_folder, "data"), recorded, log, places));

        var (code, output) = WindowRun.UnderXvfb(["bash", script], Timeout, "the play script");

        var game = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(code == 0 && output.Contains("game exited 0", StringComparison.Ordinal), $"the play script exited {code}: {output}\n{game}");
        var replay = ReplayFile.Read(File.ReadAllBytes(recorded), ReplayFile.GameVersion);
        Assert.Contains(replay.Arrivals, arrival => arrival.Kind == ArrivalKind.BackendAnswer);
        Assert.Contains(replay.Arrivals, arrival => arrival.Kind == ArrivalKind.LoadBuilt);

        var played = new StringWriter();
        var errors = new StringWriter();
        code = AppHost.Run(["--headless", "--replay", recorded, "--data-dir", Path.Combine(_folder, "playing")], GameFactory.Create, played, errors);

        Assert.True(code == 0, $"{errors}\n{played}");
        var lines = played.ToString().Split('\n');
        var checkpoints = lines[2].Split(' ');
        Assert.Equal(checkpoints[1], checkpoints[3]);
        Assert.True(int.Parse(checkpoints[1], CultureInfo.InvariantCulture) >= MinCheckpoints, lines[2]);
        Assert.Contains("\"scene\":2", lines[3], StringComparison.Ordinal);
        Assert.Contains("\"paused\":false", lines[3], StringComparison.Ordinal);
        Assert.Contains($"\"{PlayerName}\"", lines[3], StringComparison.Ordinal);
    }

    /// <summary>Where the player clicks and drags, from the same game played headless.</summary>
    private Dictionary<string, Vector2> Places()
    {
        using var game = new GameRun(new HostOptions { Headless = true, DataDir = Path.Combine(_folder, "headless data"), Server = "offline", Scene = 2 });
        var session = game.Session;
        var places = new Dictionary<string, Vector2>
        {
            ["name"] = Centre(session, "username input"),
            ["name ok"] = Centre(session, "name ok button"),
            ["play"] = Centre(session, "play button"),
        };
        WindowRun.Play(session, ["frames 30", "press \"play button\"", "frames 30"]);
        places["character"] = Centre(session, "character button 0");
        places["go"] = Centre(session, "character play button");
        WindowRun.Play(session, ["press \"character button 0\"", "press \"character play button\"", "frames 30"]);
        places["stick"] = StickGeometry.Centre(session.Stick!.RingSize);
        Assert.True(session.Stick.ControlsEnabled, "the stick is not shown in play");
        return places;
    }


    /// <summary>
    /// The player: through the splash and the tutorial with keys, types a name into the name window,
    /// clicks Play, a character and its play button, steers with the arrow keys, drags the stick round, pauses and resumes with Escape, and
    /// waits for the window to quit at its frame limit.
    /// </summary>
    private static string Player(string data, string recorded, string log, Dictionary<string, Vector2> places)
    {
        string At(string name) => string.Create(CultureInfo.InvariantCulture, $"{(int)places[name].X} {(int)places[name].Y}");
        var stick = places["stick"];
        string Stick(int dx, int dy) => string.Create(CultureInfo.InvariantCulture, $"{(int)stick.X + dx} {(int)stick.Y + dy}");
        return PlayerScript($"--data-dir \"{data}\" --frames {WindowFrames} --record \"{recorded}\"", log, string.Create(CultureInfo.InvariantCulture, $$"""
            sleep 1.5
            {{Xdotool}} key space
            sleep 2
            for _ in $(seq 1 8); do {{Xdotool}} key Return; sleep 0.4; done
            sleep 2
            click() { {{Xdotool}} mousemove $1 $2; sleep 0.1; {{Xdotool}} mousedown 1; sleep 0.1; {{Xdotool}} mouseup 1; sleep 0.5; }
            click {{At("name")}}
            {{Xdotool}} type --delay 120 "{{PlayerName}}"
            sleep 0.5
            click {{At("name ok")}}
            sleep 1
            click {{At("play")}}
            click {{At("character")}}
            click {{At("go")}}
            sleep 1
            {{Xdotool}} keydown Right; sleep 1.2; {{Xdotool}} keyup Right
            {{Xdotool}} keydown w; sleep 0.8; {{Xdotool}} keyup w
            {{Xdotool}} mousemove {{Stick(0, 0)}}; sleep 0.1; {{Xdotool}} mousedown 1
            for step in $(seq 1 10); do {{Xdotool}} mousemove {{Stick(DragReach, 0)}}; sleep 0.1; {{Xdotool}} mousemove {{Stick(0, -DragReach)}}; sleep 0.1; done
            {{Xdotool}} mousemove {{Stick(-DragReach, DragReach / 2)}}; sleep 0.5
            {{Xdotool}} mouseup 1
            {{Xdotool}} key Escape; sleep 1; {{Xdotool}} key Escape
            sleep 1
            """), quitTenths: 900);
    }
}
