namespace SkitterPanic.Server.Storage;

/// <summary>A player's account as stored. Key is internal; PlayerId is what clients see.</summary>
public sealed record PlayerRecord(long Key, string PlayerId, string? DisplayName, string? Email, string? PasswordHash);

/// <param name="NameFrom">The player whose display name the new account takes (and who gives it up), if any.</param>
public sealed record NewEmailPlayer(string PlayerId, string Email, string? Username, string? UsernameKey, string PasswordHash, long CreatedAt, long? NameFrom = null);

public sealed record NewCredentials(string Email, string? Username, string? UsernameKey, string PasswordHash);

public enum CreateOutcome
{
    Created,
    EmailTaken,
    UsernameTaken,
}

public enum CredentialOutcome
{
    Added,
    AlreadySet,
    EmailTaken,
    UsernameTaken,
}

/// <summary>Players' accounts: device and email logins, user names, password hashes and display names.</summary>
public interface IAccountStore
{
    Task<PlayerRecord?> FindPlayerAsync(long playerKey, CancellationToken cancellationToken);

    Task<PlayerRecord?> FindPlayerByDeviceAsync(byte[] deviceHash, CancellationToken cancellationToken);

    Task<PlayerRecord?> FindPlayerByEmailAsync(string email, CancellationToken cancellationToken);

    /// <summary>Creates the device's account, or returns the one a concurrent request has just created (then Created is false).</summary>
    Task<(PlayerRecord Player, bool Created)> CreateDevicePlayerAsync(string playerId, byte[] deviceHash, long createdAt, CancellationToken cancellationToken);

    /// <summary>Creates the account; with <see cref="NewEmailPlayer.NameFrom"/>, moves that player's display name to it in the same transaction.</summary>
    Task<(CreateOutcome Outcome, PlayerRecord? Player)> CreateEmailPlayerAsync(NewEmailPlayer player, CancellationToken cancellationToken);

    /// <summary>Whether an account holds the email or the user name key already; Created when neither is taken.</summary>
    Task<CreateOutcome> FindTakenAsync(string email, string? usernameKey, CancellationToken cancellationToken);

    /// <summary>Adds an email, user name and password to an account that has none yet.</summary>
    Task<CredentialOutcome> AddCredentialsAsync(long playerKey, NewCredentials credentials, CancellationToken cancellationToken);

    Task SetPasswordHashAsync(long playerKey, string passwordHash, CancellationToken cancellationToken);

    /// <summary>False when another player holds a name with the same key or the same skeleton.</summary>
    Task<bool> SetDisplayNameAsync(long playerKey, string displayName, string nameKey, string nameSkeleton, CancellationToken cancellationToken);
}
