using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Security;

/// <summary>
/// Tokens a device gets at a good email login and shows at the next: a random device number and a MAC
/// of it with the account's name, under a key all instances share through the store. A valid token
/// names the device, so that its logins count against its own allowance.
/// </summary>
internal sealed class DeviceTokens(IGameStore store)
{
    private const string KeyName = "device_tokens";
    private const int KeyBytes = 32;
    private const int DeviceBytes = 16;
    private const int MacBytes = 16;
    private byte[]? _key;

    public async Task<string> IssueAsync(string accountName, CancellationToken cancellationToken)
    {
        var key = await KeyAsync(cancellationToken);
        var device = RandomNumberGenerator.GetBytes(DeviceBytes);
        byte[] token = [.. device, .. Mac(key, device, accountName)];
        return Base64Url.EncodeToString(token);
    }

    /// <summary>The device a token names, or null for no token, a malformed one, or one of another account.</summary>
    public async Task<string?> DeviceOfAsync(string? token, string accountName, CancellationToken cancellationToken)
    {
        if (token is null || token.Length != Base64Url.GetEncodedLength(DeviceBytes + MacBytes))
            return null;
        var raw = new byte[DeviceBytes + MacBytes];
        try
        {
            if (!Base64Url.TryDecodeFromChars(token, raw, out var written) || written != raw.Length)
                return null;
        }
        catch (FormatException)
        {
            return null;
        }
        var key = await KeyAsync(cancellationToken);
        var device = raw[..DeviceBytes];
        return CryptographicOperations.FixedTimeEquals(raw[DeviceBytes..], Mac(key, device, accountName))
            ? Convert.ToHexString(device)
            : null;
    }

    private static byte[] Mac(byte[] key, byte[] device, string accountName) =>
        HMACSHA256.HashData(key, (byte[])[.. device, .. Encoding.UTF8.GetBytes(accountName)])[..MacBytes];

    private async Task<byte[]> KeyAsync(CancellationToken cancellationToken) =>
        _key ??= await store.SecretAsync(KeyName, RandomNumberGenerator.GetBytes(KeyBytes), cancellationToken);
}
