using System.Numerics;
using Raylib_cs;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Hosting;

using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Host.Tests.Screens;

/// <summary>Faults a player sees, each photographed in the window under Xvfb and looked at where it showed.</summary>
public sealed class ScreenFaultTests : IDisposable
{
    /// <summary>Channel steps beyond this tell two colours apart.</summary>
    private const int Tolerance = 40;

    /// <summary>The clear screen's bonus line: the row through its middle, and how far around it is looked at.</summary>
    private const int BonusRow = 640;
    private const int TextBand = 6;
    private const int TextBrightness = 200;
    private const float CentreSlack = 16f;

    /// <summary>The first login's name window opens once the in-process service answered; the screen test's twin waits for it.</summary>
    private static readonly string[] UntilNameWindow = ["wait 3"];
    private const int AnswerFrames = 600;
    private static readonly TimeSpan AnswerPause = TimeSpan.FromMilliseconds(10);

    /// <summary>The row through the middle of the name window's field, and the placeholder's grey.</summary>
    private const int NameFieldRow = 328;
    private const int NameFieldLeft = 400;
    private const int NameFieldRight = 880;
    private const int NameWindowFrames = 20;
    private const int HalfBlinkFrames = 15;
    private const int PlaceholderGrey = 150;
    private const int PlaceholderSlack = 30;

    /// <summary>Where the tutorial's pictures stand, between its title and its text; each page's case says where across.</summary>
    private const float PictureTop = 150f;
    private const float PictureHeight = 260f;
    private const int PictureGrid = 4;
    /// <summary>The colours of one small drawn picture (page 5's potion); the whole row of a page's pictures has more.</summary>
    private const int MinPictureColours = 40;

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

    /// <summary>A drawn picture has many colours on a fine grid over the tutorial's picture area; flat shapes have a handful.</summary>
    [SkippableTheory]
    [InlineData(4, 320f, 640f, 120)]
    [InlineData(5, 530f, 100f, MinPictureColours)]
    [InlineData(7, 320f, 640f, 120)]
    public void Each_tutorial_page_shows_drawn_pictures(int page, float left, float width, int minColours)
    {
        var shot = Photograph($"tutorial page {page}", ["frames 10", .. Enumerable.Repeat<string[]>(["press \"tutorial ok\"", "frames 2"], page).SelectMany(lines => lines), "wait 1"], "--scene", "1");

        var colours = ColoursIn(shot, new Rectangle(left, PictureTop, width, PictureHeight));

        Assert.True(colours >= minColours, $"page {page}'s picture has {colours} colours: flat shapes");
    }

    /// <summary>The clear screen of a map without enemies: its enemies line says so, and its bonus line is centred under the button.</summary>
    [SkippableFact]
    public void The_clear_screen_names_no_enemies_plainly_and_centres_its_bonus_line()
    {
        var content = OneSecondWaves();
        string[] toClear =
        [
            "frames 30", "press \"play button\"", "frames 20", "press \"character button 0\"", "press \"character play button\"",
            .. Enumerable.Repeat<string[]>(["wait 1.2", "press \"continue button\"", "frames 5"], Scenes.Game.Content.GameMaps.PlayWavesPerMap - 1).SelectMany(lines => lines),
            "wait 1.5",
        ];
        var shot = Photograph("clear screen", toClear, "--scene", "2", "--content", content);

        var session = GameFactory.Create(
            new HostOptions { Headless = true, DataDir = Path.Combine(_folder, "clear hit data"), ContentDir = content, Server = "offline", Scene = 2 },
            new Engine.Audio.SilentAudioOutput());
        WindowRun.Play(session, toClear);
        Assert.True(session.CurrentScene!.Find("next level button") is { ActiveInHierarchy: true }, "the map was not cleared");
        Assert.Equal("Enemies: none", LabelText(session, "map enemies"));
        var (left, right) = TextSpan(shot, BonusRow);
        Assert.True(Math.Abs(((left + right) / 2f) - (Engine.Views.ViewSystem.DesignWidth / 2f)) <= CentreSlack, $"the bonus line spans {left} to {right}: not centred");
    }

    /// <summary>
    /// The name window of a first login opens with the focus in its field: typing goes there at once,
    /// stops at the names' 12 characters, the caret stands before the placeholder, and Enter confirms.
    /// </summary>
    [SkippableFact]
    public void The_name_window_takes_typing_at_once_up_to_the_limit_and_enter_confirms()
    {
        // The caret blinks twice a second: of two pictures half a blink apart, one shows it.
        var shots = new[] { "name window focused", "name window focused later" }
            .Select((name, index) => Photograph(name, [.. UntilNameWindow, $"frames {NameWindowFrames + (index * HalfBlinkFrames)}"], "--scene", "2", "--server", "local"))
            .ToArray();
        var (caretLeft, caretRight) = shots.Select(shot => Columns(shot, NameFieldRow, pixel => pixel is { R: 255, G: 255, B: 255 })).MaxBy(span => span.Right);
        var (placeholderLeft, _) = Columns(shots[0], NameFieldRow, pixel => Math.Abs(pixel.R - PlaceholderGrey) <= PlaceholderSlack && Math.Abs(pixel.B - PlaceholderGrey) <= PlaceholderSlack);
        Assert.True(caretRight >= 0, "no caret in the name field: it has no focus");
        Assert.True(caretRight < placeholderLeft, $"the caret ({caretLeft} to {caretRight}) covers the placeholder, which starts at {placeholderLeft}");

        var session = GameFactory.Create(
            new HostOptions { Headless = true, DataDir = Path.Combine(_folder, "name hit data"), Server = "local", Scene = 2 },
            new Engine.Audio.SilentAudioOutput());
        using (session as IDisposable)
        {
            WindowRun.Play(session, UntilNameWindow);
            var window = session.CurrentScene!.Find("username window")!;
            for (var frame = 0; frame < AnswerFrames && !window.ActiveInHierarchy; frame++)
            {
                Thread.Sleep(AnswerPause);
                WindowRun.Play(session, ["frames 1"]);
            }
            Assert.True(window.ActiveInHierarchy, "the name window did not open on the first login");
            WindowRun.Play(session, ["type \"Zibbyzibbyzibbyzib\"", "frames 1"]);
            Assert.Equal("Zibbyzibbyzi", session.CurrentScene.Find("username input")!.GetComponent<Engine.Views.TextInputField>()!.Text);

            WindowRun.Play(session, ["key enter press", "frames 1", "key enter up"]);
            for (var frame = 0; frame < AnswerFrames && window.ActiveInHierarchy; frame++)
            {
                Thread.Sleep(AnswerPause);
                WindowRun.Play(session, ["frames 1"]);
            }
            Assert.False(window.ActiveInHierarchy, "Enter in the name field did not confirm the name");
        }
    }

    /// <summary>Runs the steps in the window, then photographs it; gives the picture's path.</summary>
    private string Photograph(string name, IEnumerable<string> steps, params string[] options)
    {
        var shot = WindowRun.ShotPath(_folder, name);
        var script = Path.Combine(_folder, $"{name}.txt");
        File.WriteAllLines(script, [.. steps, $"screenshot {shot}"]);
        string[] server = options.Contains("--server") ? [] : ["--server", "offline"];
        WindowRun.Run(script, [.. options, .. server, "--data-dir", Path.Combine(_folder, $"{name} data")]);
        return shot;
    }

    /// <summary>The leftmost and rightmost columns of the row whose pixels are text: bright, or the gold of a number.</summary>
    private static (int Left, int Right) TextSpan(string png, int row)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var (left, right) = (image.Width, -1);
            for (var y = row - TextBand; y <= row + TextBand; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var pixel = Raylib.GetImageColor(image, x, y);
                    if (pixel.R < TextBrightness)
                        continue;
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
            return (left, right);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The leftmost and rightmost columns of the name field's row whose pixels match; (width, -1) when none does.</summary>
    private static (int Left, int Right) Columns(string png, int row, Func<Color, bool> matches)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var (left, right) = (image.Width, -1);
            for (var x = NameFieldLeft; x < NameFieldRight; x++)
            {
                if (!matches(Raylib.GetImageColor(image, x, row)))
                    continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
            return (left, right);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string LabelText(IScriptable session, string name) =>
        session.CurrentScene!.Objects.Where(item => item.Name == name && item.ActiveInHierarchy).Select(item => item.GetComponent<Engine.Views.TextLabel>()!.Text).Single();

    /// <summary>Desert Dunes with play waves of one second and nothing released.</summary>
    private string OneSecondWaves()
    {
        var levels = System.Text.Json.Nodes.JsonNode.Parse(new Scenes.Building.ContentSource(null).Read("levels.json"))!;
        levels["maps"]![0]!["bands"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["waves"] = Scenes.Game.Content.GameMaps.PlayWavesPerMap, ["duration"] = 1, ["spawners"] = new System.Text.Json.Nodes.JsonArray() });
        var folder = Directory.CreateDirectory(Path.Combine(_folder, "one-second waves")).FullName;
        File.WriteAllText(Path.Combine(folder, "levels.json"), levels.ToJsonString());
        return folder;
    }

    private static int ColoursIn(string png, Rectangle area)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var seen = new HashSet<int>();
            for (var y = (int)area.Y; y < area.Y + area.Height; y += PictureGrid)
            {
                for (var x = (int)area.X; x < area.X + area.Width; x += PictureGrid)
                {
                    var pixel = Raylib.GetImageColor(image, x, y);
                    seen.Add(pixel.R << 16 | pixel.G << 8 | pixel.B);
                }
            }
            return seen.Count;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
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
