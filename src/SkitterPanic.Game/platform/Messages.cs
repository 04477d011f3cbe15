namespace SkitterPanic.Platform;

/// <summary>A message of the dispatcher: a plain name without data.</summary>
public interface IMessage
{
    string Type { get; }

    bool IsHandled { get; set; }
}

/// <summary>The message dispatcher.</summary>
public interface IMessageDispatcher
{
    /// <summary>Sends a named message; a delay of 0 delivers it at once.</summary>
    void SendMessage(string type, float delay = 0f);

    void AddListener(string type, Action<IMessage> handler);

    void RemoveListener(string type, Action<IMessage> handler);
}
