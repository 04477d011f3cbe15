using Microsoft.AspNetCore.Http.HttpResults;

namespace SkitterPanic.Server.Http;

/// <summary>A request that can tell what is wrong with itself before any work is done.</summary>
public interface IValidatedRequest
{
    /// <summary>The problem to answer with, or null when the request is acceptable.</summary>
    ProblemHttpResult? Check(ServerOptions options);
}

/// <summary>The check of a request body of the shared wire contracts, which know nothing of the service: endpoint metadata.</summary>
internal interface IRequestCheck
{
    /// <summary>The problem of <paramref name="argument"/>, or null when it is acceptable or not the checked type.</summary>
    ProblemHttpResult? Check(object? argument, ServerOptions options);
}

internal sealed class RequestCheck<T>(Func<T, ServerOptions, ProblemHttpResult?> check) : IRequestCheck
{
    public ProblemHttpResult? Check(object? argument, ServerOptions options) => argument is T request ? check(request, options) : null;
}

internal static class RequestChecks
{
    /// <summary>Checks the endpoint's <typeparamref name="T"/> argument in the group's <see cref="ValidationFilter"/>.</summary>
    public static RouteHandlerBuilder Checks<T>(this RouteHandlerBuilder endpoint, Func<T, ServerOptions, ProblemHttpResult?> check) =>
        endpoint.WithMetadata(new RequestCheck<T>(check));
}

/// <summary>Answers the first invalid request argument of any endpoint in the group with its problem.</summary>
internal sealed class ValidationFilter(ServerOptions options) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var checks = context.HttpContext.GetEndpoint()?.Metadata.GetOrderedMetadata<IRequestCheck>() ?? [];
        foreach (var argument in context.Arguments)
        {
            if (argument is IValidatedRequest request && request.Check(options) is { } problem)
                return problem;
            foreach (var check in checks)
            {
                if (check.Check(argument, options) is { } refused)
                    return refused;
            }
        }
        return await next(context);
    }
}
