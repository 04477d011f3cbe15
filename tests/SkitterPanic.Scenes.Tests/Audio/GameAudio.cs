using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Audio.Synthesis;
using SkitterPanic.Scenes.Audio;

namespace SkitterPanic.Scenes.Tests.Audio;

/// <summary>The game's real audio set-up, found by walking up from the test assembly to the source tree, and measures of clips.</summary>
internal static class GameAudio
{
    private const string RelativePath = "src/SkitterPanic.Scenes/content/audio.json";

    public static AudioSetup Setup { get; } = Load();

    public static PcmClip Render(string clipName)
    {
        Assert.True(GameSounds.Bank.TryRender(clipName, out var clip), $"The sound bank has no sound for the clip \"{clipName}\".");
        return clip;
    }

    /// <summary>Peak and RMS of samples as shares of full scale.</summary>
    public static (double Peak, double Rms) Levels(ReadOnlySpan<short> samples)
    {
        var peak = 0.0;
        var squares = 0.0;
        foreach (var sample in samples)
        {
            var level = Level(sample);
            peak = Math.Max(peak, Math.Abs(level));
            squares += level * level;
        }
        return (peak, Math.Sqrt(squares / samples.Length));
    }

    public static double Level(short sample) => sample / (double)short.MaxValue;

    private static AudioSetup Load()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var path = Path.Combine(folder.FullName, RelativePath);
            if (File.Exists(path))
                return AudioSetupLoader.Parse(File.ReadAllText(path), path);
        }
        throw new FileNotFoundException($"No {RelativePath} above {AppContext.BaseDirectory}.");
    }
}
