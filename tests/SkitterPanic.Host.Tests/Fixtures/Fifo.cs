using System.Diagnostics;

namespace SkitterPanic.Host.Tests.Fixtures;

internal static class Fifo
{
    /// <summary>Makes a named pipe at <paramref name="path"/>: opening it to read blocks until a writer comes.</summary>
    public static void Make(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
