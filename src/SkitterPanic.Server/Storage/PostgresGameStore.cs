using System.Data;
using System.Data.Common;
using Npgsql;

namespace SkitterPanic.Server.Storage;

/// <summary>The shared store: one PostgreSQL database that any number of service instances use at once.</summary>
internal sealed class PostgresGameStore(NpgsqlDataSource dataSource) : SqlGameStore
{
    // The statements' texts do not vary with their values, so each connection prepares them once.
    private const int AutoPreparedStatements = 64;

    private const string ConstraintPrefix = "players_";
    private const string ConstraintSuffix = "_unique";

    // Instances starting together take turns creating the schema.
    private const long SchemaLockId = 0x536b697474657201;

    private const string Schema = """
        SELECT pg_advisory_xact_lock(@lock);
        CREATE TABLE IF NOT EXISTS players (
            player_key BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            public_id TEXT NOT NULL CONSTRAINT players_public_id_unique UNIQUE,
            device_hash BYTEA CONSTRAINT players_device_hash_unique UNIQUE,
            email TEXT CONSTRAINT players_email_unique UNIQUE,
            username TEXT,
            username_key TEXT CONSTRAINT players_username_key_unique UNIQUE,
            password_hash TEXT,
            display_name TEXT,
            display_name_key TEXT CONSTRAINT players_display_name_key_unique UNIQUE,
            created_at BIGINT NOT NULL);
        ALTER TABLE players ADD COLUMN IF NOT EXISTS display_name_skeleton TEXT;
        CREATE UNIQUE INDEX IF NOT EXISTS players_display_name_skeleton_unique ON players (display_name_skeleton);
        CREATE TABLE IF NOT EXISTS sessions (
            ticket_hash BYTEA PRIMARY KEY,
            player_key BIGINT NOT NULL REFERENCES players (player_key),
            expires_at BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_by_player ON sessions (player_key, expires_at);
        CREATE TABLE IF NOT EXISTS scores (
            statistic TEXT NOT NULL,
            player_key BIGINT NOT NULL REFERENCES players (player_key),
            value INTEGER NOT NULL,
            reached_at BIGINT NOT NULL,
            PRIMARY KEY (statistic, player_key));
        CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (statistic, value DESC, reached_at, player_key);
        CREATE TABLE IF NOT EXISTS score_counts (
            statistic TEXT NOT NULL,
            level INTEGER NOT NULL,
            node BIGINT NOT NULL,
            players BIGINT NOT NULL,
            PRIMARY KEY (statistic, level, node));
        CREATE TABLE IF NOT EXISTS login_attempts (
            key TEXT PRIMARY KEY,
            window_start BIGINT NOT NULL,
            attempts BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS service_secrets (
            name TEXT PRIMARY KEY,
            value BYTEA NOT NULL);
        CREATE TABLE IF NOT EXISTS schema_version (
            part TEXT PRIMARY KEY,
            version INTEGER NOT NULL);
        """;

    // The walk of the rank counts from the top level down in one statement: at each level the child in
    // whose players the start falls, with the players of the higher children added to those ahead.
    private const string SeekWalk = """
        WITH RECURSIVE walk (level, node, ahead) AS (
            SELECT @levels, CAST(0 AS BIGINT), CAST(0 AS BIGINT)
            UNION ALL
            SELECT c.level, c.node, w.ahead + c.before
            FROM walk w
            CROSS JOIN LATERAL (
                SELECT level, node, players,
                       CAST(COALESCE(SUM(players) OVER (ORDER BY node DESC ROWS BETWEEN UNBOUNDED PRECEDING AND 1 PRECEDING), 0) AS BIGINT) AS before
                FROM score_counts
                WHERE statistic = @s AND level = w.level - 1 AND node BETWEEN w.node << @bits AND (w.node << @bits) | @last
            ) c
            WHERE w.level > 0 AND w.ahead + c.before <= @start AND w.ahead + c.before + c.players > @start)
        SELECT node, ahead FROM walk WHERE level = 0
        """;

    /// <summary>The data source of a connection string, preparing the store's statements unless the string says otherwise.</summary>
    public static NpgsqlDataSource CreateDataSource(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = AutoPreparedStatements;
        return NpgsqlDataSource.Create(builder.ConnectionString);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await dataSource.OpenConnectionAsync(cancellationToken);

    protected override string ForUpdate => " FOR UPDATE";

    protected override string BatchRows(string parameter) => $"json_array_elements(CAST({parameter} AS json)) AS e (value)";

    // One round trip instead of one a level.
    protected override async Task<(int Value, long Offset)> SeekAsync(
        DbConnection connection, DbTransaction transaction, string statistic, long start, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, SeekWalk,
            ("@levels", RankTree.Levels), ("@s", statistic), ("@bits", RankTree.BitsPerLevel), ("@last", RankTree.LastChild), ("@start", start));
        command.Transaction = transaction;
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken)
            ? ((int)(reader.GetInt64(0) - RankTree.Offset), start - reader.GetInt64(1))
            : (0, -1);
    }

    protected override async Task<DbTransaction> CreateSchemaAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using var command = Command(connection, Schema, ("@lock", SchemaLockId));
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync(cancellationToken);
        return transaction;
    }

    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken) =>
        await connection.BeginTransactionAsync(cancellationToken);

    protected override async ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken cancellationToken) =>
        await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancellationToken);

    protected override string? UniqueViolationColumn(DbException error) =>
        error is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation, ConstraintName: { } name }
            && name.StartsWith(ConstraintPrefix, StringComparison.Ordinal) && name.EndsWith(ConstraintSuffix, StringComparison.Ordinal)
            ? name[ConstraintPrefix.Length..^ConstraintSuffix.Length]
            : null;
}
