/*
 * Breaks one entry of a content file at a time, starts the game on it and checks the exit code and
 * the text on stderr. Each theory row gives a path into the JSON, a new value and the start of the
 * expected message. Broken edits the text that ContentSource reads with no folder given, the test
 * writes the result to a temporary folder, and StartOnContent runs the host with that folder as
 * its content.
 */
using System.Text.Json.Nodes;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game.Content;


namespace SkitterPanic.Scenes.Tests;

/// <summary>A broken content file stops the game at its start with one line naming the file, the entry and the fault.</summary>
public sealed class ContentTests : IDisposable
{
    /// <summary>
    /// Used in the entry column, not the value column: the test then cuts the text in half and
    /// never calls Broken.
    /// </summary>
    private const string Truncated = "(truncated)";
    /// <summary>
    /// Used in the value column to make Broken delete the property. It is not valid JSON, so it
    /// must be compared before the value is parsed.
    /// </summary>
    private const string Removed = "(removed)";

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-content-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Paths count from 0 while a message may count from 1: maps/3 is reported as "map 4". Two rows
    /// show how a limit is judged: a delay of 25 s equals the wave's length and so releases
    /// nothing, and a width of 20 cannot fit an arena 14 wide.
    /// </summary>
    [Theory]
    [InlineData("maps/1/bands/2/duration", "-5", "levels.json: maps[1].bands[2].duration: duration must be positive, not -5")]
    [InlineData("maps/0/bands/0/spawners/0/item", "\"bal\"", "levels.json: maps[0].bands[0].spawners[0].item: there is no item named 'bal' (the items are ")]
    [InlineData("upgradeWave/spawners/1/item", "\"ball\"", "levels.json: upgradeWave.spawners[1].item: 'ball' is of the category Enemies, but an upgrade wave may release only the categories Player, Advertisement")]
    [InlineData("maps/2/bands/0/waves", "4", "levels.json: maps[2].bands: the bands hold 24 play waves, but a map has 25")]
    [InlineData("maps/3/map", "\"Lava Lake\"", "levels.json: maps[3].map: map 4 is Vulcan Pit, not 'Lava Lake'")]
    [InlineData("maps/0/bands/1/spawners/0/delay", "25", "levels.json: maps[0].bands[1].spawners[0].delay: a delay of 25 s releases nothing in a wave of 25 s")]
    [InlineData("placements/edge/width", "20", "levels.json: placements.edge: it reaches outside the arena, which spans x from -7 to 7 and y from -3.75 to 3.75")]
    [InlineData("worldVariables/8/gameOverAt", Removed, "levels.json: worldVariables[8]: 'Lives' needs gameOverAt, so that losing the last life ends the run")]
    [InlineData("worldVariables/2/keepOnReinit", "false", "levels.json: worldVariables[2].keepOnReinit: the clear record '1_Desert Dunes' must be kept when a run restarts (keepOnReinit true)")]
    [InlineData("worldVariables/9/start", "\"fast\"", "levels.json: worldVariables[9].start: expected a number, not the string \"fast\"")]
    [InlineData(Truncated, "", "levels.json: line ")]
    public void A_broken_levels_file_stops_the_game_with_the_file_the_entry_and_the_fault(string entry, string value, string message)
    {
        var levels = new ContentSource(null).Read(GameContent.LevelsFile);
        File.WriteAllText(Path.Combine(_folder, GameContent.LevelsFile), entry == Truncated ? levels[..(levels.Length / 2)] : Broken(levels, entry, value));

        var (code, errors) = StartOnContent();

        Assert.Equal(AppHost.ExitFailed, code);
        // Dropping empty pieces ignores the final line break, so a single reported line counts as
        // one and a stack trace would fail.
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("skitter-panic: the game could not start: " + message, lines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// A float reaches about 3.4e38, so 3.5e38 is just past it and 1e300 far past it, though both
    /// are ordinary doubles. Reading the number as a double is therefore no proof that it fits, and
    /// -3.5e38 covers the negative side.
    /// </summary>
    [Theory]
    [InlineData(GameContent.CharactersFile, "characters/0/speed", "3.5e38", "characters.json: characters[0].speed: ")]
    [InlineData(GameContent.CharactersFile, "characters/1/speed", "1e300", "characters.json: characters[1].speed: ")]
    [InlineData(GameContent.UpgradesFile, "stage/upgradeSpeed", "3.5e38", "upgrades.json: stage.upgradeSpeed: ")]
    [InlineData(GameContent.LevelsFile, "maps/2/speedStep", "1e39", "levels.json: maps[2].speedStep: ")]
    [InlineData(GameContent.LevelsFile, "worldVariables/9/start", "-3.5e38", "levels.json: worldVariables[9].start: ")]
    public void A_number_past_the_range_of_the_games_floats_stops_the_game_naming_it(string file, string entry, string value, string message)
    {
        File.WriteAllText(Path.Combine(_folder, file), Broken(new ContentSource(null).Read(file), entry, value));

        var (code, errors) = StartOnContent();

        Assert.Equal(AppHost.ExitFailed, code);
        Assert.StartsWith("skitter-panic: the game could not start: " + message, errors.ToString(), StringComparison.Ordinal);
        Assert.Contains("outside the game's range", errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The unknown-property row names a key the file does not have; Broken adds it, because setting
    /// a missing key on a JSON object creates it.
    /// </summary>
    [Theory]
    [InlineData("invulnerableSecondsAfterHit", "0", "tuning.json: invulnerableSecondsAfterHit: invulnerableSecondsAfterHit must be positive, not 0")]
    [InlineData("winterWave/toDiameter", "0.3", "tuning.json: winterWave.toDiameter: the ring grows, so its full size must be more than 0.4, not 0.3")]
    [InlineData("shadowClones/count", "1.5", "tuning.json: shadowClones.count: expected a whole number, not 1.5")]
    [InlineData("shadowClones/speed", "2", "tuning.json: shadowClones.speed: unknown property 'speed'")]
    public void A_broken_tuning_file_stops_the_game_with_the_entry_and_the_fault(string entry, string value, string message)
    {
        File.WriteAllText(Path.Combine(_folder, GameContent.TuningFile), Broken(new ContentSource(null).Read(GameContent.TuningFile), entry, value));

        var (code, errors) = StartOnContent();

        Assert.Equal(AppHost.ExitFailed, code);
        Assert.StartsWith("skitter-panic: the game could not start: " + message, errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>Starts the game headless for a frame on the test's content folder; its exit code and what it wrote to stderr.</summary>
    private (int Code, StringWriter Errors) StartOnContent()
    {
        var errors = new StringWriter();
        // One frame is enough, as a content fault ends the run at its start. The data folder lies
        // inside the temporary folder, so Dispose removes it with the content.
        var code = AppHost.Run(
            ["--headless", "--frames", "1", "--content", _folder, "--data-dir", Path.Combine(_folder, "data"), "--seed", "1", "--server", "offline"],
            GameFactory.Create,
            TextWriter.Null,
            errors);
        return (code, errors);
    }

    /// <summary>The file with the entry at the slash-separated path set to the JSON value, or removed.</summary>
    private static string Broken(string json, string path, string value)
    {
        var root = JsonNode.Parse(json)!;
        var steps = path.Split('/');
        var parent = root;
        // Walks to the parent of the entry: maps/1/bands/2/duration passes through maps, 1, bands
        // and 2 and leaves duration for the assignment below. A step that parses as a number is
        // taken as an array index, so a property with a numeric name cannot be reached.
        foreach (var step in steps[..^1])
            parent = int.TryParse(step, out var index) ? parent[index]! : parent[step]!;
        var last = steps[^1];
        if (value == Removed)
            parent.AsObject().Remove(last);
        else if (int.TryParse(last, out var index))
            parent[index] = JsonNode.Parse(value);
        else
            parent[last] = JsonNode.Parse(value);
        return root.ToJsonString();
    }
}
