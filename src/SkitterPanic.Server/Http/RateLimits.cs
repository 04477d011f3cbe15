using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.HttpResults;

namespace SkitterPanic.Server.Http;

/// <summary>A request aimed at one account, limited per account as well as per client address.</summary>
public interface IAccountRequest
{
    /// <summary>What names the account (a device identifier, an email); kept only as a hash.</summary>
    string AccountName { get; }
}

/// <summary>
/// The limits on logins and registrations. Their counts live in this instance's memory: behind a
/// balancer each instance counts on its own.
/// </summary>
internal static class RateLimits
{
    public const string PerAddressPolicy = "logins-per-address";

    public static IServiceCollection AddLoginRateLimits(this IServiceCollection services) => services.AddRateLimiter(limiter =>
    {
        limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        limiter.OnRejected = (context, _) => new ValueTask(Refuse(context.HttpContext, context.Lease).ExecuteAsync(context.HttpContext));
        limiter.AddPolicy(PerAddressPolicy, http =>
        {
            var limits = http.RequestServices.GetRequiredService<ServerOptions>().RateLimits;
            var address = http.Connection.RemoteIpAddress?.ToString() ?? "";
            return RateLimitPartition.GetFixedWindowLimiter(address, _ => Window(limits, limits.PerAddress));
        });
    });

    /// <summary>The 429 answer, with Retry-After in whole seconds when the limiter knows it.</summary>
    public static ProblemHttpResult Refuse(HttpContext http, RateLimitLease lease)
    {
        if (lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
            http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return ApiProblems.Problem(StatusCodes.Status429TooManyRequests, ProblemCodes.RateLimited,
            "Too many attempts: wait for the time Retry-After gives, then try again.");
    }

    public static FixedWindowRateLimiterOptions Window(RateLimitOptions limits, int permits) => new()
    {
        PermitLimit = permits,
        Window = limits.Window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}

/// <summary>Counts the attempts per account, keyed by a hash of the account's name.</summary>
internal sealed class AccountRateLimiter(ServerOptions options) : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(
        key => RateLimitPartition.GetFixedWindowLimiter(key, _ => RateLimits.Window(options.RateLimits, options.RateLimits.PerAccount)));

    public RateLimitLease Acquire(string accountName) =>
        _limiter.AttemptAcquire(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(accountName))));

    public void Dispose() => _limiter.Dispose();
}

/// <summary>Applies the per-account limit to every account request of a group, after its validation.</summary>
internal sealed class AccountLimitFilter(AccountRateLimiter limiter) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        foreach (var request in context.Arguments.OfType<IAccountRequest>())
        {
            using var lease = limiter.Acquire(request.AccountName);
            if (!lease.IsAcquired)
                return RateLimits.Refuse(context.HttpContext, lease);
        }
        return await next(context);
    }
}
