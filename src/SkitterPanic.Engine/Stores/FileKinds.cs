using System.Runtime.InteropServices;

namespace SkitterPanic.Engine.Stores;

/// <summary>What a path names, as the file system says (the BCL tells a FIFO or a device from a file on Windows only).</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,

    /// <summary>A symbolic link, when links are not followed.</summary>
    Link,

    /// <summary>A device, a FIFO, a socket: reading it may never end, or never start.</summary>
    Special,
}

public static class FileKinds
{
    private const int AtCurrentFolder = -100;
    private const int AtNoFollowLinks = 0x100;
    private const uint StatxType = 0x1;
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int FolderType = 0x4000;
    private const int LinkType = 0xA000;
    private const uint StatxInode = 0x100;
    private const int StatxInodeOffset = 32;
    private const int StatxDeviceOffset = 136;

    /// <summary>What <paramref name="path"/> names; a dangling link, followed, is <see cref="FileKind.Missing"/>.</summary>
    public static FileKind Of(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsLinux())
            return PortableKind(path, followLinks);
        var status = new byte[StatxSize];
        if (Statx(AtCurrentFolder, path, followLinks ? 0 : AtNoFollowLinks, StatxType, status) != 0)
            return Directory.Exists(path) ? FileKind.Folder : FileKind.Missing;
        return (BitConverter.ToUInt16(status, StatxModeOffset) & TypeMask) switch
        {
            RegularType => FileKind.Regular,
            FolderType => FileKind.Folder,
            LinkType => FileKind.Link,
            _ => FileKind.Special,
        };
    }

    /// <summary>
    /// Whether <paramref name="path"/> is <paramref name="folder"/> or lies inside it: by name, and on Linux also
    /// where a link or a mount on the way leads there (a folder met on the path is the same folder as this one).
    /// A link as the last part of the path is followed first.
    /// </summary>
    public static bool IsWithin(string path, string folder)
    {
        var target = Path.GetFullPath(path);
        if (Of(target, followLinks: false) == FileKind.Link && new FileInfo(target).ResolveLinkTarget(returnFinalTarget: true) is { } linked)
            target = linked.FullName;
        folder = Path.GetFullPath(folder);
        var relative = Path.GetRelativePath(folder, target);
        if (relative == "." || !(relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative)))
            return true;
        if (!OperatingSystem.IsLinux() || Identity(folder) is not { } wanted)
            return false;
        for (var place = target; place is not null; place = Path.GetDirectoryName(place))
        {
            if (Identity(place) == wanted)
                return true;
        }
        return false;
    }

    /// <summary>The device and inode of what the path names, links followed; null where nothing is.</summary>
    private static (ulong Device, ulong Inode)? Identity(string path)
    {
        var status = new byte[StatxSize];
        if (Statx(AtCurrentFolder, path, 0, StatxType | StatxInode, status) != 0)
            return null;
        return (BitConverter.ToUInt64(status, StatxDeviceOffset), BitConverter.ToUInt64(status, StatxInodeOffset));
    }

    /// <summary>The kind in words, for a message.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "nothing",
        FileKind.Regular => "a file",
        FileKind.Folder => "a folder",
        FileKind.Link => "a symbolic link",
        _ => "a device, FIFO or socket, not a file",
    };

    /// <summary>
    /// The bytes of a plain file of at most <paramref name="maxBytes"/>, read without trusting its size: a device,
    /// a FIFO or a folder is refused before it is opened, and a file that grows past the bound while read is refused too.
    /// </summary>
    /// <exception cref="IOException">It is no plain file, it is too large, or it cannot be read; the message says which, without the path.</exception>
    public static byte[] ReadBounded(string path, long maxBytes)
    {
        var kind = Of(path);
        if (kind == FileKind.Missing)
            throw new FileNotFoundException("there is no such file", path);
        if (kind != FileKind.Regular)
            throw new IOException($"it is {Describe(kind)}");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length > maxBytes)
            throw new IOException($"it is {stream.Length} bytes long, more than the {maxBytes} bytes this game reads");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        if (stream.ReadByte() >= 0)
            throw new IOException("it grew while it was read");
        return bytes;
    }

    private static FileKind PortableKind(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
            return Directory.Exists(path) ? FileKind.Folder : FileKind.Missing;
        if (info.LinkTarget is not null)
        {
            if (!followLinks)
                return FileKind.Link;
            return info.ResolveLinkTarget(returnFinalTarget: true) is { Exists: true } target ? PortableKind(target.FullName, followLinks) : FileKind.Missing;
        }
        return info.Attributes.HasFlag(FileAttributes.Device) ? FileKind.Special : FileKind.Regular;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] status);
}
