using SkitterPanic.Platform;

namespace SkitterPanic.Testing;

/// <summary>
/// A credential store in memory. Unwritable, its device write always fails (as a locked keyring or a
/// full disk makes it) while the secret is still kept in memory.
/// </summary>
public sealed class MemoryCredentials(bool writable = true) : ISecureCredentialStore
{
    private readonly Dictionary<string, string> _memory = [];

    public string? Get(string key) => _memory.GetValueOrDefault(key);

    public bool Set(string key, string value)
    {
        _memory[key] = value;
        return writable;
    }

    public void Delete(string key) => _memory.Remove(key);
}
