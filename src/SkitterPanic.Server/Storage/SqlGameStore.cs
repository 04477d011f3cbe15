using System.Data.Common;

namespace SkitterPanic.Server.Storage;

/// <summary>
/// The service's database: each dialect (SQLite, PostgreSQL) supplies its connections, schema and
/// transactions, and how it reports a broken unique constraint. Each feature keeps its store over it
/// (<see cref="SqlAccountStore"/>, <see cref="SqlSessionStore"/>, <see cref="SqlScoreStore"/>), in the
/// SQL both databases understand.
/// </summary>
internal abstract class SqlGameStore : IGameStore, IAsyncDisposable
{
    protected internal abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>Creates what is missing and returns a write transaction that keeps other instances out until it commits.</summary>
    protected internal abstract Task<DbTransaction> CreateSchemaAsync(DbConnection connection, CancellationToken cancellationToken);

    /// <summary>A transaction that may write; SQLite takes the file's write lock at once.</summary>
    protected internal abstract ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken);

    /// <summary>What locks a selected row until the transaction ends, where the database needs it said.</summary>
    protected internal abstract string ForUpdate { get; }

    /// <summary>
    /// The elements of the JSON array in <paramref name="parameter"/> (text) as a FROM item "e" whose
    /// column "value" holds each element.
    /// </summary>
    protected internal abstract string BatchRows(string parameter);

    /// <summary>A read transaction, so that the statements of one answer see one state of the board.</summary>
    protected internal abstract ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken cancellationToken);

    /// <summary>The players column whose unique constraint the error broke; null for any other error.</summary>
    protected internal abstract string? UniqueViolationColumn(DbException error);

    /// <summary>Creates the schema, and brings what each feature stored under an older form up to date.</summary>
    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await CreateSchemaAsync(connection, cancellationToken);
        await SqlScoreStore.CountStoredScoresAsync(connection, transaction, cancellationToken);
        await SqlAccountStore.KeyDisplayNamesAsync(connection, transaction, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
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

    public async Task<byte[]> SecretAsync(string name, byte[] candidate, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, """
            INSERT INTO service_secrets (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING;
            SELECT value FROM service_secrets WHERE name = @n;
            """, ("@n", name), ("@v", candidate));
        return (byte[])(await command.ExecuteScalarAsync(cancellationToken))!;
    }

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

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

    internal static string? NullableString(DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);
}
