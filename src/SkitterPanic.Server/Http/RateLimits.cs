using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using SkitterPanic.Server.Security;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Http;

/// <summary>What names the account a request is aimed at (a device identifier, an email; kept only as a hash), and the device token it carries.</summary>
internal sealed record AccountAttempt(string AccountName, string? DeviceToken = null);

/// <summary>Endpoint metadata: how the account limits find the account of a request body.</summary>
internal sealed class AccountOf<T>(Func<T, AccountAttempt> account) : IAccountOf
{
    public AccountAttempt? Of(object? argument) => argument is T request ? account(request) : null;
}

internal interface IAccountOf
{
    AccountAttempt? Of(object? argument);
}

/// <summary>
/// The limits on logins, registrations and added email logins, in fixed windows: per client address;
/// per account and address pair, so that guessing from one address stops without locking the owner
/// out from another; and per account alone, much higher, against guessing spread over many addresses.
/// An attempt refused by one limit is not counted by the next.
/// </summary>
internal sealed class LoginLimiter(IAttemptCounter counter, ServerOptions options, TimeProvider time, DeviceTokens devices)
{
    public async ValueTask<ProblemHttpResult?> CheckAddressAsync(HttpContext http) =>
        await CountAsync(http, "address:" + Address(http), options.RateLimits.PerAddress);

    /// <summary>
    /// A device with a valid token of the account counts against its own allowance alone (OWASP's device
    /// cookies against lock-out); any other attempt against the pair and the account.
    /// </summary>
    public async ValueTask<ProblemHttpResult?> CheckAccountAsync(HttpContext http, AccountAttempt request)
    {
        if (await devices.DeviceOfAsync(request.DeviceToken, request.AccountName, http.RequestAborted) is { } device)
            return await CountAsync(http, "device:" + device, options.RateLimits.PerDevice);
        return await CountAsync(http, "pair:" + Address(http) + "|" + request.AccountName, options.RateLimits.PerAccountAndAddress)
            ?? await CountAsync(http, "account:" + request.AccountName, options.RateLimits.PerAccount);
    }

    public async ValueTask<ProblemHttpResult?> CheckDisplayNameAsync(HttpContext http, long playerKey) =>
        await CountAsync(http, "display-name:" + playerKey.ToString(CultureInfo.InvariantCulture), options.RateLimits.DisplayNamesPerPlayer);

    /// <summary>The 429 answer, with Retry-After in whole seconds.</summary>
    private ProblemHttpResult Refuse(HttpContext http, DateTimeOffset windowEnds)
    {
        var wait = Math.Max(1, (int)Math.Ceiling((windowEnds - time.GetUtcNow()).TotalSeconds));
        http.Response.Headers.RetryAfter = wait.ToString(CultureInfo.InvariantCulture);
        return ApiProblems.Problem(StatusCodes.Status429TooManyRequests, ProblemCodes.RateLimited,
            "Too many attempts: wait for the time Retry-After gives, then try again.");
    }

    private async ValueTask<ProblemHttpResult?> CountAsync(HttpContext http, string name, int permits)
    {
        // Counted under a hash: the counts, which may sit in a shared database, hold no email or address.
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name)));
        var (attempts, windowEnds) = await counter.CountAsync(key, http.RequestAborted);
        return attempts > permits ? Refuse(http, windowEnds) : null;
    }

    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "";
}

/// <summary>Counts every call of a group against its client address, before its body is checked.</summary>
internal sealed class AddressLimitFilter(LoginLimiter limiter) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next) =>
        await limiter.CheckAddressAsync(context.HttpContext) ?? await next(context);
}

/// <summary>Counts every account request of a group against its account, after its validation.</summary>
internal sealed class AccountLimitFilter(LoginLimiter limiter) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var accounts = context.HttpContext.GetEndpoint()?.Metadata.GetOrderedMetadata<IAccountOf>() ?? [];
        foreach (var request in context.Arguments.SelectMany(argument => accounts.Select(account => account.Of(argument))).OfType<AccountAttempt>())
        {
            if (await limiter.CheckAccountAsync(context.HttpContext, request) is { } refused)
                return refused;
        }
        return await next(context);
    }
}

internal static class LoginLimitGroups
{
    /// <summary>Counts the endpoint's <typeparamref name="T"/> argument against the account it names.</summary>
    public static RouteHandlerBuilder LimitedPerAccount<T>(this RouteHandlerBuilder endpoint, Func<T, AccountAttempt> account) =>
        endpoint.WithMetadata(new AccountOf<T>(account));

    /// <summary>Address limit, then validation, then the account limits.</summary>
    public static RouteGroupBuilder WithLoginLimits(this RouteGroupBuilder group) => group
        .AddEndpointFilter<AddressLimitFilter>()
        .AddEndpointFilter<ValidationFilter>()
        .AddEndpointFilter<AccountLimitFilter>();
}
