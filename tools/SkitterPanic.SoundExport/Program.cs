/*
 * Renders the sound bank twice. The first pass takes clips one at a time, writing each as a WAV
 * and printing a row of measurements; the second renders them together only to be timed, and its
 * result is not saved. Levels reduces a clip's samples to linear peak and RMS, which Decibels
 * converts for the table. I/O and access errors end the run with exit code 1, leaving the files
 * already written in place.
 */
using System.Diagnostics;
using System.Globalization;
using SkitterPanic.Engine.Audio.Synthesis;
using SkitterPanic.Scenes.Audio;

namespace SkitterPanic.SoundExport;

/// <summary>
/// Writes every clip of the sound bank as FOLDER/&lt;clip&gt;.wav for listening, and prints each
/// clip's length, peak, loudness and render time, then the time the game takes to render them all.
/// </summary>
public static class Program
{
    private const int ExitOk = 0;
    private const int ExitFailed = 1;
    private const int ExitUsage = 2;
    private const double DecibelsPerDecade = 20;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: dotnet run --project tools/SkitterPanic.SoundExport -- FOLDER");
            return ExitUsage;
        }
        var folder = args[0];
        try
        {
            Directory.CreateDirectory(folder);
            var total = TimeSpan.Zero;
            Console.WriteLine("clip          seconds   peak dBFS  RMS dBFS  render ms");
            foreach (var name in GameSounds.Bank.ClipNames)
            {
                var timer = Stopwatch.StartNew();
                GameSounds.Bank.TryRender(name, out var clip);
                // Read before the file is written, so the row and the total count rendering alone,
                // without disk time or level measuring.
                var elapsed = timer.Elapsed;
                total += elapsed;
                File.WriteAllBytes(Path.Combine(folder, name + ".wav"), WavFile.ToBytes(clip!));
                var (peak, rms) = Levels(clip!.Samples.Span);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-12} {clip.Seconds,8:0.000} {Decibels(peak),11:0.0} {Decibels(rms),9:0.0} {elapsed.TotalMilliseconds,10:0.0}"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"all {GameSounds.Bank.ClipNames.Count} clips rendered one by one in {total.TotalMilliseconds:0} ms, written to {Path.GetFullPath(folder)}"));
            var together = Stopwatch.StartNew();
            GameSounds.Bank.RenderAll(GameSounds.Bank.ClipNames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"all of them side by side, as the game renders them: {together.Elapsed.TotalMilliseconds:0} ms"));
            return ExitOk;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"sound-export: cannot write to {folder}: {error.Message}");
            return ExitFailed;
        }
    }

    /// <summary>
    /// Scales 16-bit samples so that 32767 becomes 1.0, the 0 dBFS reference; -32768 lands just
    /// above it. RMS is the root of the mean square: samples at a constant half scale give 0.5 for
    /// both values.
    /// </summary>
    private static (double Peak, double Rms) Levels(ReadOnlySpan<short> samples)
    {
        var peak = 0.0;
        var squares = 0.0;
        foreach (var sample in samples)
        {
            var level = sample / (double)short.MaxValue;
            peak = Math.Max(peak, Math.Abs(level));
            squares += level * level;
        }
        return (peak, Math.Sqrt(squares / samples.Length));
    }

    /// <summary>
    /// Converts an amplitude ratio, hence 20 per factor of ten: 1.0 gives 0 dB, 0.5 about -6.0, 0.1
    /// gives -20, and a silent clip's 0 gives negative infinity.
    /// </summary>
    private static double Decibels(double level) => DecibelsPerDecade * Math.Log10(level);
}
