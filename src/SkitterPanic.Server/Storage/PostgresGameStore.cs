/*
 * Supplies what differs on PostgreSQL to the SQL stores built on SqlGameStore: connections,
 * transactions, the schema, the row-lock clause, the expansion of a batch and the reading of
 * constraint errors. Connections come from the data source handed in, and whoever opens one
 * disposes it. The schema and UniqueViolationColumn depend on each other through the constraint
 * names, from which the stores learn which column was already taken.
 */
using System.Data;
using System.Data.Common;
using Npgsql;

namespace SkitterPanic.Server.Storage;

/// <summary>The shared store: one PostgreSQL database that any number of service instances use at once.</summary>
internal sealed class PostgresGameStore(NpgsqlDataSource dataSource) : SqlGameStore
{
    // The statements' texts do not vary with their values, so each connection prepares them once.
    private const int AutoPreparedStatements = 64;

    /// <summary>
    /// Unique constraints and indexes on players must be named prefix, column, suffix, as in the
    /// schema below; UniqueViolationColumn cuts the column out of that name.
    /// </summary>
    private const string ConstraintPrefix = "players_";
    private const string ConstraintSuffix = "_unique";

    // Instances starting together take turns creating the schema.
    private const long SchemaLockId = 0x536b697474657201;

    /// <summary>
    /// The lock comes first, so a second instance waits there and then finds everything in place.
    /// The skeleton column is added by ALTER TABLE because CREATE TABLE IF NOT EXISTS leaves an
    /// existing table as it is. Unique columns accept many NULLs, so players without an email or
    /// name do not collide.
    /// </summary>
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

    /// <summary>The data source of a connection string, preparing the store's statements unless the string says otherwise.</summary>
    public static NpgsqlDataSource CreateDataSource(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // 0 is what the builder reports when the string sets nothing; any other number is kept.
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = AutoPreparedStatements;
        return NpgsqlDataSource.Create(builder.ConnectionString);
    }

    protected internal override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await dataSource.OpenConnectionAsync(cancellationToken);

    /// <summary>
    /// The leading space matters, as callers append this straight to the end of a SELECT.
    /// </summary>
    protected internal override string ForUpdate => " FOR UPDATE";

    /// <summary>
    /// Takes the parameter's name, not its value, since the text goes into the statement. The
    /// parameter holds a JSON array, and each element becomes a row: [5,7] gives two rows, with 5
    /// and 7 in e.value.
    /// </summary>
    protected internal override string BatchRows(string parameter) => $"json_array_elements(CAST({parameter} AS json)) AS e (value)";

    /// <summary>
    /// The transaction is returned open, with the schema lock still held until it ends. The caller
    /// can do more work under that lock and must commit, or the schema changes are rolled back.
    /// </summary>
    protected internal override async Task<DbTransaction> CreateSchemaAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using var command = Command(connection, Schema, ("@lock", SchemaLockId));
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync(cancellationToken);
        return transaction;
    }

    protected internal override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken) =>
        await connection.BeginTransactionAsync(cancellationToken);

    /// <summary>
    /// Repeatable read gives all statements of the transaction one snapshot, so results of several
    /// queries agree even while scores are being written.
    /// </summary>
    protected internal override async ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken cancellationToken) =>
        await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancellationToken);

    /// <summary>
    /// Turns players_username_key_unique into username_key. Other errors, and constraints named
    /// differently such as a primary key's, give null; the stores' exception filters then do not
    /// match and the error goes on to the caller.
    /// </summary>
    protected internal override string? UniqueViolationColumn(DbException error) =>
        error is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation, ConstraintName: { } name }
            && name.StartsWith(ConstraintPrefix, StringComparison.Ordinal) && name.EndsWith(ConstraintSuffix, StringComparison.Ordinal)
            ? name[ConstraintPrefix.Length..^ConstraintSuffix.Length]
            : null;
}
