/*
 * Registers the storage services as singletons, choosing PostgreSQL or SQLite by the configured
 * store kind. The factories run only when a service is first resolved, and the game, account,
 * session and score services all lead back to the one SqlGameStore. At startup the hosted
 * initializer asks for that store and has it prepare its schema.
 */
using Npgsql;

namespace SkitterPanic.Server.Storage;

internal static class StoreRegistration
{
    public static IServiceCollection AddGameStore(this IServiceCollection services)
    {
        // Registered for either kind, but with SQLite no factory here asks for it, so none of them
        // causes the PostgreSQL connection string to be read.
        services.AddSingleton(provider => PostgresGameStore.CreateDataSource(provider.GetRequiredService<ServerOptions>().Store.ConnectionString));
        services.AddSingleton<SqlGameStore>(provider =>
        {
            var store = provider.GetRequiredService<ServerOptions>().Store;
            return store.Kind switch
            {
                StoreKind.Postgres => new PostgresGameStore(provider.GetRequiredService<NpgsqlDataSource>()),
                _ => new SqliteGameStore(store.SqlitePath),
            };
        });
        // One store a feature, each over the one database.
        services.AddSingleton<IGameStore>(provider => provider.GetRequiredService<SqlGameStore>());
        services.AddSingleton<IAccountStore>(provider => new SqlAccountStore(provider.GetRequiredService<SqlGameStore>()));
        services.AddSingleton<ISessionStore>(provider => new SqlSessionStore(provider.GetRequiredService<SqlGameStore>()));
        // Follows the type of the store already built rather than reading the options again, so
        // the two choices cannot disagree. The second arm matches anything, so it must stay last.
        services.AddSingleton<IScoreStore>(provider => provider.GetRequiredService<SqlGameStore>() switch
        {
            PostgresGameStore postgres => new PostgresScoreStore(postgres),
            var database => new SqlScoreStore(database),
        });
        // With PostgreSQL, several instances may serve one database: the limits are counted there.
        services.AddSingleton<IAttemptCounter>(provider =>
        {
            var options = provider.GetRequiredService<ServerOptions>();
            var time = provider.GetRequiredService<TimeProvider>();
            return options.Store.Kind == StoreKind.Postgres
                ? new PostgresAttemptCounter(provider.GetRequiredService<NpgsqlDataSource>(), options, time)
                : new MemoryAttemptCounter(options, time);
        });
        services.AddHostedService<StoreInitializer>();
        return services;
    }

    /// <summary>Creates the schema before the server takes its first request.</summary>
    private sealed class StoreInitializer(IGameStore store) : IHostedService
    {
        /// <summary>
        /// The host awaits this, so a failure to create the schema stops the startup.
        /// </summary>
        public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
