/*
 * Builds one JSON text from a captured state and, when there is one, the live scene. The state's
 * sections come first, then the components, found by reflection and grouped by class, then pool
 * counts and events. Map values and component fields share one value writer, which tries plain
 * values, then scene references, then collections and structs up to a depth limit, and falls back
 * to a type name. Reflection results are kept per type in the instance's plain dictionaries, which
 * have no lock, so an instance must not be used by two threads at once.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Runs;

/// <summary>
/// Writes the runner's dump: the session's state and, by reflection, the fields of the scene's
/// components whose classes live in one assembly (the game's own, unless told otherwise).
/// </summary>
public sealed class DumpWriter
{
    /// <summary>Nested objects deeper than this print as their type name, so a cycle cannot run away.</summary>
    private const int MaxDepth = 4;

    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Assembly _componentAssembly;
    /// <summary>
    /// Filled on first sight of a type, so a class with many instances is reflected over once per
    /// writer.
    /// </summary>
    private readonly Dictionary<Type, FieldInfo[]> _componentFields = [];
    /// <summary>
    /// Holds fields for some types and properties for others, hence the common base type.
    /// </summary>
    private readonly Dictionary<Type, MemberInfo[]> _itemMembers = [];

    /// <param name="componentAssembly">Whose component classes are dumped; the game's assembly by default.</param>
    public DumpWriter(Assembly? componentAssembly = null)
    {
        _componentAssembly = componentAssembly ?? typeof(Behaviour).Assembly;
    }

    /// <summary>The dump as one line of JSON, without a line break.</summary>
    public string Write(DumpState state, Scene? scene)
    {
        using var buffer = new MemoryStream();
        // This inner scope must close before the buffer is read: disposing the writer flushes its
        // last bytes into the stream.
        using (var json = new Utf8JsonWriter(buffer, Options))
        {
            json.WriteStartObject();
            json.WriteNumber("scene", state.Scene);
            json.WritePropertyName("timeScale");
            // Goes through WriteFloat so that a scale of 0.1 prints as 0.1, and a value that is
            // not finite does not throw.
            WriteFloat(json, state.TimeScale);
            WriteWaves(json, state.Waves);
            WriteMap(json, "worldVariables", state.WorldVariables);
            WriteMap(json, "plainPrefs", state.PlainPrefs);
            WriteMap(json, "obscuredPrefs", state.ObscuredPrefs);
            WriteMap(json, "flags", state.Flags);
            WriteComponents(json, scene);
            json.WriteStartObject("pool");
            foreach (var (category, count) in state.Pool)
                json.WriteNumber(category, count);
            json.WriteEndObject();
            json.WriteStartObject("events");
            WriteStrings(json, "sounds", state.Events.Sounds);
            WriteStrings(json, "messages", state.Events.Messages);
            WriteStrings(json, "backend", state.Events.Backend);
            WriteStrings(json, "log", state.Events.Log);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // the stream's length bounds the decoding.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteWaves(Utf8JsonWriter json, WavesState waves)
    {
        json.WriteStartObject("waves");
        json.WriteNumber("levelIndex", waves.LevelIndex);
        json.WriteNumber("wave", waves.Wave);
        // A null name or kind, as when no wave is current, comes out as JSON null, so the property
        // is there either way.
        json.WriteString("waveName", waves.WaveName);
        json.WriteString("kind", waves.Kind);
        json.WriteNumber("timeRemaining", waves.TimeRemaining);
        json.WriteBoolean("paused", waves.Paused);
        json.WriteBoolean("gameOver", waves.GameOver);
        json.WriteEndObject();
    }

    private void WriteMap(Utf8JsonWriter json, string name, IReadOnlyDictionary<string, object> map)
    {
        json.WriteStartObject(name);
        foreach (var (key, value) in map)
        {
            json.WritePropertyName(key);
            // Depth starts at 0 for each value, so one deep entry does not shorten the next.
            WriteValue(json, value, 0);
        }
        json.WriteEndObject();
    }

    private static void WriteStrings(Utf8JsonWriter json, string name, IReadOnlyList<string> items)
    {
        json.WriteStartArray(name);
        foreach (var item in items)
            json.WriteStringValue(item);
        json.WriteEndArray();
    }

    private void WriteComponents(Utf8JsonWriter json, Scene? scene)
    {
        // Components of one class can be spread over many objects, but a JSON object should hold
        // each name once. They are therefore gathered first and written afterwards.
        var byClass = new Dictionary<string, List<Behaviour>>(StringComparer.Ordinal);
        // Keeps the classes in the order they were first met, which a dictionary's enumeration
        // does not promise.
        var order = new List<string>();
        foreach (var gameObject in scene?.Objects ?? [])
        {
            foreach (var component in gameObject.Components)
            {
                if (!IsDumped(component.GetType()))
                    continue;
                // The name has no namespace, so two classes with the same simple name share one
                // group.
                var className = component.GetType().Name;
                if (!byClass.TryGetValue(className, out var instances))
                {
                    byClass[className] = instances = [];
                    order.Add(className);
                }
                instances.Add(component);
            }
        }
        json.WriteStartObject("components");
        foreach (var className in order)
        {
            var instances = byClass[className];
            json.WritePropertyName(className);
            // A single instance is written as a bare object and two or more as an array, so a
            // reader of the dump must accept both shapes for a class.
            if (instances.Count == 1)
            {
                WriteComponent(json, instances[0]);
                continue;
            }
            json.WriteStartArray();
            foreach (var instance in instances)
                WriteComponent(json, instance);
            json.WriteEndArray();
        }
        json.WriteEndObject();
    }

    /// <summary>The game's own classes: those of the chosen assembly, but not the platform's ports that live beside them.</summary>
    private bool IsDumped(Type type) => type.Assembly == _componentAssembly && type.Namespace != typeof(Behaviour).Namespace;

    private void WriteComponent(Utf8JsonWriter json, Behaviour component)
    {
        json.WriteStartObject();
        foreach (var field in ComponentFields(component.GetType()))
        {
            json.WritePropertyName(field.Name);
            WriteValue(json, field.GetValue(component), 0);
        }
        json.WriteEndObject();
    }

    /// <summary>Instance fields declared by the game's own classes, base class first, each in declared order.</summary>
    private FieldInfo[] ComponentFields(Type type)
    {
        if (_componentFields.TryGetValue(type, out var cached))
            return cached;
        // Walks from the class up to the first one that is not dumped, putting each in front. With
        // C derived from B, B from A and A from Behaviour, the walk ends at Behaviour and the
        // chain is A, B, C.
        var chain = new List<Type>();
        for (var current = type; current is not null && IsDumped(current); current = current.BaseType)
            chain.Insert(0, current);
        var fields = new List<FieldInfo>();
        foreach (var declaring in chain)
        {
            // DeclaredOnly keeps an inherited field from appearing again under each derived class.
            // The attribute filter drops the backing fields of auto-properties, whose names are
            // not written in the source. Sorting by token is needed because GetFields promises no
            // order.
            fields.AddRange(declaring.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(field => !field.IsDefined(typeof(CompilerGeneratedAttribute)))
                .OrderBy(field => field.MetadataToken));
        }
        var result = fields.ToArray();
        _componentFields[type] = result;
        return result;
    }

    /// <summary>
    /// Writes exactly one JSON value on each path, which its callers rely on after writing a
    /// property name or opening an array. Plain values are matched before the depth test, so they
    /// print in full even at the limit.
    /// </summary>
    private void WriteValue(Utf8JsonWriter json, object? value, int depth)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                return;
            case string text:
                json.WriteStringValue(text);
                return;
            case bool flag:
                json.WriteBooleanValue(flag);
                return;
            case char character:
                json.WriteStringValue(character.ToString());
                return;
            // Printed by name, so renaming a member changes the dump; a value without a name
            // prints as its number in quotes.
            case Enum member:
                json.WriteStringValue(member.ToString());
                return;
            case float single:
                WriteFloat(json, single);
                return;
            case double number:
                WriteDouble(json, number);
                return;
            case decimal exact:
                json.WriteNumberValue(exact);
                return;
            // These types all fit in a long; ulong has its own case below because its upper half
            // does not.
            case int or long or short or byte or sbyte or uint or ushort:
                json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case ulong unsigned:
                json.WriteNumberValue(unsigned);
                return;
        }
        // Comes before the depth test and the collection test, so a control or game object is
        // shown by its state at any depth and is never walked as a sequence.
        if (TryWriteSceneReference(json, value))
            return;
        // A list in a field is at depth 0 and its items at 1; a list inside such an item has items
        // at 2, and so on. An item at 4 that is not a plain value or scene reference prints as its
        // type name.
        if (depth >= MaxDepth)
        {
            json.WriteStringValue(value.GetType().Name);
            return;
        }
        // A lazy sequence fails the second test and falls through to the cases below without being
        // enumerated.
        if (value is IEnumerable items && IsCollection(value.GetType()))
        {
            json.WriteStartArray();
            foreach (var item in items)
                WriteItem(json, item, depth + 1);
            json.WriteEndArray();
            return;
        }
        // Structs are opened: a Vector2 becomes an object with X and Y. A boxed struct cannot be
        // null here, as null was handled at the top.
        if (value.GetType().IsValueType)
        {
            WritePublicMembers(json, value, depth + 1);
            return;
        }
        // An object of another class held directly in a field is not opened. The same class inside
        // a list is, because WriteItem writes its members.
        json.WriteStringValue(value.GetType().Name);
    }

    /// <summary>An item of a list: the forms of <see cref="WriteValue"/>, else an object of its public fields.</summary>
    private void WriteItem(Utf8JsonWriter json, object? item, int depth)
    {
        // These kinds already have a form in WriteValue. The depth test sends an item at the limit
        // there too, where it ends as its type name instead of being opened.
        if (item is null || item is string || item is IEnumerable || item.GetType().IsPrimitive || item.GetType().IsEnum
            || item is decimal || item is Behaviour || item is IUIElement || item is GameObject || depth >= MaxDepth)
        {
            WriteValue(json, item, depth);
            return;
        }
        // The depth is passed on unchanged, since the caller already added one for the item.
        WritePublicMembers(json, item, depth);
    }

    /// <summary>Lists, arrays, sets and maps; not a lazy sequence, whose walk would run the game's code.</summary>
    private static bool IsCollection(Type type) =>
        typeof(ICollection).IsAssignableFrom(type)
        || type.GetInterfaces().Any(face => face.IsGenericType && face.GetGenericTypeDefinition() == typeof(IReadOnlyCollection<>));

    /// <summary>Text controls as their text, views and objects as shown, buttons and toggles with their state.</summary>
    private static bool TryWriteSceneReference(Utf8JsonWriter json, object value)
    {
        try
        {
            // The first match wins, so a text control, button or toggle that is also a view is
            // written by its text or state and not merely as shown.
            switch (value)
            {
                case GameObject gameObject:
                    // Reports the object's own flag, whereas buttons and toggles below ask the
                    // hierarchy. An object active itself under an inactive parent reads as shown
                    // here.
                    WriteShown(json, gameObject.ActiveSelf);
                    return true;
                case ITextLabel label:
                    json.WriteStringValue(label.Text);
                    return true;
                case ITextInput input:
                    json.WriteStringValue(input.Text);
                    return true;
                case ITextAnimator animator:
                    json.WriteStringValue(animator.Text);
                    return true;
                case IButton button:
                    json.WriteStartObject();
                    json.WriteBoolean("shown", button.gameObject.ActiveInHierarchy);
                    json.WriteBoolean("interactable", button.Interactable);
                    json.WriteEndObject();
                    return true;
                case IToggle toggle:
                    json.WriteStartObject();
                    json.WriteBoolean("shown", toggle.gameObject.ActiveInHierarchy);
                    json.WriteBoolean("on", toggle.IsOn);
                    json.WriteEndObject();
                    return true;
                case IView view:
                    WriteShown(json, view.IsShown);
                    return true;
                default:
                    // False means nothing has been written, so WriteValue may go on to its other
                    // forms.
                    return false;
            }
        }
        catch (InvalidOperationException)
        {
            // A label whose text getter throws this exception prints as null, and the dump goes
            // on. True tells WriteValue that the value is already written.
            json.WriteNullValue();
            return true;
        }
    }

    private static void WriteShown(Utf8JsonWriter json, bool shown)
    {
        json.WriteStartObject();
        json.WriteBoolean("shown", shown);
        json.WriteEndObject();
    }

    private void WritePublicMembers(Utf8JsonWriter json, object item, int depth)
    {
        json.WriteStartObject();
        foreach (var member in ItemMembers(item.GetType()))
        {
            json.WritePropertyName(member.Name);
            // The cast holds because ItemMembers returns fields alone or properties alone. Reading
            // a property runs its getter, so a dump can execute code of the item's class.
            var value = member is FieldInfo field ? field.GetValue(item) : ((PropertyInfo)member).GetValue(item);
            WriteValue(json, value, depth);
        }
        json.WriteEndObject();
    }

    /// <summary>Public instance fields; for a type without any (records), its public readable properties.</summary>
    private MemberInfo[] ItemMembers(Type type)
    {
        if (_itemMembers.TryGetValue(type, out var cached))
            return cached;
        MemberInfo[] members = type.GetFields(BindingFlags.Instance | BindingFlags.Public);
        // One public field is enough to leave the properties out. A map's entries have no public
        // fields, so a dictionary is dumped as an array of objects with Key and Value.
        if (members.Length == 0)
        {
            // Indexers are left out because they cannot be read without an argument.
            members = type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .Where(property => property.CanRead && property.GetIndexParameters().Length == 0 && property.Name != "EqualityContract")
                .ToArray();
        }
        _itemMembers[type] = members;
        return members;
    }

    private static void WriteFloat(Utf8JsonWriter json, float value)
    {
        // JSON has no number for NaN or the infinities and the writer throws on them, so they are
        // written as strings such as "NaN".
        if (!float.IsFinite(value))
        {
            json.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // Widening 0.1f directly would give 0.10000000149011612. Parsing its shortest round-trip
        // text, "0.1", gives the double that prints as 0.1.
        json.WriteNumberValue(double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
    }

    private static void WriteDouble(Utf8JsonWriter json, double value)
    {
        // Needs no detour through text, since a double is written at its own precision.
        if (double.IsFinite(value))
            json.WriteNumberValue(value);
        else
            json.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
    }
}
