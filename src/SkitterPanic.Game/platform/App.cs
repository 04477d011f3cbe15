namespace SkitterPanic.Platform;

/// <summary>The running application: version, URLs, quitting and the per-install identifier.</summary>
public interface IApp
{
    /// <summary>The running app's version string.</summary>
    string Version { get; }

    /// <summary>A random identifier made at the first start of this install; never a hardware id.</summary>
    string DeviceUniqueIdentifier { get; }

    void OpenUrl(string url);

    void Quit();
}

/// <summary>The debug log. Once switched off, every line is dropped.</summary>
public interface ILog
{
    bool Enabled { get; set; }

    void Log(string message);

    void LogWarning(string message);

    void LogError(string message);
}
