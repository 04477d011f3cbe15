using System.Runtime.InteropServices;

namespace SkitterPanic.Hosting;

/// <summary>
/// A connection to the X server named by DISPLAY, made before the window library makes its own.
/// Raylib goes on setting up drawing after it failed to open a display and crashes, so the window
/// host asks first. The connection stays open until the window is closed: an X server resets when
/// its last client leaves, and a window opened during that reset would fail.
/// </summary>
internal sealed partial class X11Display : IDisposable
{
    private const string LibX11 = "libX11.so.6";

    private nint _display;

    private X11Display(nint display) => _display = display;

    /// <summary>
    /// True where a window can be tried: on systems without X11, or where the X server answers
    /// (<paramref name="connection"/> then holds the connection, to be disposed once the window is closed).
    /// </summary>
    public static bool TryConnect(out X11Display? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0)
                return false;
            connection = new X11Display(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            // Without Xlib the window library's X11 backend cannot open a window either.
            return false;
        }
    }

    public void Dispose()
    {
        if (_display == 0)
            return;
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);
}
