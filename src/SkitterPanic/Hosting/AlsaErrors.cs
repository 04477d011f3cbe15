using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SkitterPanic.Hosting;

/// <summary>
/// The ALSA library prints each of its errors to standard error; without a sound card that is some
/// thirty lines at start while the audio backend probes its devices. The game says it plays silently
/// in one line of its own instead.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    private const string LibAsound = "libasound.so.2";

    /// <summary>Sends ALSA's error messages nowhere; does nothing where there is no ALSA.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
        }
        catch (DllNotFoundException)
        {
            // Without ALSA there is nothing to silence.
        }
    }

    // The handler is variadic in C; the fixed arguments come first, and the rest is never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    [LibraryImport(LibAsound)]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
