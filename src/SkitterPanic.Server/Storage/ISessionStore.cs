namespace SkitterPanic.Server.Storage;

public sealed record SessionRecord(long PlayerKey, string PlayerId, long ExpiresAt);

/// <summary>The sessions that tickets open.</summary>
public interface ISessionStore
{
    /// <summary>Stores a session and drops the player's expired ones.</summary>
    Task AddSessionAsync(byte[] ticketHash, long playerKey, long expiresAt, long now, CancellationToken cancellationToken);

    /// <summary>The session of a ticket hash that has not expired at <paramref name="now"/>.</summary>
    Task<SessionRecord?> FindSessionAsync(byte[] ticketHash, long now, CancellationToken cancellationToken);
}
