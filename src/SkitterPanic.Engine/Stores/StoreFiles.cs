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

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// The file's bytes, or null when it does not exist. A file that cannot be read, or a folder in its
    /// place, is set aside (see <see cref="SetAside"/>) and also reads as null, so the store starts empty.
    /// </summary>
    internal static byte[]? ReadOrSetAside(string path, ILog log)
    {
        switch (FileKinds.Of(path))
        {
            case FileKind.Folder:
                SetAside(path, log, "it is a folder, not a file");
                return null;
            case FileKind.Special:
                SetAside(path, log, "it is a device, FIFO or socket, not a file");
                return null;
        }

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
    /// Parses a JSON object of named values; a byte-order mark before it is skipped. Bad JSON or a root
    /// that is not an object sets the file aside and yields an empty map. Values that
    /// <paramref name="acceptValue"/> rejects are left out and reported by <see cref="KeepCopyWithout"/>.
    /// </summary>
    internal static Dictionary<string, JsonElement> ParseObject(
        string path, byte[]? bytes, ILog log, Func<JsonElement, bool> acceptValue, out bool anyLeftOut)
    {
        anyLeftOut = false;
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (bytes is null)
            return values;

        try
        {
            var text = bytes.AsMemory();
            if (text.Span.StartsWith(Utf8ByteOrderMark))
                text = text[Utf8ByteOrderMark.Length..];
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside(path, log, "it does not hold a JSON object");
                return [];
            }

            var rejected = new List<string>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (acceptValue(property.Value))
                    values[property.Name] = property.Value.Clone();
                else
                    rejected.Add(property.Name);
            }

            KeepCopyWithout(path, rejected, "a value of an unexpected kind", log);
            anyLeftOut = rejected.Count > 0;
            return values;
        }
        catch (JsonException e)
        {
            // Only the position: the parser's message can quote the file's text, which may be secret.
            SetAside(path, log, "it is not valid JSON" + Position(e));
            return [];
        }
    }

    /// <summary>
    /// Reports entries of the file that the store leaves out, in one line, after copying the file as it
    /// was to a set-aside name, so the entries can still be recovered once the store is saved without them.
    /// </summary>
    internal static void KeepCopyWithout(string path, IReadOnlyCollection<string> keys, string fault, ILog log)
    {
        if (keys.Count == 0)
            return;

        var names = string.Join(", ", keys.Select(key => $"'{key}'"));
        var entries = keys.Count == 1 ? $"The entry {names}" : $"The entries {names}";
        try
        {
            var copy = FreeAsideName(path);
            File.Copy(path, copy, overwrite: false);
            log.LogWarning($"{entries} of '{path}' had {fault} and read as absent. The file as it was is kept as '{copy}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning($"{entries} of '{path}' had {fault} and read as absent; the file could not be copied aside ({e.Message}).");
        }
    }

    /// <summary>
    /// Writes the file atomically; a failure is kept in <paramref name="lastError"/>, never thrown, and
    /// logged once until a write succeeds again. True when written.
    /// </summary>
    internal static bool TryWrite(string path, byte[] bytes, string what, ref string? lastError, ILog log)
    {
        try
        {
            AtomicFile.Write(path, bytes);
            lastError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var firstFailure = lastError is null;
            lastError = $"The {what} could not be saved to '{path}': {e.Message}";
            if (firstFailure)
                log.LogError(lastError + " They are kept and will be saved at the next try.");
            return false;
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
    /// Moves an unreadable file (or a folder in its place) to <c>NAME.corrupt</c>, or a numbered name if that is
    /// taken, keeping it for the player, and logs one line. Returns false when it could not be moved.
    /// </summary>
    internal static bool SetAside(string path, ILog log, string reason)
    {
        if (TryMoveAside(path, out var aside, out var error))
        {
            log.LogWarning($"The file '{path}' could not be read because {reason}. It was kept as '{aside}' and its store starts empty.");
            return true;
        }

        log.LogError($"The file '{path}' could not be read because {reason}, and it could not be set aside ({error}). Its store starts empty.");
        return false;
    }

    /// <summary>Moves a file or folder to a free set-aside name; <paramref name="error"/> says why when it could not.</summary>
    internal static bool TryMoveAside(string path, out string aside, out string? error)
    {
        aside = "";
        try
        {
            aside = FreeAsideName(path);
            if (Directory.Exists(path))
                Directory.Move(path, aside);
            else
                File.Move(path, aside, overwrite: false);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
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
        if (!Path.Exists(first))
            return first;

        for (var number = 2; number <= MaxAsideNames; number++)
        {
            var numbered = $"{first}.{number}";
            if (!Path.Exists(numbered))
                return numbered;
        }

        throw new IOException($"there are already {MaxAsideNames} set-aside copies of it");
    }
}
