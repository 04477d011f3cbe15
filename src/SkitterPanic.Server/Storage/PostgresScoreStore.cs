using System.Data.Common;
using static SkitterPanic.Server.Storage.SqlGameStore;

namespace SkitterPanic.Server.Storage;

/// <summary>The scores on PostgreSQL, which walks the rank counts in one statement.</summary>
internal sealed class PostgresScoreStore(PostgresGameStore database) : SqlScoreStore(database)
{
    // The walk of the rank counts from the top level down in one statement: at each level the child in
    // whose players the start falls, with the players of the higher children added to those ahead.
    private const string SeekWalk = """
        WITH RECURSIVE walk (level, node, ahead) AS (
            SELECT @levels, CAST(0 AS BIGINT), CAST(0 AS BIGINT)
            UNION ALL
            SELECT c.level, c.node, w.ahead + c.before
            FROM walk w
            CROSS JOIN LATERAL (
                SELECT level, node, players,
                       CAST(COALESCE(SUM(players) OVER (ORDER BY node DESC ROWS BETWEEN UNBOUNDED PRECEDING AND 1 PRECEDING), 0) AS BIGINT) AS before
                FROM score_counts
                WHERE statistic = @s AND level = w.level - 1 AND node BETWEEN w.node << @bits AND (w.node << @bits) | @last
            ) c
            WHERE w.level > 0 AND w.ahead + c.before <= @start AND w.ahead + c.before + c.players > @start)
        SELECT node, ahead FROM walk WHERE level = 0
        """;

    // One round trip instead of one a level.
    protected override async Task<(int Value, long Offset)> SeekAsync(
        DbConnection connection, DbTransaction transaction, string statistic, long start, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, SeekWalk,
            ("@levels", RankTree.Levels), ("@s", statistic), ("@bits", RankTree.BitsPerLevel), ("@last", RankTree.LastChild), ("@start", start));
        command.Transaction = transaction;
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken)
            ? ((int)(reader.GetInt64(0) - RankTree.Offset), start - reader.GetInt64(1))
            : (0, -1);
    }
}
