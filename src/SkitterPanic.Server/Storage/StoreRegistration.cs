using Npgsql;

namespace SkitterPanic.Server.Storage;

internal static class StoreRegistration
{
    public static IServiceCollection AddGameStore(this IServiceCollection services)
    {
        services.AddSingleton<IGameStore>(provider =>
        {
            var store = provider.GetRequiredService<ServerOptions>().Store;
            return store.Kind switch
            {
                StoreKind.Postgres => new PostgresGameStore(NpgsqlDataSource.Create(store.ConnectionString)),
                _ => new SqliteGameStore(store.SqlitePath),
            };
        });
        services.AddHostedService<StoreInitializer>();
        return services;
    }

    /// <summary>Creates the schema before the server takes its first request.</summary>
    private sealed class StoreInitializer(IGameStore store) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
