using Microsoft.AspNetCore.Http.HttpResults;

namespace SkitterPanic.Server.Http;

/// <summary>A request that can tell what is wrong with itself before any work is done.</summary>
public interface IValidatedRequest
{
    /// <summary>The problem to answer with, or null when the request is acceptable.</summary>
    ProblemHttpResult? Check(ServerOptions options);
}

/// <summary>Answers the first invalid request argument of any endpoint in the group with its problem.</summary>
internal sealed class ValidationFilter(ServerOptions options) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        foreach (var request in context.Arguments.OfType<IValidatedRequest>())
        {
            if (request.Check(options) is { } problem)
                return problem;
        }
        return await next(context);
    }
}
