using System.Text;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Runs;
using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Headless.Hosting;

/// <summary>The files the command line names: what the game may read and write of them, before anything starts.</summary>
internal static class HostFiles
{
    /// <summary>The largest script read: far beyond any written by hand or by a tool.</summary>
    public const long MaxScriptBytes = 16L << 20;

    /// <summary>Why the files the options name cannot be used, in one line, or null when they can.</summary>
    public static string? Refusal(HostOptions options)
    {
        if (options.ScreenshotPath is { } screenshot && FileKinds.Of(screenshot) is not (FileKind.Missing or FileKind.Regular) and var kind)
            return $"--screenshot {Shown(screenshot)} names {FileKinds.Describe(kind)}; it takes the name of a PNG file to write";
        return options.RecordPath is { } record ? RecordRefusal(record, DataFolder.Resolve(options.DataDir)) : null;
    }

    /// <summary>The lines of a script: a plain file of at most <see cref="MaxScriptBytes"/>, never a device or a FIFO.</summary>
    /// <exception cref="IOException">It is no such file, or cannot be read.</exception>
    public static string[] ReadScript(string path)
    {
        using var reader = new StreamReader(new MemoryStream(FileKinds.ReadBounded(path, MaxScriptBytes)), Encoding.UTF8);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
            lines.Add(line);
        return [.. lines];
    }

    /// <summary>
    /// A replay is written only where no file is, over an empty file or over another replay: never over a
    /// script, a device or a store of the data folder (which holds the replays' own folder only).
    /// </summary>
    private static string? RecordRefusal(string path, string dataFolder)
    {
        var target = Path.GetFullPath(path);
        if (FileKinds.Of(target, followLinks: false) == FileKind.Link && new FileInfo(target).ResolveLinkTarget(returnFinalTarget: true) is { } linked)
            target = linked.FullName;
        if (IsInside(target, dataFolder) && !IsInside(target, Path.Combine(dataFolder, ReplayShelf.FolderName)))
            return $"--record {Shown(path)} is in the data folder {Shown(dataFolder)}, which holds the game's saved data; name a file elsewhere";
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing)
            return null;
        if (kind != FileKind.Regular)
            return $"--record {Shown(path)} names {FileKinds.Describe(kind)}; it takes the name of a replay file to write";
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var head = new byte[ReplayFile.MagicLength];
            var read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return read == 0 || ReplayFile.StartsLikeReplay(head.AsSpan(0, read))
                ? null
                : $"--record {Shown(path)} names a file that is not a replay; a replay is written only over another replay";
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return $"--record {Shown(path)} cannot be read to see what it is: {error.Message}";
        }
    }

    private static bool IsInside(string path, string folder)
    {
        var relative = Path.GetRelativePath(folder, path);
        return relative == "." || !(relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative));
    }

    private static string Shown(string path) => PrintableText.Of(path);
}
