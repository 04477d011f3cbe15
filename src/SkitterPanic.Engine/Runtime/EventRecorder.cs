namespace SkitterPanic.Engine.Runtime;

/// <summary>What happened since the last look: sounds, messages, back-end requests and log lines, in order.</summary>
public sealed class EventRecorder
{
    private readonly List<string> _sounds = [];
    private readonly List<string> _messages = [];
    private readonly List<string> _backend = [];
    private readonly List<string> _log = [];

    public IReadOnlyList<string> Sounds => _sounds;

    public IReadOnlyList<string> Messages => _messages;

    public IReadOnlyList<string> Backend => _backend;

    public IReadOnlyList<string> LogLines => _log;

    /// <summary>Whether anything is kept; the window's normal play keeps nothing.</summary>
    public bool Recording { get; set; } = true;

    public void Sound(string name) => Add(_sounds, name);

    public void Message(string name) => Add(_messages, name);

    public void BackendRequest(string name) => Add(_backend, name);

    public void Log(string line) => Add(_log, line);

    public void Clear()
    {
        _sounds.Clear();
        _messages.Clear();
        _backend.Clear();
        _log.Clear();
    }

    private void Add(List<string> list, string item)
    {
        if (Recording)
            list.Add(item);
    }
}
