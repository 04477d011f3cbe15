/*
 * Runs the windowed game for three frames as a child process under Xvfb, then judges its start by
 * the exit code and the captured output alone.
 */
using SkitterPanic.Host.Tests.Screens;
using SkitterPanic.Hosting;

namespace SkitterPanic.Host.Tests.Hosting;

/// <summary>On a machine without a sound card, the window's start says so in one line and plays on silently.</summary>
public sealed class SilentStartTests : IDisposable
{
    private const string SoundCards = "/proc/asound/cards";
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-silent-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void Without_a_sound_card_one_line_says_the_game_plays_silently()
    {
        // A missing file counts as having no sound card, so the test still runs there; it is
        // skipped only when the file exists and lacks the "no soundcards" text.
        Skip.If(File.Exists(SoundCards) && !File.ReadAllText(SoundCards).Contains("no soundcards", StringComparison.Ordinal), "this machine has a sound card");

        var (code, output) = WindowRun.UnderXvfb(
            [WindowRun.Dotnet, typeof(WindowHost).Assembly.Location, "--frames", "3", "--server", "offline", "--data-dir", Path.Combine(_folder, "data")], Timeout, "the game");

        Assert.True(code == 0, $"the game exited {code}: {output}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Whole trimmed lines are compared, so the notice has to stand alone on its line and
        // appear exactly once.
        Assert.Equal(1, lines.Count(line => line == RaylibAudioOutput.NoSoundCard));
        Assert.DoesNotContain(lines, line => line.StartsWith("ALSA lib", StringComparison.Ordinal) || line.Contains("AUDIO:", StringComparison.Ordinal));
    }
}
