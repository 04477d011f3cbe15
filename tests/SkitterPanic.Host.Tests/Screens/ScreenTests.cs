using System.Globalization;
using Raylib_cs;

using SkitterPanic.Headless.Hosting;

namespace SkitterPanic.Host.Tests.Screens;

/// <summary>
/// The real game played through its screens in a window under Xvfb, photographed by the runner:
/// each screen is drawn, its key control is drawn where the hit test finds it, and the map's theme
/// colours the arena.
/// </summary>
public sealed class ScreenTests : IDisposable
{
    private const int GameScene = 2;
    private const int Seed = 3;

    /// <summary>The floor is sampled this many pixels apart.</summary>
    private const int GridStep = 16;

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

        var session = GameFactory.Create(Headless(Path.Combine(_folder, "hit data")), new Engine.Audio.SilentAudioOutput());
        foreach (var (name, steps, control) in Tour)
        {
            WindowRun.Play(session, steps);
            WindowRun.AssertDrawnWhereHit(session, Shot(name), name, control);
        }
    }

    [SkippableFact]
    public void The_selected_map_s_theme_colours_the_arena_floor()
    {
        var vulcan = Path.Combine(_folder, "vulcan data");
        var code = AppHost.Run(
            ["--headless", "--script", Script("prepare", ["pref obscured MAP_UNLOCKED 4", "pref obscured STAGESELECTED 4", "frames 2"]), "--data-dir", vulcan, "--server", "offline", "--scene", "2"],
            GameFactory.Create,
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

    private string Shot(string name) => WindowRun.ShotPath(_folder, name);

    private string Script(string name, IEnumerable<string> lines)
    {
        var path = Path.Combine(_folder, $"{name}.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    private static HostOptions Headless(string data) => new() { Headless = true, DataDir = data, Seed = Seed, Server = "offline", Scene = GameScene };

    private void RunWindow(IEnumerable<string> lines, string data) =>
        WindowRun.Run(Script(Path.GetFileName(data), lines), ["--data-dir", data, "--scene", GameScene.ToString(CultureInfo.InvariantCulture), "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--server", "offline"]);
}
