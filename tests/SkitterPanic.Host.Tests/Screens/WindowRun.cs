using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SkitterPanic.Engine.Views;
using SkitterPanic.Hosting;
using SkitterPanic.Scenario;

using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Host.Tests.Screens;

/// <summary>The game's executable run in a window on a virtual display through a script, and the checks made on its screenshots.</summary>
internal static class WindowRun
{
    private const string XvfbRun = "/usr/bin/xvfb-run";
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    /// <summary>A drawn screen has at least this many colours on a coarse grid of its pixels; a blank or flat one has a handful.</summary>
    private const int MinColours = 40;
    private const int GridStep = 16;

    /// <summary>Pixels further apart than this in any channel count as different.</summary>
    private const int Tolerance = 12;

    /// <summary>How far left of a control its surroundings are sampled.</summary>
    private const int Beside = 4;

    /// <summary>Where the screen tests keep their screenshots when this variable names a folder; otherwise they go with the test's temporary folder.</summary>
    public const string KeepShotsVariable = "SKITTER_SCREENSHOTS";

    /// <summary>The file a screen test saves the screenshot of that name to.</summary>
    public static string ShotPath(string temporaryFolder, string name)
    {
        var kept = Environment.GetEnvironmentVariable(KeepShotsVariable);
        var folder = string.IsNullOrEmpty(kept) ? temporaryFolder : Directory.CreateDirectory(kept).FullName;
        return Path.Combine(folder, $"{name.Replace(' ', '-')}.png");
    }

    /// <summary>The X client that types and clicks into the window as a player would.</summary>
    public const string Xdotool = "/usr/bin/xdotool";

    /// <summary>The dotnet host that runs the tests, to run the game's assembly with.</summary>
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>Runs the script in a window with the given command-line options; skips when no X server can be started.</summary>
    public static void Run(string scriptPath, IEnumerable<string> options)
    {
        var (code, output) = UnderXvfb([Dotnet, typeof(WindowHost).Assembly.Location, "--script", scriptPath, .. options], Timeout, "the game's script");
        Assert.True(code == 0, $"the game exited {code}: {output}");
    }

    /// <summary>
    /// Runs the command on a virtual display of the design size and gives its exit code and output;
    /// skips when no X server can be started, fails when it does not finish in time.
    /// </summary>
    public static (int Code, string Output) UnderXvfb(IEnumerable<string> command, TimeSpan timeout, string what)
    {
        Skip.IfNot(File.Exists(XvfbRun), $"{XvfbRun} is not installed, so no X server can be started for the window.");
        var start = new ProcessStartInfo(XvfbRun) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in (string[])["-a", "-s", "-screen 0 1280x720x24 -noreset", .. command])
            start.ArgumentList.Add(argument);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start");
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(timeout))
        {
            child.Kill(entireProcessTree: true);
            throw new TimeoutException($"{what} did not finish in {timeout}");
        }
        var output = stdout.Result + stderr.Result;
        Skip.If(output.Contains("Xvfb failed to start", StringComparison.Ordinal), $"Xvfb could not start here: {output}");
        return (child.ExitCode, output);
    }

    /// <summary>
    /// A bash script for the X client: starts the game's window with the options (its output to the log),
    /// waits for the window and focuses it, runs the player's lines, and gives the game up to
    /// <paramref name="quitTenths"/> tenths of a second to quit, printing "game exited N" or "game still running".
    /// </summary>
    public static string PlayerScript(string options, string log, string playerLines, int quitTenths) =>
        string.Create(CultureInfo.InvariantCulture, $$"""
            set -u
            "{{Dotnet}}" "{{typeof(WindowHost).Assembly.Location}}" {{options}} > "{{log}}" 2>&1 &
            game=$!
            for _ in $(seq 1 200); do
              window=$({{Xdotool}} search --name "{{WindowHost.Title}}" 2>/dev/null | head -1)
              [ -n "$window" ] && break
              sleep 0.1
            done
            {{Xdotool}} windowfocus --sync "$window"
            {{playerLines}}
            for _ in $(seq 1 {{quitTenths}}); do kill -0 $game 2>/dev/null || break; sleep 0.1; done
            if kill -0 $game 2>/dev/null; then kill $game; echo "game still running"; exit 3; fi
            wait $game
            echo "game exited $?"
            """);

    /// <summary>The centre of the control in design pixels, where a tap on it lands.</summary>
    public static Vector2 Centre(IScriptable session, string control)
    {
        var rect = session.CurrentScene!.Find(control)!.GetComponent<UIRect>()!.CanvasRect;
        return new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
    }

    /// <summary>Runs the lines headless on the session; a line that cannot be run fails the test.</summary>
    public static void Play(IScriptable session, IEnumerable<string> lines)
    {
        var runner = new ScriptRunner(session, [.. lines], new ScriptRunOptions { Headless = true, Warnings = TextWriter.Null });
        runner.RunToEnd();
        Assert.True(runner.Failure is null, runner.Failure?.Message);
    }

    /// <summary>The screenshot is not blank, and the control is drawn where the session's hit test finds it.</summary>
    public static void AssertDrawnWhereHit(IScriptable session, string png, string screen, string control)
    {
        var target = session.CurrentScene!.Find(control) ?? throw new InvalidOperationException($"{screen}: no {control}");
        var rect = target.GetComponent<UIRect>()!.CanvasRect;
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        var hit = session.Views!.HitTest(centre)?.gameObject;
        Assert.True(ReferenceEquals(target, hit), $"{screen}: the hit test at the centre of {control} finds {hit?.Name ?? "nothing"}");
        var image = Raylib.LoadImage(png);
        try
        {
            var colours = Colours(image);
            Assert.True(colours >= MinColours, $"{screen}: only {colours} colours, the screen looks blank");
            var inside = Raylib.GetImageColor(image, (int)(rect.X + rect.Width / 4f), (int)centre.Y);
            var outside = Raylib.GetImageColor(image, (int)rect.X - Beside, (int)centre.Y);
            Assert.True(Differ(inside, outside), $"{screen}: {control} at {rect} is not drawn where it is hit ({inside} inside, {outside} beside it)");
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
}
