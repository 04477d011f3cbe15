/*
 * Turns input-action JSON text into an InputActionAsset whose actions already hold their key
 * slots. Read parses the text and hands the root to a new Builder, which reads the control schemes
 * and then the maps in file order. Within a map the actions come before the bindings, because each
 * binding looks up its action by name. Each binding becomes a BoundControl, gathered per action
 * for reading keys, while the plain InputBinding goes to the map and the asset. The Builder
 * carries the ids seen so far and the name used in errors, so one instance serves one document.
 */
using System.Globalization;
using System.Text.Json;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Input;

/// <summary>
/// Builds an asset from the standard input-action JSON: maps of actions and bindings, and
/// control schemes. Fields not used here are accepted and ignored. Anything that would leave
/// an action wrongly bound throws <see cref="ContentException"/> naming the entry and the problem.
/// </summary>
internal static class InputAssetReader
{
    /// <summary>What an error names when the asset has no name of its own.</summary>
    private const string Source = "Input actions";

    /// <summary>
    /// Matched without regard to case; whatever follows this prefix is taken as the key name.
    /// </summary>
    private const string KeyboardPathStart = "<" + KeyboardKeys.DeviceName + ">/";

    /// <summary>The modes of the 2D composite: analog and digital leave the sum; digital-normalized scales diagonals to length 1.</summary>
    private const int AnalogMode = 0;
    private const int DigitalNormalizedMode = 1;
    private const int DigitalMode = 2;

    /// <summary>
    /// Both names go through the same reading of parts and modes.
    /// </summary>
    private static readonly string[] CompositeNames = ["2DVector", "Dpad"];

    /// <summary>
    /// Text with comments or a trailing comma loads instead of being rejected as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// A new Builder per call keeps the ids of one asset from clashing with those of another.
    /// </summary>
    public static InputActionAsset Read(string json, InputSystem system)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException error)
        {
            throw new ContentException(Source, $"line {error.LineNumber + 1}", $"this is not valid JSON ({error.Message})", error);
        }
        // Every JsonElement reads from the document's memory, so building must finish before the
        // document is disposed. The asset keeps only strings, numbers, flags and GUIDs taken out
        // of it.
        using (document)
            return new Builder(system).Build(document.RootElement);
    }

    private sealed class Builder(InputSystem system)
    {
        /// <summary>
        /// Shared by maps, actions and bindings, so an id may occur once across all three kinds.
        /// </summary>
        private readonly HashSet<string> _ids = new(StringComparer.OrdinalIgnoreCase);
        /// <summary>
        /// Errors raised before the asset's name is read carry the bare source; later ones include
        /// the name.
        /// </summary>
        private string _source = Source;

        public InputActionAsset Build(JsonElement root)
        {
            // Looking up a property on anything but an object throws InvalidOperationException, so
            // the kind is checked before the first lookup.
            if (root.ValueKind != JsonValueKind.Object)
                throw Fail("the text", "the top level must be an object");
            var name = OptionalText(root, "name", "the text");
            if (name.Length > 0)
                _source = $"{Source} \"{name}\"";
            var asset = new InputActionAsset(system, name, ReadSchemes(root));

            var maps = new List<InputActionMap>();
            var bindings = new List<InputBinding>();
            var index = 0;
            foreach (var element in List(root, "maps", "the text"))
            {
                var map = ReadMap(asset, element, index++, bindings);
                // The new map is compared before it is added, so it cannot match itself. The index
                // has already moved on by then, hence index - 1 in the message.
                foreach (var other in maps)
                {
                    if (string.Equals(other.Name, map.Name, StringComparison.OrdinalIgnoreCase))
                        throw Fail(Entry("maps", index - 1, map.Name), $"there is already a map named \"{other.Name}\"");
                }
                maps.Add(map);
            }
            // The asset's bindings are in file order, map after map.
            asset.SetContents([.. maps], [.. bindings]);
            return asset;
        }

        private List<InputControlScheme> ReadSchemes(JsonElement root)
        {
            var schemes = new List<InputControlScheme>();
            var index = 0;
            foreach (var element in List(root, "controlSchemes", "the text"))
            {
                // The entry label is made before the element is checked, so that RequiredName can
                // name a faulty element in its error.
                var entry = Entry("controlSchemes", index++, element);
                var name = RequiredName(element, entry);
                var group = OptionalText(element, "bindingGroup", entry);
                // A scheme without a binding group uses its own name as the group.
                schemes.Add(new InputControlScheme(name, group.Length > 0 ? group : name));
            }
            return schemes;
        }

        private InputActionMap ReadMap(InputActionAsset asset, JsonElement element, int index, List<InputBinding> assetBindings)
        {
            var entry = Entry("maps", index, element);
            // Arguments are evaluated left to right, so RequiredName rejects an element that is
            // not an object before ReadGuid looks for a property in it.
            var map = new InputActionMap(asset, RequiredName(element, entry), ReadGuid(element, entry));

            var actions = new List<InputAction>();
            var actionIndex = 0;
            foreach (var actionElement in List(element, "actions", entry))
            {
                actions.Add(ReadAction(map, actions, actionElement, $"{entry}, {Entry("actions", actionIndex++, actionElement)}"));
            }
            // The map gets its actions now because ReadBinding resolves names through map.Find.
            // The bindings are not known yet and follow in the second call.
            map.SetContents([.. actions], []);

            // Each action gets a list up front, so adding a control needs no check and an action
            // without bindings ends with an empty array.
            var controls = new Dictionary<InputAction, List<BoundControl>>();
            foreach (var action in actions)
                controls[action] = [];
            var mapBindings = new List<InputBinding>();
            // The action of the composite still open to parts, carried from one binding to the
            // next. It starts as null in each map, so a part cannot join a composite of the map
            // before.
            InputAction? compositeAction = null;
            var bindingIndex = 0;
            foreach (var bindingElement in List(element, "bindings", entry))
            {
                var bindingEntry = $"{entry}, {Entry("bindings", bindingIndex++, bindingElement)}";
                var control = ReadBinding(map, bindingElement, bindingEntry, ref compositeAction, out var action);
                // File order must be kept here: InputAction finds a composite's parts as the run
                // of Part controls directly after its head.
                controls[action].Add(control);
                mapBindings.Add(control.Binding);
            }

            foreach (var action in actions)
                action.SetBindings([.. controls[action]]);
            map.SetContents([.. actions], [.. mapBindings]);
            assetBindings.AddRange(mapBindings);
            return map;
        }

        private InputAction ReadAction(InputActionMap map, List<InputAction> earlier, JsonElement element, string entry)
        {
            var name = RequiredName(element, entry);
            if (name.Contains('/', StringComparison.Ordinal))
                throw Fail(entry, "an action name cannot hold '/', which separates map and action in lookups");
            // Only this map's earlier actions are searched, so two maps may each have an action of
            // the same name.
            if (earlier.Exists(action => string.Equals(action.Name, name, StringComparison.OrdinalIgnoreCase)))
                throw Fail(entry, $"map \"{map.Name}\" already has an action named \"{name}\"");
            var typeText = OptionalText(element, "type", entry);
            // Case is ignored, and a missing type means Value.
            var type = typeText.ToUpperInvariant() switch
            {
                "" or "VALUE" => InputActionType.Value,
                "BUTTON" => InputActionType.Button,
                "PASSTHROUGH" => InputActionType.PassThrough,
                _ => throw Fail(entry, $"type \"{typeText}\" is none of Value, Button, PassThrough"),
            };
            // The control type, processors and interactions are passed on as text without being
            // checked; a missing initialStateCheck reads as false.
            return new InputAction(
                map,
                name,
                ReadGuid(element, entry),
                type,
                OptionalText(element, "expectedControlType", entry),
                OptionalText(element, "processors", entry),
                OptionalText(element, "interactions", entry),
                OptionalBool(element, "initialStateCheck", entry));
        }

        /// <summary>
        /// Checks one binding and makes its control, reporting the owning action through the out
        /// parameter. It also updates compositeAction: a composite sets it, a single control clears
        /// it, and a part needs it set.
        /// </summary>
        private BoundControl ReadBinding(InputActionMap map, JsonElement element, string entry, ref InputAction? compositeAction, out InputAction action)
        {
            if (element.ValueKind != JsonValueKind.Object)
                throw Fail(entry, "must be an object");
            var id = OptionalText(element, "id", entry);
            // A binding's id need not be a GUID, and an empty one is not claimed, so any number of
            // bindings may go without.
            if (id.Length > 0)
                ClaimId(id, entry);
            var name = OptionalText(element, "name", entry);
            var path = OptionalText(element, "path", entry);
            var actionName = OptionalText(element, "action", entry);
            var isComposite = OptionalBool(element, "isComposite", entry);
            var isPart = OptionalBool(element, "isPartOfComposite", entry);
            // Holds the fields as written; the parsed device, slot and direction go into the
            // BoundControl beside it.
            var binding = new InputBinding(
                id,
                name,
                path,
                actionName,
                OptionalText(element, "interactions", entry),
                OptionalText(element, "processors", entry),
                OptionalText(element, "groups", entry),
                isComposite,
                isPart);

            if (actionName.Length == 0)
                throw Fail(entry, "it names no action");
            action = map.Find(actionName) ?? throw Fail(entry, $"it refers to action \"{actionName}\", which map \"{map.Name}\" does not have");
            if (isComposite && isPart)
                throw Fail(entry, "a binding cannot be both a composite and a part of one");

            if (isComposite)
            {
                // A head watches no key itself, so its slot is -1, and its direction is only a
                // filler that reading a composite does not use.
                compositeAction = action;
                return new BoundControl(binding, ControlRole.Composite, "", -1, CompositeDirection.Up, ReadComposite(path, entry));
            }
            if (!isPart)
            {
                // A single control closes the composite, so a part after it fails instead of
                // attaching to the wrong head.
                compositeAction = null;
                var (device, slot) = ReadPath(path, entry);
                return new BoundControl(binding, ControlRole.Control, device, slot, CompositeDirection.Up, normalize: false);
            }
            if (compositeAction is null)
                throw Fail(entry, "it is a part of a composite but follows no composite");
            // Controls are stored per action, so a part naming another action would land in a list
            // away from its head.
            if (compositeAction != action)
                throw Fail(entry, $"it is a part of a composite of action \"{compositeAction.Name}\" but names action \"{action.Name}\"");
            // A part's direction comes from the binding's name, in any case, such as "up" or "Up".
            var direction = name.ToUpperInvariant() switch
            {
                "UP" => CompositeDirection.Up,
                "DOWN" => CompositeDirection.Down,
                "LEFT" => CompositeDirection.Left,
                "RIGHT" => CompositeDirection.Right,
                _ => throw Fail(entry, $"a 2D composite has the parts up, down, left and right, not \"{name}\""),
            };
            var (partDevice, partSlot) = ReadPath(path, entry);
            return new BoundControl(binding, ControlRole.Part, partDevice, partSlot, direction, normalize: false);
        }

        /// <summary>Reads "2DVector" or "2DVector(mode=N)"; true when diagonals are normalized.</summary>
        private bool ReadComposite(string path, string entry)
        {
            // For "2DVector(mode=2)" the bracket is at 8, the name is "2DVector" and the parameter
            // text is "mode=2", which gives false. Without a bracket the default mode gives true.
            var open = path.IndexOf('(', StringComparison.Ordinal);
            var compositeName = (open < 0 ? path : path[..open]).Trim();
            if (Array.FindIndex(CompositeNames, known => string.Equals(known, compositeName, StringComparison.OrdinalIgnoreCase)) < 0)
                throw Fail(entry, $"composite \"{path}\" is not supported (only {string.Join(" and ", CompositeNames)})");
            // Digital normalized is the composite's default mode.
            var mode = DigitalNormalizedMode;
            if (open < 0)
                return mode == DigitalNormalizedMode;
            if (!path.EndsWith(')'))
                throw Fail(entry, $"composite \"{path}\" has no closing ')'");
            // The closing bracket was checked above, so the slice is valid; "2DVector()" gives no
            // parameters and keeps the default mode.
            foreach (var parameter in path[(open + 1)..^1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var equals = parameter.IndexOf('=', StringComparison.Ordinal);
                var key = equals < 0 ? parameter : parameter[..equals].Trim();
                // Parameters other than mode are skipped; "mode" without a value is an error.
                if (!string.Equals(key, "mode", StringComparison.OrdinalIgnoreCase))
                    continue;
                // NumberStyles.None takes digits only, so "-1" and "+1" fail. If mode is given
                // more than once, the last one counts.
                if (equals < 0
                    || !int.TryParse(parameter[(equals + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out mode)
                    || mode is not (AnalogMode or DigitalNormalizedMode or DigitalMode))
                {
                    throw Fail(entry, $"composite \"{path}\" has mode \"{parameter}\"; the modes are {AnalogMode} analog, {DigitalNormalizedMode} digital normalized, {DigitalMode} digital");
                }
            }
            return mode == DigitalNormalizedMode;
        }

        /// <summary>The device of a path and, for the keyboard, the key's slot; other devices are kept but never pressed.</summary>
        private (string Device, int Slot) ReadPath(string path, string entry)
        {
            // A path that does not start with a device in angle brackets is accepted, with an
            // empty device and no key.
            if (path.Length == 0 || path[0] != '<')
                return ("", -1);
            var close = path.IndexOf('>', StringComparison.Ordinal);
            if (close < 0)
                throw Fail(entry, $"path \"{path}\" has no closing '>'");
            var device = path[1..close];
            // "<Gamepad>/buttonSouth" gives device "Gamepad" and slot -1, so the binding stays
            // listed and can still be matched by device.
            if (!path.StartsWith(KeyboardPathStart, StringComparison.OrdinalIgnoreCase))
                return (device, -1);
            var key = path[KeyboardPathStart.Length..];
            var slot = system.SlotOf(key);
            // Unlike an unknown device, an unknown key on the keyboard is an error, since the
            // binding could never fire.
            return slot >= 0 ? (device, slot) : throw Fail(entry, $"path \"{path}\" names no keyboard key \"{key}\"");
        }

        private Guid ReadGuid(JsonElement element, string entry)
        {
            var text = OptionalText(element, "id", entry);
            // Without an id the GUID is new on each load, so it cannot be used to recognise the
            // entry later.
            if (text.Length == 0)
                return Guid.NewGuid();
            if (!Guid.TryParse(text, out var id))
                throw Fail(entry, $"id \"{text}\" is not a GUID");
            ClaimId(text, entry);
            return id;
        }

        private void ClaimId(string id, string entry)
        {
            // GUIDs are brought to one form first, so the same GUID with and without braces or
            // hyphens counts as a duplicate. Other ids are compared as text, ignoring case.
            var key = Guid.TryParse(id, out var guid) ? guid.ToString("D") : id;
            if (!_ids.Add(key))
                throw Fail(entry, $"id \"{id}\" is used twice in the asset");
        }

        private List<JsonElement> List(JsonElement element, string key, string entry)
        {
            // A missing or null list counts as empty. The element must already be known to be an
            // object.
            if (!element.TryGetProperty(key, out var list) || list.ValueKind == JsonValueKind.Null)
                return [];
            return list.ValueKind == JsonValueKind.Array
                ? [.. list.EnumerateArray()]
                : throw Fail(entry, $"{key} must be a list");
        }

        private string RequiredName(JsonElement element, string entry)
        {
            if (element.ValueKind != JsonValueKind.Object)
                throw Fail(entry, "must be an object");
            var name = OptionalText(element, "name", entry);
            // Trimming serves only the test for blank names; the name is returned with its spaces
            // as written.
            return name.Trim().Length > 0 ? name : throw Fail(entry, "the name is missing or empty");
        }

        private string OptionalText(JsonElement element, string key, string entry)
        {
            // Missing and null both read as empty text, so callers test the length and cannot tell
            // them from "".
            if (!element.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
                return "";
            return value.ValueKind == JsonValueKind.String
                ? value.GetString()!
                : throw Fail(entry, $"{key} must be a string, not {value.GetRawText()}");
        }

        private bool OptionalBool(JsonElement element, string key, string entry)
        {
            if (!element.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
                return false;
            // Only the JSON literals count; the string "true" is an error.
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(entry, $"{key} must be true or false, not {value.GetRawText()}"),
            };
        }

        /// <summary>
        /// Accepts any kind of element, because it labels entries that are not yet checked:
        /// actions[2] "Jump" with a usable name, otherwise actions[2].
        /// </summary>
        private static string Entry(string key, int index, JsonElement element) =>
            element.ValueKind == JsonValueKind.Object
                && element.TryGetProperty("name", out var name)
                && name.ValueKind == JsonValueKind.String
                && name.GetString() is { Length: > 0 } text
                ? Entry(key, index, text)
                : $"{key}[{index}]";

        private static string Entry(string key, int index, string name) => $"{key}[{index}] \"{name}\"";

        /// <summary>
        /// Returns the exception for the caller to throw, which lets it stand in throw expressions
        /// inside switches and conditionals.
        /// </summary>
        private ContentException Fail(string entry, string problem) => ContentJson.Fail(_source, entry, problem);
    }
}
