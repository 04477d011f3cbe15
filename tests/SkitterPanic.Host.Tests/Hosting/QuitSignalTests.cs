using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using SkitterPanic.Host.Tests.Screens;
using SkitterPanic.Hosting;
using SkitterPanic.Runs;
using SkitterPanic.Scenes.Tutorial;
using SkitterPanic.Testing;

namespace SkitterPanic.Host.Tests.Hosting;

/// <summary>
/// Ctrl+C and SIGTERM sent to the running game end it as closing the window does: exit 0, and the
/// key the tutorial set in memory (written only when the game quits) is saved.
/// </summary>
[Trait(TestKinds.Trait, TestKinds.Window)]
public sealed class QuitSignalTests : IDisposable
{
    private const string TutorialKey = "TUTORIAL";

    /// <summary>
    /// Far more frames than the test waits for, so only the signal ends the script: a line holds at
    /// most an hour of frames, which an idle menu runs headless in under a second.
    /// </summary>
    private static readonly string[] EndlessFrames =
        [.. Enumerable.Repeat(string.Create(CultureInfo.InvariantCulture, $"frames {SkitterPanic.Scenario.ScriptParser.MaxFrames}"), 10_000)];

    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>Long enough for the game to be well into its start.</summary>
    private static readonly TimeSpan StuckStart = TimeSpan.FromSeconds(2);

    /// <summary>A signal that is heard ends the process at once; one that is not leaves it waiting on the FIFO.</summary>
    private static readonly TimeSpan SignalPatience = TimeSpan.FromSeconds(20);

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-signals-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("INT", "local")]
    [InlineData("TERM", "local")]
    [InlineData("INT", "offline")]
    [InlineData("TERM", "offline")]
    public async Task A_signal_ends_the_headless_game_and_saves_every_key(string signal, string server)
    {
        var data = Path.Combine(_folder, "data");

        await SignalAfterDump(signal, GameArguments(data, server));

        AssertTutorialSaved(data);
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task A_signal_ends_a_start_that_does_not_finish(string signal)
    {
        // A content file that is a FIFO with no writer: opening it to read waits for ever.
        var content = Directory.CreateDirectory(Path.Combine(_folder, "content")).FullName;
        Fixtures.Fifo.Make(Path.Combine(content, "audio.json"));
        using var game = Process.Start(Start([WindowRun.Dotnet, typeof(WindowHost).Assembly.Location, "--headless", "--frames", "5", "--content", content, "--data-dir", Path.Combine(_folder, "data"), "--server", "offline"]))
            ?? throw new InvalidOperationException("the game did not start");
        var errors = game.StandardError.ReadToEndAsync();
        await SignalWhen(
            game,
            signal,
            async () =>
            {
                await Task.Delay(StuckStart);
                Assert.False(game.HasExited, "the start did not wait on the FIFO");
            },
            SignalPatience);

        Assert.True(game.ExitCode != 0, $"a start cut short exited 0: {await errors}");
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task A_signal_in_a_wave_keeps_the_run_s_replay_marked_unfinished(string signal)
    {
        var data = Path.Combine(_folder, "data");
        var script = Path.Combine(_folder, "in-a-wave.txt");
        File.WriteAllLines(script, [
            "pref plain TUTORIAL 1", "wait 1.5", "press \"tap to start\"", "frames 2", "press \"play button\"", "frames 1",
            "press \"character button 0\"", "press \"character play button\"", "stick 1 0.4", "wait 2", "dump",
            .. EndlessFrames]);

        await SignalAfterDump(signal, ["--script", script, "--data-dir", data, "--server", "offline"]);

        var kept = Assert.Single(Directory.GetFiles(Path.Combine(data, ReplayShelf.FolderName), "*" + ReplayFile.Extension));
        Assert.EndsWith(ReplayShelf.UnfinishedMark + ReplayFile.Extension, kept, StringComparison.Ordinal);
        Assert.True(ReplayFile.Read(File.ReadAllBytes(kept), ReplayFile.GameVersion).Frames > 0);
    }

    [SkippableTheory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void A_signal_closes_the_window_with_the_in_process_service_and_saves_every_key(string signal)
    {
        var data = Path.Combine(_folder, "data");
        var log = Path.Combine(_folder, "game.log");
        var play = Path.Combine(_folder, "play.sh");
        // Each argument is put in double quotes because bash splits the line again, and a path
        // with a space would fall apart.
        var command = string.Join(' ', new[] { WindowRun.Dotnet, typeof(WindowHost).Assembly.Location }.Concat(GameArguments(data, "local")).Select(argument => $"\"{argument}\""));
        // Job control on: a non-interactive shell starts background jobs with Ctrl+C ignored.
        File.WriteAllText(play, $$"""
            set -um
            {{command}} > "{{log}}" 2>&1 &
            game=$!
            for _ in $(seq 1 600); do grep -q '^{' "{{log}}" && break; sleep 0.1; done
            kill -s {{signal}} $game
            for _ in $(seq 1 300); do kill -0 $game 2>/dev/null || break; sleep 0.1; done
            if kill -0 $game 2>/dev/null; then kill -9 $game; echo "game still running"; exit 3; fi
            wait $game
            echo "game exited $?"
            """);

        // The script waits up to 600 x 0.1 = 60 seconds for the dump and 300 x 0.1 = 30 seconds
        // for the exit, so its sleeps stay within the two minutes given here.
        var (code, output) = WindowRun.UnderXvfb(["bash", play], Timeout, "the signal script");

        var game = File.Exists(log) ? File.ReadAllText(log) : "";
        // The script ends with an echo and so returns 0 whatever the game returned; the game's own
        // code has to be read from the printed text. Code 3 means it was still running and was
        // killed.
        Assert.True(code == 0 && output.Contains("game exited 0", StringComparison.Ordinal), $"the game did not quit cleanly on SIG{signal}: {output}\n{game}");
        AssertTutorialSaved(data);
    }

    /// <summary>Reads the tutorial to its end (which sets the key in memory), says so with a dump, then plays on.</summary>
    private string[] GameArguments(string data, string server)
    {
        var script = Path.Combine(_folder, "read-tutorial.txt");
        var presses = Enumerable.Range(0, MyGameTutorial.PageCount + 1).SelectMany(_ => new[] { $"press \"{TutorialScene.OkButton}\"", "frames 2" });
        File.WriteAllLines(script, [$"load {TutorialScene.BuildIndex}", "frames 2", .. presses, "dump", .. EndlessFrames]);
        return ["--script", script, "--data-dir", data, "--server", server];
    }

    /// <summary>Runs the headless game with <paramref name="arguments"/>, sends the signal once its script has dumped, and asserts it quits with exit 0.</summary>
    private static async Task SignalAfterDump(string signal, IEnumerable<string> arguments)
    {
        using var game = Process.Start(Start([WindowRun.Dotnet, typeof(WindowHost).Assembly.Location, "--headless", .. arguments]))
            ?? throw new InvalidOperationException("the game did not start");
        var output = game.StandardOutput;
        var errors = game.StandardError.ReadToEndAsync();
        await SignalWhen(game, signal, async () => Assert.True(await WaitForDump(output), "the script did not reach its dump"), Timeout);

        Assert.True(game.ExitCode == 0, $"the game exited {game.ExitCode} on SIG{signal}: {await errors}");
    }

    private static ProcessStartInfo Start(IEnumerable<string> command)
    {
        var arguments = command.ToArray();
        var start = new ProcessStartInfo(arguments[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList quotes each entry itself, so paths need no escaping here.
        foreach (var argument in arguments[1..])
            start.ArgumentList.Add(argument);
        return start;
    }

    /// <summary>
    /// Returns false when the output ends without a dump, which means the game closed early;
    /// running out of time throws instead.
    /// </summary>
    private static async Task<bool> WaitForDump(StreamReader output)
    {
        using var waiting = new CancellationTokenSource(Timeout);
        while (await output.ReadLineAsync(waiting.Token) is { } line)
        {
            if (line.StartsWith('{'))
                return true;
        }
        return false;
    }

    /// <summary>Sends the signal once <paramref name="ready"/> is done and waits for the game to end; a game still running after <paramref name="patience"/> is killed.</summary>
    private static async Task SignalWhen(Process game, string signal, Func<Task> ready, TimeSpan patience)
    {
        try
        {
            await ready();
            Send(signal, game.Id);
            using var waiting = new CancellationTokenSource(patience);
            await game.WaitForExitAsync(waiting.Token);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }
    }

    private static void Send(string signal, int processId)
    {
        // Uses the system's kill command, as Process.Kill would end the game without a chance to
        // save. A non-zero code means the signal was not delivered.
        using var kill = Process.Start("kill", ["-s", signal, processId.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    private static void AssertTutorialSaved(string data)
    {
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
        // A missing key yields null, which fails the comparison with 1 instead of throwing.
        Assert.Equal(1, prefs[TutorialKey]?.GetValue<int>());
    }
}
