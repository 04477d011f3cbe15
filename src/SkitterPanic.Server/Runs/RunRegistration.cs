using Npgsql;

namespace SkitterPanic.Server.Runs;

internal static class RunRegistration
{
    public static IServiceCollection AddRuns(this IServiceCollection services)
    {
        services.AddSingleton<IRunStore>(provider =>
        {
            var store = provider.GetRequiredService<ServerOptions>().Store;
            return store.Kind == StoreKind.Postgres
                ? new PostgresRunStore(provider.GetRequiredService<NpgsqlDataSource>())
                : new SqliteRunStore(store.SqlitePath);
        });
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
