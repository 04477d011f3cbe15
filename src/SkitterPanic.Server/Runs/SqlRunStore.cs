/*
 * Keeps runs in a table that is also the work queue: a row goes from pending through verifying and
 * ranking to verified, or ends as refused. ClaimAsync takes a row and raises its claim number; the
 * later updates apply only while that number matches, so a worker whose run was retaken changes
 * nothing. A verified result writes the map record, unlocks and total in one transaction with the
 * status. The worker submits the score between FinishAsync and MarkRankedAsync, and the ranking
 * state lets another worker complete that step if the first one stops.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Runs;

/// <summary>
/// The SQL both databases share for runs, over the game store's connections and write transactions;
/// each dialect gives its schema and the clause that lets instances skip the rows another has locked.
/// </summary>
internal abstract class SqlRunStore(SqlGameStore db) : IRunStore
{
    /// <summary>
    /// These status texts are stored in rows and built into the partial indexes' conditions.
    /// Changing one would leave existing rows unmatched by the queries, and IF NOT EXISTS would
    /// keep the old indexes as they are.
    /// </summary>
    private const string Pending = "pending";
    private const string Verifying = "verifying";
    // Verified, its records written, its player's total not yet ranked: shown as pending.
    private const string Ranking = "ranking";
    private const string Verified = "verified";
    private const string Refused = "refused";

    // A player's later runs wait for the earlier ones: what a run may start with depends on them.
    private string ClaimText => $"""
        UPDATE runs SET status = CASE WHEN status = '{Ranking}' THEN '{Ranking}' ELSE '{Verifying}' END, claim = claim + 1, lease_until = @until
        WHERE run_seq = (
            SELECT r.run_seq FROM runs r
            WHERE (r.status = '{Pending}' OR (r.status IN ('{Verifying}', '{Ranking}') AND r.lease_until < @now))
              AND NOT EXISTS (SELECT 1 FROM runs e WHERE e.player_key = r.player_key AND e.run_seq < r.run_seq
                              AND e.status IN ('{Pending}', '{Verifying}', '{Ranking}'))
            ORDER BY r.run_seq LIMIT 1{SkipLocked})
        RETURNING run_id, player_key, replay, claim, status
        """;

    protected ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) => db.OpenAsync(cancellationToken);

    /// <summary>
    /// Executed by InitializeAsync as one command at each start, so every statement in it must
    /// tolerate tables that already exist.
    /// </summary>
    protected abstract string Schema { get; }

    /// <summary>The runs' tables in a dialect's names for an ascending key, a 64-bit integer and bytes.</summary>
    protected static string TablesWith(string key, string integer, string blob) => $"""
        CREATE TABLE IF NOT EXISTS runs (
            run_seq {key},
            run_id TEXT NOT NULL CONSTRAINT runs_run_id_unique UNIQUE,
            player_key {integer} NOT NULL REFERENCES players (player_key),
            uploaded_at {integer} NOT NULL,
            replay {blob} NOT NULL,
            status TEXT NOT NULL,
            claim INTEGER NOT NULL,
            lease_until {integer},
            map INTEGER,
            value INTEGER,
            code TEXT,
            finished_at {integer});
        CREATE INDEX IF NOT EXISTS runs_unfinished ON runs (player_key, run_seq) WHERE status IN ('{Pending}', '{Verifying}', '{Ranking}');
        CREATE INDEX IF NOT EXISTS runs_queue ON runs (run_seq) WHERE status IN ('{Pending}', '{Verifying}', '{Ranking}');
        CREATE TABLE IF NOT EXISTS map_records (
            player_key {integer} NOT NULL REFERENCES players (player_key),
            map INTEGER NOT NULL,
            value INTEGER NOT NULL,
            run_id TEXT NOT NULL,
            reached_at {integer} NOT NULL,
            PRIMARY KEY (player_key, map));
        CREATE TABLE IF NOT EXISTS player_unlocks (
            player_key {integer} NOT NULL REFERENCES players (player_key),
            unlock TEXT NOT NULL,
            run_id TEXT NOT NULL,
            PRIMARY KEY (player_key, unlock));
        CREATE TABLE IF NOT EXISTS player_totals (
            player_key {integer} PRIMARY KEY REFERENCES players (player_key),
            value INTEGER NOT NULL,
            run_id TEXT NOT NULL);
        """;

    /// <summary>The locking clause of the queue's select: rows another instance holds are passed over.</summary>
    protected abstract string SkipLocked { get; }

    private ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken) =>
        db.BeginWriteAsync(connection, cancellationToken);

    /// <summary>
    /// Creates the tables in one write transaction, so a failure part way commits nothing; a lock
    /// the dialect's schema takes for the transaction lasts until the commit.
    /// </summary>
    public virtual async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        await using (var command = Command(connection, transaction, Schema))
            await command.ExecuteNonQueryAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task AddAsync(string runId, long playerKey, byte[] replay, long uploadedAt, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // The claim starts at 0, so the first worker to take the run holds claim 1. The lease
        // stays null, which a pending row does not need. A run id already in the table breaks the
        // unique constraint and throws.
        await using var command = Command(connection, null,
            $"INSERT INTO runs (run_id, player_key, uploaded_at, replay, status, claim) VALUES (@id, @k, @t, @r, '{Pending}', 0)",
            ("@id", runId), ("@k", playerKey), ("@t", uploadedAt), ("@r", replay));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public async Task<RunRecord?> FindAsync(string runId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT player_key, status, value, code FROM runs WHERE run_id = @id", ("@id", runId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
            return null;
        // Verifying and ranking both fall to the default, so a caller sees pending until
        // MarkRankedAsync has run.
        var status = reader.GetString(1) switch
        {
            Verified => RunStatus.Verified,
            Refused => RunStatus.Refused,
            _ => RunStatus.Pending,
        };
        return new RunRecord(runId, reader.GetInt64(0), status,
            reader.IsDBNull(2) ? null : reader.GetInt32(2), reader.IsDBNull(3) ? null : reader.GetString(3));
    }

    public async Task<byte[]?> ReplayAsync(string runId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT replay FROM runs WHERE run_id = @id", ("@id", runId));
        // Without a row the scalar is null, and so is the result.
        return await command.ExecuteScalarAsync(cancellationToken) as byte[];
    }

    /// <summary>
    /// Select and update are one statement, so a run is found and marked together. Say player A has
    /// run 1 being verified and run 2 pending, and player B has run 3 pending: the claim takes 3,
    /// because 2 waits for 1. Once run 1's lease is earlier than now, run 1 is taken again with the
    /// next claim number. A row in ranking keeps that status, which tells the worker to rank
    /// without playing the replay again.
    /// </summary>
    public async Task<ClaimedRun?> ClaimAsync(long now, long leaseUntil, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        ClaimedRun? claimed = null;
        // This block closes the reader and its command before the commit, as an open reader keeps
        // the connection busy.
        await using (var command = Command(connection, transaction, ClaimText, ("@now", now), ("@until", leaseUntil)))
        {
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            if (await reader.ReadAsync(cancellationToken))
                claimed = new ClaimedRun(reader.GetString(0), reader.GetInt64(1), (byte[])reader.GetValue(2), reader.GetInt32(3), reader.GetString(4) == Ranking) { LeaseUntil = leaseUntil };
        }
        // Committed before the replay is played, so no row lock is held during a playback; from
        // here on the lease and the claim number protect the run.
        await transaction.CommitAsync(cancellationToken);
        return claimed;
    }

    // A lease of 0 has run out: the next worker takes the run at once.
    public async Task ReleaseAsync(ClaimedRun run, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // A pending row is taken without regard to its lease, but a ranking row is only retaken
        // once its lease is past, hence the 0. The claim number is not lowered, so the next
        // taker's number differs from this worker's.
        await using var command = Command(connection, null,
            $"UPDATE runs SET status = CASE WHEN status = '{Ranking}' THEN '{Ranking}' ELSE '{Pending}' END, lease_until = 0 WHERE run_id = @id AND claim = @c AND status IN ('{Verifying}', '{Ranking}')",
            ("@id", run.RunId), ("@c", run.Claim));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Checks what the start state claims, writes the status under the claim, then writes the
    /// records, all in one transaction: either the verdict and its records are both kept, or
    /// neither is.
    /// </summary>
    public async Task<FinishedRun?> FinishAsync(ClaimedRun run, RunVerdict verdict, long now, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);

        var code = verdict.Code;
        if (verdict.Result is { } result && code is null)
        {
            // The queue hands out a player's run only when the earlier ones are finished, so the
            // unlocks read here include what those opened. Needs of "map:2" and "map:3" with only
            // "map:2" earned turn the verdict into a refusal; empty needs pass.
            var earned = await EarnedAsync(connection, transaction, run.PlayerKey, cancellationToken);
            if (result.Needs.Any(need => !earned.Contains(need)))
                code = RunCodes.StartStateNotEarned;
        }
        // From here null means refused, whether the playback or the check above decided it, and
        // map and value are then stored as null.
        var verified = code is null ? verdict.Result : null;

        // A run to be ranked keeps its lease, so other workers leave it alone until that time and
        // can take it over afterwards; a refused run is finished and needs none. The status
        // condition also makes a second finish under the same claim change nothing.
        await using (var finish = Command(connection, transaction, $"""
            UPDATE runs SET status = @s, lease_until = @lease, map = @m, value = @v, code = @code, finished_at = @t
            WHERE run_id = @id AND claim = @c AND status = '{Verifying}'
            """,
            ("@s", verified is null ? Refused : Ranking), ("@lease", verified is null ? null : run.LeaseUntil), ("@m", verified?.Map), ("@v", verified?.Scoins), ("@code", code),
            ("@t", now), ("@id", run.RunId), ("@c", run.Claim)))
        {
            // No row matched, so the claim is lost or already answered. Returning here disposes
            // the transaction without a commit, and no record is written.
            if (await finish.ExecuteNonQueryAsync(cancellationToken) == 0)
                return null;
        }

        // Stays null for a refused run, which is how the worker knows there is nothing to rank.
        int? total = null;
        if (verified is not null)
            total = await RecordAsync(connection, transaction, run, verified, now, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        // Reports Verified while the row still says ranking; the caller has to rank the total and
        // then call MarkRankedAsync.
        return new FinishedRun(verified is null ? RunStatus.Refused : RunStatus.Verified, code, total);
    }

    public async Task<int> TotalAsync(long playerKey, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT value FROM player_totals WHERE player_key = @k", ("@k", playerKey));
        // A player without a verified run has no row, which gives a total of 0.
        return await command.ExecuteScalarAsync(cancellationToken) is { } value and not DBNull ? Convert.ToInt32(value, CultureInfo.InvariantCulture) : 0;
    }

    public async Task<bool> MarkRankedAsync(ClaimedRun run, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null,
            $"UPDATE runs SET status = '{Verified}', lease_until = NULL WHERE run_id = @id AND claim = @c AND status = '{Ranking}'",
            ("@id", run.RunId), ("@c", run.Claim));
        // Run ids are unique, so the count is 1 or 0. Leaving the ranking state also frees the
        // player's next run, which ClaimAsync holds back until then.
        return await command.ExecuteNonQueryAsync(cancellationToken) == 1;
    }

    /// <summary>Keeps the map's record and what the run opened; returns the player's total.</summary>
    private static async Task<int?> RecordAsync(DbConnection connection, DbTransaction transaction, ClaimedRun run, RunResult result, long now, CancellationToken cancellationToken)
    {
        // Only a higher value replaces the record. Against a record of 500, a run of 620 takes
        // over value, run and time, while another 500 changes nothing and the first run to reach
        // it stays named.
        await using (var record = Command(connection, transaction, """
            INSERT INTO map_records (player_key, map, value, run_id, reached_at) VALUES (@k, @m, @v, @id, @t)
            ON CONFLICT (player_key, map) DO UPDATE SET value = excluded.value, run_id = excluded.run_id, reached_at = excluded.reached_at
            WHERE excluded.value > map_records.value
            """, ("@k", run.PlayerKey), ("@m", result.Map), ("@v", result.Scoins), ("@id", run.RunId), ("@t", now)))
        {
            await record.ExecuteNonQueryAsync(cancellationToken);
        }
        // An unlock the player already has keeps the run that first opened it.
        foreach (var earned in result.Earns.Distinct(StringComparer.Ordinal))
        {
            await using var unlock = Command(connection, transaction,
                "INSERT INTO player_unlocks (player_key, unlock, run_id) VALUES (@k, @u, @id) ON CONFLICT (player_key, unlock) DO NOTHING",
                ("@k", run.PlayerKey), ("@u", earned), ("@id", run.RunId));
            await unlock.ExecuteNonQueryAsync(cancellationToken);
        }

        // Read after the record's upsert and in the same transaction, so the sum includes this
        // run's value.
        await using var sum = Command(connection, transaction, "SELECT COALESCE(SUM(value), 0) FROM map_records WHERE player_key = @k", ("@k", run.PlayerKey));
        var total = Convert.ToInt64(await sum.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);
        // Summed as 64 bits because several int records can pass the int range: 2,000,000,000 and
        // 1,000,000,000 would give 3,000,000,000, stored as 2,147,483,647.
        var capped = (int)Math.Min(total, int.MaxValue);
        // The run id moves only when the total rises, so it names the run that brought the player
        // to this total; TotalRunsAsync relies on that.
        await using var raise = Command(connection, transaction, """
            INSERT INTO player_totals (player_key, value, run_id) VALUES (@k, @v, @id)
            ON CONFLICT (player_key) DO UPDATE SET value = excluded.value, run_id = excluded.run_id
            WHERE excluded.value > player_totals.value
            """, ("@k", run.PlayerKey), ("@v", capped), ("@id", run.RunId));
        await raise.ExecuteNonQueryAsync(cancellationToken);
        // Returned even when the total did not rise, so the worker submits an unchanged total as
        // well.
        return capped;
    }

    private static async Task<HashSet<string>> EarnedAsync(DbConnection connection, DbTransaction transaction, long playerKey, CancellationToken cancellationToken)
    {
        // Unlocks are compared exactly, as texts such as "map:2", so their spelling must match
        // what the verifier lists as needs.
        var earned = new HashSet<string>(StringComparer.Ordinal);
        await using var command = Command(connection, transaction, "SELECT unlock FROM player_unlocks WHERE player_key = @k", ("@k", playerKey));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            earned.Add(reader.GetString(0));
        return earned;
    }

    public async Task<IReadOnlyDictionary<string, string>> TotalRunsAsync(IReadOnlyList<(string PlayerId, int Value)> entries, CancellationToken cancellationToken)
    {
        var runs = new Dictionary<string, string>(StringComparer.Ordinal);
        // An empty page is answered without opening a connection.
        if (entries.Count == 0)
            return runs;
        // Each player id may appear once in the entries: ToDictionary throws on a repeated key.
        var shown = entries.ToDictionary(e => e.PlayerId, e => e.Value, StringComparer.Ordinal);
        // Each id travels in an array of its own, so ids a and b are sent as [["a"],["b"]], and
        // index 0 of each row gives the id back.
        await using var connection = await OpenAsync(cancellationToken);
        // The ids in one JSON array: one statement text for every page size, kept prepared.
        await using var command = Command(connection, null,
            $"SELECT p.public_id, t.value, t.run_id FROM player_totals t JOIN players p ON p.player_key = t.player_key WHERE p.public_id IN (SELECT CAST(e.value ->> 0 AS TEXT) FROM {db.BatchRows("@ids")})",
            ("@ids", JsonSerializer.Serialize(shown.Keys.Select(id => new[] { id }))));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            // A value posted before runs were verified, or raised past the total, has no run behind it.
            if (shown[reader.GetString(0)] == reader.GetInt32(1))
                runs[reader.GetString(0)] = reader.GetString(2);
        }
        // A player with no total, or whose shown value differs from it, is simply absent from the
        // result, so callers must look ids up without expecting each one.
        return runs;
    }

    /// <summary>
    /// Callers pass null for a statement that stands alone. Inside a transaction it must be passed
    /// on, since ADO.NET providers may reject a command that lacks its connection's open
    /// transaction.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = SqlGameStore.Command(connection, sql, parameters);
        command.Transaction = transaction;
        return command;
    }
}
