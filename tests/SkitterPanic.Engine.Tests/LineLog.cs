/*
 * Collects log messages in memory so that a test can read them back; plain, warning and error
 * messages share one list in call order, without a level mark.
 */
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests;

/// <summary>Keeps every line it is given.</summary>
internal sealed class LineLog : ILog
{
    private readonly List<string> lines = [];

    public bool Enabled { get; set; } = true;

    public IReadOnlyList<string> Lines => lines;

    public void Log(string message) => lines.Add(message);

    public void LogWarning(string message) => lines.Add(message);

    public void LogError(string message) => lines.Add(message);
}
