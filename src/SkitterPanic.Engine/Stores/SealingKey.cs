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

    private SealingKey(byte[] key) => this.key = key;

    /// <summary>Reads the key file, or makes it when missing. A key file of the wrong size is set aside and replaced.</summary>
    /// <exception cref="IOException">The key file exists but cannot be read or made; the message names the file.</exception>
    internal static SealingKey LoadOrCreate(string path, ILog log)
    {
        try
        {
            for (var attempt = 0; attempt < MaxLoadAttempts; attempt++)
            {
                var existing = AtomicFile.ReadIfExists(path);
                if (existing is { Length: KeyLength })
                {
                    StoreFiles.RestrictToOwner(path, log);
                    return new SealingKey(existing);
                }

                if (existing is not null
                    && !StoreFiles.SetAside(path, log, $"it is {existing.Length} bytes long instead of {KeyLength}"))
                    throw new IOException("it is damaged and cannot be moved aside");

                var fresh = RandomNumberGenerator.GetBytes(KeyLength);
                if (AtomicFile.TryCreateNew(path, fresh))
                    return new SealingKey(fresh);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The key file '{path}' cannot be read or created: {e.Message}", e);
        }

        throw new IOException($"The key file '{path}' kept changing while it was being read.");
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
