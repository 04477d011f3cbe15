using System.Text.Json;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Stores;

/// <summary>
/// The values of a preference store by key, behind one lock, kept in memory until <see cref="Save"/>
/// writes them all to the store's file; the plain and the obscured store differ only in the writer of one value,
/// given once so that a save with nothing to write makes nothing.
/// </summary>
internal sealed class PreferenceTable(string filePath, string storeName, ILog log, Action<Utf8JsonWriter, string, object> writeValue)
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private bool dirty;

    /// <summary>Why the last <see cref="Save"/> failed, or null after a successful one.</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>A value read from the file, which is not a change to save.</summary>
    public void Load(string key, object value) => values[key] = value;

    /// <summary>The file holds entries the store left out: the next <see cref="Save"/> writes it without them.</summary>
    public void MarkUnsaved()
    {
        lock (gate)
            dirty = true;
    }

    /// <summary>The value under the key if it is of that type; the default otherwise.</summary>
    public T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
    }

    public void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            dirty = true;
        }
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

    /// <summary>A copy of every key and value, for the state dump.</summary>
    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (gate)
            return new SortedDictionary<string, object>(values, StringComparer.Ordinal);
    }

    /// <summary>Makes <paramref name="copy"/> hold every key and value; a key it already holds takes no new room.</summary>
    public void SnapshotInto(SortedList<string, object> copy)
    {
        lock (gate)
        {
            var same = copy.Count == values.Count;
            foreach (var key in values.Keys)
                same = same && copy.ContainsKey(key);
            if (!same)
                copy.Clear();
            foreach (var (key, value) in values)
                copy[key] = value;
        }
    }

    /// <summary>
    /// Writes every value in key order, if anything changed, atomically. A failed write is kept in
    /// <see cref="LastSaveError"/>, never thrown, and logged once until a write succeeds again; the next call tries again.
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            if (!dirty)
                return;

            var bytes = StoreFiles.WriteObject(writer =>
            {
                foreach (var (key, value) in values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
                    writeValue(writer, key, value);
            });

            var error = LastSaveError;
            if (StoreFiles.TryWrite(filePath, bytes, storeName, ref error, log))
                dirty = false;
            LastSaveError = error;
        }
    }
}
