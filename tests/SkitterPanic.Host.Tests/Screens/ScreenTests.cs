using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SkitterPanic.Engine.Views;
using SkitterPanic.Hosting;
using SkitterPanic.Scenario;

namespace SkitterPanic.Host.Tests.Screens;

/// <summary>
/// The real game played through its screens in a window under Xvfb, photographed by the runner:
/// each screen is drawn, its key control is drawn where the hit test finds it, and the map's theme
/// colours the arena.
/// </summary>
public sealed class ScreenTests : IDisposable
{
    private const string XvfbRun = "/usr/bin/xvfb-run";
    private const int GameScene = 2;
    private const int Seed = 3;
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    /// <summary>A drawn screen has at least this many colours on a coarse grid of its pixels; a blank or flat one has a handful.</summary>
    private const int MinColours = 40;
    private const int GridStep = 16;

    /// <summary>Pixels further apart than this in any channel count as different.</summary>
    private const int Tolerance = 12;

    /// <summary>The arena floor's green-to-red share falls at least this much from Desert Dunes' sand to Vulcan Pit's lava.</summary>
    private const float HueShift = 0.2f;

    private static readonly string[] ToSelection = ["frames 30", "press \"play button\"", "frames 20"];
    private static readonly string[] ToPlay = [.. ToSelection, "press \"character button 0\"", "press \"character play button\"", "wait 2"];

    /// <summary>Each screen: how to reach it from the previous one, and the control it is used by.</summary>
    private static readonly (string Name, string[] Steps, string Control)[] Tour =
    [
        ("menu", ["frames 30"], "play button"),
        ("map", ["press \"map button\"", "frames 20"], "select button"),
        ("selection", ["press \"select button\"", "frames 5", "press \"play button\"", "frames 20"], "character button 0"),
        ("play", ["press \"character button 0\"", "press \"character play button\"", "wait 2"], "pause button"),
        ("pause", ["press \"pause button\"", "frames 20"], "resume button"),
    ];

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-screens-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void Every_screen_is_drawn_with_its_key_control_where_the_hit_test_finds_it()
    {
        var script = new List<string>();
        foreach (var (name, steps, _) in Tour)
            script.AddRange([.. steps, $"screenshot {Shot(name)}"]);
        RunWindow(script, Path.Combine(_folder, "tour data"));

        var session = GameSessionFactory.Create(Headless(Path.Combine(_folder, "hit data")), new Engine.Audio.SilentAudioOutput());
        foreach (var (name, steps, control) in Tour)
        {
            Play(session, steps);
            var target = session.CurrentScene!.Find(control) ?? throw new InvalidOperationException($"{name}: no {control}");
            var rect = target.GetComponent<UIRect>()!.CanvasRect;
            var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
            Assert.True(ReferenceEquals(target, session.Views!.HitTest(centre)?.gameObject), $"{name}: the hit test at the centre of {control} finds {session.Views.HitTest(centre)?.gameObject.Name ?? "nothing"}");

            var image = Raylib.LoadImage(Shot(name));
            try
            {
                Assert.True(Colours(image) >= MinColours, $"{name}: only {Colours(image)} colours, the screen looks blank");
                var inside = Raylib.GetImageColor(image, (int)(rect.X + rect.Width / 4f), (int)centre.Y);
                var outside = Raylib.GetImageColor(image, (int)rect.X - 4, (int)centre.Y);
                Assert.True(Differ(inside, outside), $"{name}: {control} at {rect} is not drawn where it is hit ({inside} inside, {outside} beside it)");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    [SkippableFact]
    public void The_selected_map_s_theme_colours_the_arena_floor()
    {
        var vulcan = Path.Combine(_folder, "vulcan data");
        var code = AppHost.Run(
            ["--headless", "--script", Script("prepare", ["pref obscured MAP_UNLOCKED 4", "pref obscured STAGESELECTED 4", "frames 2"]), "--data-dir", vulcan, "--server", "offline", "--scene", "2"],
            GameSessionFactory.Create,
            TextWriter.Null,
            TextWriter.Null);
        Assert.Equal(0, code);
        RunWindow([.. ToPlay, $"screenshot {Shot("desert")}"], Path.Combine(_folder, "desert data"));
        RunWindow([.. ToPlay, $"screenshot {Shot("vulcan")}"], vulcan);

        var desert = FloorGreenShare(Shot("desert"), out var desertSeeThrough);
        var lava = FloorGreenShare(Shot("vulcan"), out var lavaSeeThrough);
        Assert.True(desert - lava >= HueShift, $"the floor's green share is {desert:F2} in Desert Dunes and {lava:F2} in Vulcan Pit: the map's colours did not reach the arena");
        Assert.True(desertSeeThrough == 0 && lavaSeeThrough == 0, $"{desertSeeThrough} and {lavaSeeThrough} floor pixels are not opaque: translucent layers ate the canvas's alpha, so the window shows the floor dimmed and the picture reads grey");
    }

    /// <summary>Green over red of the floor, summed over a grid inside the arena so that the few objects on it weigh little; and how many of those pixels are not opaque.</summary>
    private static float FloorGreenShare(string png, out int seeThrough)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            float red = 0f, green = 0f;
            seeThrough = 0;
            for (var y = 120; y < 600; y += GridStep)
            {
                for (var x = 300; x < 1200; x += GridStep)
                {
                    var pixel = Raylib.GetImageColor(image, x, y);
                    red += pixel.R;
                    green += pixel.G;
                    if (pixel.A < byte.MaxValue)
                        seeThrough++;
                }
            }
            return green / MathF.Max(red, 1f);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int Colours(Image image)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < image.Height; y += GridStep)
        {
            for (var x = 0; x < image.Width; x += GridStep)
            {
                var pixel = Raylib.GetImageColor(image, x, y);
                seen.Add(pixel.R << 16 | pixel.G << 8 | pixel.B);
            }
        }
        return seen.Count;
    }

    private static bool Differ(Color a, Color b) =>
        Math.Abs(a.R - b.R) > Tolerance || Math.Abs(a.G - b.G) > Tolerance || Math.Abs(a.B - b.B) > Tolerance;

    private string Shot(string name) => Path.Combine(_folder, $"{name}.png");

    private string Script(string name, IEnumerable<string> lines)
    {
        var path = Path.Combine(_folder, $"{name}.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    private static HostOptions Headless(string data) => new() { Headless = true, DataDir = data, Seed = Seed, Server = "offline", Scene = GameScene };

    private static void Play(IGameSession session, string[] lines)
    {
        var runner = new ScriptRunner(session, lines, new ScriptRunOptions { Headless = true, Warnings = TextWriter.Null });
        runner.RunToEnd();
        Assert.True(runner.Failure is null, runner.Failure?.Message);
    }

    /// <summary>Runs the game's executable in a window on a virtual display through the script; skips when none can be started.</summary>
    private void RunWindow(IEnumerable<string> lines, string data)
    {
        Skip.IfNot(File.Exists(XvfbRun), $"{XvfbRun} is not installed, so no X server can be started for the window.");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(XvfbRun) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] arguments =
        [
            "-a", "-s", "-screen 0 1280x720x24", dotnet, typeof(AppHost).Assembly.Location,
            "--script", Script(Path.GetFileName(data), lines), "--data-dir", data,
            "--scene", GameScene.ToString(CultureInfo.InvariantCulture), "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--server", "offline",
        ];
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start");
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(Timeout))
        {
            child.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish its script in {Timeout}");
        }
        var output = stdout.Result + stderr.Result;
        Skip.If(output.Contains("Xvfb failed to start", StringComparison.Ordinal), $"Xvfb could not start here: {output}");
        Assert.True(child.ExitCode == 0, $"the game exited {child.ExitCode}: {output}");
    }
}
