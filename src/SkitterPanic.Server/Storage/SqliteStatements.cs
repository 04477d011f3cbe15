using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Data.Sqlite;

namespace SkitterPanic.Server.Storage;

/// <summary>
/// Open SQLite connections kept for reuse, each with its statements kept prepared: the provider prepares
/// a command's text anew on every command, which cost about half of an around-me read (measured: 289 µs
/// a call prepared each time, 151 µs kept prepared).
/// </summary>
internal sealed class SqliteConnectionPool(string connectionString, Func<SqliteConnection, CancellationToken, Task> configure) : IAsyncDisposable
{
    // Beyond this many idle connections, returned ones are closed.
    private const int MaxIdle = 64;

    // Lock-free, and last in first out, so the busiest connections keep their pages and statements warm.
    private readonly ConcurrentStack<PooledSqliteConnection> _idle = new();
    private bool _disposed;

    public async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        if (_idle.TryPop(out var pooled))
        {
            pooled.Lease();
            return pooled;
        }
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        try
        {
            await configure(connection, cancellationToken);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
        pooled = new PooledSqliteConnection(connection, this);
        pooled.Lease();
        return pooled;
    }

    /// <summary>The connections waiting to be handed out, newest first.</summary>
    internal IEnumerable<SqliteConnection> Idle => _idle.Select(connection => connection.Inner);

    internal void Return(PooledSqliteConnection connection)
    {
        if (Volatile.Read(ref _disposed) || connection.Inner.State != ConnectionState.Open || _idle.Count >= MaxIdle)
            connection.Close();
        else
            _idle.Push(connection);
    }

    public ValueTask DisposeAsync()
    {
        Volatile.Write(ref _disposed, true);
        while (_idle.TryPop(out var connection))
            connection.Close();
        return ValueTask.CompletedTask;
    }
}

/// <summary>A pooled connection: disposing it hands it back to the pool, its prepared statements with it.</summary>
internal sealed class PooledSqliteConnection(SqliteConnection inner, SqliteConnectionPool pool) : DbConnection
{
    // Texts built for one batch size come and go; past this many, the kept statements are dropped
    // when the connection is next handed out, when none of them can be in use.
    private const int MaxStatements = 64;

    private readonly Dictionary<string, SqliteCommand> _statements = new(StringComparer.Ordinal);
    private int _leased;

    public SqliteConnection Inner => inner;

    [AllowNull]
    public override string ConnectionString
    {
        get => inner.ConnectionString;
        set => throw new NotSupportedException("A pooled connection keeps its connection string.");
    }

    public override string Database => inner.Database;

    public override string DataSource => inner.DataSource;

    public override string ServerVersion => inner.ServerVersion;

    public override ConnectionState State => inner.State;

    public override void ChangeDatabase(string databaseName) => inner.ChangeDatabase(databaseName);

    public override void Open() => inner.Open();

    /// <summary>Closes the connection for good, with its statements.</summary>
    public override void Close()
    {
        DropStatements();
        inner.Dispose();
    }

    internal void Lease()
    {
        Volatile.Write(ref _leased, 1);
        if (_statements.Count > MaxStatements)
            DropStatements();
    }

    internal SqliteCommand Statement(string text)
    {
        if (!_statements.TryGetValue(text, out var statement))
        {
            statement = inner.CreateCommand();
            statement.CommandText = text;
            _statements[text] = statement;
        }
        return statement;
    }

    protected override DbTransaction BeginDbTransaction(IsolationLevel isolationLevel) => inner.BeginTransaction(isolationLevel);

    protected override DbCommand CreateDbCommand() => new KeptCommand(this);

    protected override void Dispose(bool disposing)
    {
        // Disposed twice, it must not go back to the pool twice.
        if (disposing && Interlocked.Exchange(ref _leased, 0) == 1)
            pool.Return(this);
    }

    public override ValueTask DisposeAsync()
    {
        Dispose(true);
        return ValueTask.CompletedTask;
    }

    private void DropStatements()
    {
        foreach (var statement in _statements.Values)
            statement.Dispose();
        _statements.Clear();
    }
}

/// <summary>A command that runs its text through the connection's kept statement for it.</summary>
internal sealed class KeptCommand(PooledSqliteConnection connection) : DbCommand
{
    private readonly SqliteCommand _shape = new();

    [AllowNull]
    public override string CommandText { get; set; } = "";

    public override int CommandTimeout { get; set; } = 30;

    public override CommandType CommandType
    {
        get => CommandType.Text;
        set
        {
            if (value != CommandType.Text)
                throw new NotSupportedException("Only SQL text is supported.");
        }
    }

    public override bool DesignTimeVisible { get; set; }

    public override UpdateRowSource UpdatedRowSource { get; set; }

    protected override DbConnection? DbConnection
    {
        get => connection;
        set => throw new NotSupportedException("A kept command stays with its connection.");
    }

    protected override DbParameterCollection DbParameterCollection => _shape.Parameters;

    protected override DbTransaction? DbTransaction { get; set; }

    public override void Cancel()
    {
    }

    public override int ExecuteNonQuery() => Bound().ExecuteNonQuery();

    public override object? ExecuteScalar() => Bound().ExecuteScalar();

    public override void Prepare() => Bound().Prepare();

    protected override DbParameter CreateDbParameter() => _shape.CreateParameter();

    protected override DbDataReader ExecuteDbDataReader(CommandBehavior behavior) => Bound().ExecuteReader(behavior);

    private SqliteCommand Bound()
    {
        var statement = connection.Statement(CommandText);
        statement.Transaction = (SqliteTransaction?)DbTransaction;
        statement.CommandTimeout = CommandTimeout;
        statement.Parameters.Clear();
        foreach (SqliteParameter parameter in _shape.Parameters)
            statement.Parameters.AddWithValue(parameter.ParameterName, parameter.Value);
        return statement;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            _shape.Dispose();
        base.Dispose(disposing);
    }
}
