/*
 * Registers what runs need: a store in the game store's dialect (PostgreSQL for that type,
 * otherwise SQLite), the signal, the verifier and two hosted services. By default hosted services
 * start in registration order, so the tables exist before the workers' first claim.
 */
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Runs;

internal static class RunRegistration
{
    public static IServiceCollection AddRuns(this IServiceCollection services)
    {
        // Over the game store's database and its connections.
        services.AddSingleton<IRunStore>(provider => provider.GetRequiredService<SqlGameStore>() switch
        {
            PostgresGameStore postgres => new PostgresRunStore(postgres),
            var sqlite => new SqliteRunStore(sqlite),
        });
        // One instance for uploads and workers alike, or a release would wake nobody.
        services.AddSingleton<RunQueueSignal>();
        services.AddSingleton<IRunVerifier, PlaybackVerifier>();
        // After the game store's: the runs' tables refer to its players.
        services.AddHostedService<RunStoreInitializer>();
        services.AddHostedService<RunWorkers>();
        return services;
    }

    private sealed class RunStoreInitializer(IRunStore store) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
