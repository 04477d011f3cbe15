using System.Globalization;
using System.Text;
using SkitterPanic.Headless.Hosting;

using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Scenario;

public enum KeyAction
{
    Press,
    Down,
    Up,
}

public enum PrefStore
{
    Plain,
    Obscured,
}

/// <summary>One line of a scenario script, parsed.</summary>
public abstract record ScriptCommand;

public sealed record FramesCommand(int Count) : ScriptCommand;

public sealed record WaitCommand(double Seconds) : ScriptCommand;

public sealed record InvokeCommand(string ClassName, string MethodName, ScriptValue? Argument) : ScriptCommand;

public sealed record PressCommand(string ControlName) : ScriptCommand;

public sealed record StickCommand(float X, float Y) : ScriptCommand;

/// <summary>A key by its control name (<see cref="KeyNames"/>).</summary>
public sealed record KeyCommand(string KeyName, KeyAction Action) : ScriptCommand;

public sealed record TypeCommand(string Text) : ScriptCommand;

public sealed record FocusCommand(bool HasFocus) : ScriptCommand;

public sealed record LoadCommand(int BuildIndex) : ScriptCommand;

public sealed record VarCommand(string Name, ScriptValue Value) : ScriptCommand;

public sealed record PrefCommand(PrefStore Store, string Key, ScriptValue Value) : ScriptCommand;

public sealed record DumpCommand(string? FilePath) : ScriptCommand;

public sealed record ScreenshotCommand(string FilePath) : ScriptCommand;

/// <summary>
/// A line of a script that cannot be run: its number, its text and why; or a fault that the game threw while
/// the line ran (<see cref="IsGameFault"/>, the fault as <see cref="Exception.InnerException"/>). The message
/// shows control characters of the line escaped, so a binary file cannot drive the terminal.
/// </summary>
public sealed class ScriptLineException : Exception
{
    public ScriptLineException(int lineNumber, string lineText, string reason)
        : this(lineNumber, lineText, reason, null)
    {
    }

    private ScriptLineException(int lineNumber, string lineText, string reason, Exception? gameFault)
        : base($"line {lineNumber}: {Printable(lineText.Trim())}: {Printable(reason)}", gameFault)
    {
        LineNumber = lineNumber;
        LineText = lineText;
        Reason = reason;
    }

    public int LineNumber { get; }

    public string LineText { get; }

    public string Reason { get; }

    /// <summary>The game, not the script, failed: the inner exception is the game's.</summary>
    public bool IsGameFault => InnerException is not null;

    public static ScriptLineException GameFault(int lineNumber, string lineText, Exception fault) =>
        new(lineNumber, lineText, $"the game stopped on an error: {fault.GetType().Name}: {fault.Message}", fault);

    /// <summary>The text with each control character written as \xNN (or \uNNNN).</summary>
    public static string Printable(string text)
    {
        if (!text.Any(char.IsControl))
            return text;
        var printable = new StringBuilder(text.Length + 8);
        foreach (var character in text)
        {
            if (!char.IsControl(character))
                printable.Append(character);
            else if (character <= 0xff)
                printable.Append(CultureInfo.InvariantCulture, $"\\x{(int)character:x2}");
            else
                printable.Append(CultureInfo.InvariantCulture, $"\\u{(int)character:x4}");
        }
        return printable.ToString();
    }
}
