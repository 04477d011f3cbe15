using System.Data.Common;
using Microsoft.Data.Sqlite;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Runs;

/// <summary>
/// The runs in the embedded store's SQLite file; one process owns the file and verifies its runs. Its
/// connections are kept open with their statements prepared, as the game store's are: every board
/// answer asks here for the runs behind its rows.
/// </summary>
internal sealed class SqliteRunStore(string path) : SqlRunStore, IAsyncDisposable
{
    private const int BusyTimeoutMilliseconds = 30_000;

    private readonly SqliteConnectionPool _pool = new(new SqliteConnectionStringBuilder
    {
        DataSource = PrivateFile(path),
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = false,
    }.ToString(), ConfigureAsync);

    private static string PrivateFile(string path)
    {
        var fullPath = Path.GetFullPath(path);
        SqliteFiles.CreatePrivate(fullPath);
        return fullPath;
    }

    protected override string Schema => TablesWith(key: "INTEGER PRIMARY KEY", integer: "INTEGER", blob: "BLOB");

    // One process owns the file: the rows its last run had taken go back to the queue.
    public override async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await base.InitializeAsync(cancellationToken);
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "UPDATE runs SET status = CASE WHEN status = 'ranking' THEN 'ranking' ELSE 'pending' END, lease_until = 0 WHERE status IN ('verifying', 'ranking')");
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override string SkipLocked => "";

    protected override ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) => _pool.OpenAsync(cancellationToken);

    // Every commit on disk before it is answered, and writers queue for the lock in SQLite's own small steps.
    private static async Task ConfigureAsync(SqliteConnection connection, CancellationToken cancellationToken)
    {
        await using var pragma = connection.CreateCommand();
        pragma.CommandText = $"PRAGMA synchronous = FULL; PRAGMA busy_timeout = {BusyTimeoutMilliseconds}";
        await pragma.ExecuteNonQueryAsync(cancellationToken);
    }

    // The write lock at once, so no reader in the transaction has to become a writer.
    protected override ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken) =>
        ValueTask.FromResult<DbTransaction>(((PooledSqliteConnection)connection).Inner.BeginTransaction(deferred: false));

    public ValueTask DisposeAsync() => _pool.DisposeAsync();
}
