/*
 * Checks that WaveSetupLoader.Parse turns level JSON into records and reports bad input as a
 * ContentException that says where the problem is. One constant document covers the good case; a
 * table of broken documents feeds a single theory that compares file name, entry path, problem and
 * message. The private helpers build those rows by nesting: Spawner wraps its fields in a wave,
 * Waves wraps that in a level, and J turns single quotes into double ones. Item names are beyond
 * what parsing can judge, so the last test parses first and then calls Validate against a real
 * ObjectPool.
 */
using SkitterPanic.Engine.Pool;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Waves;

public sealed class WaveSetupLoaderTests
{
    private const string FileName = "levels.json";

    /// <summary>
    /// The two waves spell kind both ways the loader accepts, the word "timed" and the number 1,
    /// which reads as Elimination. Optional properties are left out on purpose, so that the test
    /// below also pins their defaults.
    /// </summary>
    private const string Good = """
        {
          // comments are allowed
          "useWaves": true,
          "levels": [
            { "name": "Desert Dunes", "waves": [
              { "name": "Skitter", "kind": "timed", "duration": 30, "spawners": [
                { "item": "bug", "count": 4, "interval": 2.5, "delay": 1, "placement": { "kind": "randomOnRectEdge", "x": 0, "y": 0, "width": 14, "height": 7.5 } }
              ] },
              { "name": "Upgrade", "kind": 1 }
            ] }
          ],
          "worldVariables": [
            { "name": "Lives", "type": "int", "start": 3, "gameOverAt": 0 },
            { "name": "Ball Speed", "type": "float", "start": 1.5, "allowNegative": true, "keepOnReinit": true }
          ],
          "customEvents": [ "stun" ]
        }
        """;

    [Fact]
    public void A_good_file_reads_into_its_records()
    {
        var setup = WaveSetupLoader.Parse(Good, FileName);

        Assert.Equal(FileName, setup.FileName);
        Assert.True(setup.UseWaves);
        var level = Assert.Single(setup.Levels);
        Assert.Equal("Desert Dunes", level.Name);
        Assert.Equal(("Upgrade", WaveKind.Elimination), (level.Waves[1].Name, level.Waves[1].Kind));
        var timed = level.Waves[0];
        Assert.Equal((WaveKind.Timed, 30.0), (timed.Kind, timed.Duration));
        // The whole spawner is compared as one value, placement included, so a field read into the
        // wrong slot fails here without an assertion of its own.
        Assert.Equal(
            new SpawnerData("bug", 4, 2.5, 1, new PlacementData(PlacementKind.RandomOnRectEdge, 0, 0, 14, 7.5f)),
            Assert.Single(timed.Spawners));
        // This wave has no spawners property at all; leaving it out must give an empty list, not
        // null.
        Assert.Empty(level.Waves[1].Spawners);
        // Lives leaves out allowNegative and keepOnReinit, which both become false. Ball Speed
        // leaves out gameOverAt, which must stay null: 0 is a real threshold, as Lives shows.
        Assert.Equal(new WorldVariableData("Lives", WorldVariableType.Int, 3, false, false, 0), setup.WorldVariables[0]);
        Assert.Equal(new WorldVariableData("Ball Speed", WorldVariableType.Float, 1.5, true, true, null), setup.WorldVariables[1]);
        Assert.Equal(["stun"], setup.CustomEvents);
    }

    /// <summary>
    /// Each row holds the JSON, the path of the faulty entry and the start of the problem text.
    /// Paths count from zero, and a missing property is reported at the path it would have had, as
    /// in levels[0].name. The row with an empty level list leaves out useWaves and still expects
    /// "useWaves is true", so leaving it out means true. Reaching gameOverAt includes equality: a
    /// start of 0 with gameOverAt 0 is refused.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { Waves("{'name':'W','kind':'endless'}"), "levels[0].waves[0].kind", "unknown wave kind 'endless'" },
        { Waves("{'name':'W','kind':2}"), "levels[0].waves[0].kind", "unknown wave kind 2" },
        { Waves("{'name':'W','kind':'timed','duration':0}"), "levels[0].waves[0].duration", "a timed wave needs a positive duration, not 0" },
        { Waves("{'name':'W','kind':'timed'}"), "levels[0].waves[0].duration", "missing duration" },
        { Waves("{'name':'W','kind':'elimination','duration':5}"), "levels[0].waves[0].duration", "only a timed wave has a duration" },
        { Waves("{'name':'W','kind':'timed','duraton':5}"), "levels[0].waves[0].duraton", "unknown property 'duraton'" },
        { Waves("{'name':'  ','kind':'elimination'}"), "levels[0].waves[0].name", "the name is empty" },
        { J("{'levels':[{'waves':[]}]}"), "levels[0].name", "missing name" },
        { J("{'levels':[{'name':'L','waves':[]}]}"), "levels[0].waves", "a level needs at least one wave" },
        { J("{'levels':[]}"), "levels", "useWaves is true but there are no levels" },
        { J("{'useWaves':'yes','levels':[]}"), "useWaves", "expected true or false, not the string \"yes\"" },
        { Spawner("'item':'bug','count':-1"), "levels[0].waves[0].spawners[0].count", "count cannot be negative, not -1" },
        { Spawner("'item':'bug','count':1.5"), "levels[0].waves[0].spawners[0].count", "expected a whole number, not 1.5" },
        { Spawner("'item':'bug','count':1,'interval':-0.5"), "levels[0].waves[0].spawners[0].interval", "interval cannot be negative, not -0.5" },
        { Spawner("'count':1"), "levels[0].waves[0].spawners[0].item", "missing item" },
        { Spawner("'item':'bug','count':1,'placement':{'kind':'circle','x':0,'y':0}", placement: false), "levels[0].waves[0].spawners[0].placement.kind", "unknown placement kind 'circle'" },
        { Spawner("'item':'bug','count':1,'placement':{'kind':'randomInRect','x':0,'y':0,'width':0,'height':2}", placement: false), "levels[0].waves[0].spawners[0].placement.width", "width must be positive, not 0" },
        { Variables("{'name':'Lives','type':'bool','start':1}"), "worldVariables[0].type", "unknown world-variable type 'bool'" },
        { Variables("{'name':'Lives','type':'int','start':2.5}"), "worldVariables[0].start", "an int variable needs a whole start value, not 2.5" },
        { Variables("{'name':'Debt','type':'int','start':-1}"), "worldVariables[0].start", "the start value -1 is negative but allowNegative is false" },
        { Variables("{'name':'Lives','type':'int','start':0,'gameOverAt':0}"), "worldVariables[0].gameOverAt", "the start value 0 already reaches gameOverAt 0" },
        { Variables("{'name':'Lives','type':'int','start':3},{'name':'Lives','type':'float','start':1}"), "worldVariables[1].name", "duplicate world variable name 'Lives' (first at worldVariables[0])" },
        { Events("'stun','coin','stun'"), "customEvents[2]", "duplicate custom event name 'stun' (first at customEvents[0])" },
        { Events("'stun',3"), "customEvents[1]", "expected a string, not the number 3" },
        { J("[1, 2]"), "(root)", "expected an object, not a list" },
    };

    /// <summary>
    /// Adding a case needs only a new row, as long as its document has a single fault; with two,
    /// the outcome would depend on which one the loader meets first.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_entry_is_reported_with_the_file_the_entry_and_the_problem(string json, string entry, string problem)
    {
        var error = Assert.Throws<ContentException>(() => WaveSetupLoader.Parse(json, FileName));

        Assert.Equal(FileName, error.FileName);
        Assert.Equal(entry, error.Entry);
        // A prefix match lets a row give just the opening words of a longer problem. The next
        // assertion still ties the full message to file, entry and problem.
        Assert.StartsWith(problem, error.Problem, StringComparison.Ordinal);
        Assert.Equal($"{FileName}: {entry}: {error.Problem}", error.Message);
    }

    [Theory]
    [InlineData("{\n  \"levels\": [\n    { \"name\": \"L\" \"waves\": [] }\n  ]\n}", 3, "\"waves\"")]
    [InlineData("{ \"levels\": [ ", 1, null)]
    public void Malformed_text_is_reported_with_its_line_and_position(string json, int line, string? near)
    {
        var error = Assert.Throws<ContentException>(() => WaveSetupLoader.Parse(json, FileName));

        Assert.StartsWith($"line {line}, position ", error.Entry, StringComparison.Ordinal);
        Assert.StartsWith("malformed JSON: ", error.Problem, StringComparison.Ordinal);
        // Entry already carries the location, so the problem text must not repeat it in another
        // form.
        Assert.DoesNotContain("LineNumber", error.Problem, StringComparison.Ordinal);
        if (near is not null)
        {
            var column = json.Split('\n')[line - 1].IndexOf(near, StringComparison.Ordinal) + 1;
            Assert.Equal($"line {line}, position {column}", error.Entry);
        }
    }

    [Fact]
    public void Validation_against_the_pool_names_the_spawner_whose_item_is_missing()
    {
        // The unknown item sits at index 1 of its level, wave and spawner lists, with valid
        // neighbours before it. A path built from a wrong or stuck index would therefore not
        // match.
        var json = J("""
            {'levels':[
              {'name':'A','waves':[{'name':'W','kind':'elimination'}]},
              {'name':'B','waves':[
                {'name':'W1','kind':'elimination'},
                {'name':'W2','kind':'elimination','spawners':[
                  {'item':'bug','count':1,'placement':{'kind':'point','x':0,'y':0}},
                  {'item':'moth','count':1,'placement':{'kind':'point','x':0,'y':0}}]}]}]}
            """);
        // Parsing succeeds although 'moth' is unknown, because Parse is given no pool to look in.
        // The failure has to come from Validate below.
        var setup = WaveSetupLoader.Parse(json, FileName);
        var scene = new Scene(0, "t", new GameClock());
        var pool = new ObjectPool(scene, new ListLog());
        // Registering "bug" lets the first spawner pass, so the error can be about 'moth' alone.
        pool.RegisterItem("bug", "Enemies", static owner => owner.CreateObject("bug"));

        var error = Assert.Throws<ContentException>(() => setup.Validate(pool));

        Assert.Equal("levels[1].waves[1].spawners[1].item", error.Entry);
        Assert.Equal("the pool has no item named 'moth'", error.Problem);
    }

    /// <summary>JSON written with single quotes, for short table rows.</summary>
    private static string J(string text) => text.Replace('\'', '"');

    /// <summary>
    /// Doubled braces stand for literal ones in an interpolated string. J runs on the finished
    /// text, so fragments passed in may use single quotes too.
    /// </summary>
    private static string Waves(string waves) => J($"{{'levels':[{{'name':'L','waves':[{waves}]}}]}}");

    /// <summary>
    /// Appends a valid point placement so that a row can concentrate on another field. Rows that
    /// bring their own placement pass false, or the property would appear twice.
    /// </summary>
    private static string Spawner(string fields, bool placement = true)
    {
        var at = placement ? ",'placement':{'kind':'point','x':0,'y':0}" : "";
        return Waves($"{{'name':'W','kind':'elimination','spawners':[{{{fields}{at}}}]}}");
    }

    /// <summary>
    /// The level with one wave is needed even though the row is about variables: useWaves counts as
    /// true when left out, and then an empty level list or a level without waves is an error in
    /// itself.
    /// </summary>
    private static string Variables(string variables) =>
        J($"{{'levels':[{{'name':'L','waves':[{{'name':'W','kind':'elimination'}}]}}],'worldVariables':[{variables}]}}");

    /// <summary>
    /// Wraps the event names in the same minimal valid level, so an error can come only from the
    /// customEvents list.
    /// </summary>
    private static string Events(string events) =>
        J($"{{'levels':[{{'name':'L','waves':[{{'name':'W','kind':'elimination'}}]}}],'customEvents':[{events}]}}");
}
