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
