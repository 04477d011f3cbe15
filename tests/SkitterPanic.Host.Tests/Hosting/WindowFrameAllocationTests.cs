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

    /// <summary>The runtime's settings that keep every method at its first, unoptimized code: no precompiled code, no tier-up.</summary>
    private static readonly string[] UnoptimizedRuntime = ["DOTNET_ReadyToRun=0", "DOTNET_TC_CallCounting=0"];

    /// <summary>
    /// The runtime as it optimizes code in play, and kept to its unoptimized code, which a frame meets under load
    /// before the runtime has optimized the code it runs: there a value handed to generic code is boxed where the
    /// optimized code would not box it.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_warm_window_frame_of_the_hardest_wave_allocates_nothing(bool unoptimized)
    {
        // Without the runtime's profile-guided tier-up, whose instrumented code now and then allocates on the drawing thread (the runtime's bytes, not the frame's).
        string[] runtime = unoptimized ? ["DOTNET_TieredPGO=0", .. UnoptimizedRuntime] : ["DOTNET_TieredPGO=0"];
        var (code, output) = WindowRun.UnderXvfb(
            ["env", .. runtime, WindowRun.Dotnet, typeof(SmokeEntry).Assembly.Location, SmokeEntry.HardestWaveCommand, Invariant(WarmFrames), Invariant(MeasuredFrames)],
            Timeout,
            "the frame child");

        Assert.True(code == 0, $"the frame child exited {code}: {output}");
        Assert.Contains($"{SmokeEntry.MeasuredLine} {MeasuredFrames}", output, StringComparison.Ordinal);
        var allocating = output.Split('\n').Where(line => line.StartsWith(SmokeEntry.AllocatingLine, StringComparison.Ordinal)).ToList();
        Assert.True(allocating.Count == 0, $"warm frames allocated:\n{string.Join('\n', allocating)}");
    }

    private static string Invariant(int number) => number.ToString(CultureInfo.InvariantCulture);
}
