/*
 * Keeps the players table through SqlGameStore, which opens connections, begins write transactions
 * and names the column behind a unique violation. Uniqueness is enforced by the database: the
 * methods write first and turn a violation into an outcome, so concurrent requests cannot both
 * win. The interface's methods each use a connection of their own and keep no state between calls.
 * KeyDisplayNamesAsync instead works inside its caller's connection and transaction. Players are
 * read by ReadPlayer, which relies on the order of PlayerColumns.
 */
using System.Data.Common;
using static SkitterPanic.Server.Storage.SqlGameStore;

namespace SkitterPanic.Server.Storage;

/// <summary>Players' accounts: device and email logins, user names, password hashes and display names.</summary>
internal sealed class SqlAccountStore(SqlGameStore db) : IAccountStore
{
    /// <summary>
    /// ReadPlayer reads these by position, so a change in order or number has to be made there too.
    /// </summary>
    private const string PlayerColumns = "player_key, public_id, display_name, email, password_hash";

    /// <summary>
    /// Names this upgrade's row in schema_version.
    /// </summary>
    private const string DisplayNameKeyPart = "display_name_key";

    // 1: upper case; 2: compatible form, case-folded, hidden characters left out; 3: in NFD, the small
    // capitals and Turkish i's folded, and the confusable skeleton kept beside.
    private const int DisplayNameKeyVersion = 3;

    /// <summary>
    /// Gives the display names stored before the current key form their current key and skeleton.
    /// Where two stored names now share one, the earlier player keeps it; the later one keeps the name
    /// as shown but no longer holds that form against others.
    /// </summary>
    internal static async Task KeyDisplayNamesAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        // A missing row means the names were never keyed, so the work goes ahead. A version equal
        // to or above this one ends the method, so names keyed by a newer form are not set back.
        // Convert is used because the number's type can differ between databases.
        await using var version = Command(connection, "SELECT version FROM schema_version WHERE part = @p", ("@p", DisplayNameKeyPart));
        version.Transaction = transaction;
        if (await version.ExecuteScalarAsync(cancellationToken) is { } stored and not DBNull
            && Convert.ToInt32(stored, System.Globalization.CultureInfo.InvariantCulture) >= DisplayNameKeyVersion)
            return;

        // A null key or skeleton marks a form that an earlier player already holds.
        var keys = new List<(long Player, string? Key, string? Skeleton)>();
        var held = new HashSet<string>(StringComparer.Ordinal);
        var heldSkeletons = new HashSet<string>(StringComparer.Ordinal);
        // Ordering by player_key is what lets the earlier player win. The block closes the reader
        // before the next command runs on the same connection.
        await using (var names = Command(connection, "SELECT player_key, display_name FROM players WHERE display_name IS NOT NULL ORDER BY player_key"))
        {
            names.Transaction = transaction;
            await using var reader = await names.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                var name = reader.GetString(1);
                var (key, skeleton) = (Http.InputRules.DisplayNameKey(name), Http.InputRules.DisplayNameSkeleton(name));
                // Add returns false for a form already seen. If players 3 and 8 share a key, 3
                // keeps it and 8 gets null. Key and skeleton are judged separately, so a player
                // can lose one and keep the other.
                keys.Add((reader.GetInt64(0), held.Add(key) ? key : null, heldSkeletons.Add(skeleton) ? skeleton : null));
            }
        }
        // The old forms are all cleared first. Otherwise a new key could collide with an old one
        // on a row not yet updated, and the unique constraint would stop the upgrade.
        await using var clear = Command(connection,
            "UPDATE players SET display_name_key = NULL, display_name_skeleton = NULL WHERE display_name_key IS NOT NULL OR display_name_skeleton IS NOT NULL");
        clear.Transaction = transaction;
        await clear.ExecuteNonQueryAsync(cancellationToken);
        // One command serves all rows. These values are placeholders, and the loop replaces them
        // by position, so the order here must match the indexes there.
        await using var update = Command(connection, "UPDATE players SET display_name_key = @nk, display_name_skeleton = @ns WHERE player_key = @k",
            ("@nk", ""), ("@ns", ""), ("@k", 0L));
        update.Transaction = transaction;
        // Players who lost both forms are skipped, as the clearing has already left them with NULL
        // in both columns.
        foreach (var (player, key, skeleton) in keys.Where(k => k.Key is not null || k.Skeleton is not null))
        {
            update.Parameters[0].Value = (object?)key ?? DBNull.Value;
            update.Parameters[1].Value = (object?)skeleton ?? DBNull.Value;
            update.Parameters[2].Value = player;
            await update.ExecuteNonQueryAsync(cancellationToken);
        }
        // The version is written in the same transaction as the keys, so a failure rolls both back
        // and the next run starts over.
        await using var done = Command(connection,
            "INSERT INTO schema_version (part, version) VALUES (@p, @v) ON CONFLICT (part) DO UPDATE SET version = excluded.version",
            ("@p", DisplayNameKeyPart), ("@v", DisplayNameKeyVersion));
        done.Transaction = transaction;
        await done.ExecuteNonQueryAsync(cancellationToken);
    }

    public Task<PlayerRecord?> FindPlayerAsync(long playerKey, CancellationToken cancellationToken) =>
        FindPlayerWhereAsync("player_key = @k", ("@k", playerKey), cancellationToken);

    public Task<PlayerRecord?> FindPlayerByDeviceAsync(byte[] deviceHash, CancellationToken cancellationToken) =>
        FindPlayerWhereAsync("device_hash = @d", ("@d", deviceHash), cancellationToken);

    /// <summary>
    /// The email is compared as given, without normalising it, so callers must pass the form that
    /// was stored.
    /// </summary>
    public Task<PlayerRecord?> FindPlayerByEmailAsync(string email, CancellationToken cancellationToken) =>
        FindPlayerWhereAsync("email = @e", ("@e", email), cancellationToken);

    public async Task<(PlayerRecord Player, bool Created)> CreateDevicePlayerAsync(string playerId, byte[] deviceHash, long createdAt, CancellationToken cancellationToken)
    {
        try
        {
            // Inserting without looking first leaves the decision between two simultaneous
            // requests to the unique constraint on device_hash.
            var created = await InsertPlayerAsync(
                "INSERT INTO players (public_id, device_hash, created_at) VALUES (@id, @d, @t)",
                [("@id", playerId), ("@d", deviceHash), ("@t", createdAt)], cancellationToken);
            return (created, true);
        }
        catch (DbException error) when (db.UniqueViolationColumn(error) == "device_hash")
        {
            // The losing request reads the row the winner committed. Finding none contradicts the
            // violation just reported, so that throws with the database's error attached.
            var existing = await FindPlayerByDeviceAsync(deviceHash, cancellationToken)
                ?? throw new InvalidOperationException("A device account was reported taken but cannot be found.", error);
            return (existing, false);
        }
    }

    public async Task<(CreateOutcome Outcome, PlayerRecord? Player)> CreateEmailPlayerAsync(NewEmailPlayer player, CancellationToken cancellationToken)
    {
        await using var connection = await db.OpenAsync(cancellationToken);
        // Giving up the old name and inserting the new account share this transaction, so either
        // both happen or neither does.
        await using var transaction = await db.BeginWriteAsync(connection, cancellationToken);
        (string? Name, string? Key, string? Skeleton) name = (null, null, null);
        // Without NameFrom the three parts stay null and the account starts with no display name.
        if (player.NameFrom is { } from)
        {
            // The name is read locked and given up before the new row takes it, so between the two no
            // other player can take it, and it is never held twice.
            await using var read = Command(connection,
                $"SELECT display_name, display_name_key, display_name_skeleton FROM players WHERE player_key = @k{db.ForUpdate}", ("@k", from));
            read.Transaction = transaction;
            await using (var reader = await read.ExecuteReaderAsync(cancellationToken))
            {
                // If that player does not exist, the name stays null, the update below changes no
                // row and the account is still created. A name whose key or skeleton is NULL moves
                // over with that NULL.
                if (await reader.ReadAsync(cancellationToken))
                    name = (NullableString(reader, 0), NullableString(reader, 1), NullableString(reader, 2));
            }
            // The unique key and skeleton must be free on the old row, or the insert below would
            // be rejected.
            await using var free = Command(connection,
                "UPDATE players SET display_name = NULL, display_name_key = NULL, display_name_skeleton = NULL WHERE player_key = @k", ("@k", from));
            free.Transaction = transaction;
            await free.ExecuteNonQueryAsync(cancellationToken);
        }
        // RETURNING hands back the row with its generated player_key, which saves a second query.
        await using var insert = Command(connection, $"""
            INSERT INTO players (public_id, email, username, username_key, password_hash, created_at, display_name, display_name_key, display_name_skeleton)
            VALUES (@id, @e, @u, @uk, @h, @t, @n, @nk, @ns) RETURNING {PlayerColumns}
            """,
            ("@id", player.PlayerId), ("@e", player.Email), ("@u", player.Username), ("@uk", player.UsernameKey), ("@h", player.PasswordHash), ("@t", player.CreatedAt),
            ("@n", name.Name), ("@nk", name.Key), ("@ns", name.Skeleton));
        insert.Transaction = transaction;
        PlayerRecord created;
        try
        {
            await using var reader = await insert.ExecuteReaderAsync(cancellationToken);
            await reader.ReadAsync(cancellationToken);
            created = ReadPlayer(reader);
        }
        catch (DbException error) when (db.UniqueViolationColumn(error) is "email" or "username_key")
        {
            // Returning without a commit disposes the transaction and rolls it back, so the player
            // named by NameFrom keeps the display name. Violations on other columns are not
            // caught.
            return (db.UniqueViolationColumn(error) == "email" ? CreateOutcome.EmailTaken : CreateOutcome.UsernameTaken, null);
        }
        await transaction.CommitAsync(cancellationToken);
        return (CreateOutcome.Created, created);
    }

    public async Task<CreateOutcome> FindTakenAsync(string email, string? usernameKey, CancellationToken cancellationToken)
    {
        await using var connection = await db.OpenAsync(cancellationToken);
        // A null user name key matches no row, because a comparison with NULL is never true in
        // SQL, so its count is 0.
        await using var command = Command(connection, """
            SELECT (SELECT COUNT(*) FROM players WHERE email = @e), (SELECT COUNT(*) FROM players WHERE username_key = @uk)
            """, ("@e", email), ("@uk", usernameKey));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        // The email is reported first when both are taken. The answer holds only for the moment of
        // the query, so the later write still has to handle a violation.
        return reader.GetInt64(0) > 0 ? CreateOutcome.EmailTaken : reader.GetInt64(1) > 0 ? CreateOutcome.UsernameTaken : CreateOutcome.Created;
    }

    public async Task<CredentialOutcome> AddCredentialsAsync(long playerKey, NewCredentials credentials, CancellationToken cancellationToken)
    {
        await using var connection = await db.OpenAsync(cancellationToken);
        // The condition on email makes the check and the write one statement, so of two
        // simultaneous requests only one can add credentials.
        await using var command = Command(connection,
            "UPDATE players SET email = @e, username = @u, username_key = @uk, password_hash = @h WHERE player_key = @k AND email IS NULL",
            ("@e", credentials.Email), ("@u", credentials.Username), ("@uk", credentials.UsernameKey), ("@h", credentials.PasswordHash), ("@k", playerKey));
        try
        {
            // No row changed means that the account has an email already or that no player has
            // this key; both give AlreadySet.
            return await command.ExecuteNonQueryAsync(cancellationToken) == 0 ? CredentialOutcome.AlreadySet : CredentialOutcome.Added;
        }
        catch (DbException error) when (db.UniqueViolationColumn(error) is "email" or "username_key")
        {
            return db.UniqueViolationColumn(error) == "email" ? CredentialOutcome.EmailTaken : CredentialOutcome.UsernameTaken;
        }
    }

    public async Task SetPasswordHashAsync(long playerKey, string passwordHash, CancellationToken cancellationToken)
    {
        await using var connection = await db.OpenAsync(cancellationToken);
        // An unknown player key changes nothing and raises no error.
        await using var command = Command(connection, "UPDATE players SET password_hash = @h WHERE player_key = @k", ("@h", passwordHash), ("@k", playerKey));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public async Task<bool> SetDisplayNameAsync(long playerKey, string displayName, string nameKey, string nameSkeleton, CancellationToken cancellationToken)
    {
        await using var connection = await db.OpenAsync(cancellationToken);
        // The player's own row never conflicts with itself, so setting the same name again, or a
        // variant with the same key, succeeds. Only non-null forms on other rows can block it.
        await using var command = Command(connection,
            "UPDATE players SET display_name = @n, display_name_key = @nk, display_name_skeleton = @ns WHERE player_key = @k",
            ("@n", displayName), ("@nk", nameKey), ("@ns", nameSkeleton), ("@k", playerKey));
        try
        {
            await command.ExecuteNonQueryAsync(cancellationToken);
            return true;
        }
        catch (DbException error) when (db.UniqueViolationColumn(error) is "display_name_key" or "display_name_skeleton")
        {
            return false;
        }
    }

    /// <summary>
    /// The condition becomes part of the SQL text, so it must be fixed text from this class, with
    /// the value passed as the parameter. Returns null when no row matches.
    /// </summary>
    private async Task<PlayerRecord?> FindPlayerWhereAsync(string condition, (string, object?) parameter, CancellationToken cancellationToken)
    {
        await using var connection = await db.OpenAsync(cancellationToken);
        await using var command = Command(connection, $"SELECT {PlayerColumns} FROM players WHERE {condition}", parameter);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? ReadPlayer(reader) : null;
    }

    /// <summary>
    /// Expects an INSERT without a RETURNING clause, which is appended here. With no explicit
    /// transaction the row is committed on its own, and a unique violation goes up to the caller to
    /// interpret.
    /// </summary>
    private async Task<PlayerRecord> InsertPlayerAsync(string insert, (string, object?)[] parameters, CancellationToken cancellationToken)
    {
        await using var connection = await db.OpenAsync(cancellationToken);
        await using var command = Command(connection, $"{insert} RETURNING {PlayerColumns}", parameters);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        return ReadPlayer(reader);
    }

    /// <summary>
    /// The first two columns are NOT NULL in the schema. The others can be empty, as for a device
    /// account, which starts with no name, email or password.
    /// </summary>
    private static PlayerRecord ReadPlayer(DbDataReader reader) => new(
        reader.GetInt64(0),
        reader.GetString(1),
        NullableString(reader, 2),
        NullableString(reader, 3),
        NullableString(reader, 4));
}
