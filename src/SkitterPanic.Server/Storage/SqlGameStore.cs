using System.Buffers;
using System.Data.Common;
using System.Text;
using System.Text.Json;

namespace SkitterPanic.Server.Storage;

/// <summary>
/// The SQL both stores share (SQLite and PostgreSQL understand the same statements here); each dialect
/// supplies its connections, schema and transactions, and how it reports a broken unique constraint.
/// Ranks come from the counts of <see cref="RankTree"/>, kept in the same transaction as the scores.
/// </summary>
internal abstract class SqlGameStore : IGameStore, IAsyncDisposable
{
    private const string PlayerColumns = "player_key, public_id, display_name, email, password_hash";
    // Each row carries its public id and display name, by key lookups rather than a join.
    private const string RangeColumns = """
        s.value,
        (SELECT public_id FROM players p WHERE p.player_key = s.player_key),
        (SELECT display_name FROM players p WHERE p.player_key = s.player_key)
        """;
    private const string ScoresOf = "FROM scores s WHERE s.statistic = @s";
    private const string InLeaderboardOrder = "ORDER BY s.value DESC, s.reached_at, s.player_key";
    private const string InReverseOrder = "ORDER BY s.value, s.reached_at DESC, s.player_key DESC";
    // SQLite's planner reads a bare parameter's value in LIMIT, so it would compile the statement anew
    // on every run; behind a cast the kept statement is reused.
    private const string LimitN = "LIMIT CAST(@n AS BIGINT)";

    // Rows ahead of (and behind) a player, each range a plain index seek: a single OR over mixed
    // directions would make both databases walk the index from its start.
    private const string AroundRankedPlayer = $"""
        SELECT {RangeColumns} {ScoresOf} AND s.value = @v AND s.reached_at = @t AND s.player_key < @k ORDER BY s.player_key DESC {LimitN};
        SELECT {RangeColumns} {ScoresOf} AND s.value = @v AND s.reached_at < @t ORDER BY s.reached_at DESC, s.player_key DESC {LimitN};
        SELECT {RangeColumns} {ScoresOf} AND s.value > @v {InReverseOrder} {LimitN};
        SELECT {RangeColumns} {ScoresOf} AND s.value = @v AND s.reached_at = @t AND s.player_key > @k ORDER BY s.player_key {LimitN};
        SELECT {RangeColumns} {ScoresOf} AND s.value = @v AND s.reached_at > @t ORDER BY s.reached_at, s.player_key {LimitN};
        SELECT {RangeColumns} {ScoresOf} AND s.value < @v {InLeaderboardOrder} {LimitN};
        """;

    private const string AroundUnrankedPlayer = $"""
        SELECT COALESCE(SUM(players), 0) FROM score_counts WHERE statistic = @s AND level = @top;
        SELECT {RangeColumns} {ScoresOf} {InReverseOrder} {LimitN};
        """;

    // Equal values rank by who reached them first: only they are counted row by row.
    private const string TiedAhead = """
        (SELECT COUNT(*) FROM scores WHERE statistic = @s AND value = @v AND reached_at < @t)
        + (SELECT COUNT(*) FROM scores WHERE statistic = @s AND value = @v AND reached_at = @t AND player_key < @k)
        """;

    // The statistic stands in every term: with it outside, SQLite without table statistics reads all of
    // the statistic's counts instead of looking up each node.
    private static readonly string RankedAroundText =
        "SELECT COALESCE((SELECT SUM(players) FROM score_counts WHERE "
        + string.Join(" OR ", Enumerable.Range(0, RankTree.Levels).Select(i => $"(statistic = @s AND level = @level{i} AND node BETWEEN @first{i} AND @last{i})"))
        + $"), 0) + {TiedAhead};\n{AroundRankedPlayer}";

    private const string RebuildCountsNeeded =
        "SELECT CASE WHEN EXISTS (SELECT 1 FROM scores) AND NOT EXISTS (SELECT 1 FROM score_counts) THEN 1 ELSE 0 END";

    private const string RebuildCountsLevel = """
        INSERT INTO score_counts (statistic, level, node, players)
        SELECT statistic, @l, (value + @offset) >> @shift, COUNT(*) FROM scores GROUP BY 1, 3
        """;

    private const string DisplayNameKeyPart = "display_name_key";

    // 1: upper case; 2: compatible form, case-folded, hidden characters left out.
    private const int DisplayNameKeyVersion = 2;

    // From here on a page seeks its start through the counts; above, walking the index is cheaper.
    private const long SeekFrom = 1000;

    private const string PageFrom = $"""
        SELECT (SELECT public_id FROM players p WHERE p.player_key = s.player_key),
               (SELECT display_name FROM players p WHERE p.player_key = s.player_key),
               s.value
        FROM (SELECT player_key, value, reached_at {ScoresOf} AND s.value <= @v {InLeaderboardOrder} {LimitN} OFFSET @o) s
        {InLeaderboardOrder}
        """;

    private const int AheadRanges = 3;
    private const int BehindRanges = 3;

    private readonly ScoreWriter _writer;

    protected SqlGameStore() => _writer = new ScoreWriter(WriteBatchAsync);

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>Creates what is missing and returns a write transaction that keeps other instances out until it commits.</summary>
    protected abstract Task<DbTransaction> CreateSchemaAsync(DbConnection connection, CancellationToken cancellationToken);

    /// <summary>A transaction that may write; SQLite takes the file's write lock at once.</summary>
    protected abstract ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken);

    /// <summary>What locks a selected row until the transaction ends, where the database needs it said.</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>
    /// The elements of the JSON array in <paramref name="parameter"/> (text) as a FROM item "e" whose
    /// column "value" holds each element.
    /// </summary>
    protected abstract string BatchRows(string parameter);

    /// <summary>A read transaction, so that the statements of one answer see one state of the board.</summary>
    protected abstract ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken cancellationToken);

    /// <summary>The players column whose unique constraint the error broke; null for any other error.</summary>
    protected abstract string? UniqueViolationColumn(DbException error);

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await CreateSchemaAsync(connection, cancellationToken);
        // Scores without counts come from a database filled by other means (an import, a seed): count them once.
        await using var needed = Command(connection, RebuildCountsNeeded);
        needed.Transaction = transaction;
        if (Convert.ToInt64(await needed.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture) == 1)
        {
            for (var level = 0; level < RankTree.Levels; level++)
            {
                await using var rebuild = Command(connection, RebuildCountsLevel, ("@l", level), ("@shift", RankTree.BitsPerLevel * level), ("@offset", RankTree.Offset));
                rebuild.Transaction = transaction;
                await rebuild.ExecuteNonQueryAsync(cancellationToken);
            }
        }
        await KeyDisplayNamesAsync(connection, transaction, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Gives the display names stored before the current key form (plain upper case) their current key.
    /// Where two stored names now share a key, the earlier player keeps it; the later one keeps the name
    /// as shown but no longer holds it against others.
    /// </summary>
    private static async Task KeyDisplayNamesAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await using var version = Command(connection, "SELECT version FROM schema_version WHERE part = @p", ("@p", DisplayNameKeyPart));
        version.Transaction = transaction;
        if (await version.ExecuteScalarAsync(cancellationToken) is { } stored and not DBNull
            && Convert.ToInt32(stored, System.Globalization.CultureInfo.InvariantCulture) >= DisplayNameKeyVersion)
            return;

        var keys = new List<(long Player, string? Key)>();
        var held = new HashSet<string>(StringComparer.Ordinal);
        await using (var names = Command(connection, "SELECT player_key, display_name FROM players WHERE display_name IS NOT NULL ORDER BY player_key"))
        {
            names.Transaction = transaction;
            await using var reader = await names.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                var key = Http.InputRules.DisplayNameKey(reader.GetString(1));
                keys.Add((reader.GetInt64(0), held.Add(key) ? key : null));
            }
        }
        await using var clear = Command(connection, "UPDATE players SET display_name_key = NULL WHERE display_name_key IS NOT NULL");
        clear.Transaction = transaction;
        await clear.ExecuteNonQueryAsync(cancellationToken);
        await using var update = Command(connection, "UPDATE players SET display_name_key = @nk WHERE player_key = @k", ("@nk", ""), ("@k", 0L));
        update.Transaction = transaction;
        foreach (var (player, key) in keys.Where(k => k.Key is not null))
        {
            update.Parameters[0].Value = key;
            update.Parameters[1].Value = player;
            await update.ExecuteNonQueryAsync(cancellationToken);
        }
        await using var done = Command(connection,
            "INSERT INTO schema_version (part, version) VALUES (@p, @v) ON CONFLICT (part) DO UPDATE SET version = excluded.version",
            ("@p", DisplayNameKeyPart), ("@v", DisplayNameKeyVersion));
        done.Transaction = transaction;
        await done.ExecuteNonQueryAsync(cancellationToken);
    }

    public async Task<bool> PingAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await OpenAsync(cancellationToken);
            await using var command = Command(connection, "SELECT 1");
            await command.ExecuteScalarAsync(cancellationToken);
            return true;
        }
        catch (Exception error) when (error is DbException or TimeoutException)
        {
            return false;
        }
    }

    public Task<PlayerRecord?> FindPlayerAsync(long playerKey, CancellationToken cancellationToken) =>
        FindPlayerWhereAsync("player_key = @k", ("@k", playerKey), cancellationToken);

    public Task<PlayerRecord?> FindPlayerByDeviceAsync(byte[] deviceHash, CancellationToken cancellationToken) =>
        FindPlayerWhereAsync("device_hash = @d", ("@d", deviceHash), cancellationToken);

    public Task<PlayerRecord?> FindPlayerByEmailAsync(string email, CancellationToken cancellationToken) =>
        FindPlayerWhereAsync("email = @e", ("@e", email), cancellationToken);

    public async Task<(PlayerRecord Player, bool Created)> CreateDevicePlayerAsync(string playerId, byte[] deviceHash, long createdAt, CancellationToken cancellationToken)
    {
        try
        {
            var created = await InsertPlayerAsync(
                "INSERT INTO players (public_id, device_hash, created_at) VALUES (@id, @d, @t)",
                [("@id", playerId), ("@d", deviceHash), ("@t", createdAt)], cancellationToken);
            return (created, true);
        }
        catch (DbException error) when (UniqueViolationColumn(error) == "device_hash")
        {
            var existing = await FindPlayerByDeviceAsync(deviceHash, cancellationToken)
                ?? throw new InvalidOperationException("A device account was reported taken but cannot be found.", error);
            return (existing, false);
        }
    }

    public async Task<(CreateOutcome Outcome, PlayerRecord? Player)> CreateEmailPlayerAsync(NewEmailPlayer player, CancellationToken cancellationToken)
    {
        try
        {
            var created = await InsertPlayerAsync(
                "INSERT INTO players (public_id, email, username, username_key, password_hash, created_at) VALUES (@id, @e, @u, @uk, @h, @t)",
                [("@id", player.PlayerId), ("@e", player.Email), ("@u", player.Username), ("@uk", player.UsernameKey), ("@h", player.PasswordHash), ("@t", player.CreatedAt)],
                cancellationToken);
            return (CreateOutcome.Created, created);
        }
        catch (DbException error) when (UniqueViolationColumn(error) is "email" or "username_key")
        {
            return (UniqueViolationColumn(error) == "email" ? CreateOutcome.EmailTaken : CreateOutcome.UsernameTaken, null);
        }
    }

    public async Task<CreateOutcome> FindTakenAsync(string email, string? usernameKey, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, """
            SELECT (SELECT COUNT(*) FROM players WHERE email = @e), (SELECT COUNT(*) FROM players WHERE username_key = @uk)
            """, ("@e", email), ("@uk", usernameKey));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        return reader.GetInt64(0) > 0 ? CreateOutcome.EmailTaken : reader.GetInt64(1) > 0 ? CreateOutcome.UsernameTaken : CreateOutcome.Created;
    }

    public async Task<CredentialOutcome> AddCredentialsAsync(long playerKey, NewCredentials credentials, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection,
            "UPDATE players SET email = @e, username = @u, username_key = @uk, password_hash = @h WHERE player_key = @k AND email IS NULL",
            ("@e", credentials.Email), ("@u", credentials.Username), ("@uk", credentials.UsernameKey), ("@h", credentials.PasswordHash), ("@k", playerKey));
        try
        {
            return await command.ExecuteNonQueryAsync(cancellationToken) == 0 ? CredentialOutcome.AlreadySet : CredentialOutcome.Added;
        }
        catch (DbException error) when (UniqueViolationColumn(error) is "email" or "username_key")
        {
            return UniqueViolationColumn(error) == "email" ? CredentialOutcome.EmailTaken : CredentialOutcome.UsernameTaken;
        }
    }

    public async Task SetPasswordHashAsync(long playerKey, string passwordHash, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, "UPDATE players SET password_hash = @h WHERE player_key = @k", ("@h", passwordHash), ("@k", playerKey));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public async Task<bool> SetDisplayNameAsync(long playerKey, string displayName, string nameKey, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection,
            "UPDATE players SET display_name = @n, display_name_key = @nk WHERE player_key = @k",
            ("@n", displayName), ("@nk", nameKey), ("@k", playerKey));
        try
        {
            await command.ExecuteNonQueryAsync(cancellationToken);
            return true;
        }
        catch (DbException error) when (UniqueViolationColumn(error) == "display_name_key")
        {
            return false;
        }
    }

    public async Task AddSessionAsync(byte[] ticketHash, long playerKey, long expiresAt, long now, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, """
            DELETE FROM sessions WHERE player_key = @k AND expires_at <= @now;
            INSERT INTO sessions (ticket_hash, player_key, expires_at) VALUES (@h, @k, @x);
            """, ("@k", playerKey), ("@now", now), ("@h", ticketHash), ("@x", expiresAt));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public async Task<SessionRecord?> FindSessionAsync(byte[] ticketHash, long now, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection,
            "SELECT s.player_key, p.public_id, s.expires_at FROM sessions s JOIN players p ON p.player_key = s.player_key WHERE s.ticket_hash = @h AND s.expires_at > @now",
            ("@h", ticketHash), ("@now", now));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? new SessionRecord(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)) : null;
    }

    public async Task SubmitAsync(long playerKey, IReadOnlyList<(string Statistic, int Value)> values, long reachedAt, CancellationToken cancellationToken)
    {
        var written = new List<Task>(values.Count);
        await using (var connection = await OpenAsync(cancellationToken))
        {
            foreach (var (statistic, value) in values)
            {
                // Values only rise, so a value that does not beat the stored one can be dropped without a write.
                if (await StoredValueAsync(connection, null, statistic, playerKey, "", cancellationToken) >= value)
                    continue;
                written.Add(_writer.WriteAsync(new RisingScore(statistic, playerKey, value, reachedAt)));
            }
        }
        await Task.WhenAll(written);
    }

    public async Task<IReadOnlyList<RankedEntry>> GetPageAsync(string statistic, long start, int count, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginReadAsync(connection, cancellationToken);
        // Far down the board the counts lead to the value at the start, so the index is walked from
        // there rather than from the top.
        var (highest, offset) = start < SeekFrom ? (int.MaxValue, start) : await SeekAsync(connection, transaction, statistic, start, cancellationToken);
        var entries = new List<RankedEntry>(count);
        if (offset < 0)
            return entries;
        await using var command = Command(connection, PageFrom, ("@s", statistic), ("@v", highest), ("@n", count), ("@o", offset));
        command.Transaction = transaction;
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            entries.Add(new RankedEntry(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), start + entries.Count, reader.GetInt32(2)));
        return entries;
    }

    /// <summary>
    /// The value the <paramref name="start"/>-th player (0-based) holds, and how many players of that value
    /// stand before them; an offset of -1 when the board is shorter. Each level's counts narrow the value
    /// range by 16, from the top level down to single values.
    /// </summary>
    protected virtual async Task<(int Value, long Offset)> SeekAsync(
        DbConnection connection, DbTransaction transaction, string statistic, long start, CancellationToken cancellationToken)
    {
        await using var command = Command(connection,
            "SELECT node, players FROM score_counts WHERE statistic = @s AND level = @l AND node BETWEEN @first AND @last ORDER BY node DESC",
            ("@s", statistic), ("@l", 0), ("@first", 0L), ("@last", (long)RankTree.LastChild));
        command.Transaction = transaction;
        var ahead = 0L;
        var node = 0L;
        for (var level = RankTree.TopLevel; level >= 0; level--)
        {
            command.Parameters[1].Value = level;
            if (level < RankTree.TopLevel)
            {
                command.Parameters[2].Value = node << RankTree.BitsPerLevel;
                command.Parameters[3].Value = (node << RankTree.BitsPerLevel) | RankTree.LastChild;
            }
            var found = false;
            await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
            {
                while (await reader.ReadAsync(cancellationToken))
                {
                    var players = reader.GetInt64(1);
                    if (ahead + players > start)
                    {
                        (node, found) = (reader.GetInt64(0), true);
                        break;
                    }
                    ahead += players;
                }
            }
            if (!found)
                return (0, -1);
        }
        return ((int)(node - RankTree.Offset), start - ahead);
    }

    public async Task<IReadOnlyList<RankedEntry>> GetAroundAsync(string statistic, long playerKey, int count, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginReadAsync(connection, cancellationToken);

        await using var own = Command(connection,
            "SELECT p.public_id, p.display_name, s.value, s.reached_at FROM players p LEFT JOIN scores s ON s.player_key = p.player_key AND s.statistic = @s WHERE p.player_key = @k",
            ("@s", statistic), ("@k", playerKey));
        own.Transaction = transaction;
        string playerId;
        string? displayName;
        (int Value, long ReachedAt)? score;
        await using (var reader = await own.ExecuteReaderAsync(cancellationToken))
        {
            if (!await reader.ReadAsync(cancellationToken))
                return [];
            playerId = reader.GetString(0);
            displayName = reader.IsDBNull(1) ? null : reader.GetString(1);
            score = reader.IsDBNull(2) ? null : (reader.GetInt32(2), reader.GetInt64(3));
        }

        var others = count - 1;
        await using var around = score is { } ranked
            ? RankedAround(connection, statistic, playerKey, ranked.Value, ranked.ReachedAt, others)
            : Command(connection, AroundUnrankedPlayer, ("@s", statistic), ("@top", RankTree.TopLevel), ("@n", others));
        around.Transaction = transaction;
        await using var rows = await around.ExecuteReaderAsync(cancellationToken);
        await rows.ReadAsync(cancellationToken);
        var position = Convert.ToInt64(rows.GetValue(0), System.Globalization.CultureInfo.InvariantCulture);

        var ahead = new List<RankedEntry>();
        var behind = new List<RankedEntry>();
        for (var range = 0; range < (score is null ? 1 : AheadRanges + BehindRanges); range++)
        {
            await rows.NextResultAsync(cancellationToken);
            var into = range < AheadRanges ? ahead : behind;
            while (await rows.ReadAsync(cancellationToken))
                into.Add(new RankedEntry(rows.GetString(1), rows.IsDBNull(2) ? null : rows.GetString(2), 0, rows.GetInt32(0)));
        }
        await rows.DisposeAsync();

        var (before, after) = Window(count, ahead.Count, behind.Count);
        var entries = new List<RankedEntry>(before + 1 + after);
        for (var i = before - 1; i >= 0; i--)
            entries.Add(ahead[i] with { Position = position - 1 - i });
        entries.Add(new RankedEntry(playerId, displayName, position, score?.Value ?? 0));
        for (var i = 0; i < after; i++)
            entries.Add(behind[i] with { Position = position + 1 + i });
        return entries;
    }

    /// <summary>The player's rank (the counts of the values above, then the equal values reached earlier) and the rows around.</summary>
    private static DbCommand RankedAround(DbConnection connection, string statistic, long playerKey, int value, long reachedAt, int others)
    {
        // One run per level, the levels without one given an empty range, so that the text never varies
        // and the databases reuse its plan.
        var above = RankTree.Above(value);
        var runs = Enumerable.Range(0, RankTree.Levels).Select(level =>
            above.Where(run => run.Level == level).DefaultIfEmpty((Level: level, First: 1L, Last: 0L)).First());
        return Command(connection, RankedAroundText,
            [("@s", statistic), ("@k", playerKey), ("@v", value), ("@t", reachedAt), ("@n", others),
             .. runs.SelectMany((run, i) => new (string, object?)[] { ($"@level{i}", run.Level), ($"@first{i}", run.First), ($"@last{i}", run.Last) })]);
    }

    private async Task<int?> StoredValueAsync(DbConnection connection, DbTransaction? transaction, string statistic, long playerKey, string lockClause, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, $"SELECT value FROM scores WHERE statistic = @s AND player_key = @k{lockClause}",
            ("@s", statistic), ("@k", playerKey));
        command.Transaction = transaction;
        return await command.ExecuteScalarAsync(cancellationToken) is { } stored and not DBNull
            ? Convert.ToInt32(stored, System.Globalization.CultureInfo.InvariantCulture)
            : null;
    }

    /// <summary>
    /// Writes a batch of rising scores in one transaction: the stored rows are locked and read first;
    /// rows not stored yet are inserted (a row another instance has inserted meanwhile is locked and read
    /// then); the raised rows and every count the moves change go last, in one command. So a batch of
    /// players already on the board costs three round trips whatever its size. Rows and counts are
    /// taken in key order, so that instances sharing a database lock them alike. Each statement takes
    /// its rows as one JSON array, so its text is the same for every batch and stays prepared.
    /// </summary>
    private async Task WriteBatchAsync(IReadOnlyList<RisingScore> batch)
    {
        // A player's posts in one batch: the highest counts, dated when it was first reached.
        var best = batch.GroupBy(p => (p.Statistic, p.PlayerKey))
            .Select(g => g.OrderByDescending(p => p.Value).ThenBy(p => p.ReachedAt).First())
            .OrderBy(p => p.Statistic, StringComparer.Ordinal).ThenBy(p => p.PlayerKey)
            .ToList();
        await using var connection = await OpenAsync(CancellationToken.None);
        await using var transaction = await BeginWriteAsync(connection, CancellationToken.None);

        var from = await LockStoredAsync(connection, transaction, best);
        var moves = new List<(RisingScore Score, int? From)>();
        var missing = best.Where(p => !from.ContainsKey((p.Statistic, p.PlayerKey))).ToList();
        if (missing.Count > 0)
        {
            var inserted = new HashSet<(string, long)>();
            await using (var insert = Command(connection,
                $"INSERT INTO scores (statistic, player_key, value, reached_at) {ScoreRows("@scores")} "
                + "ON CONFLICT (statistic, player_key) DO NOTHING RETURNING statistic, player_key",
                ("@scores", ScoresJson(missing))))
            {
                insert.Transaction = transaction;
                await using var reader = await insert.ExecuteReaderAsync(CancellationToken.None);
                while (await reader.ReadAsync(CancellationToken.None))
                    inserted.Add((reader.GetString(0), reader.GetInt64(1)));
            }
            moves.AddRange(missing.Where(p => inserted.Contains((p.Statistic, p.PlayerKey))).Select(p => (p, (int?)null)));
            var raced = missing.Where(p => !inserted.Contains((p.Statistic, p.PlayerKey))).ToList();
            if (raced.Count > 0)
            {
                foreach (var (key, value) in await LockStoredAsync(connection, transaction, raced))
                    from[key] = value;
            }
        }

        // Another instance, or an earlier batch, may have raised the value since the post read it.
        var rising = best.Where(p => from.TryGetValue((p.Statistic, p.PlayerKey), out var stored) && p.Value > stored).ToList();
        moves.AddRange(rising.Select(p => (p, (int?)from[(p.Statistic, p.PlayerKey)])));
        var changes = moves
            .SelectMany(m => RankTree.Move(m.From, m.Score.Value).Select(c => (m.Score.Statistic, c.Level, c.Node, c.Delta)))
            .GroupBy(c => (c.Statistic, c.Level, c.Node))
            .Select(g => (g.Key.Statistic, g.Key.Level, g.Key.Node, Delta: (long)g.Sum(c => c.Delta)))
            .Where(c => c.Delta != 0)
            .OrderBy(c => c.Statistic, StringComparer.Ordinal).ThenBy(c => c.Level).ThenBy(c => c.Node)
            .ToList();
        if (rising.Count > 0 || changes.Count > 0)
        {
            await using var write = Command(connection,
                $"INSERT INTO scores (statistic, player_key, value, reached_at) {ScoreRows("@scores")} "
                + "ON CONFLICT (statistic, player_key) DO UPDATE SET value = excluded.value, reached_at = excluded.reached_at;\n"
                + $"INSERT INTO score_counts (statistic, level, node, players) SELECT {Field(0, "TEXT")}, {Field(1, "INTEGER")}, {Field(2, "BIGINT")}, {Field(3, "BIGINT")} FROM {BatchRows("@counts")} WHERE TRUE "
                + "ON CONFLICT (statistic, level, node) DO UPDATE SET players = score_counts.players + excluded.players",
                ("@scores", ScoresJson(rising)),
                ("@counts", JsonArray(changes, (json, c) =>
                {
                    json.WriteStringValue(c.Statistic);
                    json.WriteNumberValue(c.Level);
                    json.WriteNumberValue(c.Node);
                    json.WriteNumberValue(c.Delta);
                })));
            write.Transaction = transaction;
            await write.ExecuteNonQueryAsync(CancellationToken.None);
        }
        await transaction.CommitAsync(CancellationToken.None);
    }

    /// <summary>The stored values of the posts' rows, locked until the transaction ends where the database needs it said.</summary>
    private async Task<Dictionary<(string, long), int>> LockStoredAsync(DbConnection connection, DbTransaction transaction, List<RisingScore> posts)
    {
        var stored = new Dictionary<(string, long), int>(posts.Count);
        await using var select = Command(connection,
            $"SELECT statistic, player_key, value FROM scores WHERE (statistic, player_key) IN (SELECT {Field(0, "TEXT")}, {Field(1, "BIGINT")} FROM {BatchRows("@scores")}) "
            + $"ORDER BY statistic, player_key{ForUpdate}",
            ("@scores", ScoresJson(posts)));
        select.Transaction = transaction;
        await using var reader = await select.ExecuteReaderAsync(CancellationToken.None);
        while (await reader.ReadAsync(CancellationToken.None))
            stored[(reader.GetString(0), reader.GetInt64(1))] = reader.GetInt32(2);
        return stored;
    }

    /// <summary>The scores of a JSON array as rows to insert (a WHERE ends it, so that SQLite reads the ON CONFLICT after it as the insert's).</summary>
    private string ScoreRows(string parameter) =>
        $"SELECT {Field(0, "TEXT")}, {Field(1, "BIGINT")}, {Field(2, "INTEGER")}, {Field(3, "BIGINT")} FROM {BatchRows(parameter)} WHERE TRUE";

    /// <summary>Field <paramref name="index"/> of a row of <see cref="BatchRows"/>.</summary>
    private static string Field(int index, string type) => $"CAST(e.value ->> {index} AS {type})";

    private static string ScoresJson(IEnumerable<RisingScore> scores) => JsonArray(scores, (json, score) =>
    {
        json.WriteStringValue(score.Statistic);
        json.WriteNumberValue(score.PlayerKey);
        json.WriteNumberValue(score.Value);
        json.WriteNumberValue(score.ReachedAt);
    });

    /// <summary>"[[...], [...]]": one JSON array of fields a row.</summary>
    private static string JsonArray<T>(IEnumerable<T> rows, Action<Utf8JsonWriter, T> writeRow)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var row in rows)
            {
                json.WriteStartArray();
                writeRow(json, row);
                json.WriteEndArray();
            }
            json.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// How many rows to show before and after the player: as centred as the board allows, the
    /// other side taking what one side lacks.
    /// </summary>
    internal static (int Before, int After) Window(int count, int aheadAvailable, int behindAvailable)
    {
        var others = count - 1;
        var before = Math.Min(aheadAvailable, (others / 2) + Math.Max(0, others - (others / 2) - behindAvailable));
        var after = Math.Min(behindAvailable, others - before);
        return (before, after);
    }

    public virtual ValueTask DisposeAsync() => _writer.DisposeAsync();

    internal static DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private async Task<PlayerRecord?> FindPlayerWhereAsync(string condition, (string, object?) parameter, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, $"SELECT {PlayerColumns} FROM players WHERE {condition}", parameter);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? ReadPlayer(reader) : null;
    }

    private async Task<PlayerRecord> InsertPlayerAsync(string insert, (string, object?)[] parameters, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, $"{insert} RETURNING {PlayerColumns}", parameters);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        return ReadPlayer(reader);
    }

    private static PlayerRecord ReadPlayer(DbDataReader reader) => new(
        reader.GetInt64(0),
        reader.GetString(1),
        reader.IsDBNull(2) ? null : reader.GetString(2),
        reader.IsDBNull(3) ? null : reader.GetString(3),
        reader.IsDBNull(4) ? null : reader.GetString(4));
}
