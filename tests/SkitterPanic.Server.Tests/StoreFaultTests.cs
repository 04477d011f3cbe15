/*
 * Checks over HTTP what a client gets when the account store's connection breaks during a request.
 * A dispatch proxy around the registered IAccountStore throws for the first calls of one method
 * and passes other calls on. BrokenConnections decides and counts, and Breaker does the throwing.
 * Both stores get the same Npgsql exception.
 */
using System.Reflection;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Tests;

public sealed class StoreFaultTestsOnSqlite() : StoreFaultTests(StoreKind.Sqlite);

public sealed class StoreFaultTestsOnPostgres() : StoreFaultTests(StoreKind.Postgres);

/// <summary>A request whose store work breaks on its connection is run once more; when that fails too, the answer is 503.</summary>
public abstract class StoreFaultTests(StoreKind store)
{
    [SkippableTheory]
    [InlineData(1, 200, "")]
    [InlineData(2, 503, "store_unavailable")]
    [InlineData(3, 503, "store_unavailable")]
    public async Task A_broken_connection_is_retried_once_and_then_reported_unavailable(int breaks, int status, string code)
    {
        var broken = new BrokenConnections(nameof(IAccountStore.FindPlayerAsync), breaks);
        await using var service = await TestService.StartAsync(store, services: services => broken.Wrap(services));
        // The breaks are armed from the start, so this setup relies on not calling
        // FindPlayerAsync; otherwise it would use them up before the request under test.
        var player = await service.NewPlayerAsync("Zibby");

        var response = await service.SendAsync(HttpMethod.Get, "v1/players/me", player.Ticket);

        if (code.Length > 0)
            await TestService.ReadProblemAsync(response, status, code);
        else
            Assert.Equal("Zibby", (await TestService.ReadOkAsync(response)).GetProperty("displayName").GetString());
        // With 3 breaks planned, Min(3, 2) = 2 shows that no third attempt is made.
        Assert.Equal(Math.Min(breaks, 2), broken.Broken);
    }

    /// <summary>Breaks the first calls of one store method as a connection that the server has closed.</summary>
    internal sealed class BrokenConnections(string method, int breaks)
    {
        public int Broken { get; private set; }

        public void Wrap(IServiceCollection services)
        {
            // The container resolves a service to its last registration, so that is the one to
            // wrap. It must have been registered with a factory, since the proxy calls
            // ImplementationFactory to get the real store.
            var registered = services.Last(s => s.ServiceType == typeof(IAccountStore));
            services.Remove(registered);
            services.AddSingleton(provider =>
            {
                var proxy = DispatchProxy.Create<IAccountStore, Breaker>();
                ((Breaker)(object)proxy).Set((IAccountStore)registered.ImplementationFactory!(provider), this);
                return proxy;
            });
        }

        /// <summary>
        /// Counts as it answers: each true uses up one break.
        /// </summary>
        public bool Breaks(MethodInfo called)
        {
            if (called.Name != method || Broken >= breaks)
                return false;
            Broken++;
            return true;
        }
    }

    /// <summary>
    /// DispatchProxy.Create derives a type from this class, so it can be neither sealed nor
    /// abstract and needs a parameterless constructor; Set hands over what a constructor would.
    /// </summary>
    public class Breaker : DispatchProxy
    {
        private IAccountStore? _inner;
        private BrokenConnections? _breaks;

        internal void Set(IAccountStore inner, BrokenConnections breaks) => (_inner, _breaks) = (inner, breaks);

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            // Thrown before the real store is called, so a broken call does no work there.
            if (_breaks!.Breaks(targetMethod!))
                throw new NpgsqlException("Exception while reading from stream", new IOException("Connection reset by peer"));
            return targetMethod!.Invoke(_inner, args);
        }
    }
}
