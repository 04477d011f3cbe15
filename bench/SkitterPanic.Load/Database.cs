/*
 * Provides a throwaway database for one load run. CreateAsync picks a temporary folder or a new
 * PostgreSQL schema and records where it is in Settings, in the form of configuration keys.
 * SeedAsync reads the location back from those settings and hands over to the seeder for the
 * chosen store, which has the store create its tables before rows are inserted. DisposeAsync
 * removes the folder or schema, so it must come after the last use of the database.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace SkitterPanic.Server.Load;

/// <summary>
/// A fresh database for one run (a temporary SQLite file, or a new PostgreSQL schema), seeded straight
/// with SQL in the service's own schema: the store creates the tables, the seed fills the players and
/// their scores, and the service counts the ranks when it starts on them.
/// </summary>
internal sealed class Database : IAsyncDisposable
{
    /// <summary>
    /// Exclusive upper bound of the seeded values, so the highest is 999,999. LoadRun's rising
    /// posts add at least 1 to this number, which puts each of them above every seeded score.
    /// </summary>
    public const int MaxSeedValue = 1_000_000;
    private const string Statistic = "High Scoins";
    /// <summary>
    /// In UTC ticks of 100 ns, the unit in which Seeded adds its random offset.
    /// </summary>
    private static readonly long SeedEpoch = new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero).UtcTicks;

    private readonly LoadOptions _options;
    /// <summary>
    /// The temporary folder for SQLite, the bare schema name for PostgreSQL; DisposeAsync tells
    /// them apart by the store kind.
    /// </summary>
    private readonly string _location;

    private Database(LoadOptions options, string location, Dictionary<string, string?> settings)
    {
        _options = options;
        _location = location;
        Settings = settings;
    }

    public IReadOnlyDictionary<string, string?> Settings { get; }

    public static async Task<Database> CreateAsync(LoadOptions options)
    {
        if (options.Store == StoreKind.Sqlite)
        {
            var folder = Directory.CreateTempSubdirectory("skitter-load-").FullName;
            return new Database(options, folder, new Dictionary<string, string?>
            {
                ["Skitter:Store:Kind"] = "Sqlite",
                ["Skitter:Store:SqlitePath"] = Path.Combine(folder, "skitter.db"),
            });
        }
        // The "N" format has 32 hex digits and no hyphens, so the 45-character name works unquoted
        // in SQL and stays under PostgreSQL's 63-byte limit.
        var schema = "skitter_load_" + Guid.NewGuid().ToString("N");
        // The schema has to exist before the store creates its tables in it. LoadOptions.Parse
        // rejects the PostgreSQL store without a connection string, hence the null-forgiving
        // operator.
        await PostgresAsync(options.Postgres!, $"CREATE SCHEMA {schema}");
        // The search path sends unqualified table names to this schema, so the store and the
        // seeder's COPY and VACUUM need no prefix.
        return new Database(options, schema, new Dictionary<string, string?>
        {
            ["Skitter:Store:Kind"] = "Postgres",
            ["Skitter:Store:ConnectionString"] = new NpgsqlConnectionStringBuilder(options.Postgres) { SearchPath = schema }.ConnectionString,
        });
    }

    /// <summary>Creates the schema through the store itself, then adds <paramref name="players"/> players, each with a value.</summary>
    public async Task SeedAsync(int players)
    {
        var store = _options.Store == StoreKind.Sqlite
            ? (ISeed)new SqliteSeed(Settings["Skitter:Store:SqlitePath"]!)
            : new PostgresSeed(Settings["Skitter:Store:ConnectionString"]!);
        await store.SeedAsync(players);
    }

    public async ValueTask DisposeAsync()
    {
        if (_options.Store == StoreKind.Sqlite)
        {
            // Pooled connections keep the database file open after they are disposed, which can
            // make deleting the folder fail.
            SqliteConnection.ClearAllPools();
            Directory.Delete(_location, recursive: true);
        }
        else
        {
            // CASCADE takes the tables along; without it PostgreSQL refuses to drop a schema that
            // still holds objects.
            await PostgresAsync(_options.Postgres!, $"DROP SCHEMA {_location} CASCADE");
        }
    }

    private static async Task PostgresAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Makes one player's row: index 255 gives SEED0000000000FF, a value from 0 to 999,999 and a
    /// time within 365 days after SeedEpoch. The value is drawn before the time, and this order
    /// fixes what a given seed produces.
    /// </summary>
    private static (string PlayerId, int Value, long ReachedAt) Seeded(Random random, int index) =>
        ($"SEED{index:X12}", random.Next(MaxSeedValue), SeedEpoch + random.NextInt64(TimeSpan.TicksPerDay * 365));

    private interface ISeed
    {
        Task SeedAsync(int players);
    }

    private sealed class SqliteSeed(string path) : ISeed
    {
        public async Task SeedAsync(int players)
        {
            await new Storage.SqliteGameStore(path).InitializeAsync(CancellationToken.None);
            await using var connection = new SqliteConnection($"Data Source={path}");
            await connection.OpenAsync();
            // One transaction for all rows spares SQLite a commit, and its wait for the disk, on
            // every insert.
            await using var transaction = connection.BeginTransaction();
            await using var player = new SqliteCommand("INSERT INTO players (player_key, public_id, created_at) VALUES (@k, @id, 0)", connection, transaction);
            await using var score = new SqliteCommand(
                $"INSERT INTO scores (statistic, player_key, value, reached_at) VALUES ('{Statistic}', @k, @v, @t)", connection, transaction);
            // The parameters are created once and only their values change in the loop, so both
            // commands are reused for every row.
            var (key, id, value, reachedAt) = (player.Parameters.Add("@k", SqliteType.Integer), player.Parameters.Add("@id", SqliteType.Text),
                score.Parameters.Add("@v", SqliteType.Integer), score.Parameters.Add("@t", SqliteType.Integer));
            var scoreKey = score.Parameters.Add("@k", SqliteType.Integer);
            // Seeded with the player count, as in PostgresSeed, so both stores get the same scores
            // for the same number of players.
            var random = new Random(players);
            // Keys are given explicitly from 1 and match those PostgreSQL's identity column hands
            // out.
            for (var i = 1; i <= players; i++)
            {
                var seeded = Seeded(random, i);
                (key.Value, id.Value, scoreKey.Value, value.Value, reachedAt.Value) = (i, seeded.PlayerId, i, seeded.Value, seeded.ReachedAt);
                await player.ExecuteNonQueryAsync();
                await score.ExecuteNonQueryAsync();
            }
            await transaction.CommitAsync();
            // Collects statistics for the query planner once the rows are in. The command carries
            // no transaction, which the provider rejects while one is pending on the connection,
            // so the commit comes first.
            await using var analyze = new SqliteCommand("ANALYZE", connection);
            await analyze.ExecuteNonQueryAsync();
        }
    }

    private sealed class PostgresSeed(string connectionString) : ISeed
    {
        public async Task SeedAsync(int players)
        {
            // This data source serves only to create the tables and is disposed before the copying
            // starts on a separate connection.
            await using (var dataSource = NpgsqlDataSource.Create(connectionString))
                await new Storage.PostgresGameStore(dataSource).InitializeAsync(CancellationToken.None);

            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            // A fresh schema's identity starts at 1, so the players copied in order get keys 1..N.
            await using (var copy = await connection.BeginBinaryImportAsync("COPY players (public_id, created_at) FROM STDIN (FORMAT BINARY)"))
            {
                // Repeats the id format of Seeded, so the two must change together. Rows go in
                // ascending order because the scores below refer to players by position.
                for (var i = 1; i <= players; i++)
                    await copy.WriteRowAsync(CancellationToken.None, $"SEED{i:X12}", 0L);
                // Without this call, disposing the importer cancels the COPY and none of its rows
                // are kept.
                await copy.CompleteAsync();
            }
            await using (var copy = await connection.BeginBinaryImportAsync("COPY scores (statistic, player_key, value, reached_at) FROM STDIN (FORMAT BINARY)"))
            {
                var random = new Random(players);
                for (var i = 1; i <= players; i++)
                {
                    var seeded = Seeded(random, i);
                    await copy.StartRowAsync();
                    await copy.WriteAsync(Statistic, NpgsqlDbType.Text);
                    // Binary COPY converts nothing: values must follow the column order of the
                    // statement and have the column's exact type, hence the cast to long.
                    await copy.WriteAsync((long)i, NpgsqlDbType.Bigint);
                    await copy.WriteAsync(seeded.Value, NpgsqlDbType.Integer);
                    await copy.WriteAsync(seeded.ReachedAt, NpgsqlDbType.Bigint);
                }
                await copy.CompleteAsync();
            }
            // VACUUM sets the visibility map, so counting ranks can read the index alone.
            foreach (var table in new[] { "players", "scores" })
            {
                // VACUUM cannot run inside a transaction block, so each table gets its own command
                // on a connection with no transaction open.
                await using var vacuum = new NpgsqlCommand($"VACUUM ANALYZE {table}", connection);
                await vacuum.ExecuteNonQueryAsync();
            }
        }
    }
}
