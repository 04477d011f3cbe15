using System.Globalization;
using SkitterPanic.Host.Tests.Screens;
using SkitterPanic.Testing;

namespace SkitterPanic.Host.Tests.Hosting;

/// <summary>
/// The frame the drawing benchmark measures, in a real window under Xvfb: the window's input, the
/// game's step with its replay recording, the arena and the views drawn and shown. Once warm it allocates
/// nothing, and neither does the replay's caption drawn over it.
/// </summary>
[Trait(TestKinds.Trait, TestKinds.Window)]
public sealed class WindowFrameAllocationTests
{
    /// <summary>Long enough for every text and picture of the wave to have been drawn once.</summary>
    private const int WarmFrames = 600;

    /// <summary>Several seconds unpaced: the wave's timers change every second, and its hits and coins come.</summary>
    private const int MeasuredFrames = 1200;

    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [SkippableFact]
    public void A_warm_window_frame_of_the_hardest_wave_allocates_nothing()
    {
        // Without the runtime's profile-guided tier-up, whose instrumented code now and then allocates on the drawing thread (the runtime's bytes, not the frame's).
        var (code, output) = WindowRun.UnderXvfb(
            ["env", "DOTNET_TieredPGO=0", WindowRun.Dotnet, typeof(SmokeEntry).Assembly.Location, SmokeEntry.HardestWaveCommand, Invariant(WarmFrames), Invariant(MeasuredFrames)],
            Timeout,
            "the frame child");

        Assert.True(code == 0, $"the frame child exited {code}: {output}");
        Assert.Contains($"{SmokeEntry.MeasuredLine} {MeasuredFrames}", output, StringComparison.Ordinal);
        var allocating = output.Split('\n').Where(line => line.StartsWith(SmokeEntry.AllocatingLine, StringComparison.Ordinal)).ToList();
        Assert.True(allocating.Count == 0, $"warm frames allocated:\n{string.Join('\n', allocating)}");
    }

    private static string Invariant(int number) => number.ToString(CultureInfo.InvariantCulture);
}
