/*
 * Starts the built game as a child process without --headless and without a usable display, then
 * checks that it ends with the failure exit code and a message that points to --headless. Both
 * output streams are collected while the process runs, and a timeout bounds the wait.
 */
using System.Diagnostics;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Host.Tests.Screens;
using SkitterPanic.Hosting;

namespace SkitterPanic.Host.Tests.Hosting;

/// <summary>The built game started for a window where there is no display to open it on.</summary>
public sealed class NoDisplayTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-no-display-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Null removes DISPLAY altogether; ":97" names a display on which no server is expected to
    /// answer, so the failure comes from connecting.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":97")]
    public async Task Without_a_display_the_game_says_so_and_exits_1_instead_of_crashing(string? display)
    {
        var start = new ProcessStartInfo(WindowRun.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in (string[])[typeof(WindowHost).Assembly.Location, "--data-dir", Path.Combine(_folder, "data"), "--server", "offline"])
            start.ArgumentList.Add(argument);
        // Removed in both cases, or the game could open its window through Wayland on a desktop
        // that offers it.
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null)
            start.Environment.Remove("DISPLAY");
        else
            start.Environment["DISPLAY"] = display;

        using var child = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(Timeout);
        // If the minute runs out, this throws and the test fails instead of hanging.
        await child.WaitForExitAsync(cancel.Token);

        // The streams are joined because the test only asks that the message is printed, not on
        // which of the two.
        var output = await stdout + await stderr;
        Assert.True(child.ExitCode == AppHost.ExitFailed, $"the game exited {child.ExitCode}: {output}");
        Assert.Contains("cannot open a window (is there a display?); --headless runs without one", output, StringComparison.Ordinal);
    }
}
