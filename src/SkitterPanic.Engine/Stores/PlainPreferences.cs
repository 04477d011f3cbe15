using System.Text.Json;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Stores;

/// <summary>
/// Integers and strings by key in a readable <c>prefs.json</c>. Each value keeps its type: asking for an
/// integer under a key that holds a string gives the default. Changes stay in memory until <see cref="Save"/>.
/// </summary>
public sealed class PlainPreferences : IPlainPreferences
{
    public const string FileName = "prefs.json";

    private readonly PreferenceTable table;

    /// <summary>Loads <see cref="FileName"/> from <paramref name="folder"/>. A missing file is an empty store; a damaged one is set aside as <c>prefs.json.corrupt</c>; an entry of the wrong kind is left out, with a copy of the file kept there.</summary>
    public PlainPreferences(string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.Combine(folder, FileName);
        table = new PreferenceTable(FilePath, "preferences", log, WriteValue);

        var bytes = StoreFiles.ReadOrSetAside(FilePath, log);
        var parsed = StoreFiles.ParseObject(FilePath, bytes, log, IsIntOrString, out var anyLeftOut);
        foreach (var (key, element) in parsed)
            table.Load(key, element.ValueKind == JsonValueKind.String ? element.GetString()! : element.GetInt32());
        if (anyLeftOut)
            table.MarkUnsaved();
    }

    public string FilePath { get; }

    /// <summary>Why the last <see cref="Save"/> failed, or null after a successful one. The values stay in memory.</summary>
    public string? LastSaveError => table.LastSaveError;

    public int GetInt(string key, int defaultValue = 0) => table.Get(key, defaultValue);

    public void SetInt(string key, int value) => table.Put(key, value);

    public string GetString(string key, string defaultValue = "") => table.Get(key, defaultValue);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        table.Put(key, value);
    }

    /// <summary>A copy of every key and value, for the state dump.</summary>
    public IReadOnlyDictionary<string, object> Snapshot() => table.Snapshot();

    /// <summary>The snapshot into a map kept from the last one (the replay's fingerprint, once a second).</summary>
    public void SnapshotInto(SortedList<string, object> copy) => table.SnapshotInto(copy);

    public bool HasKey(string key) => table.HasKey(key);

    public void DeleteKey(string key) => table.DeleteKey(key);

    /// <summary>Writes the store atomically. A failed write is logged and kept in <see cref="LastSaveError"/>, never thrown; the next call tries again.</summary>
    public void Save() => table.Save();

    private static void WriteValue(Utf8JsonWriter writer, string key, object value)
    {
        if (value is int number)
            writer.WriteNumber(key, number);
        else
            writer.WriteString(key, (string)value);
    }

    private static bool IsIntOrString(JsonElement element) =>
        element.ValueKind == JsonValueKind.String
        || (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out _));
}
