using System.Data.Common;
using System.Net.Sockets;
using Npgsql;

namespace SkitterPanic.Server.Storage;

/// <summary>
/// Runs a request's store work again, once, when it failed on a broken connection (the pooled
/// connections of a PostgreSQL server that has restarted since): the pool is emptied first, so the
/// second run opens fresh ones. A store that fails again is answered 503 "store_unavailable".
/// </summary>
internal sealed class StoreRetry(ServerOptions options, IServiceProvider services)
{
    public async Task<T> RunAsync<T>(Func<Task<T>> work)
    {
        try
        {
            return await work();
        }
        catch (Exception error) when (IsBrokenConnection(error))
        {
            if (options.Store.Kind == StoreKind.Postgres)
                services.GetRequiredService<NpgsqlDataSource>().Clear();
            return await work();
        }
    }

    /// <summary>A connection the server closed or that no longer reaches it.</summary>
    public static bool IsBrokenConnection(Exception error) => error switch
    {
        PostgresException postgres => postgres.SqlState.StartsWith("08", StringComparison.Ordinal)
            || postgres.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow,
        NpgsqlException npgsql => npgsql.InnerException is IOException or SocketException or EndOfStreamException || npgsql.IsTransient,
        _ => false,
    };

    /// <summary>A fault of the store rather than of the service: answered 503.</summary>
    public static bool IsStoreFault(Exception error) => error is DbException or TimeoutException
        || error.InnerException is DbException;
}

/// <summary>Gives every endpoint of a group the one retry of <see cref="StoreRetry"/>.</summary>
internal sealed class StoreRetryFilter(StoreRetry retry) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next) =>
        await retry.RunAsync(async () => await next(context));
}
