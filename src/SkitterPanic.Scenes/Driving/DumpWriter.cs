using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Driving;

/// <summary>
/// Writes the runner's dump: the session's state and, by reflection, the fields of the scene's
/// components whose classes live in one assembly (the game's own, unless told otherwise). Once it
/// has seen the scene's classes, a fingerprint allocates nothing: the replay takes one every second
/// of play. Each member is read by a reader compiled for its type, so a number is never boxed.
/// The runtime keeps type and enum names only weakly, and makes them anew after a full garbage
/// collection; the writer keeps every name it has written, so a fingerprint after one allocates nothing.
/// </summary>
public sealed class DumpWriter
{
    /// <summary>Nested objects deeper than this print as their type name, so a cycle cannot run away.</summary>
    private const int MaxDepth = 4;

    /// <summary>Room for a label's text written without making its string; a longer one is made.</summary>
    private const int LabelChars = 256;

    /// <summary>Room for a float written round-trippably ("R").</summary>
    private const int FloatChars = 32;

    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Assembly _componentAssembly;
    private readonly Dictionary<Type, DumpedMember[]> _componentFields = [];
    private readonly Dictionary<Type, DumpedMember[]> _itemMembers = [];
    private readonly Dictionary<Type, bool> _collections = [];
    /// <summary>Each component class met: its name, or null for a class the dump leaves out.</summary>
    private readonly Dictionary<Type, string?> _componentClasses = [];
    private readonly Dictionary<Type, string> _typeNames = [];
    /// <summary>Enum members met boxed, by value: their names as <see cref="Enum.ToString()"/> gives them.</summary>
    private readonly Dictionary<Enum, string> _boxedEnumNames = [];
    private readonly Dictionary<string, List<Behaviour>> _byClass = new(StringComparer.Ordinal);
    private readonly List<string> _classOrder = [];
    private readonly ArrayBufferWriter<byte> _buffer = new();
    private Utf8JsonWriter? _json;
    /// <summary>The readers the worker compiled, once it has; read where they are, never copied.</summary>
    private Dictionary<Type, DumpedMember[]>? _prepared;

    private delegate void MemberWrite(DumpWriter dumps, Utf8JsonWriter json, object target, int depth);

    /// <summary>A field or property as the dump writes it.</summary>
    private readonly record struct DumpedMember(string Name, MemberWrite Write);

    /// <param name="componentAssembly">Whose component classes are dumped; the game's assembly by default.</param>
    /// <param name="prepareComponents">
    /// Whether the readers of the assembly's component classes are compiled on a worker now; false for a writer
    /// whose dumps leave the components out (a run's fingerprints), which would never use them.
    /// </param>
    public DumpWriter(Assembly? componentAssembly = null, bool prepareComponents = true)
    {
        _componentAssembly = componentAssembly ?? typeof(Behaviour).Assembly;
        if (!prepareComponents)
            return;
        var assembly = _componentAssembly;
        _ = Task.Run(() => Volatile.Write(ref _prepared, Prepare(assembly)));
    }

    /// <summary>How every dump begins.</summary>
    public static ReadOnlySpan<byte> Head => "{\"scene\":"u8;

    /// <summary>Whether a file's first bytes are those of a dump.</summary>
    public static bool StartsLikeDump(ReadOnlySpan<byte> head) => head.SequenceEqual(Head);

    /// <summary>The dump as one line of JSON, without a line break.</summary>
    public string Write(DumpState state, Scene? scene) => Encoding.UTF8.GetString(WriteBytes(state, scene));

    /// <summary>The first 8 bytes, little-endian, of the SHA-256 of the dump's UTF-8 text.</summary>
    public ulong Fingerprint(DumpState state, Scene? scene)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(WriteBytes(state, scene), hash);
        return BitConverter.ToUInt64(hash);
    }

    /// <summary>The dump's UTF-8 text, in a buffer the next write reuses.</summary>
    private ReadOnlySpan<byte> WriteBytes(DumpState state, Scene? scene)
    {
        _buffer.ResetWrittenCount();
        var json = _json ??= new Utf8JsonWriter(_buffer, Options);
        json.Reset(_buffer);
        {
            json.WriteStartObject();
            json.WriteNumber("scene", state.Scene);
            json.WritePropertyName("timeScale");
            WriteFloat(json, state.TimeScale);
            WriteWaves(json, state.Waves);
            WriteMap(json, "worldVariables", state.WorldVariables);
            WriteMap(json, "plainPrefs", state.PlainPrefs);
            WriteMap(json, "obscuredPrefs", state.ObscuredPrefs);
            WriteMap(json, "flags", state.Flags);
            json.WriteStartObject("audio");
            foreach (var bus in state.Audio)
            {
                json.WriteStartObject(bus.Name);
                json.WriteBoolean("muted", bus.Muted);
                json.WriteNumber("volume", bus.Volume);
                json.WriteEndObject();
            }
            json.WriteEndObject();
            WriteComponents(json, scene);
            WritePool(json, state.Pool);
            json.WriteStartObject("events");
            WriteStrings(json, "sounds", state.Events.Sounds);
            WriteStrings(json, "messages", state.Events.Messages);
            WriteStrings(json, "backend", state.Events.Backend);
            WriteStrings(json, "log", state.Events.Log);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        json.Flush();
        return _buffer.WrittenSpan;
    }

    private static void WriteWaves(Utf8JsonWriter json, WavesState waves)
    {
        json.WriteStartObject("waves");
        json.WriteNumber("levelIndex", waves.LevelIndex);
        json.WriteNumber("wave", waves.Wave);
        json.WriteString("waveName", waves.WaveName);
        json.WriteString("kind", waves.Kind);
        json.WriteNumber("timeRemaining", waves.TimeRemaining);
        json.WriteBoolean("paused", waves.Paused);
        json.WriteBoolean("gameOver", waves.GameOver);
        json.WriteEndObject();
    }

    /// <summary>A map of values; a world variable stands for its value as it is now, as a float as the capture holds it.</summary>
    private void WriteMap(Utf8JsonWriter json, string name, IReadOnlyDictionary<string, object> map)
    {
        json.WriteStartObject(name);
        // The maps the fingerprint hands over walk without an enumerator on the heap.
        if (map is SortedList<string, object> sorted)
        {
            for (var i = 0; i < sorted.Count; i++)
                WriteEntry(json, sorted.Keys[i], sorted.Values[i]);
        }
        else if (map is Dictionary<string, object> plain)
        {
            foreach (var (key, value) in plain)
                WriteEntry(json, key, value);
        }
        else
        {
            foreach (var (key, value) in map)
                WriteEntry(json, key, value);
        }
        json.WriteEndObject();
    }

    private void WriteEntry(Utf8JsonWriter json, string key, object value)
    {
        json.WritePropertyName(key);
        if (value is WorldVariable variable)
            WriteFloat(json, variable.Type == WorldVariableType.Int ? variable.IntValue : variable.FloatValue);
        else
            WriteValue(json, value, 0);
    }

    private static void WritePool(Utf8JsonWriter json, IReadOnlyDictionary<string, int> pool)
    {
        json.WriteStartObject("pool");
        if (pool is SortedList<string, int> sorted)
        {
            for (var i = 0; i < sorted.Count; i++)
                json.WriteNumber(sorted.Keys[i], sorted.Values[i]);
        }
        else
        {
            foreach (var (category, count) in pool)
                json.WriteNumber(category, count);
        }
        json.WriteEndObject();
    }

    private static void WriteStrings(Utf8JsonWriter json, string name, IReadOnlyList<string> items)
    {
        json.WriteStartArray(name);
        for (var i = 0; i < items.Count; i++)
            json.WriteStringValue(items[i]);
        json.WriteEndArray();
    }

    /// <summary>The components by class, in the order each class is first met; the lists are kept for the next dump.</summary>
    private void WriteComponents(Utf8JsonWriter json, Scene? scene)
    {
        _classOrder.Clear();
        foreach (var instances in _byClass.Values)
            instances.Clear();
        var objects = scene?.Objects ?? [];
        for (var i = 0; i < objects.Count; i++)
        {
            var components = objects[i].Components;
            for (var j = 0; j < components.Count; j++)
            {
                var component = components[j];
                if (ComponentClass(component.GetType()) is not { } className)
                    continue;
                if (!_byClass.TryGetValue(className, out var instances))
                    _byClass[className] = instances = [];
                if (instances.Count == 0)
                    _classOrder.Add(className);
                instances.Add(component);
            }
        }
        json.WriteStartObject("components");
        foreach (var className in _classOrder)
        {
            var instances = _byClass[className];
            json.WritePropertyName(className);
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

    /// <summary>The class's name if the dump shows it: the game's own classes, those of the chosen assembly, but not the platform's ports that live beside them.</summary>
    private string? ComponentClass(Type type)
    {
        if (!_componentClasses.TryGetValue(type, out var name))
        {
            name = IsDumped(type, _componentAssembly) ? type.Name : null;
            _componentClasses[type] = name;
        }
        return name;
    }

    /// <summary>The type's name, as kept from its first use.</summary>
    private string TypeName(Type type)
    {
        if (!_typeNames.TryGetValue(type, out var name))
        {
            name = type.Name;
            _typeNames[type] = name;
        }
        return name;
    }

    /// <summary>The boxed member's name, or its number when it has none, as kept from its first use.</summary>
    private string EnumName(Enum member)
    {
        if (!_boxedEnumNames.TryGetValue(member, out var name))
        {
            name = member.ToString();
            _boxedEnumNames[member] = name;
        }
        return name;
    }

    private static bool IsDumped(Type type, Assembly assembly) => type.Assembly == assembly && type.Namespace != typeof(Behaviour).Namespace;

    private void WriteComponent(Utf8JsonWriter json, Behaviour component)
    {
        json.WriteStartObject();
        foreach (var field in ComponentFields(component.GetType()))
        {
            json.WritePropertyName(field.Name);
            field.Write(this, json, component, 0);
        }
        json.WriteEndObject();
    }

    /// <summary>Instance fields declared by the game's own classes, base class first, each in declared order.</summary>
    private DumpedMember[] ComponentFields(Type type)
    {
        if (_componentFields.TryGetValue(type, out var cached))
            return cached;
        // Taking the worker's readers into the writer's own map would allocate in the frame that first saw them, a warm one when the worker is late.
        if (Volatile.Read(ref _prepared) is { } prepared && prepared.TryGetValue(type, out cached))
            return cached;
        var result = FieldsOf(type, _componentAssembly);
        _componentFields[type] = result;
        return result;
    }

    /// <summary>The readers of every component class of the assembly, made on a worker so that the first fingerprint of a run does not wait for them.</summary>
    private static Dictionary<Type, DumpedMember[]> Prepare(Assembly assembly) =>
        assembly.GetTypes()
            .Where(type => typeof(Behaviour).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters && IsDumped(type, assembly))
            .ToDictionary(type => type, type => FieldsOf(type, assembly));

    private static DumpedMember[] FieldsOf(Type type, Assembly assembly)
    {
        var chain = new List<Type>();
        for (var current = type; current is not null && IsDumped(current, assembly); current = current.BaseType)
            chain.Insert(0, current);
        var fields = new List<FieldInfo>();
        foreach (var declaring in chain)
        {
            fields.AddRange(declaring.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(field => !field.IsDefined(typeof(CompilerGeneratedAttribute)))
                .OrderBy(field => field.MetadataToken));
        }
        return [.. fields.Select(Dumped)];
    }

    /// <summary>
    /// The member with a reader compiled for its type: numbers, flags and enum members are written
    /// without a box, as are lists of numbers; anything else goes through <see cref="WriteValue"/>.
    /// </summary>
    private static DumpedMember Dumped(MemberInfo member)
    {
        var type = member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType;
        var dumps = Expression.Parameter(typeof(DumpWriter));
        var json = Expression.Parameter(typeof(Utf8JsonWriter));
        var target = Expression.Parameter(typeof(object));
        var depth = Expression.Parameter(typeof(int));
        Expression value = Expression.MakeMemberAccess(Expression.Convert(target, member.DeclaringType!), member);
        MethodInfo write;
        Expression lastArgument = depth;
        if (type.IsEnum)
        {
            write = Generic(nameof(WriteEnum), type);
            lastArgument = Expression.Constant(Activator.CreateInstance(typeof(EnumNames<>).MakeGenericType(type)));
        }
        else if (NumberListItem(type) is { } item)
        {
            write = Generic(nameof(WriteNumbers), item);
            value = Expression.Convert(value, typeof(IReadOnlyList<>).MakeGenericType(item));
        }
        else if (IsNumberOrFlag(type))
        {
            write = Generic(nameof(WriteNumber), type);
        }
        else
        {
            write = typeof(DumpWriter).GetMethod(nameof(WriteValue), BindingFlags.Instance | BindingFlags.NonPublic)!;
            value = Expression.Convert(value, typeof(object));
        }
        var call = write.IsStatic ? Expression.Call(write, json, value, lastArgument) : Expression.Call(dumps, write, json, value, lastArgument);
        return new DumpedMember(member.Name, Expression.Lambda<MemberWrite>(call, dumps, json, target, depth).Compile());
    }

    private static MethodInfo Generic(string name, Type argument) =>
        typeof(DumpWriter).GetMethod(name, BindingFlags.Static | BindingFlags.Instance | BindingFlags.NonPublic)!.MakeGenericMethod(argument);

    private static bool IsNumberOrFlag(Type type) =>
        type == typeof(float) || type == typeof(double) || type == typeof(int) || type == typeof(long) || type == typeof(bool);

    /// <summary>The item type of an array or list of numbers or flags; null for any other type.</summary>
    private static Type? NumberListItem(Type type)
    {
        var item = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
            : null;
        return item is not null && IsNumberOrFlag(item) ? item : null;
    }

    /// <summary>As <see cref="WriteValue"/> writes the boxed number or flag.</summary>
    private static void WriteNumber<T>(Utf8JsonWriter json, T value, int depth)
        where T : struct
    {
        if (typeof(T) == typeof(float))
            WriteFloat(json, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double))
            WriteDouble(json, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(int))
            json.WriteNumberValue(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long))
            json.WriteNumberValue(Unsafe.As<T, long>(ref value));
        else
            json.WriteBooleanValue(Unsafe.As<T, bool>(ref value));
    }

    /// <summary>As <see cref="WriteValue"/> writes the boxed member: its name, or its number when it has none.</summary>
    private static void WriteEnum<T>(Utf8JsonWriter json, T value, EnumNames<T> names)
        where T : struct, Enum => json.WriteStringValue(names.Of(value));

    /// <summary>As <see cref="WriteValue"/> writes a list of boxed numbers.</summary>
    private void WriteNumbers<T>(Utf8JsonWriter json, IReadOnlyList<T>? items, int depth)
        where T : struct
    {
        if (items is null)
        {
            json.WriteNullValue();
            return;
        }
        if (depth >= MaxDepth)
        {
            json.WriteStringValue(TypeName(items.GetType()));
            return;
        }
        json.WriteStartArray();
        for (var i = 0; i < items.Count; i++)
            WriteNumber(json, items[i], depth + 1);
        json.WriteEndArray();
    }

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
                json.WriteStringValue(new ReadOnlySpan<char>(in character));
                return;
            case Enum member:
                json.WriteStringValue(EnumName(member));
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
            case int or long or short or byte or sbyte or uint or ushort:
                json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case ulong unsigned:
                json.WriteNumberValue(unsigned);
                return;
        }
        if (TryWriteSceneReference(json, value))
            return;
        if (depth >= MaxDepth)
        {
            json.WriteStringValue(TypeName(value.GetType()));
            return;
        }
        if (value is IEnumerable items && IsCollection(value.GetType()))
        {
            json.WriteStartArray();
            if (items is IList list)
            {
                for (var i = 0; i < list.Count; i++)
                    WriteItem(json, list[i], depth + 1);
            }
            else
            {
                foreach (var item in items)
                    WriteItem(json, item, depth + 1);
            }
            json.WriteEndArray();
            return;
        }
        if (value.GetType().IsValueType)
        {
            WritePublicMembers(json, value, depth + 1);
            return;
        }
        json.WriteStringValue(TypeName(value.GetType()));
    }

    /// <summary>An item of a list: the forms of <see cref="WriteValue"/>, else an object of its public fields.</summary>
    private void WriteItem(Utf8JsonWriter json, object? item, int depth)
    {
        if (item is null || item is string || item is IEnumerable || item.GetType().IsPrimitive || item.GetType().IsEnum
            || item is decimal || item is Behaviour || item is IUIElement || item is GameObject || depth >= MaxDepth)
        {
            WriteValue(json, item, depth);
            return;
        }
        WritePublicMembers(json, item, depth);
    }

    /// <summary>Lists, arrays, sets and maps; not a lazy sequence, whose walk would run the game's code.</summary>
    private bool IsCollection(Type type)
    {
        if (!_collections.TryGetValue(type, out var collection))
        {
            collection = typeof(ICollection).IsAssignableFrom(type)
                || type.GetInterfaces().Any(face => face.IsGenericType && face.GetGenericTypeDefinition() == typeof(IReadOnlyCollection<>));
            _collections[type] = collection;
        }
        return collection;
    }

    /// <summary>Text controls as their text, views and objects as shown, buttons and toggles with their state.</summary>
    private static bool TryWriteSceneReference(Utf8JsonWriter json, object value)
    {
        try
        {
            switch (value)
            {
                case GameObject gameObject:
                    WriteShown(json, gameObject.ActiveSelf);
                    return true;
                case ITextLabel label:
                    WriteLabel(json, label);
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
                    return false;
            }
        }
        catch (InvalidOperationException)
        {
            json.WriteNullValue();
            return true;
        }
    }

    /// <summary>The label's text, written where it can be without making the string.</summary>
    private static void WriteLabel(Utf8JsonWriter json, ITextLabel label)
    {
        Span<char> text = stackalloc char[LabelChars];
        if (label.TryWriteText(text, out var written))
            json.WriteStringValue(text[..written]);
        else
            json.WriteStringValue(label.Text);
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
            member.Write(this, json, item, depth);
        }
        json.WriteEndObject();
    }

    /// <summary>Public instance fields; for a type without any (records), its public readable properties.</summary>
    private DumpedMember[] ItemMembers(Type type)
    {
        if (_itemMembers.TryGetValue(type, out var cached))
            return cached;
        MemberInfo[] members = type.GetFields(BindingFlags.Instance | BindingFlags.Public);
        if (members.Length == 0)
        {
            members = type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .Where(property => property.CanRead && property.GetIndexParameters().Length == 0 && property.Name != "EqualityContract")
                .ToArray();
        }
        var dumped = Array.ConvertAll(members, Dumped);
        _itemMembers[type] = dumped;
        return dumped;
    }

    /// <summary>The float's shortest round-trip text, as a number; Infinity and NaN as strings.</summary>
    private static void WriteFloat(Utf8JsonWriter json, float value)
    {
        Span<char> text = stackalloc char[FloatChars];
        if (!float.IsFinite(value))
        {
            value.TryFormat(text, out var length, provider: CultureInfo.InvariantCulture);
            json.WriteStringValue(text[..length]);
            return;
        }
        value.TryFormat(text, out var written, "R", CultureInfo.InvariantCulture);
        json.WriteNumberValue(double.Parse(text[..written], CultureInfo.InvariantCulture));
    }

    private static void WriteDouble(Utf8JsonWriter json, double value)
    {
        if (double.IsFinite(value))
            json.WriteNumberValue(value);
        else
            json.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The names of an enum's members, made once for the writer that keeps them: its defined members and each other value met.</summary>
    private sealed class EnumNames<T>
        where T : struct, Enum
    {
        private readonly Dictionary<T, string> _names = Enum.GetValues<T>().Distinct().ToDictionary(value => value, value => Enum.GetName(value)!);

        /// <summary>The member's name, or its number (or flags) as <see cref="Enum.ToString()"/> gives it when it has none.</summary>
        public string Of(T value)
        {
            if (!_names.TryGetValue(value, out var name))
            {
                name = value.ToString();
                _names[value] = name;
            }
            return name;
        }
    }
}
