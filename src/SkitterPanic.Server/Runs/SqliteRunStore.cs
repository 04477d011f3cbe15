using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Runs;

/// <summary>
/// The runs in the embedded store's SQLite file, on its kept connections; one process owns the file
/// and verifies its runs.
/// </summary>
internal sealed class SqliteRunStore(SqlGameStore db) : SqlRunStore(db)
{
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
}
