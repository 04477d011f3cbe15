/*
 * Turns the levels JSON into a WaveSetup and one speed step per map, throwing at the first entry
 * that breaks a rule. Parse makes an Expander for each call, and its fields collect state while
 * Read walks the root. The order in Read matters: placements come first because a spawner's "at"
 * is looked up among them, then the play and upgrade spawners that all maps share, then the maps.
 * Map adds up its bands, checks the total and writes out the waves in pairs, while ReleasesProblem
 * limits how many items a finished wave releases.
 */
using System.Text.Json;
using _Project.Scripts;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;

namespace SkitterPanic.Scenes.Game.Content;

/// <summary>
/// Reads the levels file: the world variables and custom events in the wave engine's own form,
/// named placements, the spawners of every play wave and of every upgrade wave, and per map a
/// step of "Ball Speed" and a list of bands of play waves (how many, how long, which enemies).
/// It expands them into the wave engine's set-up: per map 25 timed play waves at the odd waves
/// with an elimination upgrade wave after each, the 25th play wave named "last stage" and the
/// wave after it "LEVELDONE".
/// </summary>
public static class LevelsLoader
{
    /// <summary>
    /// D2 pads to two digits, giving "level 01" to "level 99"; the hundredth play wave closes the
    /// fourth map, so it takes the last-stage name instead.
    /// </summary>
    private const string PlayWaveName = "level {0:D2}";
    private const string UpgradeWaveName = "upgrade";

    /// <summary>The categories the end of every wave despawns: all a play wave may release.</summary>
    private static readonly string[] PlayCategories = [PoolNames.ENEMIES, PoolNames.PLAYER, PoolNames.SKILLS];

    /// <summary>The categories the upgrade view's continue despawns: all an upgrade wave may release.</summary>
    private static readonly string[] UpgradeCategories = [PoolNames.PLAYER, PoolNames.ADVERTISEMENT];

    /// <summary>
    /// The most items the spawners of one wave release together: the arena has room for far fewer, every one
    /// is simulated each frame, and the pool makes them all before the first frame.
    /// </summary>
    public const int MaxReleasesPerWave = 100;

    /// <param name="itemCategories">The pool's items by name, each with its category.</param>
    /// <exception cref="ContentException">The file or one of its entries cannot be used.</exception>
    public static LevelsContent Parse(string json, string fileName, IReadOnlyDictionary<string, string> itemCategories)
    {
        // The document is disposed when this method returns, so the result must hold only values
        // copied out of it, never a JsonElement.
        var reader = new ContentReader(fileName);
        using var document = reader.Parse(json);
        return new Expander(reader, itemCategories).Read(document.RootElement);
    }

    /// <summary>
    /// Good for one Read only: the placements, speed steps and map index gather in its fields and
    /// are not reset.
    /// </summary>
    private sealed class Expander(ContentReader reader, IReadOnlyDictionary<string, string> itemCategories)
    {
        /// <summary>
        /// Ordinal comparison makes placement names case-sensitive, so a spawner's "at" must match
        /// exactly.
        /// </summary>
        private readonly Dictionary<string, PlacementData> _placements = new(StringComparer.Ordinal);
        /// <summary>
        /// Map appends one step for each map it reads, so a step's position is its map's index.
        /// </summary>
        private readonly List<float> _speedSteps = [];
        /// <summary>
        /// The callback that reads a map gets only its element and path, so the map's position is
        /// counted here.
        /// </summary>
        private int _mapIndex;

        public LevelsContent Read(JsonElement root)
        {
            reader.Object(root, "", "worldVariables", "customEvents", "placements", "playWave", "upgradeWave", "maps");
            var variables = Variables(root);
            // Must run before any Spawners call, because Spawner resolves "at" against the
            // placements gathered here.
            Placements(reader.Required(root, "", "placements"));
            var playWave = Spawners(reader.Required(root, "", "playWave"), "playWave", PlayCategories, "a play wave");
            // Checking the shared list once covers all play waves, since Map puts these spawners
            // into each of them.
            RequireCategory(playWave, "playWave", PoolNames.PLAYER, "the character");
            var upgradeWave = Spawners(reader.Required(root, "", "upgradeWave"), "upgradeWave", UpgradeCategories, "an upgrade wave");
            // The upgrade list is used unchanged, so its total can be checked here; the play list
            // is checked in Band, where the band's own spawners are added.
            if (ReleasesProblem(upgradeWave) is { } upgradeProblem)
                throw reader.Fail("upgradeWave.spawners", upgradeProblem);
            if (upgradeWave.Count == 0)
                throw reader.Fail("upgradeWave.spawners", "an upgrade wave must release something, or it would end the moment it starts");
            var maps = reader.Items(root, "", "maps", (map, path) => Map(map, path, playWave, upgradeWave));
            // Map accepts an index past the known names, so that a file with too many maps gets
            // this message.
            if (maps.Count != GameMaps.Count)
                throw reader.Fail("maps", $"the game has {GameMaps.Count} maps ({string.Join(", ", GameMaps.Names)}), not {maps.Count}");
            return new LevelsContent(new WaveSetup(reader.FileName, UseWaves: true, maps, variables.WorldVariables, variables.CustomEvents), [.. _speedSteps]);
        }

        /// <summary>The wave engine's loader reads the two sections, so their entries read as they do in its own files.</summary>
        private WaveSetup Variables(JsonElement root)
        {
            // Wraps the two sections in a small document of their own for the other loader. Only
            // its variables and events are kept; Read builds the final set-up with UseWaves true.
            var text = new System.Text.StringBuilder("{\"useWaves\": false");
            foreach (var name in (ReadOnlySpan<string>)["worldVariables", "customEvents"])
            {
                var section = reader.Required(root, "", name);
                text.Append(", \"").Append(name).Append("\": ").Append(section.GetRawText());
            }
            text.Append('}');
            var setup = WaveSetupLoader.Parse(text.ToString(), reader.FileName);
            WorldVariableRules.Check(reader, setup.WorldVariables);
            foreach (var received in ArenaEvents.Received)
            {
                if (!setup.CustomEvents.Contains(received))
                    throw reader.Fail("customEvents", $"the game scene's receivers listen to '{received}', so it must be declared");
            }
            return setup;
        }

        private void Placements(JsonElement placements)
        {
            const string path = "placements";
            if (placements.ValueKind != JsonValueKind.Object)
                throw reader.Fail(path, "expected an object of named placements");
            // Assigning through the indexer means that a repeated name would keep the later
            // placement rather than throw.
            foreach (var property in placements.EnumerateObject())
                _placements[property.Name] = Placement(property.Value, ContentReader.Join(path, property.Name));
            if (_placements.Count == 0)
                throw reader.Fail(path, "there are no placements");
        }

        private PlacementData Placement(JsonElement placement, string path)
        {
            var kindPath = ContentReader.Join(path, "kind");
            // A value that is not an object has no kind to read, so it gets an empty name here.
            // The guarded arm below must stay ahead of the plain discard, or such a value would be
            // reported as an unknown kind.
            var kindName = placement.ValueKind == JsonValueKind.Object ? reader.String(placement, path, "kind") : "";
            var kind = kindName switch
            {
                "point" => PlacementKind.Point,
                "randomInRect" => PlacementKind.RandomInRect,
                "randomOnRectEdge" => PlacementKind.RandomOnRectEdge,
                _ when placement.ValueKind != JsonValueKind.Object => throw reader.Fail(path, "expected an object with kind, x and y"),
                _ => throw reader.Fail(kindPath, $"unknown placement kind '{kindName}' (expected \"point\", \"randomInRect\" or \"randomOnRectEdge\")"),
            };
            // The kind has to be known first, because a point is checked without width and height
            // among its entry names.
            if (kind == PlacementKind.Point)
                reader.Object(placement, path, "kind", "x", "y");
            else
                reader.Object(placement, path, "kind", "x", "y", "width", "height");
            var x = (float)reader.Number(placement, path, "x");
            var y = (float)reader.Number(placement, path, "y");
            var width = kind == PlacementKind.Point ? 0f : (float)reader.Positive(placement, path, "width");
            var height = kind == PlacementKind.Point ? 0f : (float)reader.Positive(placement, path, "height");
            var half = ArenaBuilder.ArenaHalfSize;
            // x and y are the centre, so half the size is added on each axis: x = -5 with width 4
            // reaches 7 from the middle. Touching the edge passes, and a point, having size 0, is
            // tested by its position alone.
            if (MathF.Abs(x) + (width / 2f) > half.X || MathF.Abs(y) + (height / 2f) > half.Y)
                throw reader.Fail(path, $"it reaches outside the arena, which spans x from {-half.X} to {half.X} and y from {-half.Y} to {half.Y}");
            return new PlacementData(kind, x, y, width, height);
        }

        private List<SpawnerData> Spawners(JsonElement wave, string path, string[] allowed, string waveKind)
        {
            reader.Object(wave, path, "spawners");
            // These spawners are shared by many waves and have no single length to be held
            // against, so duration is null.
            return reader.Items(wave, path, "spawners", (spawner, spawnerPath) => Spawner(spawner, spawnerPath, allowed, waveKind, duration: null));
        }

        private SpawnerData Spawner(JsonElement spawner, string path, string[] allowed, string waveKind, double? duration)
        {
            reader.Object(spawner, path, "item", "count", "interval", "delay", "at");
            var item = reader.String(spawner, path, "item");
            if (!itemCategories.TryGetValue(item, out var category))
                throw reader.Fail(ContentReader.Join(path, "item"), $"there is no item named '{item}' (the items are {string.Join(", ", itemCategories.Keys)})");
            if (!allowed.Contains(category))
                throw reader.Fail(ContentReader.Join(path, "item"), $"'{item}' is of the category {category}, but {waveKind} may release only the categories {string.Join(", ", allowed)}");
            var count = reader.Whole(spawner, path, "count", minimum: 1);
            // Limits one spawner alone; ReleasesProblem later limits the sum over a wave.
            if (count > MaxReleasesPerWave)
                throw reader.Fail(ContentReader.Join(path, "count"), $"a spawner releases at most {MaxReleasesPerWave} items in a wave, not {count}");
            var interval = reader.NonNegative(spawner, path, "interval", fallback: 0);
            var delay = reader.NonNegative(spawner, path, "delay", fallback: 0);
            // Comparing with a null duration yields false, which skips this check for shared
            // spawners. In a band of 30 s, a delay of 30 fails and 29.9 passes.
            if (delay >= duration)
                throw reader.Fail(ContentReader.Join(path, "delay"), $"a delay of {ContentReader.Show(delay)} s releases nothing in a wave of {ContentReader.Show(duration.Value)} s");
            var at = reader.String(spawner, path, "at");
            if (!_placements.TryGetValue(at, out var placement))
                throw reader.Fail(ContentReader.Join(path, "at"), $"there is no placement named '{at}' (the placements are {string.Join(", ", _placements.Keys)})");
            return new SpawnerData(item, count, interval, delay, placement);
        }

        private void RequireCategory(List<SpawnerData> spawners, string path, string category, string what)
        {
            foreach (var spawner in spawners)
            {
                // The indexer cannot miss, because Spawner has already found each item in this
                // dictionary.
                if (itemCategories[spawner.Item] == category)
                    return;
            }
            throw reader.Fail(ContentReader.Join(path, "spawners"), $"no spawner releases {what} (an item of the category {category})");
        }

        private LevelData Map(JsonElement map, string path, List<SpawnerData> playWave, List<SpawnerData> upgradeWave)
        {
            reader.Object(map, path, "map", "speedStep", "bands");
            var index = _mapIndex++;
            var name = reader.String(map, path, "map");
            // The bound keeps a surplus map from indexing past the names; Read rejects the count
            // afterwards.
            if (index < GameMaps.Count && name != GameMaps.Names[index])
                throw reader.Fail(ContentReader.Join(path, "map"), $"map {index + 1} is {GameMaps.Names[index]}, not '{name}' (the maps come in the order {string.Join(", ", GameMaps.Names)})");
            _speedSteps.Add((float)reader.Positive(map, path, "speedStep"));
            var bands = reader.Items(map, path, "bands", (band, bandPath) => Band(band, bandPath, playWave));
            var playWaves = 0;
            foreach (var band in bands)
                playWaves += band.Waves;
            // Bands of 10, 10 and 5 waves pass. The naming below relies on exactly this total, or
            // no wave, or one too early, would be the last.
            if (playWaves != GameMaps.PlayWavesPerMap)
                throw reader.Fail(ContentReader.Join(path, "bands"), $"the bands hold {playWaves} play waves, but a map has {GameMaps.PlayWavesPerMap}");

            var waves = new List<WaveData>(GameMaps.PlayWavesPerMap * 2);
            // Levels are numbered on through the maps: index 2 starts at 2 * 25 + 1 = 51.
            var firstLevel = (index * GameMaps.PlayWavesPerMap) + 1;
            foreach (var band in bands)
            {
                for (var i = 0; i < band.Waves; i++)
                {
                    // Waves are added in pairs, so half the count is the number of play waves so
                    // far in this map, across bands. After a first band of 10, the count is 20 and
                    // the next play wave on the first map is level 11.
                    var played = waves.Count / 2;
                    var last = played == GameMaps.PlayWavesPerMap - 1;
                    var playName = last ? GameMaps.LastStage : string.Format(System.Globalization.CultureInfo.InvariantCulture, PlayWaveName, firstLevel + played);
                    // The spread makes a new list for each wave, with the shared spawners ahead of
                    // the band's.
                    waves.Add(new WaveData(playName, WaveKind.Timed, band.Duration, [.. playWave, .. band.Spawners]));
                    // All upgrade waves hold the same list instance, so changing it through one
                    // would change them all.
                    waves.Add(new WaveData(last ? GameMaps.LevelDone : UpgradeWaveName, WaveKind.Elimination, 0, upgradeWave));
                }
            }
            return new LevelData(name, waves);
        }

        private Band Band(JsonElement band, string path, List<SpawnerData> playWave)
        {
            reader.Object(band, path, "waves", "duration", "spawners");
            var count = reader.Whole(band, path, "waves", minimum: 1);
            // Read before the spawners, whose delays are checked against it.
            var duration = reader.Positive(band, path, "duration");
            var spawners = reader.Items(band, path, "spawners", (spawner, spawnerPath) => Spawner(spawner, spawnerPath, PlayCategories, "a play wave", duration));
            // Counts what a play wave really releases: 1 from the shared list and 100 from the
            // band make 101, which fails.
            if (ReleasesProblem([.. playWave, .. spawners]) is { } problem)
                throw reader.Fail(ContentReader.Join(path, "spawners"), $"{problem} (with the playWave's)");
            return new Band(count, duration, spawners);
        }
    }

    /// <summary>Why the spawners of one wave release too many items, or null.</summary>
    private static string? ReleasesProblem(IEnumerable<SpawnerData> spawners)
    {
        // A long total cannot wrap, however many spawners of up to 100 items a list holds; exactly
        // 100 in all is accepted.
        var total = 0L;
        foreach (var spawner in spawners)
            total += spawner.Count;
        return total > MaxReleasesPerWave ? $"the wave's spawners release {total} items, more than the {MaxReleasesPerWave} a wave may release" : null;
    }

    /// <summary>
    /// Lives only until Map expands it into as many play waves as Waves says, all with the same
    /// duration and spawners.
    /// </summary>
    private sealed record Band(int Waves, double Duration, List<SpawnerData> Spawners);
}

/// <summary>The levels file: the wave engine's set-up and, per map in map order, the step by which the later upgrade waves raise "Ball Speed".</summary>
public sealed record LevelsContent(WaveSetup Setup, IReadOnlyList<float> IncreasedSpeed);
