using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace SkitterPanic.Server.Runs;

/// <summary>The runs in the embedded store's SQLite file; one process owns the file and verifies its runs.</summary>
internal sealed class SqliteRunStore(string path) : SqlRunStore
{
    private const int BusyTimeoutMilliseconds = 30_000;

    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = Path.GetFullPath(path),
        Mode = SqliteOpenMode.ReadWriteCreate,
    }.ToString();

    protected override string Schema => """
        CREATE TABLE IF NOT EXISTS runs (
            run_seq INTEGER PRIMARY KEY,
            run_id TEXT NOT NULL UNIQUE,
            player_key INTEGER NOT NULL REFERENCES players (player_key),
            uploaded_at INTEGER NOT NULL,
            replay BLOB NOT NULL,
            status TEXT NOT NULL,
            claim INTEGER NOT NULL,
            lease_until INTEGER,
            map INTEGER,
            value INTEGER,
            code TEXT,
            finished_at INTEGER);
        CREATE INDEX IF NOT EXISTS runs_unfinished ON runs (player_key, run_seq) WHERE status IN ('pending', 'verifying');
        CREATE INDEX IF NOT EXISTS runs_queue ON runs (run_seq) WHERE status IN ('pending', 'verifying');
        CREATE TABLE IF NOT EXISTS map_records (
            player_key INTEGER NOT NULL REFERENCES players (player_key),
            map INTEGER NOT NULL,
            value INTEGER NOT NULL,
            run_id TEXT NOT NULL,
            reached_at INTEGER NOT NULL,
            PRIMARY KEY (player_key, map));
        CREATE TABLE IF NOT EXISTS player_unlocks (
            player_key INTEGER NOT NULL REFERENCES players (player_key),
            unlock TEXT NOT NULL,
            run_id TEXT NOT NULL,
            PRIMARY KEY (player_key, unlock));
        CREATE TABLE IF NOT EXISTS player_totals (
            player_key INTEGER PRIMARY KEY REFERENCES players (player_key),
            value INTEGER NOT NULL,
            run_id TEXT NOT NULL);
        """;

    // One process owns the file: the rows its last run had taken go back to the queue.
    public override async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await base.InitializeAsync(cancellationToken);
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "UPDATE runs SET status = CASE WHEN status = 'ranking' THEN 'ranking' ELSE 'pending' END, lease_until = 0 WHERE status IN ('verifying', 'ranking')");
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override string SkipLocked => "";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        await using var pragma = connection.CreateCommand();
        pragma.CommandText = $"PRAGMA busy_timeout = {BusyTimeoutMilliseconds}";
        await pragma.ExecuteNonQueryAsync(cancellationToken);
        return connection;
    }

    // The write lock at once, so no reader in the transaction has to become a writer.
    protected override ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));
}
