/*
 * Checks a credential store that writes a sealed file on each Set or Delete, with the key in a
 * second file in the same folder. The tests write through one instance and read through another,
 * altering the sealed file or the key in between. Content that cannot be opened must read as
 * empty, and no log line checked here may contain the password.
 */
using System.Security.Cryptography;
using System.Text;
using SkitterPanic.Engine.Stores;

namespace SkitterPanic.Engine.Tests.Stores;

public sealed class SecureCredentialStoreTests : IDisposable
{
    private const string Password = "hunter2-Überpass!";

    private readonly TempFolder temp = new();
    private readonly RecordingLog log = new();

    public void Dispose() => temp.Dispose();

    private string StorePath => temp.File(SecureCredentialStore.FileName);

    [Fact]
    public void Set_and_Delete_are_on_disk_at_once()
    {
        var first = new SecureCredentialStore(temp.Path, log);
        first.Set("account.password", Password);
        first.Set("account.token", "token-1");
        first.Set("account.token", "token-2");
        first.Set("old", "x");
        first.Delete("old");

        var second = new SecureCredentialStore(temp.Path, log);

        Assert.Equal(Password, second.Get("account.password"));
        Assert.Equal("token-2", second.Get("account.token"));
        Assert.Null(second.Get("old"));
        Assert.Null(second.Get("never.set"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_file_does_not_contain_the_secret()
    {
        new SecureCredentialStore(temp.Path, log).Set("account.password", Password);

        var bytes = File.ReadAllBytes(StorePath);

        // IndexOf gives -1 when the bytes do not occur; the entry's name must be hidden as well as
        // its value.
        Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(Password)));
        Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes("account.password")));
    }

    // Offsets into the sealed file: the nonce, the ciphertext and the tag at its end.
    [Theory]
    [InlineData(0)]
    [InlineData(SealingKey.NonceLength)]
    [InlineData(-1)]
    public void A_tampered_file_is_kept_aside_and_reads_as_empty_without_logging_the_secret(int offset)
    {
        new SecureCredentialStore(temp.Path, log).Set("account.password", Password);
        var bytes = File.ReadAllBytes(StorePath);
        // A negative offset counts from the end: with 60 bytes, -1 becomes index 59. XOR with 1
        // flips one bit, so the byte is sure to differ from what was sealed.
        bytes[offset >= 0 ? offset : bytes.Length + offset] ^= 0x01;
        File.WriteAllBytes(StorePath, bytes);

        var store = new SecureCredentialStore(temp.Path, log);

        Assert.Null(store.Get("account.password"));
        Assert.Equal(bytes, File.ReadAllBytes(StorePath + ".corrupt"));
        var line = Assert.Single(log.Lines);
        Assert.DoesNotContain(Password, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_sealed_under_another_key_reads_as_empty()
    {
        new SecureCredentialStore(temp.Path, log).Set("account.password", Password);
        // The new key has the right length, so it is usable as a key but does not open the
        // existing file.
        File.WriteAllBytes(temp.File(SecureCredentialStore.KeyFileName), RandomNumberGenerator.GetBytes(SealingKey.KeyLength));

        var store = new SecureCredentialStore(temp.Path, log);

        Assert.Null(store.Get("account.password"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_failed_write_keeps_the_secret_in_memory_and_logs_without_it()
    {
        var store = new SecureCredentialStore(temp.Path, log);
        // The folder blocks the write only because the store has already loaded; one found while
        // loading is moved aside.
        Directory.CreateDirectory(StorePath);

        store.Set("account.password", Password);

        Assert.Equal(Password, store.Get("account.password"));
        Assert.Contains(StorePath, store.LastSaveError, StringComparison.Ordinal);
        var line = Assert.Single(log.Lines);
        Assert.DoesNotContain(Password, line, StringComparison.Ordinal);

        Directory.Delete(StorePath);
        // Deleting an absent key still writes the whole store, which is how the password from the
        // failed Set reaches the disk.
        store.Delete("not.there");

        Assert.Null(store.LastSaveError);
        Assert.Equal(Password, new SecureCredentialStore(temp.Path, log).Get("account.password"));
    }
}
