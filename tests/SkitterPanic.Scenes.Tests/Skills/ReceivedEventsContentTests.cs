/*
 * Copies the levels content into a temporary folder with one custom event taken out, then starts
 * the headless host on that folder. The start must fail with the failure exit code and an error
 * message naming the missing event. The event names in the test data are ones that the scene's
 * receivers listen to.
 */
using System.Text.Json.Nodes;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game.Content;


namespace SkitterPanic.Scenes.Tests.Skills;

/// <summary>A levels file that leaves out an event the scene's receivers listen to stops the game at its start, instead of a skill or hazard that silently does nothing.</summary>
public sealed class ReceivedEventsContentTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each case, so the two cases write to separate
    /// folders, which Dispose deletes.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-events-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("Winter Wave")]
    [InlineData("player stepped on poop")]
    public void A_levels_file_without_a_received_event_stops_the_game_naming_it(string customEvent)
    {
        var levels = JsonNode.Parse(new ContentSource(null).Read(GameContent.LevelsFile))!;
        var events = levels["customEvents"]!.AsArray();
        // Single throws unless the event is declared exactly once, so a renamed event fails here
        // and cannot make the test pass by accident.
        events.Remove(events.Single(item => item!.GetValue<string>() == customEvent));
        File.WriteAllText(Path.Combine(_folder, GameContent.LevelsFile), levels.ToJsonString());
        var errors = new StringWriter();

        // The data directory lies inside the temporary folder, so whatever the host stores there
        // is deleted with it.
        var code = AppHost.Run(
            ["--headless", "--frames", "1", "--content", _folder, "--data-dir", Path.Combine(_folder, "data"), "--seed", "1", "--server", "offline"],
            GameFactory.Create,
            TextWriter.Null,
            errors);

        Assert.Equal(AppHost.ExitFailed, code);
        Assert.Equal(
            $"skitter-panic: the game could not start: levels.json: customEvents: the game scene's receivers listen to '{customEvent}', so it must be declared",
            errors.ToString().Trim());
    }
}
