/*
 * Turns a wave file's JSON text into a WaveSetup in one pass, stopping at the first entry that
 * breaks a rule. Parse opens the document and hands its root to a Reader, whose methods follow the
 * nesting: setup, levels, waves, spawners and placements, then world variables and custom events.
 * Each of these first checks its element with Object, then reads its properties through shared
 * helpers such as Items, RequiredString and Number. A path string grows on the way down, so that
 * an exception can name the file and the exact entry. The Reader's one piece of state is the file
 * name.
 */
using System.Text.Json;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Waves;

/// <summary>Reads a <see cref="WaveSetup"/> from JSON, checking every entry so that a bad file fails at load with a precise message.</summary>
public static class WaveSetupLoader
{
    /// <exception cref="ContentException">The text is not JSON, or an entry is missing, of the wrong type or out of range.</exception>
    public static WaveSetup Parse(string json, string fileName)
    {
        // The elements read below are views into this document, so the whole setup has to be built
        // before it is disposed. The result holds strings, numbers and lists, but no JsonElement.
        using var document = ContentJson.Parse(json, fileName);
        return new Reader(fileName).Setup(document.RootElement);
    }

    private sealed class Reader(string fileName)
    {
        public WaveSetup Setup(JsonElement root)
        {
            // This has to come before the reads, because TryGetProperty throws
            // InvalidOperationException on an element that is not an object.
            Object(root, "", "useWaves", "levels", "worldVariables", "customEvents");
            var useWaves = Bool(root, "", "useWaves", fallback: true);
            // With useWaves false the list may be left out, but levels that are present are still
            // checked in full.
            var levels = Items(root, "", "levels", required: useWaves, Level);
            // Items accepts an empty list, so a file with "levels": [] passes the line above and
            // is caught here.
            if (useWaves && levels.Count == 0)
                throw Fail("levels", "useWaves is true but there are no levels");
            var variables = Items(root, "", "worldVariables", required: false, Variable);
            UniqueNames(variables, static variable => variable.Name, "worldVariables", ".name", "world variable");
            // Events are bare strings rather than objects, so each list element is itself the
            // name; hence the empty name entry passed to UniqueNames below.
            var events = Items(root, "", "customEvents", required: false, (element, path) => NonEmptyString(element, path));
            UniqueNames(events, static name => name, "customEvents", "", "custom event");
            return new WaveSetup(fileName, useWaves, levels, variables, events);
        }

        private LevelData Level(JsonElement level, string path)
        {
            Object(level, path, "name", "waves");
            var name = RequiredString(level, path, "name");
            var waves = Items(level, path, "waves", required: true, Wave);
            if (waves.Count == 0)
                throw Fail(Join(path, "waves"), "a level needs at least one wave");
            return new LevelData(name, waves);
        }

        /// <summary>
        /// Reads the kind before the duration, since the kind decides whether a duration is
        /// demanded or forbidden. Spawners may be left out, which gives an empty list.
        /// </summary>
        private WaveData Wave(JsonElement wave, string path)
        {
            Object(wave, path, "name", "kind", "duration", "spawners");
            var name = RequiredString(wave, path, "name");
            var kind = Kind(wave, path);
            var durationPath = Join(path, "duration");
            var duration = 0.0;
            if (kind == WaveKind.Timed)
            {
                duration = Number(wave, path, "duration", required: true);
                if (duration <= 0)
                    throw Fail(durationPath, $"a timed wave needs a positive duration, not {Show(duration)}");
            }
            else if (wave.TryGetProperty("duration", out _))
            {
                // Mere presence is refused: even a duration of 0 fails on an elimination wave.
                throw Fail(durationPath, "only a timed wave has a duration");
            }
            var spawners = Items(wave, path, "spawners", required: false, Spawner);
            return new WaveData(name, kind, duration, spawners);
        }

        /// <summary>
        /// Accepts the kind as an exact, case-sensitive word or as the number of a defined WaveKind
        /// member. Anything else, such as "Timed", 1.5 or null, is refused.
        /// </summary>
        private WaveKind Kind(JsonElement wave, string path)
        {
            var kindPath = Join(path, "kind");
            if (!wave.TryGetProperty("kind", out var kind))
                throw Fail(kindPath, "missing wave kind");
            if (kind.ValueKind == JsonValueKind.String)
            {
                return kind.GetString() switch
                {
                    "timed" => WaveKind.Timed,
                    "elimination" => WaveKind.Elimination,
                    var other => throw Fail(kindPath, $"unknown wave kind '{other}' (expected \"timed\" or \"elimination\")"),
                };
            }
            // TryGetInt32 fails on fractions and on numbers outside int, and IsDefined is needed
            // because a cast to an enum accepts undefined values.
            if (kind.ValueKind == JsonValueKind.Number && kind.TryGetInt32(out var number) && Enum.IsDefined((WaveKind)number))
                return (WaveKind)number;
            throw Fail(kindPath, $"unknown wave kind {kind.GetRawText()} (expected \"timed\" or \"elimination\")");
        }

        /// <summary>
        /// The item, count and placement are required, while a missing interval or delay reads as
        /// 0. A count of 0 is accepted.
        /// </summary>
        private SpawnerData Spawner(JsonElement spawner, string path)
        {
            Object(spawner, path, "item", "count", "interval", "delay", "placement");
            var item = RequiredString(spawner, path, "item");
            var count = Whole(spawner, path, "count");
            if (count < 0)
                throw Fail(Join(path, "count"), $"count cannot be negative, not {count}");
            var interval = NonNegative(spawner, path, "interval");
            var delay = NonNegative(spawner, path, "delay");
            var placementPath = Join(path, "placement");
            // Checked here because Placement receives the element itself and could not tell a
            // missing entry from one of the wrong type.
            if (!spawner.TryGetProperty("placement", out var placement))
                throw Fail(placementPath, "missing placement");
            return new SpawnerData(item, count, interval, delay, Placement(placement, placementPath));
        }

        /// <summary>
        /// The kind decides which sizes are legal: a point must not mention width or height, and
        /// both rectangle kinds need the two of them above zero. The coordinates may have either
        /// sign.
        /// </summary>
        private PlacementData Placement(JsonElement placement, string path)
        {
            Object(placement, path, "kind", "x", "y", "width", "height");
            var kindPath = Join(path, "kind");
            var kind = RequiredString(placement, path, "kind") switch
            {
                "point" => PlacementKind.Point,
                "randomInRect" => PlacementKind.RandomInRect,
                "randomOnRectEdge" => PlacementKind.RandomOnRectEdge,
                var other => throw Fail(kindPath, $"unknown placement kind '{other}' (expected \"point\", \"randomInRect\" or \"randomOnRectEdge\")"),
            };
            var x = (float)Number(placement, path, "x", required: true);
            var y = (float)Number(placement, path, "y", required: true);
            if (kind == PlacementKind.Point)
            {
                foreach (var size in (ReadOnlySpan<string>)["width", "height"])
                {
                    if (placement.TryGetProperty(size, out _))
                        throw Fail(Join(path, size), "a point placement has no size");
                }
                return new PlacementData(kind, x, y, 0f, 0f);
            }
            var width = (float)Positive(placement, path, "width");
            var height = (float)Positive(placement, path, "height");
            return new PlacementData(kind, x, y, width, height);
        }

        private WorldVariableData Variable(JsonElement variable, string path)
        {
            Object(variable, path, "name", "type", "start", "allowNegative", "keepOnReinit", "gameOverAt");
            var name = RequiredString(variable, path, "name");
            var typePath = Join(path, "type");
            var type = RequiredString(variable, path, "type") switch
            {
                "int" => WorldVariableType.Int,
                "float" => WorldVariableType.Float,
                var other => throw Fail(typePath, $"unknown world-variable type '{other}' (expected \"int\" or \"float\")"),
            };
            var startPath = Join(path, "start");
            var start = Number(variable, path, "start", required: true);
            // Truncate leaves a whole number unchanged, so 2.5 fails against 2, while 3.0 passes.
            // The range test refuses values such as 2147483648, which WorldVariable would
            // otherwise clamp to the largest int without a word.
            if (type == WorldVariableType.Int && (start != Math.Truncate(start) || start is < int.MinValue or > int.MaxValue))
                throw Fail(startPath, $"an int variable needs a whole start value, not {Show(start)}");
            var allowNegative = Bool(variable, path, "allowNegative", fallback: false);
            if (!allowNegative && start < 0)
                throw Fail(startPath, $"the start value {Show(start)} is negative but allowNegative is false");
            var keep = Bool(variable, path, "keepOnReinit", fallback: false);
            // An absent limit stays null, meaning no limit, which differs from a limit of 0.
            double? gameOverAt = variable.TryGetProperty("gameOverAt", out _) ? Number(variable, path, "gameOverAt", required: true) : null;
            // A comparison with null is false, so a variable without a limit passes. Equality
            // counts as reached, matching WorldVariable.Write, which ends the game at Value <=
            // limit: with a limit of 0, a start of 1 passes and a start of 0 fails.
            if (start <= gameOverAt)
                throw Fail(Join(path, "gameOverAt"), $"the start value {Show(start)} already reaches gameOverAt {Show(gameOverAt.Value)}");
            return new WorldVariableData(name, type, start, allowNegative, keep, gameOverAt);
        }

        /// <summary>
        /// Refuses properties outside the known list, so a misspelt optional one fails instead of
        /// silently taking its default. The match is case-sensitive. A property newly read by a
        /// caller must also be added to that caller's list, or files using it are rejected.
        /// </summary>
        private void Object(JsonElement element, string path, params ReadOnlySpan<string> known)
        {
            if (element.ValueKind != JsonValueKind.Object)
                throw Fail(path, $"expected an object, not {Describe(element)}");
            foreach (var property in element.EnumerateObject())
            {
                if (!known.Contains(property.Name))
                    throw Fail(Join(path, property.Name), $"unknown property '{property.Name}'");
            }
        }

        /// <summary>
        /// Reads a list by calling read on each element in file order with its own zero-based path,
        /// such as levels[0] for the first level. A missing optional list gives an empty one, but a
        /// present null is refused as not being a list.
        /// </summary>
        private List<T> Items<T>(JsonElement parent, string path, string name, bool required, Func<JsonElement, string, T> read)
        {
            var listPath = Join(path, name);
            if (!parent.TryGetProperty(name, out var array))
            {
                return required ? throw Fail(listPath, $"missing {name}") : [];
            }
            if (array.ValueKind != JsonValueKind.Array)
                throw Fail(listPath, $"expected a list, not {Describe(array)}");
            var items = new List<T>(array.GetArrayLength());
            var index = 0;
            foreach (var element in array.EnumerateArray())
                items.Add(read(element, $"{listPath}[{index++}]"));
            return items;
        }

        /// <param name="nameEntry">Where the name sits within an item: "" when the item is the name.</param>
        private void UniqueNames<T>(List<T> items, Func<T, string> nameOf, string listPath, string nameEntry, string what)
        {
            // Maps each name to the index where it first appeared. For the names a, b, a, the item
            // at index 2 finds 0 stored, so the message points at [2] and cites [0].
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var i = 0; i < items.Count; i++)
            {
                var name = nameOf(items[i]);
                if (seen.TryGetValue(name, out var first))
                {
                    throw Fail($"{listPath}[{i}]{nameEntry}", $"duplicate {what} name '{name}' (first at {listPath}[{first}])");
                }
                seen.Add(name, i);
            }
        }

        private string RequiredString(JsonElement parent, string path, string name)
        {
            var entry = Join(path, name);
            if (!parent.TryGetProperty(name, out var value))
                throw Fail(entry, $"missing {name}");
            return NonEmptyString(value, entry);
        }

        /// <summary>
        /// Text of nothing but white space counts as empty, yet accepted text is returned
        /// untrimmed, so " a" and "a" are different names to UniqueNames.
        /// </summary>
        private string NonEmptyString(JsonElement value, string entry)
        {
            if (value.ValueKind != JsonValueKind.String)
                throw Fail(entry, $"expected a string, not {Describe(value)}");
            var text = value.GetString()!;
            return text.Trim().Length == 0 ? throw Fail(entry, "the name is empty") : text;
        }

        /// <summary>
        /// The fallback covers absence alone; a null or the string "true" is an error.
        /// </summary>
        private bool Bool(JsonElement parent, string path, string name, bool fallback)
        {
            if (!parent.TryGetProperty(name, out var value))
                return fallback;
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(Join(path, name), $"expected true or false, not {Describe(value)}"),
            };
        }

        /// <summary>
        /// An optional number that is missing comes back as 0, which the caller cannot tell from a
        /// written 0. Callers that care test for the property themselves, as Variable does for
        /// gameOverAt.
        /// </summary>
        private double Number(JsonElement parent, string path, string name, bool required)
        {
            var entry = Join(path, name);
            if (!parent.TryGetProperty(name, out var value))
                return required ? throw Fail(entry, $"missing {name}") : 0.0;
            return ContentJson.Number(value, fileName, entry);
        }

        private double NonNegative(JsonElement parent, string path, string name)
        {
            var number = Number(parent, path, name, required: false);
            return number < 0 ? throw Fail(Join(path, name), $"{name} cannot be negative, not {Show(number)}") : number;
        }

        private double Positive(JsonElement parent, string path, string name)
        {
            var number = Number(parent, path, name, required: true);
            return number <= 0 ? throw Fail(Join(path, name), $"{name} must be positive, not {Show(number)}") : number;
        }

        /// <summary>
        /// Tests wholeness and the int range before the cast, so no value is cut or overflows: 3.0
        /// gives 3, while 3.5 fails.
        /// </summary>
        private int Whole(JsonElement parent, string path, string name)
        {
            var entry = Join(path, name);
            var number = Number(parent, path, name, required: true);
            return number == Math.Truncate(number) && number is >= int.MinValue and <= int.MaxValue
                ? (int)number
                : throw Fail(entry, $"expected a whole number, not {Show(number)}");
        }

        /// <summary>
        /// Builds the exception and returns it rather than throwing, so that callers can write
        /// throw Fail(...) inside conditional expressions and switch arms.
        /// </summary>
        private ContentException Fail(string entry, string problem) => ContentJson.Fail(fileName, entry, problem);

        private static string Join(string path, string name) => ContentJson.Join(path, name);

        private static string Show(double number) => ContentJson.Show(number);

        private static string Describe(JsonElement element) => ContentJson.Describe(element);
    }
}
