/*
 * Stores and looks up login sessions by ticket hash, opening a connection from the shared
 * SqlGameStore for each call and taking the current time from the caller.
 */
using static SkitterPanic.Server.Storage.SqlGameStore;

namespace SkitterPanic.Server.Storage;

/// <summary>The sessions that tickets open: only their hashes are kept.</summary>
internal sealed class SqlSessionStore(SqlGameStore db) : ISessionStore
{
    public async Task AddSessionAsync(byte[] ticketHash, long playerKey, long expiresAt, long now, CancellationToken cancellationToken)
    {
        await using var connection = await db.OpenAsync(cancellationToken);
        // Clears only this player's lapsed rows, so their live sessions stay. The bound matches
        // the lookup's: with now = 100, a session expiring at 100 is deleted here and not found
        // there.
        await using var command = Command(connection, """
            DELETE FROM sessions WHERE player_key = @k AND expires_at <= @now;
            INSERT INTO sessions (ticket_hash, player_key, expires_at) VALUES (@h, @k, @x);
            """, ("@k", playerKey), ("@now", now), ("@h", ticketHash), ("@x", expiresAt));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public async Task<SessionRecord?> FindSessionAsync(byte[] ticketHash, long now, CancellationToken cancellationToken)
    {
        await using var connection = await db.OpenAsync(cancellationToken);
        await using var command = Command(connection,
            "SELECT s.player_key, p.public_id, s.expires_at FROM sessions s JOIN players p ON p.player_key = s.player_key WHERE s.ticket_hash = @h AND s.expires_at > @now",
            ("@h", ticketHash), ("@now", now));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        // An unknown hash and an expired session both give null. The ordinals follow the SELECT's
        // column order, so change them together.
        return await reader.ReadAsync(cancellationToken) ? new SessionRecord(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)) : null;
    }
}
