using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Messages;

/// <summary>One send of a named message; every listener of the send sees the same object.</summary>
public sealed class Message(string type) : IMessage
{
    public string Type { get; } = type;

    /// <summary>Set by a listener that dealt with the message; delivery goes on to the others regardless.</summary>
    public bool IsHandled { get; set; }
}
