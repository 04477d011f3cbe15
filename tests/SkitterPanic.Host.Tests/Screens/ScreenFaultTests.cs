using System.Numerics;
using Raylib_cs;
using SkitterPanic.Hosting;

namespace SkitterPanic.Host.Tests.Screens;

/// <summary>Faults a player sees, each photographed in the window under Xvfb and looked at where it showed.</summary>
[Collection(GameSessionsCollection.Name)]
public sealed class ScreenFaultTests : IDisposable
{
    /// <summary>Channel steps beyond this tell two colours apart.</summary>
    private const int Tolerance = 40;

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-screen-faults-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The lower row of the title's balls, at their start, in world units: six balls 2.2 apart, 1.5 under the middle.</summary>
    private static IEnumerable<Vector2> LowerRowOfBalls => Enumerable.Range(0, 6).Select(i => new Vector2((i - 2.5f) * 2.2f, -1.5f));

    [SkippableFact]
    public void The_title_balls_come_in_four_colours()
    {
        var shot = Photograph("title", ["frames 1"], "--scene", "0");

        var colours = new List<Color>();
        foreach (var ball in LowerRowOfBalls)
        {
            var pixel = PixelOf(shot, WorldProjection.ToDesign(ball));
            if (!colours.Any(seen => !Differ(seen, pixel)))
                colours.Add(pixel);
        }

        Assert.True(colours.Count == 4, $"the title's lower row of balls shows {colours.Count} colours: {string.Join(", ", colours)}");
    }

    /// <summary>Runs the steps in the window, then photographs it; gives the picture's path.</summary>
    private string Photograph(string name, IEnumerable<string> steps, params string[] options)
    {
        var shot = WindowRun.ShotPath(_folder, name);
        var script = Path.Combine(_folder, $"{name}.txt");
        File.WriteAllLines(script, [.. steps, $"screenshot {shot}"]);
        WindowRun.Run(script, [.. options, "--server", "offline", "--data-dir", Path.Combine(_folder, $"{name} data")]);
        return shot;
    }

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

    private static bool Differ(Color a, Color b) => Math.Abs(a.R - b.R) > Tolerance || Math.Abs(a.G - b.G) > Tolerance || Math.Abs(a.B - b.B) > Tolerance;
}
