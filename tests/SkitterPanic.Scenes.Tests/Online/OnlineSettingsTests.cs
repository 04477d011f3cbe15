/*
 * Writes an online.json into a temporary content folder and starts the game on it, offline, to see
 * how its title identifier is handled. A valid file is followed through a running game to the
 * dumped fields of two components. Broken files go through the application's entry point instead,
 * where the result is an exit code and an error text.
 */
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Scenes.Game;
using SkitterPanic.Scenes.Game.Content;
using SkitterPanic.Scenes.Tests.Support;


namespace SkitterPanic.Scenes.Tests.Online;

/// <summary>The back-end's title identifier is a setting of the content, checked when the game starts.</summary>
public sealed class OnlineSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_title_identifier_of_the_content_goes_to_both_back_end_components()
    {
        var content = Path.Combine(_folder, "content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, OnlineLoader.FileName), """{ "titleId": "title-from-content" }""");
        // Content and data are sibling folders, so what the game saves does not land among the
        // content under test.
        var options = new HostOptions { Headless = true, DataDir = Path.Combine(_folder, "data"), ContentDir = content, Server = "offline", Scene = GameScene.BuildIndex };
        using var game = new OnlineGame(options);
        game.Play("press \"account button\"", "frames 2");
        var dump = game.Dump();
        Assert.Equal("title-from-content", dump.Text("MyPlayfabManager", "titleId"));
        Assert.Equal("title-from-content", dump.Text("QuillonPlayfabManager", "titleId"));
    }

    /// <summary>
    /// One case for each kind of fault: a required entry missing, a value with a forbidden
    /// character (the space in "my title"), and an entry that is not known.
    /// </summary>
    [Theory]
    [InlineData("{ }", "online.json: titleId: missing titleId")]
    [InlineData("""{ "titleId": "my title" }""", "online.json: titleId: a title identifier has only letters, digits, '-' and '_', not \"my title\"")]
    [InlineData("""{ "titleId": "t", "secret": "x" }""", "online.json: secret: unknown property 'secret' (expected titleId)")]
    public void A_broken_online_file_stops_the_game_with_the_file_the_entry_and_the_fault(string json, string message)
    {
        File.WriteAllText(Path.Combine(_folder, OnlineLoader.FileName), json);
        var errors = new StringWriter();

        // The run is limited to one frame, so a file accepted by mistake ends the test with a
        // wrong exit code instead of leaving the game running.
        var code = AppHost.Run(
            ["--headless", "--frames", "1", "--content", _folder, "--data-dir", Path.Combine(_folder, "data"), "--server", "offline"],
            GameFactory.Create,
            TextWriter.Null,
            errors);

        Assert.Equal(AppHost.ExitFailed, code);
        // Equality after trimming the line end means that nothing else may be written to the error
        // output.
        Assert.Equal("skitter-panic: the game could not start: " + message, errors.ToString().Trim());
    }
}
