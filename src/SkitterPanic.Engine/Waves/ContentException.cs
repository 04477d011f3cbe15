namespace SkitterPanic.Engine.Waves;

/// <summary>Content that cannot be used: names the file, the entry within it and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string fileName, string entry, string problem)
        : base($"{fileName}: {entry}: {problem}")
    {
        FileName = fileName;
        Entry = entry;
        Problem = problem;
    }

    public ContentException(string fileName, string entry, string problem, Exception inner)
        : base($"{fileName}: {entry}: {problem}", inner)
    {
        FileName = fileName;
        Entry = entry;
        Problem = problem;
    }

    public string FileName { get; }

    /// <summary>The path of the entry, such as <c>levels[2].waves[14].spawners[0].item</c>, or the position of malformed text.</summary>
    public string Entry { get; }

    public string Problem { get; }
}
