using System.Runtime.InteropServices;

namespace SkitterPanic.Hosting;

/// <summary>
/// Whether the window library will find a display. Raylib goes on setting up drawing after it
/// failed to open one and crashes, so the window host asks first.
/// </summary>
internal static partial class X11Display
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>True where a window can be tried: not on X11 systems, or where the X server named by DISPLAY answers.</summary>
    public static bool CanOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0)
                return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            // Without Xlib the window library's X11 backend cannot open a window either.
            return false;
        }
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);
}
