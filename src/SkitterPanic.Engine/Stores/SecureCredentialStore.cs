using System.Security.Cryptography;
using System.Text.Json;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Stores;

/// <summary>
/// Secrets by key in <c>credentials.bin</c>, a single AES-GCM sealed file under its own key (<c>credentials.key</c>),
/// both readable by the owner only. Used where no desktop secret service is reachable. Every change is written at once.
/// Secret values never reach the log.
/// </summary>
public sealed class SecureCredentialStore : ISecureCredentialStore
{
    public const string FileName = "credentials.bin";

    public const string KeyFileName = "credentials.key";

    private static readonly byte[] AssociatedData = "skitter-panic credentials v1"u8.ToArray();

    private readonly Lock gate = new();
    private readonly Dictionary<string, string> secrets = new(StringComparer.Ordinal);
    private readonly SealingKey sealingKey;
    private readonly ILog log;
    private bool unsaved;

    /// <summary>Loads <see cref="FileName"/> from <paramref name="folder"/>, making <see cref="KeyFileName"/> there at first use.
    /// A file that fails its integrity check is set aside as <c>credentials.bin.corrupt</c> and the store starts empty.</summary>
    /// <exception cref="IOException">The key file exists but cannot be read, or cannot be created.</exception>
    public SecureCredentialStore(string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        FilePath = Path.Combine(folder, FileName);
        sealingKey = SealingKey.LoadOrCreate(Path.Combine(folder, KeyFileName), log);
        StoreFiles.RestrictToOwner(FilePath, log);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Why the last write failed, or null after a successful one. The secrets stay in memory and the next change writes them all.</summary>
    public string? LastSaveError { get; private set; }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return secrets.GetValueOrDefault(key);
    }

    public bool Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            secrets[key] = value;
            Persist();
            return !unsaved;
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (secrets.Remove(key) || unsaved)
                Persist();
        }
    }

    private void Load()
    {
        var sealedFile = StoreFiles.ReadOrSetAside(FilePath, log);
        if (sealedFile is null)
        {
            sealingKey.ReportReplacement(log);
            return;
        }

        if (sealingKey.Replacement is { } replacement)
        {
            StoreFiles.SetAside(FilePath, log, $"it was sealed under its key file, which {replacement}");
            return;
        }

        if (!sealingKey.TryOpen(sealedFile, AssociatedData, out var plaintext))
        {
            StoreFiles.SetAside(FilePath, log, $"it does not open with the key in '{sealingKey.Path}' (edited, damaged, or sealed under another key)");
            return;
        }

        try
        {
            var parsed = StoreFiles.ParseObject(FilePath, plaintext, log, value => value.ValueKind == JsonValueKind.String, out _);
            foreach (var (key, element) in parsed)
                secrets[key] = element.GetString()!;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plaintext);
        }
    }

    private void Persist()
    {
        var plaintext = StoreFiles.WriteObject(writer =>
        {
            foreach (var (key, value) in secrets.OrderBy(pair => pair.Key, StringComparer.Ordinal))
                writer.WriteString(key, value);
        });

        try
        {
            AtomicFile.Write(FilePath, sealingKey.Seal(plaintext, AssociatedData));
            unsaved = false;
            LastSaveError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unsaved = true;
            LastSaveError = $"The credentials could not be saved to '{FilePath}': {e.Message}";
            log.LogError(LastSaveError + " They are kept in memory and written again at the next change.");
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plaintext);
        }
    }
}
