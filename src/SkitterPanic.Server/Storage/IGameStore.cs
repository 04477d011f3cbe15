namespace SkitterPanic.Server.Storage;

/// <summary>
/// The service's database as a whole: its schema, its health and the service's secrets. Each feature
/// keeps its own store over it (<see cref="IAccountStore"/>, <see cref="ISessionStore"/>,
/// <see cref="IScoreStore"/>). Implementations hold no per-request state, so several service instances
/// can share one database. Times are UTC ticks.
/// </summary>
public interface IGameStore
{
    /// <summary>Creates the schema where it is missing; safe to run on every start and from several instances.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    Task<bool> PingAsync(CancellationToken cancellationToken);

    /// <summary>The service's secret of this name: the one stored, or else <paramref name="candidate"/>, stored now.</summary>
    Task<byte[]> SecretAsync(string name, byte[] candidate, CancellationToken cancellationToken);
}
