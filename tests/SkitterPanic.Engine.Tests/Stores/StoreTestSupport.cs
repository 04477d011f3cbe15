using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Stores;

/// <summary>Keeps every line it is given, so tests can check what the stores report.</summary>
internal sealed class RecordingLog : ILog
{
    private readonly List<string> lines = [];

    public bool Enabled { get; set; } = true;

    public IReadOnlyList<string> Lines => lines;

    public void Log(string message) => Record("info", message);

    public void LogWarning(string message) => Record("warning", message);

    public void LogError(string message) => Record("error", message);

    private void Record(string level, string message)
    {
        if (Enabled)
            lines.Add($"{level}: {message}");
    }
}

/// <summary>A fresh folder per test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "skitter-stores-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A folder left in the temp area does no harm to other tests.
        }
    }
}

/// <summary>A fact about Unix file modes; skipped on Windows.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows())
            Skip = "Unix file modes only";
    }
}

/// <summary>A theory about Unix file modes; skipped on Windows.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows())
            Skip = "Unix file modes only";
    }
}

internal static class StoreTestSupport
{
    /// <summary>Makes a named pipe at <paramref name="path"/>: opening it to read blocks until a writer comes.</summary>
    public static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
