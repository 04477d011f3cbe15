using System.Runtime.InteropServices;

namespace SkitterPanic.Hosting;

/// <summary>
/// Counts presses of the left mouse button from the X server's own event stream (XInput2 raw
/// events, on a connection of its own and a thread of its own), so that a press and its release
/// that come between two of the window library's polls still count: the window library keeps only
/// the button's state, and sees nothing of such a click.
/// </summary>
internal sealed partial class X11ClickListener : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";

    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;
    private const int EventSize = 192;

    /// <summary>How often the thread looks for queued events; the server queues them meanwhile, so none are lost.</summary>
    private static readonly TimeSpan PollPause = TimeSpan.FromMilliseconds(2);

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly Thread _thread;
    private volatile bool _stopping;
    private int _presses;

    private X11ClickListener(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _thread = new Thread(Listen) { IsBackground = true, Name = "X11 clicks" };
        _thread.Start();
    }

    /// <summary>The listener, or null where there is no X server with XInput2 (the window library's states are then all there is).</summary>
    public static X11ClickListener? TryStart()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0)
                return null;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || !SelectRawPresses(display))
            {
                _ = XCloseDisplay(display);
                return null;
            }
            return new X11ClickListener(display, opcode);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Left-button presses counted since the last call.</summary>
    public int TakePresses() => Interlocked.Exchange(ref _presses, 0);

    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
        _ = XCloseDisplay(_display);
    }

    private static unsafe bool SelectRawPresses(nint display)
    {
        var major = 2;
        var minor = 0;
        if (XIQueryVersion(display, ref major, ref minor) != 0)
            return false;
        // One bit per event type; the raw press is bit 15.
        var bits = stackalloc byte[(XiRawButtonPress / 8) + 1];
        bits[XiRawButtonPress / 8] = 1 << (XiRawButtonPress % 8);
        var mask = new EventMask { DeviceId = XiAllMasterDevices, Length = (XiRawButtonPress / 8) + 1, Bits = bits };
        var selected = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) == 0;
        _ = XFlush(display);
        return selected;
    }

    private unsafe void Listen()
    {
        var xevent = stackalloc byte[EventSize];
        while (!_stopping)
        {
            while (XPending(_display) > 0)
            {
                _ = XNextEvent(_display, xevent);
                if (*(int*)xevent != GenericEvent || *(int*)(xevent + CookieExtension) != _opcode || !XGetEventData(_display, xevent))
                    continue;
                if (*(int*)(xevent + CookieEventType) == XiRawButtonPress && *(int*)(*(byte**)(xevent + CookieData) + RawDetail) == LeftButton)
                    Interlocked.Increment(ref _presses);
                XFreeEventData(_display, xevent);
            }
            Thread.Sleep(PollPause);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(LibX11)]
    private static partial int XFlush(nint display);

    [LibraryImport(LibX11)]
    private static partial int XPending(nint display);

    [LibraryImport(LibX11)]
    private static unsafe partial int XNextEvent(nint display, byte* xevent);

    [LibraryImport(LibX11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool XGetEventData(nint display, byte* cookie);

    [LibraryImport(LibX11)]
    private static unsafe partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    private static unsafe partial int XISelectEvents(nint display, nint window, EventMask* masks, int count);
}
