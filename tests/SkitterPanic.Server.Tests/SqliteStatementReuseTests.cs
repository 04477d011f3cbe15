/*
 * Checks that the SQLite store runs its leaderboard reads on kept prepared statements and does not
 * compile them anew. It fills a temporary database with twelve players, hooks SQLite's authorizer
 * on the pool's idle connections, and compares the SELECTs compiled after one round of reads with
 * those after three. xUnit calls InitializeAsync before the test and DisposeAsync after it.
 */
using SkitterPanic.Server.Storage;
using SQLitePCL;

namespace SkitterPanic.Server.Tests;

/// <summary>
/// The store keeps its statements prepared on its connections; a statement SQLite has to prepare again
/// on every run (as it does when a bound value steers its plan) costs as much as not keeping it.
/// </summary>
public sealed class SqliteStatementReuseTests : IAsyncLifetime
{
    private const string Statistic = "High Scoins";
    private const int Players = 12;

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-statements-").FullName;
    private readonly SqliteGameStore _store;
    private readonly SqlAccountStore _accounts;
    private readonly SqlScoreStore _scores;

    public SqliteStatementReuseTests()
    {
        _store = new SqliteGameStore(Path.Combine(_folder, "board.db"));
        _accounts = new SqlAccountStore(_store);
        _scores = new SqlScoreStore(_store);
    }

    public async Task InitializeAsync()
    {
        await _store.InitializeAsync(CancellationToken.None);
        for (var i = 0; i < Players; i++)
        {
            var (player, _) = await _accounts.CreateDevicePlayerAsync($"P{i:D3}", [(byte)i], i, CancellationToken.None);
            // Twelve players share four values, 0 to 300, three players on each, so the reads meet
            // ties.
            await _scores.SubmitAsync(player.Key, [(Statistic, (i % 4) * 100)], i, CancellationToken.None);
        }
    }

    public async Task DisposeAsync()
    {
        await _scores.DisposeAsync();
        await _store.DisposeAsync();
        // Comes last, because an open database file can block the deletion of its folder.
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Reads_with_other_values_run_their_kept_statements_without_preparing_them_again()
    {
        // SQLite asks the authorizer about every SELECT it compiles, and only then.
        var compiled = 0;
        // An authorizer belongs to one connection, so the hooks go on before the reads; a
        // connection opened later would go uncounted.
        foreach (var connection in _store.Pool.Idle)
        {
            strdelegate_authorizer count = (_, action, _, _, _, _) =>
            {
                if (action == raw.SQLITE_SELECT)
                    Interlocked.Increment(ref compiled);
                return raw.SQLITE_OK;
            };
            raw.sqlite3_set_authorizer(connection.Handle, count, null);
        }

        await ReadAllAsync(round: 0);
        var firstRound = compiled;
        await ReadAllAsync(round: 1);
        await ReadAllAsync(round: 2);

        // Without this check an authorizer that never fired would let the comparison below pass as
        // 0 = 0.
        Assert.True(firstRound > 0, "the authorizer saw no statement compiled");
        Assert.Equal(firstRound, compiled);
    }

    private async Task ReadAllAsync(int round)
    {
        // The last number changes with the round: key 1 asks with 2, 3 and 4. A statement whose
        // plan hung on that value would be compiled again and raise the count.
        for (var key = 1L; key <= Players; key++)
            Assert.NotEmpty(await _scores.GetAroundAsync(Statistic, key, 1 + (int)((key + round) % 5), CancellationToken.None));
        // Starts at 0, 5 and 10; the last still leaves two of the twelve players, so no page is
        // empty.
        for (var start = 0; start < Players; start += 5)
            Assert.NotEmpty(await _scores.GetPageAsync(Statistic, start, 1 + round, CancellationToken.None));
    }
}
