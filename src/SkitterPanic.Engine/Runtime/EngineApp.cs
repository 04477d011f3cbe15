using System.Diagnostics;
using System.Reflection;
using System.Security.Cryptography;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Runtime;

/// <summary>
/// The running app: its version is the entry assembly's informational version; the device
/// identifier is a random value made at the first start and kept in the credential store.
/// </summary>
public sealed class EngineApp(ISecureCredentialStore credentials, ILog log, bool openUrls) : IApp
{
    public const string DeviceIdKey = "DEVICE_ID";
    private const int DeviceIdBytes = 16;

    private string? _deviceId;

    public string Version { get; } = ReadVersion();

    public string DeviceUniqueIdentifier => _deviceId ??= LoadOrMakeDeviceId();

    public bool QuitRequested { get; private set; }

    /// <summary>Addresses asked to be opened, in order (headless runs open none).</summary>
    public List<string> OpenedUrls { get; } = [];

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.LogError($"Refused to open \"{url}\": only http and https addresses are opened.");
            return;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (!openUrls)
            return;
        try
        {
            // Started without a shell, with the address as one argument, so it cannot run anything else.
            var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.LogError($"Could not open {uri.AbsoluteUri}: {ex.Message}");
        }
    }

    public void Quit() => QuitRequested = true;

    private string LoadOrMakeDeviceId()
    {
        var stored = credentials.Get(DeviceIdKey);
        if (!string.IsNullOrEmpty(stored))
            return stored;
        var made = Convert.ToHexString(RandomNumberGenerator.GetBytes(DeviceIdBytes)).ToLowerInvariant();
        credentials.Set(DeviceIdKey, made);
        return made;
    }

    private static string ReadVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(EngineApp).Assembly;
        return assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString()
            ?? "0.0.0";
    }
}
