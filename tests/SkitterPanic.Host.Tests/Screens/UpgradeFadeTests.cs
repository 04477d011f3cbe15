using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Raylib_cs;
using SkitterPanic.Hosting;
using SkitterPanic.Scenes.Building;

namespace SkitterPanic.Host.Tests.Screens;

/// <summary>
/// The upgrade view fading in over the arena, photographed frame by frame in the window: the view
/// fades in evenly over what the arena showed (no box of another colour shows through it), and the
/// character stays in sight across the change of wave.
/// </summary>
public sealed class UpgradeFadeTests : IDisposable
{
    private const string LevelsFile = "levels.json";
    private const int Frames = 20;

    /// <summary>Where the upgrade wave puts its sign, in world units.</summary>
    private static readonly Vector2 Billboard = new(0f, 2.5f);

    /// <summary>Channel steps beyond this count as a change.</summary>
    private const int Tolerance = 16;

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-upgrade-fade-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void The_upgrade_view_fades_in_evenly_and_the_character_stays_in_sight()
    {
        var shots = Enumerable.Range(0, Frames).Select(frame => WindowRun.ShotPath(_folder, string.Create(CultureInfo.InvariantCulture, $"upgrade-fade-{frame:D2}"))).ToArray();
        var script = Path.Combine(_folder, "fade.txt");
        File.WriteAllLines(script, [
            "frames 30", "press \"play button\"", "frames 20", "press \"character button 0\"", "press \"character play button\"", "wait 0.9",
            .. shots.SelectMany(shot => new[] { "frames 1", $"screenshot {shot}" })]);
        WindowRun.Run(script, ["--scene", "2", "--server", "offline", "--content", OneSecondWaves(), "--data-dir", Path.Combine(_folder, "data")]);

        var sign = WorldProjection.ToDesign(Billboard);
        var character = WorldProjection.ToDesign(Vector2.Zero);
        var signs = shots.Select(shot => PixelOf(shot, sign)).ToArray();
        var characters = shots.Select(shot => PixelOf(shot, character)).ToArray();

        for (var frame = 0; frame < Frames; frame++)
        {
            var (before, after, now) = (signs[0], signs[^1], signs[frame]);
            Assert.True(
                Between(now.R, before.R, after.R) && Between(now.G, before.G, after.G) && Between(now.B, before.B, after.B),
                $"frame {frame}: {now} at the sign's place is not on the way from the arena's {before} to the view's {after}");
        }
        for (var frame = 1; frame < Frames - 1; frame++)
        {
            var vanished = Differ(characters[frame], characters[frame - 1]) && Differ(characters[frame], characters[frame + 1]) && !Differ(characters[frame - 1], characters[frame + 1]);
            Assert.False(vanished, $"frame {frame}: the character's place shows {characters[frame]} between {characters[frame - 1]} and {characters[frame + 1]}: it vanished for a frame");
        }
    }

    private static bool Between(byte value, byte from, byte to) => value >= Math.Min(from, to) - Tolerance && value <= Math.Max(from, to) + Tolerance;

    private static bool Differ(Color a, Color b) => Math.Abs(a.R - b.R) > Tolerance || Math.Abs(a.G - b.G) > Tolerance || Math.Abs(a.B - b.B) > Tolerance;

    private static Color PixelOf(string png, Vector2 point)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            return Raylib.GetImageColor(image, (int)point.X, (int)point.Y);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Desert Dunes with play waves of one second and nothing released, so the first upgrade view comes at once.</summary>
    private string OneSecondWaves()
    {
        var levels = JsonNode.Parse(new ContentSource(null).Read(LevelsFile))!;
        levels["maps"]![0]!["bands"] = new JsonArray(new JsonObject { ["waves"] = Scenes.Game.Content.GameMaps.PlayWavesPerMap, ["duration"] = 1, ["spawners"] = new JsonArray() });
        var folder = Directory.CreateDirectory(Path.Combine(_folder, "content")).FullName;
        File.WriteAllText(Path.Combine(folder, LevelsFile), levels.ToJsonString());
        return folder;
    }
}
