using System.Security.Cryptography;

namespace SkitterPanic.Engine.Stores;

/// <summary>
/// Replaces files so that a crash at any moment leaves either the old file whole or the new one whole.
/// Files are created readable and writable by the owner only (0600 on Unix).
/// </summary>
public static class AtomicFile
{
    internal const string TemporarySuffix = ".tmp";

    internal const UnixFileMode OwnerOnlyFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const int TemporaryTagLength = 8;

    private static readonly System.Buffers.SearchValues<char> LowercaseHexDigits = System.Buffers.SearchValues.Create("0123456789abcdef");

    /// <summary>The points inside a write where a test can simulate a crash.</summary>
    internal enum Stage
    {
        PartlyWritten,
        BeforeRename,
    }

    /// <summary>Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, syncs it, then renames it over the old file.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, crashPoint: null);

    /// <summary>Creates <paramref name="path"/> with <paramref name="bytes"/> unless it already exists; returns false when another writer got there first.</summary>
    public static bool TryCreateNew(string path, ReadOnlySpan<byte> bytes)
    {
        var temporary = WriteTemporary(path, bytes, crashPoint: null);
        try
        {
            File.Move(temporary, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            TryDelete(temporary);
            return false;
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>The file's bytes, or null when it does not exist. Temporary files left by a crash are never read.</summary>
    public static byte[]? ReadIfExists(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Deletes the temporary files that interrupted writes left in <paramref name="folder"/> (names of the form
    /// <c>FILE.xxxxxxxx.tmp</c>, as <see cref="Write(string, ReadOnlySpan{byte})"/> makes them); nothing else.
    /// Readers never use them, so none holds a save that counted.
    /// </summary>
    public static void DeleteLeftovers(string folder)
    {
        foreach (var path in Directory.EnumerateFiles(folder, "*" + TemporarySuffix))
        {
            if (IsTemporaryName(Path.GetFileName(path)))
                TryDelete(path);
        }
    }

    /// <param name="crashPoint">Called at each <see cref="Stage"/> with the temporary file's path; throwing from it simulates a crash there.</param>
    internal static void Write(string path, ReadOnlySpan<byte> bytes, Action<Stage, string>? crashPoint)
    {
        var temporary = WriteTemporary(path, bytes, crashPoint);
        try
        {
            crashPoint?.Invoke(Stage.BeforeRename, temporary);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static string WriteTemporary(string path, ReadOnlySpan<byte> bytes, Action<Stage, string>? crashPoint)
    {
        // A fresh name per write, so two writers never share a temporary file.
        var temporary = $"{path}.{RandomNumberGenerator.GetHexString(TemporaryTagLength, lowercase: true)}{TemporarySuffix}";
        try
        {
            using var stream = new FileStream(temporary, NewFileOptions());
            var half = bytes.Length / 2;
            stream.Write(bytes[..half]);
            crashPoint?.Invoke(Stage.PartlyWritten, temporary);
            stream.Write(bytes[half..]);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }

        return temporary;
    }

    private static FileStreamOptions NewFileOptions()
    {
        // No buffer: every write goes straight to the file, so a crash point sees what a crash would leave.
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.Read,
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnlyFileMode;
        return options;
    }

    private static bool IsTemporaryName(string name)
    {
        var tagStart = name.Length - TemporarySuffix.Length - TemporaryTagLength;
        return tagStart > 1
            && name[tagStart - 1] == '.'
            && !name.AsSpan(tagStart, TemporaryTagLength).ContainsAnyExcept(LowercaseHexDigits);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless: readers never look at it.
        }
    }
}
