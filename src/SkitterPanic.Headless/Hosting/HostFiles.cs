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

    /// <summary>A replay is written over another replay only; in the data folder, only in the replays' own folder.</summary>
    internal static readonly WrittenKind Replays = new("replay", "a replay is written only over another replay", ReplayFile.MagicLength, ReplayFile.StartsLikeReplay, ReplayShelf.FolderName);

    /// <summary>A dump is added to a file of dumps only, and never in the data folder.</summary>
    internal static readonly WrittenKind Dumps = new("dump", "a dump is added only to a file of dumps", DumpWriter.Head.Length, DumpWriter.StartsLikeDump, DataSubfolder: null);

    /// <summary>Tells from a file's first bytes whether it is of the kind written.</summary>
    internal delegate bool HeadCheck(ReadOnlySpan<byte> head);

    /// <summary>A kind of file the game writes where it is told to.</summary>
    /// <param name="Noun">What it is called in a message.</param>
    /// <param name="Rule">What it may be written over, in a message.</param>
    /// <param name="HeadLength">How many first bytes <paramref name="StartsLike"/> looks at.</param>
    /// <param name="DataSubfolder">The one folder of the data folder it may be written in, if any.</param>
    internal sealed record WrittenKind(string Noun, string Rule, int HeadLength, HeadCheck StartsLike, string? DataSubfolder);

    /// <summary>Why the files the options name cannot be used, in one line, or null when they can.</summary>
    public static string? Refusal(HostOptions options)
    {
        if (options.ScreenshotPath is { } screenshot && FileKinds.Of(screenshot) is not (FileKind.Missing or FileKind.Regular) and var kind)
            return $"--screenshot {Shown(screenshot)} names {FileKinds.Describe(kind)}; it takes the name of a PNG file to write";
        return options.RecordPath is { } record && WriteRefusal(record, DataFolder.Resolve(options.DataDir), Replays) is { } refusal ? $"--record {refusal}" : null;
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
    /// Why a file of that kind cannot be written at <paramref name="path"/>, in words that follow its name, or null
    /// when it can: only where no file is, over an empty file or over one of its own kind; never into a device, a
    /// FIFO or a folder (a link is judged by what it leads to), nor into a store of the data folder.
    /// </summary>
    /// <param name="dataFolder">The game's data folder; null where it keeps none.</param>
    internal static string? WriteRefusal(string path, string? dataFolder, WrittenKind written)
    {
        if (dataFolder is not null && FileKinds.IsWithin(path, dataFolder) && !(written.DataSubfolder is { } subfolder && FileKinds.IsWithin(path, Path.Combine(dataFolder, subfolder))))
            return $"{Shown(path)} is in the data folder {Shown(dataFolder)}, which holds the game's saved data; name a file elsewhere";
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing)
            return null;
        if (kind != FileKind.Regular)
            return $"{Shown(path)} names {FileKinds.Describe(kind)}; it takes the name of a {written.Noun} file to write";
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var head = new byte[written.HeadLength];
            var read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return read == 0 || written.StartsLike(head.AsSpan(0, read))
                ? null
                : $"{Shown(path)} names a file that is not a {written.Noun}; {written.Rule}";
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return $"{Shown(path)} cannot be read to see what it is: {error.Message}";
        }
    }

    private static string Shown(string path) => PrintableText.Of(path);
}
