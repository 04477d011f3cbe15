using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Stores;

/// <summary>
/// Integers and booleans by key in <c>obscured.json</c>, each value sealed with AES-GCM under this install's key
/// (<c>install.key</c>) and bound to its key name. A value that was edited, moved to another key or sealed under
/// another install's key reads as absent, with one log line naming the key; a file of which no value opens, or
/// whose key file was damaged and replaced, is set aside whole, so the old key can still open it.
/// </summary>
public sealed class ObscuredPreferences : IObscuredPreferences
{
    public const string FileName = "obscured.json";

    public const string KeyFileName = "install.key";

    private const byte IntTag = 1;
    private const byte BoolTag = 2;
    private const int IntPayloadLength = 1 + sizeof(int);

    private static readonly byte[] AssociatedDataLabel = "skitter-panic obscured preference\0"u8.ToArray();

    private readonly SealingKey sealingKey;
    private readonly PreferenceTable table;

    /// <summary>Loads <see cref="FileName"/> from <paramref name="folder"/>, making <see cref="KeyFileName"/> there at first use.</summary>
    /// <exception cref="IOException">The key file exists but cannot be read, or cannot be created.</exception>
    public ObscuredPreferences(string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.Combine(folder, FileName);
        sealingKey = SealingKey.LoadOrCreate(Path.Combine(folder, KeyFileName), log);
        table = new PreferenceTable(FilePath, "obscured preferences", log, WriteSealed);

        var bytes = StoreFiles.ReadOrSetAside(FilePath, log);
        if (bytes is null)
        {
            sealingKey.ReportReplacement(log);
            return;
        }

        if (sealingKey.Replacement is { } replacement)
        {
            StoreFiles.SetAside(FilePath, log, $"its values were sealed under '{sealingKey.Path}', which {replacement}");
            return;
        }

        var entries = StoreFiles.ParseObject(FilePath, bytes, log, acceptValue: _ => true, out _);
        var failed = new List<string>();
        var opened = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, element) in entries)
        {
            if (TryUnseal(key, element, out var value))
                opened[key] = value;
            else
                failed.Add(key);
        }

        // Not one value opens: the key is not the one they were sealed under, so the file is kept whole for it.
        if (opened.Count == 0 && failed.Count > 0)
        {
            StoreFiles.SetAside(FilePath, log, $"none of its values opens with the key in '{sealingKey.Path}' (another install's key, or the file was replaced)");
            return;
        }

        foreach (var (key, value) in opened)
            table.Load(key, value);
        if (failed.Count == 0)
            return;
        StoreFiles.KeepCopyWithout(FilePath, failed, "a value that failed its integrity check", log);
        table.MarkUnsaved();
    }

    public string FilePath { get; }

    /// <summary>Why the last <see cref="Save"/> failed, or null after a successful one. The values stay in memory.</summary>
    public string? LastSaveError => table.LastSaveError;

    public int GetInt(string key, int defaultValue = 0) => table.Get(key, defaultValue);

    public void SetInt(string key, int value) => table.Put(key, value);

    public bool GetBool(string key, bool defaultValue = false) => table.Get(key, defaultValue);

    public void SetBool(string key, bool value) => table.Put(key, value);

    /// <summary>A copy of every key and value, for the state dump.</summary>
    public IReadOnlyDictionary<string, object> Snapshot() => table.Snapshot();

    /// <summary>The snapshot into a map kept from the last one (the replay's fingerprint, once a second).</summary>
    public void SnapshotInto(SortedList<string, object> copy) => table.SnapshotInto(copy);

    public bool HasKey(string key) => table.HasKey(key);

    /// <summary>Seals every value with a fresh nonce and writes the file atomically. A failed write is logged and kept in <see cref="LastSaveError"/>, never thrown.</summary>
    public void Save() => table.Save();

    private static byte[] AssociatedData(string key) => [.. AssociatedDataLabel, .. Encoding.UTF8.GetBytes(key)];

    private static byte[] Encode(object value)
    {
        if (value is bool flag)
            return [BoolTag, flag ? (byte)1 : (byte)0];

        var payload = new byte[IntPayloadLength];
        payload[0] = IntTag;
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(1), (int)value);
        return payload;
    }

    private static bool TryDecode(ReadOnlySpan<byte> payload, out object value)
    {
        value = 0;
        switch (payload)
        {
            case [IntTag, ..] when payload.Length == IntPayloadLength:
                value = BinaryPrimitives.ReadInt32LittleEndian(payload[1..]);
                return true;
            case [BoolTag, 0 or 1]:
                value = payload[1] == 1;
                return true;
            default:
                return false;
        }
    }

    private bool TryUnseal(string key, JsonElement element, out object value)
    {
        value = 0;
        return element.ValueKind == JsonValueKind.String
            && element.TryGetBytesFromBase64(out var sealedValue)
            && sealingKey.TryOpen(sealedValue, AssociatedData(key), out var payload)
            && TryDecode(payload, out value);
    }

    private void WriteSealed(Utf8JsonWriter writer, string key, object value) =>
        writer.WriteBase64String(key, sealingKey.Seal(Encode(value), AssociatedData(key)));
}
