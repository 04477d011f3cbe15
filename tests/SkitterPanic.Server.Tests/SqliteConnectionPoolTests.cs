/*
 * Exercises SqliteConnectionPool directly, without the service: handing connections out and back,
 * rerunning statements with new values, and closing the pool while a connection is still out.
 * xUnit creates a new instance of the class for each test case, so each gets its own folder,
 * database file and pool. DisposeAsync closes the pool before it deletes the folder.
 */
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Tests;

public sealed class SqliteConnectionPoolTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-pool-").FullName;
    private readonly SqliteConnectionPool _pool;

    public SqliteConnectionPoolTests()
    {
        // Turning off the provider's own pooling makes a closed connection really release the
        // file, so that only the pool under test keeps connections open.
        var connectionString = new SqliteConnectionStringBuilder { DataSource = Path.Combine(_folder, "pool.db"), Pooling = false }.ToString();
        _pool = new SqliteConnectionPool(connectionString, (_, _) => Task.CompletedTask);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Runs a second time in the test that closes the pool itself, so disposing the pool twice
        // has to be harmless.
        await _pool.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_connection_disposed_twice_is_handed_out_once()
    {
        var first = await _pool.OpenAsync(CancellationToken.None);
        await first.DisposeAsync();
        await first.DisposeAsync();

        await using var second = await _pool.OpenAsync(CancellationToken.None);
        await using var third = await _pool.OpenAsync(CancellationToken.None);

        // Had the second dispose put the connection back again, both opens would have received the
        // same object.
        Assert.NotSame(second, third);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(200)]
    public async Task A_kept_statement_answers_with_the_values_of_each_run(int otherTexts)
    {
        await using (var connection = await _pool.OpenAsync(CancellationToken.None))
        {
            Assert.Equal(3L, await ScalarAsync(connection, "SELECT @x + 1", 2));
            for (var i = 0; i < otherTexts; i++)
                Assert.Equal(i + 2L, await ScalarAsync(connection, $"SELECT @x + {i}", 2));
        }
        // The same connection again, its statements kept or dropped past the limit.
        await using var again = await _pool.OpenAsync(CancellationToken.None);
        // Runs the first text again with 10 and then 20. A value left over from an earlier run
        // would show as 3 here or as 11 in the next line.
        Assert.Equal(11L, await ScalarAsync(again, "SELECT @x + 1", 10));
        Assert.Equal(21L, await ScalarAsync(again, "SELECT @x + 1", 20));
    }

    [Fact]
    public async Task A_connection_handed_back_after_the_pool_closed_is_closed()
    {
        var connection = await _pool.OpenAsync(CancellationToken.None);
        await _pool.DisposeAsync();

        await connection.DisposeAsync();

        Assert.Equal(ConnectionState.Closed, connection.State);
    }

    /// <summary>
    /// Creates and disposes a command for each run, so a statement can only be kept by the
    /// connection. SQLite integers come back as long, hence the long literals in the assertions.
    /// </summary>
    private static async Task<object?> ScalarAsync(DbConnection connection, string sql, long x)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        var parameter = command.CreateParameter();
        parameter.ParameterName = "@x";
        parameter.Value = x;
        command.Parameters.Add(parameter);
        return await command.ExecuteScalarAsync();
    }
}
