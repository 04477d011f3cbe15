using System.Security.Cryptography;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Stores;

/// <summary>A random AES-GCM key kept in an owner-only file, made at first use; seals and opens values with it.</summary>
internal sealed class SealingKey
{
    internal const int KeyLength = 32;

    internal const int NonceLength = 12;

    internal const int TagLength = 16;

    /// <summary>Another process may make the key file between our read and our create; then we read theirs.</summary>
    private const int MaxLoadAttempts = 3;

    private readonly byte[] key;

    private SealingKey(byte[] key, string path, string? replacement)
    {
        this.key = key;
        Path = path;
        Replacement = replacement;
    }

    internal string Path { get; }

    /// <summary>
    /// Null, or what became of a damaged key file that this key replaced ("was damaged (...) and was kept as ..."):
    /// whatever was sealed under the old key cannot be opened with this one. The store says so in its one line.
    /// </summary>
    internal string? Replacement { get; }

    /// <summary>Reads the key file, or makes it when missing. A key file of the wrong size, or a folder, a device or a dangling link in its place, is set aside and replaced.</summary>
    /// <exception cref="IOException">The key file exists but cannot be read or made; the message names the file.</exception>
    internal static SealingKey LoadOrCreate(string path, ILog log)
    {
        string? replacement = null;
        try
        {
            for (var attempt = 0; attempt < MaxLoadAttempts; attempt++)
            {
                var damage = Damage(path);
                var existing = damage is null ? AtomicFile.ReadIfExists(path) : null;
                if (existing is { Length: KeyLength })
                {
                    StoreFiles.RestrictToOwner(path, log);
                    return new SealingKey(existing, path, replacement);
                }

                damage ??= existing is null ? null : $"is {existing.Length} bytes long instead of {KeyLength}";
                if (damage is not null)
                {
                    if (!StoreFiles.TryMoveAside(path, out var aside, out var error))
                        throw new IOException($"it {damage} and cannot be moved aside ({error})");
                    replacement = $"was damaged (it {damage}) and was kept as '{aside}'";
                }

                var fresh = RandomNumberGenerator.GetBytes(KeyLength);
                if (AtomicFile.TryCreateNew(path, fresh))
                    return new SealingKey(fresh, path, replacement);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The key file '{path}' cannot be read or created: {e.Message}", e);
        }

        throw new IOException($"The key file '{path}' kept changing while it was being read.");
    }

    /// <summary>Why the key file's place holds no key file (a folder, a device, a link to nothing), or null.</summary>
    private static string? Damage(string path) => FileKinds.Of(path) switch
    {
        FileKind.Folder => "is a folder, not a file",
        FileKind.Special => "is a device, FIFO or socket, not a file",
        FileKind.Missing when FileKinds.Of(path, followLinks: false) == FileKind.Link => "is a symbolic link to nothing",
        _ => null,
    };

    /// <summary>Logs the one line about a replaced key file, for a store that had nothing sealed under it.</summary>
    internal void ReportReplacement(ILog log)
    {
        if (Replacement is not null)
            log.LogWarning($"The key file '{Path}' {Replacement}; a new key was made.");
    }

    /// <summary>Returns nonce, ciphertext and tag in one array; <paramref name="associated"/> is bound in but not stored.</summary>
    internal byte[] Seal(ReadOnlySpan<byte> plaintext, ReadOnlySpan<byte> associated)
    {
        var sealedValue = new byte[NonceLength + plaintext.Length + TagLength];
        var nonce = sealedValue.AsSpan(0, NonceLength);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagLength);
        aes.Encrypt(
            nonce,
            plaintext,
            sealedValue.AsSpan(NonceLength, plaintext.Length),
            sealedValue.AsSpan(NonceLength + plaintext.Length, TagLength),
            associated);
        return sealedValue;
    }

    /// <summary>False when the value was changed, sealed under another key or with other associated data.</summary>
    internal bool TryOpen(ReadOnlySpan<byte> sealedValue, ReadOnlySpan<byte> associated, out byte[] plaintext)
    {
        plaintext = [];
        if (sealedValue.Length < NonceLength + TagLength)
            return false;

        var length = sealedValue.Length - NonceLength - TagLength;
        var opened = new byte[length];
        try
        {
            using var aes = new AesGcm(key, TagLength);
            aes.Decrypt(
                sealedValue[..NonceLength],
                sealedValue.Slice(NonceLength, length),
                sealedValue[(NonceLength + length)..],
                opened,
                associated);
        }
        catch (AuthenticationTagMismatchException)
        {
            return false;
        }

        plaintext = opened;
        return true;
    }
}
