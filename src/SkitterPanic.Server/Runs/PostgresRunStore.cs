using System.Data.Common;
using Npgsql;

namespace SkitterPanic.Server.Runs;

/// <summary>The runs in the shared PostgreSQL database: any number of instances take waiting runs from it.</summary>
internal sealed class PostgresRunStore(NpgsqlDataSource dataSource) : SqlRunStore
{
    // Instances starting together take turns creating the schema (another lock than the players' tables).
    private const long SchemaLockId = 0x536b697474657202;

    protected override string Schema => $"""
        SELECT pg_advisory_xact_lock({SchemaLockId});
        CREATE TABLE IF NOT EXISTS runs (
            run_seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            run_id TEXT NOT NULL CONSTRAINT runs_run_id_unique UNIQUE,
            player_key BIGINT NOT NULL REFERENCES players (player_key),
            uploaded_at BIGINT NOT NULL,
            replay BYTEA NOT NULL,
            status TEXT NOT NULL,
            claim INTEGER NOT NULL,
            lease_until BIGINT,
            map INTEGER,
            value INTEGER,
            code TEXT,
            finished_at BIGINT);
        CREATE INDEX IF NOT EXISTS runs_unfinished ON runs (player_key, run_seq) WHERE status IN ('pending', 'verifying');
        CREATE INDEX IF NOT EXISTS runs_queue ON runs (run_seq) WHERE status IN ('pending', 'verifying');
        CREATE TABLE IF NOT EXISTS map_records (
            player_key BIGINT NOT NULL REFERENCES players (player_key),
            map INTEGER NOT NULL,
            value INTEGER NOT NULL,
            run_id TEXT NOT NULL,
            reached_at BIGINT NOT NULL,
            PRIMARY KEY (player_key, map));
        CREATE TABLE IF NOT EXISTS player_unlocks (
            player_key BIGINT NOT NULL REFERENCES players (player_key),
            unlock TEXT NOT NULL,
            run_id TEXT NOT NULL,
            PRIMARY KEY (player_key, unlock));
        CREATE TABLE IF NOT EXISTS player_totals (
            player_key BIGINT PRIMARY KEY REFERENCES players (player_key),
            value INTEGER NOT NULL,
            run_id TEXT NOT NULL);
        """;

    protected override string SkipLocked => " FOR UPDATE SKIP LOCKED";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await dataSource.OpenConnectionAsync(cancellationToken);

    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken) =>
        await connection.BeginTransactionAsync(cancellationToken);
}
