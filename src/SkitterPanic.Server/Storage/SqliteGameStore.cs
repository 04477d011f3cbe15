using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace SkitterPanic.Server.Storage;

/// <summary>The embedded store: one SQLite file in write-ahead-log mode, so reads never wait for a write.</summary>
internal sealed class SqliteGameStore : SqlGameStore
{
    private const int SqliteConstraint = 19;
    private const int BusyTimeoutMilliseconds = 30_000;
    private const string UniqueFailure = "UNIQUE constraint failed: ";

    private const string Schema = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS players (
            player_key INTEGER PRIMARY KEY,
            public_id TEXT NOT NULL UNIQUE,
            device_hash BLOB UNIQUE,
            email TEXT UNIQUE,
            username TEXT,
            username_key TEXT UNIQUE,
            password_hash TEXT,
            display_name TEXT,
            display_name_key TEXT UNIQUE,
            created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions (
            ticket_hash BLOB PRIMARY KEY,
            player_key INTEGER NOT NULL REFERENCES players (player_key),
            expires_at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_by_player ON sessions (player_key, expires_at);
        CREATE TABLE IF NOT EXISTS scores (
            statistic TEXT NOT NULL,
            player_key INTEGER NOT NULL REFERENCES players (player_key),
            value INTEGER NOT NULL,
            reached_at INTEGER NOT NULL,
            PRIMARY KEY (statistic, player_key));
        CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (statistic, value DESC, reached_at, player_key);
        CREATE TABLE IF NOT EXISTS score_counts (
            statistic TEXT NOT NULL,
            level INTEGER NOT NULL,
            node INTEGER NOT NULL,
            players INTEGER NOT NULL,
            PRIMARY KEY (statistic, level, node));
        CREATE TABLE IF NOT EXISTS service_secrets (
            name TEXT PRIMARY KEY,
            value BLOB NOT NULL);
        CREATE TABLE IF NOT EXISTS schema_version (
            part TEXT PRIMARY KEY,
            version INTEGER NOT NULL);
        """;

    private readonly SqliteConnectionPool _pool;

    static SqliteGameStore()
    {
        // SQLite counts every allocation under one process-wide lock unless told otherwise, and
        // preparing the leaderboard statements then ran on one core at a time (measured: 3,600
        // around-me answers a second from 8 threads, 14,000 with the count off). The setting is
        // accepted only before SQLite's first use in the process; later it is refused and nothing changes.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    public SqliteGameStore(string path)
    {
        var fullPath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        SqliteFiles.CreatePrivate(fullPath);
        // The store keeps its connections open itself, with their prepared statements.
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        _pool = new SqliteConnectionPool(connectionString, ConfigureAsync);
    }

    internal SqliteConnectionPool Pool => _pool;

    protected internal override ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) => _pool.OpenAsync(cancellationToken);

    // FULL flushes the write-ahead log at every commit, so nothing is answered before it would survive a
    // power cut; scores are written in batches, one commit for many posts. SQLite's own busy wait lets the
    // other writers queue for the lock in small steps; without it the provider retries every 150 ms.
    // The file is not mapped into memory (mmap_size): SQLite unmaps it at every read that follows a
    // commit, which halved the rising posts (measured: about 14,000 a second unmapped, 6,800 mapped).
    private static async Task ConfigureAsync(SqliteConnection connection, CancellationToken cancellationToken)
    {
        await using var pragma = connection.CreateCommand();
        pragma.CommandText = $"PRAGMA synchronous = FULL; PRAGMA busy_timeout = {BusyTimeoutMilliseconds}";
        await pragma.ExecuteNonQueryAsync(cancellationToken);
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await _pool.DisposeAsync();
    }

    protected internal override string ForUpdate => "";

    protected internal override string BatchRows(string parameter) => $"json_each({parameter}) AS e";

    protected internal override async Task<DbTransaction> CreateSchemaAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, Schema);
        await command.ExecuteNonQueryAsync(cancellationToken);
        var transaction = await BeginWriteAsync(connection, cancellationToken);
        // Columns added since the table was first made; SQLite adds a column only where it is missing when asked.
        await using var skeleton = Command(connection, "SELECT COUNT(*) FROM pragma_table_info('players') WHERE name = 'display_name_skeleton'");
        skeleton.Transaction = transaction;
        if (Convert.ToInt64(await skeleton.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture) == 0)
        {
            await using var add = Command(connection, """
                ALTER TABLE players ADD COLUMN display_name_skeleton TEXT;
                CREATE UNIQUE INDEX players_display_name_skeleton_unique ON players (display_name_skeleton);
                """);
            add.Transaction = transaction;
            await add.ExecuteNonQueryAsync(cancellationToken);
        }
        return transaction;
    }

    protected internal override ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken cancellationToken) =>
        ValueTask.FromResult<DbTransaction>(((PooledSqliteConnection)connection).Inner.BeginTransaction(deferred: true));

    // Taking the write lock first, rather than on the first write, means no reader in the transaction
    // can find itself unable to become a writer.
    protected internal override ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken) =>
        ValueTask.FromResult<DbTransaction>(((PooledSqliteConnection)connection).Inner.BeginTransaction(deferred: false));

    protected internal override string? UniqueViolationColumn(DbException error)
    {
        if (error is not SqliteException { SqliteErrorCode: SqliteConstraint } sqlite)
            return null;
        var at = sqlite.Message.IndexOf(UniqueFailure, StringComparison.Ordinal);
        if (at < 0)
            return null;
        var column = sqlite.Message[(at + UniqueFailure.Length)..];
        var end = column.IndexOfAny(['\'', ',', ' ']);
        column = end < 0 ? column : column[..end];
        return column.StartsWith("players.", StringComparison.Ordinal) ? column["players.".Length..] : null;
    }
}
