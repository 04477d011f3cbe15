/*
 * Turns a scene's audio JSON into an AudioSetup that the audio manager can use without checking it
 * again. Parse builds the JSON document and hands its root to a Reader, which reads the buses
 * first, because each sound group's bus is checked against their names. One generic list reader
 * walks each list and passes its entries to the method for that kind, which in turn uses shared
 * helpers for names, volumes and clip lists. The first problem found ends the load with an
 * exception, so a partly read set-up never comes out.
 */
using System.Globalization;
using System.Text.Json;
using SkitterPanic.Engine.Waves;

namespace SkitterPanic.Engine.Audio;

/// <summary>
/// Reads the audio set-up of a scene from JSON:
/// <c>{ "buses": [{ "name", "volume" }], "soundGroups": [{ "name", "bus", "volume", "variations": [clip…], "pick": "roundRobin"|"random" }],
/// "playlists": [{ "name", "clips": [clip…], "volume" }] }</c>. Every list and volume may be left out (volumes default to 1).
/// A problem throws <see cref="ContentException"/> naming the file, the entry and what is wrong.
/// </summary>
public static class AudioSetupLoader
{
    private const string BusesKey = "buses";
    private const string SoundGroupsKey = "soundGroups";
    private const string PlaylistsKey = "playlists";
    private const string NameKey = "name";
    private const string VolumeKey = "volume";
    private const string BusKey = "bus";
    private const string VariationsKey = "variations";
    private const string PickKey = "pick";
    private const string ClipsKey = "clips";
    /// <summary>
    /// Serves both as the volume of an entry that gives none and as the upper limit of one that
    /// does.
    /// </summary>
    private const float FullVolume = 1f;

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// The file name only labels errors; nothing is opened here. A null text throws
    /// ArgumentNullException, while an empty one is invalid JSON and so ends as a ContentException.
    /// </summary>
    public static AudioSetup Parse(string json, string fileName)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException error)
        {
            throw new ContentException(fileName, $"line {error.LineNumber + 1}", $"this is not valid JSON ({error.Message})", error);
        }
        // Elements are views into the document and can't be read once it is disposed, so the whole
        // read happens inside the using. The result holds only strings, numbers and lists of its
        // own.
        using (document)
            return new Reader(fileName).Read(document.RootElement);
    }

    private static ContentException Fail(string fileName, string entry, string problem) => ContentJson.Fail(fileName, entry, problem);

    private sealed class Reader(string fileName)
    {
        public AudioSetup Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
                throw Fail(fileName, "the file", "the top level must be an object");
            // The kind check has to come first, since enumerating the properties of a non-object
            // throws an InvalidOperationException that names neither file nor entry.
            CheckKeys(root, "the file", BusesKey, SoundGroupsKey, PlaylistsKey);

            var buses = ReadEntries(root, BusesKey, ReadBus);
            // Names match by exact case: a group on "sfx" is refused if the bus is "Sfx". Without
            // a buses list the set is empty, and a group that names any bus is refused.
            var busNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (var bus in buses)
                busNames.Add(bus.Name);
            var groups = ReadEntries(root, SoundGroupsKey, (entry, element) => ReadGroup(entry, element, busNames));
            var playlists = ReadEntries(root, PlaylistsKey, ReadPlaylist);
            return new AudioSetup(buses, groups, playlists);
        }

        private BusSetup ReadBus(string entry, JsonElement element)
        {
            CheckKeys(element, entry, NameKey, VolumeKey);
            return new BusSetup(Name(element, entry), Volume(element, entry));
        }

        private SoundGroupSetup ReadGroup(string entry, JsonElement element, HashSet<string> busNames)
        {
            CheckKeys(element, entry, NameKey, BusKey, VolumeKey, VariationsKey, PickKey);
            var name = Name(element, entry);
            string? bus = null;
            // Leaving the bus out gives null, a group outside all buses. Writing null in the JSON
            // is different: the property is then present and Text refuses it.
            if (element.TryGetProperty(BusKey, out var busElement))
            {
                bus = Text(busElement, entry, BusKey);
                if (!busNames.Contains(bus))
                    throw Fail(fileName, entry, $"bus \"{bus}\" is not one of the buses");
            }
            return new SoundGroupSetup(name, Volume(element, entry), ClipList(element, entry, VariationsKey), bus, Pick(element, entry));
        }

        private PlaylistSetup ReadPlaylist(string entry, JsonElement element)
        {
            CheckKeys(element, entry, NameKey, ClipsKey, VolumeKey);
            return new PlaylistSetup(Name(element, entry), ClipList(element, entry, ClipsKey), Volume(element, entry));
        }

        /// <summary>Reads the entries of one list, refusing two entries of the same name.</summary>
        private List<T> ReadEntries<T>(JsonElement root, string key, Func<string, JsonElement, T> read)
        {
            var entries = new List<T>();
            // Only an absent list counts as empty; a null or an object under the key is refused
            // below.
            if (!root.TryGetProperty(key, out var list))
                return entries;
            if (list.ValueKind != JsonValueKind.Array)
                throw Fail(fileName, key, "must be a list");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var element in list.EnumerateArray())
            {
                // The label is made before the entry is checked, so that even an entry that isn't
                // an object can be reported by its place, such as "buses[1]".
                var entry = EntryName(key, index, element);
                if (element.ValueKind != JsonValueKind.Object)
                    throw Fail(fileName, entry, "must be an object");
                var name = Name(element, entry);
                // Names need only be unique within their own list, so a bus and a sound group may
                // share one. Checking before the read means a repeated name is reported ahead of
                // other mistakes in the entry.
                if (!seen.Add(name))
                    throw Fail(fileName, entry, $"the name \"{name}\" is used twice in {key}");
                entries.Add(read(entry, element));
                index++;
            }
            return entries;
        }

        /// <summary>
        /// Labels entries not yet validated, so it tests each step and falls back to the index
        /// instead of throwing. TryGetProperty itself throws on a non-object, hence the kind test
        /// first.
        /// </summary>
        private static string EntryName(string key, int index, JsonElement element) =>
            element.ValueKind == JsonValueKind.Object
                && element.TryGetProperty(NameKey, out var name)
                && name.ValueKind == JsonValueKind.String
                && name.GetString() is { Length: > 0 }
                ? $"{key}[{index}] \"{name.GetString()}\""
                : $"{key}[{index}]";

        /// <summary>
        /// Optional fields fall back silently, so a misspelling must be caught here: "volum": 0.2
        /// would otherwise leave the sound at full volume.
        /// </summary>
        private void CheckKeys(JsonElement element, string entry, params string[] known)
        {
            foreach (var property in element.EnumerateObject())
            {
                if (Array.IndexOf(known, property.Name) < 0)
                    throw Fail(fileName, entry, $"unknown field \"{property.Name}\" (known: {string.Join(", ", known)})");
            }
        }

        private string Name(JsonElement element, string entry)
        {
            if (!element.TryGetProperty(NameKey, out var name))
                throw Fail(fileName, entry, "the name is missing");
            var text = Text(name, entry, NameKey);
            return text.Length > 0 ? text : throw Fail(fileName, entry, "the name is empty");
        }

        private string Text(JsonElement element, string entry, string key) =>
            element.ValueKind == JsonValueKind.String
                ? element.GetString()!
                : throw Fail(fileName, entry, $"{key} must be a string, not {Describe(element)}");

        private float Volume(JsonElement element, string entry)
        {
            if (!element.TryGetProperty(VolumeKey, out var volume))
                return FullVolume;
            // TryGetSingle throws on anything but a number, so the kind is tested before it is
            // called.
            if (volume.ValueKind != JsonValueKind.Number || !volume.TryGetSingle(out var value))
                throw Fail(fileName, entry, $"volume must be a number, not {Describe(volume)}");
            // Both ends are allowed. The invariant culture keeps the decimal point in the message,
            // so 1.5 never reads as "1,5".
            return value is >= 0f and <= FullVolume
                ? value
                : throw Fail(fileName, entry, $"volume {value.ToString(CultureInfo.InvariantCulture)} is outside 0 to 1");
        }

        /// <summary>
        /// At least one clip is required because the audio manager indexes these lists and takes
        /// remainders by their count, which fails on an empty one.
        /// </summary>
        private List<string> ClipList(JsonElement element, string entry, string key)
        {
            if (!element.TryGetProperty(key, out var list) || list.ValueKind != JsonValueKind.Array)
                throw Fail(fileName, entry, $"{key} must be a list of clip names");
            var clips = new List<string>();
            foreach (var clip in list.EnumerateArray())
            {
                var name = Text(clip, entry, $"{key}[{clips.Count}]");
                // The clip is added only after its name passes, so the count is still its own
                // index: a bad third variation is reported as "variations[2]".
                clips.Add(name.Length > 0 ? name : throw Fail(fileName, entry, $"{key}[{clips.Count}] is an empty clip name"));
            }
            return clips.Count > 0 ? clips : throw Fail(fileName, entry, $"{key} is empty; it needs at least one clip");
        }

        private VariationPick Pick(JsonElement element, string entry)
        {
            if (!element.TryGetProperty(PickKey, out var pick))
                return VariationPick.RoundRobin;
            return Text(pick, entry, PickKey) switch
            {
                "roundRobin" => VariationPick.RoundRobin,
                "random" => VariationPick.Random,
                var other => throw Fail(fileName, entry, $"pick \"{other}\" is neither \"roundRobin\" nor \"random\""),
            };
        }

        /// <summary>
        /// Words the offending value for an error, as in "volume must be a number, not the text
        /// "loud"". Objects, lists and null are given by kind alone, which keeps a large value out
        /// of the message.
        /// </summary>
        private static string Describe(JsonElement element) => element.ValueKind switch
        {
            JsonValueKind.String => $"the text \"{element.GetString()}\"",
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => $"the value {element.GetRawText()}",
            _ => $"{element.ValueKind.ToString().ToLowerInvariant()}",
        };
    }
}
