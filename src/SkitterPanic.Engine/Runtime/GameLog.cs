using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Runtime;

/// <summary>The debug log: lines go to the recorder and the sink while enabled, and are dropped once switched off.</summary>
public sealed class GameLog(EventRecorder recorder, TextWriter? sink = null) : ILog
{
    public bool Enabled { get; set; } = true;

    public void Log(string message) => Write("", message);

    public void LogWarning(string message) => Write("warning: ", message);

    public void LogError(string message) => Write("error: ", message);

    private void Write(string prefix, string message)
    {
        if (!Enabled)
            return;
        var line = prefix + message;
        recorder.Log(line);
        sink?.WriteLine(line);
    }
}
