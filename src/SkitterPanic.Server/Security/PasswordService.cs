using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace SkitterPanic.Server.Security;

public enum PasswordCheck
{
    Failed,
    Passed,
    PassedButRehash,
}

/// <summary>
/// ASP.NET Core's password hasher (PBKDF2, salted, the format and round count stored with each hash, so
/// that raising the count upgrades old hashes at their next good login).
/// </summary>
internal sealed class PasswordService
{
    private const int DecoyPasswordBytes = 16;
    private readonly PasswordHasher<PasswordService> _hasher;
    private readonly string _decoyHash;

    public PasswordService(ServerOptions options)
    {
        _hasher = new PasswordHasher<PasswordService>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = options.Passwords.Iterations,
        }));
        _decoyHash = Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(DecoyPasswordBytes)));
    }

    public string Hash(string password) => _hasher.HashPassword(this, password);

    /// <summary>An account without a password is checked against a decoy, so it costs as long as a wrong password.</summary>
    public PasswordCheck Verify(string? storedHash, string password)
    {
        var result = _hasher.VerifyHashedPassword(this, storedHash ?? _decoyHash, password);
        return storedHash is null ? PasswordCheck.Failed : result switch
        {
            PasswordVerificationResult.Success => PasswordCheck.Passed,
            PasswordVerificationResult.SuccessRehashNeeded => PasswordCheck.PassedButRehash,
            _ => PasswordCheck.Failed,
        };
    }
}
