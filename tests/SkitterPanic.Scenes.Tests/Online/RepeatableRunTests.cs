using SkitterPanic.Headless.Hosting;

namespace SkitterPanic.Scenes.Tests.Online;

/// <summary>Headless, a frame waits for the back-end's answers in flight: a script against the in-process service dumps the same on every run.</summary>
public sealed class RepeatableRunTests : IDisposable
{
    private const int Runs = 2;

    /// <summary>Into the game as a returning player, where the start-up login opens the name window; then a run to its loss, which uploads the run and asks once for its verdict.</summary>
    private static readonly string[] Script =
    [
        "pref plain TUTORIAL 1",
        "wait 1.5",
        "dump",
        "press \"tap to start\"",
        "frames 1",
        "dump",
        "frames 1",
        "dump",
        "press \"play button\"",
        "frames 1",
        "press \"character button 1\"",
        "press \"character play button\"",
        "wait 2",
        "var Lives 1",
        "wait 20",
        "dump",
        "frames 1",
        "dump",
    ];

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-repeat-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_script_against_the_in_process_service_gives_the_same_dumps_on_every_run()
    {
        var script = Path.Combine(_folder, "script.txt");
        File.WriteAllLines(script, Script);

        var dumps = Enumerable.Range(0, Runs).Select(run => Run(script, Path.Combine(_folder, $"data-{run}"))).ToList();

        Assert.Contains("\"backend\":[\"LoginWithDevice\"", dumps[0], StringComparison.Ordinal);
        Assert.Contains("\"usernameWindow\":{\"shown\":true}", dumps[0], StringComparison.Ordinal);
        Assert.Contains("\"backend\":[\"SubmitRun\",\"GetRunState\"]", dumps[0], StringComparison.Ordinal);
        Assert.All(dumps, dump => Assert.Equal(dumps[0], dump));
    }

    /// <summary>One run of the app in this process, as the executable runs it.</summary>
    private static string Run(string script, string dataDir)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = AppHost.Run(["--headless", "--script", script, "--data-dir", dataDir, "--seed", "3"], GameFactory.Create, output, errors);
        Assert.True(code == AppHost.ExitOk, errors.ToString());
        return output.ToString();
    }
}
