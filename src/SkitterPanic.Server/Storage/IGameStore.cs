namespace SkitterPanic.Server.Storage;

/// <summary>A player's account as stored. Key is internal; PlayerId is what clients see.</summary>
public sealed record PlayerRecord(long Key, string PlayerId, string? DisplayName, string? Email, string? PasswordHash);

public sealed record SessionRecord(long PlayerKey, string PlayerId, long ExpiresAt);

/// <summary>One row of a leaderboard; Position is 0-based.</summary>
public sealed record RankedEntry(string PlayerId, string? DisplayName, long Position, int Value);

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

/// <summary>
/// Everything the service keeps. Implementations hold no per-request state, so several service
/// instances can share one database. Times are UTC ticks.
/// </summary>
public interface IGameStore
{
    /// <summary>Creates the schema where it is missing; safe to run on every start and from several instances.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    Task<bool> PingAsync(CancellationToken cancellationToken);

    /// <summary>The service's secret of this name: the one stored, or else <paramref name="candidate"/>, stored now.</summary>
    Task<byte[]> SecretAsync(string name, byte[] candidate, CancellationToken cancellationToken);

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

    /// <summary>Stores a session and drops the player's expired ones.</summary>
    Task AddSessionAsync(byte[] ticketHash, long playerKey, long expiresAt, long now, CancellationToken cancellationToken);

    /// <summary>The session of a ticket hash that has not expired at <paramref name="now"/>.</summary>
    Task<SessionRecord?> FindSessionAsync(byte[] ticketHash, long now, CancellationToken cancellationToken);

    /// <summary>
    /// Keeps each statistic's highest value; a value that only equals the stored one changes nothing.
    /// Returns once the change is committed.
    /// </summary>
    Task SubmitAsync(long playerKey, IReadOnlyList<(string Statistic, int Value)> values, long reachedAt, CancellationToken cancellationToken);

    /// <summary>Entries by value (highest first), equal values by who reached them first.</summary>
    Task<IReadOnlyList<RankedEntry>> GetPageAsync(string statistic, long start, int count, CancellationToken cancellationToken);

    /// <summary>
    /// Up to <paramref name="count"/> entries around the player, always including the player's own row. A player
    /// without a value stands after every ranked player with the value 0.
    /// </summary>
    Task<IReadOnlyList<RankedEntry>> GetAroundAsync(string statistic, long playerKey, int count, CancellationToken cancellationToken);
}
