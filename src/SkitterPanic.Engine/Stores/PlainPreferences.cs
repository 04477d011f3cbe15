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

    private readonly Lock gate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly ILog log;
    private bool dirty;

    /// <summary>Loads <see cref="FileName"/> from <paramref name="folder"/>. A missing file is an empty store; a damaged one is set aside as <c>prefs.json.corrupt</c>.</summary>
    public PlainPreferences(string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        FilePath = Path.Combine(folder, FileName);

        var bytes = StoreFiles.ReadOrSetAside(FilePath, log);
        var parsed = StoreFiles.ParseObject(FilePath, bytes, log, IsIntOrString);
        foreach (var (key, element) in parsed)
            values[key] = element.ValueKind == JsonValueKind.String ? element.GetString()! : element.GetInt32();
    }

    public string FilePath { get; }

    /// <summary>Why the last <see cref="Save"/> failed, or null after a successful one. The values stay in memory.</summary>
    public string? LastSaveError { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, value);

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, value);
    }

    /// <summary>A copy of every key and value, for the state dump.</summary>
    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (gate)
            return new SortedDictionary<string, object>(values, StringComparer.Ordinal);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            dirty |= values.Remove(key);
    }

    /// <summary>Writes the store atomically. A failed write is logged and kept in <see cref="LastSaveError"/>, never thrown; the next call tries again.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (!dirty)
                return;

            var bytes = StoreFiles.WriteObject(writer =>
            {
                foreach (var (key, value) in values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
                {
                    if (value is int number)
                        writer.WriteNumber(key, number);
                    else
                        writer.WriteString(key, (string)value);
                }
            });

            try
            {
                AtomicFile.Write(FilePath, bytes);
                dirty = false;
                LastSaveError = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LastSaveError = $"The preferences could not be saved to '{FilePath}': {e.Message}";
                log.LogError(LastSaveError + " They are kept and will be saved at the next try.");
            }
        }
    }

    private static bool IsIntOrString(JsonElement element) =>
        element.ValueKind == JsonValueKind.String
        || (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out _));

    private void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            dirty = true;
        }
    }
}
