/*
 * Checks how AudioSetupLoader.Parse turns JSON text into an AudioSetup, and how it reports bad
 * input. The first two tests read valid text and look at the resulting buses, groups and
 * playlists, including the values used for fields left out. The theory then feeds one faulty text
 * per row and checks that the ContentException message gives the file, the entry and the problem,
 * in that order.
 */
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Waves;

namespace SkitterPanic.Engine.Tests.Audio;

public sealed class AudioSetupLoaderTests
{
    /// <summary>
    /// Given to Parse along with the text, and expected at the start of each error message.
    /// </summary>
    private const string FileName = "game-audio.json";

    [Fact]
    public void A_full_file_reads_into_buses_groups_and_playlists()
    {
        var setup = AudioSetupLoader.Parse("""
            {
              // comments and trailing commas are allowed in hand-written data
              "buses": [{ "name": "Effects", "volume": 0.5 }],
              "soundGroups": [
                { "name": "Coin", "bus": "Effects", "volume": 0.8, "variations": ["coin_a", "coin_b"], "pick": "random" },
                { "name": "Click", "variations": ["click"] },
              ],
              "playlists": [{ "name": "Game", "clips": ["track_1", "track_2"], "volume": 0.6 }]
            }
            """, FileName);

        Assert.Equal(new BusSetup("Effects", 0.5f), Assert.Single(setup.Buses));
        var coin = setup.SoundGroups[0];
        Assert.Equal(("Coin", "Effects", 0.8f, VariationPick.Random), (coin.Name, coin.Bus, coin.Volume, coin.Pick));
        Assert.Equal(["coin_a", "coin_b"], coin.Variations);
        var click = setup.SoundGroups[1];
        // Click gives only a name and variations, so this pins the defaults: no bus, full volume,
        // and variations played in turn.
        Assert.Equal(("Click", null, 1f, VariationPick.RoundRobin), (click.Name, click.Bus, click.Volume, click.Pick));
        var playlist = Assert.Single(setup.Playlists);
        Assert.Equal(("Game", 0.6f), (playlist.Name, playlist.Volume));
        Assert.Equal(["track_1", "track_2"], playlist.Clips);
    }

    [Fact]
    public void An_empty_object_is_an_empty_set_up()
    {
        // All three lists may be left out, and each then comes back empty rather than null.
        var setup = AudioSetupLoader.Parse("{}", FileName);

        Assert.Empty(setup.Buses);
        Assert.Empty(setup.SoundGroups);
        Assert.Empty(setup.Playlists);
    }

    /// <summary>
    /// Each row is the JSON, the entry to be named, and part of the problem text. The entry is as
    /// exact as the input allows: a line for broken syntax, "the file" for the top level, the
    /// list's name when it is no list, a zero-based index when the name is missing or empty, and
    /// index plus name otherwise. A second bus called A is thus reported as buses[1] "A", the
    /// repeat and not the first use.
    /// </summary>
    [Theory]
    [InlineData("""{ "buses": [ { "name": "Effects" """, "line 1", "not valid JSON")]
    [InlineData("""[]""", "the file", "must be an object")]
    [InlineData("""{ "sounds": [] }""", "the file", "unknown field \"sounds\"")]
    [InlineData("""{ "buses": {} }""", "buses", "must be a list")]
    [InlineData("""{ "buses": [{ "volume": 1 }] }""", "buses[0]", "name is missing")]
    [InlineData("""{ "buses": [{ "name": "" }] }""", "buses[0]", "name is empty")]
    [InlineData("""{ "buses": [{ "name": "A" }, { "name": "A" }] }""", "buses[1] \"A\"", "used twice")]
    [InlineData("""{ "buses": [{ "name": "A", "volume": 1.5 }] }""", "buses[0] \"A\"", "volume 1.5 is outside 0 to 1")]
    [InlineData("""{ "buses": [{ "name": "A", "volume": "loud" }] }""", "buses[0] \"A\"", "volume must be a number")]
    [InlineData("""{ "soundGroups": [{ "name": "Coin", "bus": "Music", "variations": ["c"] }] }""", "soundGroups[0] \"Coin\"", "bus \"Music\" is not one of the buses")]
    [InlineData("""{ "soundGroups": [{ "name": "Coin", "variations": [] }] }""", "soundGroups[0] \"Coin\"", "variations is empty")]
    [InlineData("""{ "soundGroups": [{ "name": "Coin" }] }""", "soundGroups[0] \"Coin\"", "variations must be a list")]
    [InlineData("""{ "soundGroups": [{ "name": "Coin", "variations": ["a", 3] }] }""", "soundGroups[0] \"Coin\"", "variations[1] must be a string")]
    [InlineData("""{ "soundGroups": [{ "name": "Coin", "variations": ["a"], "pick": "shuffle" }] }""", "soundGroups[0] \"Coin\"", "pick \"shuffle\"")]
    [InlineData("""{ "soundGroups": [{ "name": "Coin", "variations": ["a"], "volumn": 1 }] }""", "soundGroups[0] \"Coin\"", "unknown field \"volumn\"")]
    [InlineData("""{ "playlists": [{ "name": "Game", "clips": [""] }] }""", "playlists[0] \"Game\"", "empty clip name")]
    public void A_problem_names_the_file_the_entry_and_what_is_wrong(string json, string entry, string problem)
    {
        // Assert.Throws wants exactly this type, so a JSON parser exception let through on the
        // broken-syntax row would fail the test.
        var error = Assert.Throws<ContentException>(() => AudioSetupLoader.Parse(json, FileName));

        // The closing colon and space make the entry match in full: a message naming buses[0] "A"
        // fails a row that expects just buses[0].
        Assert.StartsWith($"{FileName}: {entry}: ", error.Message);
        Assert.Contains(problem, error.Message);
    }
}
