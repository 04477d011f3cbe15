using System.Buffers;
using System.Text.Json;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Stores;

/// <summary>Reading, writing and setting aside the files behind the stores.</summary>
internal static class StoreFiles
{
    internal const string CorruptSuffix = ".corrupt";

    /// <summary>Tries more names when an older copy set aside is already there, so none is overwritten.</summary>
    private const int MaxAsideNames = 1000;

    /// <summary>
    /// The file's bytes, or null when it does not exist. A file that cannot be read is set aside
    /// (see <see cref="SetAside"/>) and also reads as null, so the store starts empty.
    /// </summary>
    internal static byte[]? ReadOrSetAside(string path, ILog log)
    {
        try
        {
            return AtomicFile.ReadIfExists(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, log, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Parses a JSON object of named values. Bad JSON, a root that is not an object, or a value that
    /// <paramref name="acceptValue"/> rejects sets the file aside and yields an empty map.
    /// </summary>
    internal static Dictionary<string, JsonElement> ParseObject(
        string path, byte[]? bytes, ILog log, Func<JsonElement, bool> acceptValue)
    {
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (bytes is null)
            return values;

        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside(path, log, "it does not hold a JSON object");
                return [];
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!acceptValue(property.Value))
                {
                    SetAside(path, log, $"the entry '{property.Name}' has a value of an unexpected kind");
                    return [];
                }

                values[property.Name] = property.Value.Clone();
            }

            return values;
        }
        catch (JsonException e)
        {
            // Only the position: the parser's message can quote the file's text, which may be secret.
            SetAside(path, log, "it is not valid JSON" + Position(e));
            return [];
        }
    }

    internal static byte[] WriteObject(Action<Utf8JsonWriter> writeProperties)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writeProperties(writer);
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Moves an unreadable file to <c>NAME.corrupt</c> (or a numbered name if that is taken), keeping it for the player,
    /// and logs one line. Returns false when the file could not be moved.
    /// </summary>
    internal static bool SetAside(string path, ILog log, string reason)
    {
        try
        {
            var aside = FreeAsideName(path);
            File.Move(path, aside, overwrite: false);
            log.LogWarning($"The file '{path}' could not be read because {reason}. It was kept as '{aside}' and its store starts empty.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError($"The file '{path}' could not be read because {reason}, and it could not be set aside ({e.Message}). Its store starts empty.");
            return false;
        }
    }

    /// <summary>Makes an existing file readable by its owner only; a failure is logged, not thrown.</summary>
    internal static void RestrictToOwner(string path, ILog log)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
            return;

        try
        {
            if (File.GetUnixFileMode(path) != AtomicFile.OwnerOnlyFileMode)
                File.SetUnixFileMode(path, AtomicFile.OwnerOnlyFileMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning($"The file '{path}' could not be made private to its owner: {e.Message}");
        }
    }

    private static string Position(JsonException e) =>
        e is { LineNumber: { } line, BytePositionInLine: { } column } ? $" (line {line + 1}, byte {column + 1})" : "";

    private static string FreeAsideName(string path)
    {
        var first = path + CorruptSuffix;
        if (!File.Exists(first))
            return first;

        for (var number = 2; number <= MaxAsideNames; number++)
        {
            var numbered = $"{first}.{number}";
            if (!File.Exists(numbered))
                return numbered;
        }

        throw new IOException($"there are already {MaxAsideNames} set-aside copies of it");
    }
}
