using System.Collections.Concurrent;
using Npgsql;

namespace SkitterPanic.Server.Storage;

/// <summary>Counts attempts per key in fixed windows of the rate-limit setting, aligned on the clock.</summary>
public interface IAttemptCounter
{
    /// <summary>Counts one attempt; returns the key's attempts in the current window, this one included, and when the window ends.</summary>
    ValueTask<(long Attempts, DateTimeOffset WindowEnds)> CountAsync(string key, CancellationToken cancellationToken);
}

internal abstract class FixedWindows(ServerOptions options, TimeProvider time)
{
    private readonly long _windowTicks = options.RateLimits.Window.Ticks;

    protected (long Window, DateTimeOffset Ends) Current()
    {
        var window = time.GetUtcNow().UtcTicks / _windowTicks;
        return (window, new DateTimeOffset((window + 1) * _windowTicks, TimeSpan.Zero));
    }
}

/// <summary>Counts in this instance's memory: enough for one instance on its own SQLite file.</summary>
internal sealed class MemoryAttemptCounter(ServerOptions options, TimeProvider time) : FixedWindows(options, time), IAttemptCounter
{
    private volatile WindowCounts _counts = new(long.MinValue);

    public ValueTask<(long Attempts, DateTimeOffset WindowEnds)> CountAsync(string key, CancellationToken cancellationToken)
    {
        var (window, ends) = Current();
        var counts = _counts;
        if (counts.Window != window)
        {
            // A new window starts from nothing; the old counts go with their window.
            var fresh = new WindowCounts(window);
            counts = Interlocked.CompareExchange(ref _counts, fresh, counts) == counts ? fresh : _counts;
        }
        return ValueTask.FromResult((counts.Attempts.AddOrUpdate(key, 1, (_, n) => n + 1), ends));
    }

    private sealed record WindowCounts(long Window)
    {
        public ConcurrentDictionary<string, long> Attempts { get; } = new(StringComparer.Ordinal);
    }
}

/// <summary>Counts in the shared PostgreSQL database, so that the limits hold across every instance on it.</summary>
internal sealed class PostgresAttemptCounter(NpgsqlDataSource dataSource, ServerOptions options, TimeProvider time)
    : FixedWindows(options, time), IAttemptCounter
{
    // A count from an earlier window starts again at 1; an instance whose clock lags counts into the later window.
    private const string Count = """
        INSERT INTO login_attempts (key, window_start, attempts) VALUES (@k, @w, 1)
        ON CONFLICT (key) DO UPDATE SET
            attempts = CASE WHEN login_attempts.window_start >= excluded.window_start THEN login_attempts.attempts + 1 ELSE 1 END,
            window_start = GREATEST(login_attempts.window_start, excluded.window_start)
        RETURNING attempts
        """;

    private const string DropPastWindows = "DELETE FROM login_attempts WHERE window_start < @w";

    private long _sweptWindow = long.MinValue;

    public async ValueTask<(long Attempts, DateTimeOffset WindowEnds)> CountAsync(string key, CancellationToken cancellationToken)
    {
        var (window, ends) = Current();
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        // Each instance sweeps the past windows' rows once a window.
        if (Interlocked.Exchange(ref _sweptWindow, window) != window)
        {
            await using var sweep = new NpgsqlCommand(DropPastWindows, connection);
            sweep.Parameters.AddWithValue("w", window);
            await sweep.ExecuteNonQueryAsync(cancellationToken);
        }
        await using var command = new NpgsqlCommand(Count, connection);
        command.Parameters.AddWithValue("k", key);
        command.Parameters.AddWithValue("w", window);
        var attempts = (long)(await command.ExecuteScalarAsync(cancellationToken))!;
        return (attempts, ends);
    }
}
