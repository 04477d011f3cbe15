using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Options;

namespace SkitterPanic.Server.Http;

/// <summary>
/// Writes every problem as application/problem+json whatever the request's Accept says; the framework's
/// own writer declines clients that do not list JSON, whose errors then came back as plain text.
/// </summary>
internal sealed class ProblemJsonWriter(IOptions<ProblemDetailsOptions> problems, IOptions<Microsoft.AspNetCore.Http.Json.JsonOptions> json) : IProblemDetailsWriter
{
    private const string MediaType = "application/problem+json";
    private const string TraceIdKey = "traceId";
    private const string StatusTypes = "https://tools.ietf.org/html/rfc9110#section-15.";

    public bool CanWrite(ProblemDetailsContext context) => true;

    public ValueTask WriteAsync(ProblemDetailsContext context)
    {
        var http = context.HttpContext;
        var problem = context.ProblemDetails;
        problem.Status ??= http.Response.StatusCode;
        var status = problem.Status.Value;
        problem.Title ??= ReasonPhrases.GetReasonPhrase(status);
        problem.Type ??= DefinedByHttp(status) ? $"{StatusTypes}{(status / 100) + 1}.{(status % 100) + 1}" : null;
        problem.Extensions.TryAdd(TraceIdKey, System.Diagnostics.Activity.Current?.Id ?? http.TraceIdentifier);
        problems.Value.CustomizeProblemDetails?.Invoke(context);
        return new ValueTask(http.Response.WriteAsJsonAsync(problem, typeof(ProblemDetails), json.Value.SerializerOptions, MediaType, http.RequestAborted));
    }

    /// <summary>The error statuses HTTP's semantics document gives a section (RFC 9110, 15.5 and 15.6).</summary>
    private static bool DefinedByHttp(int status) => status is (>= 400 and <= 417) or 421 or 422 or 426 or (>= 500 and <= 505);
}

/// <summary>Refuses JSON bodies in any character set but UTF-8 before anything tries to read them.</summary>
internal sealed class CharsetFilter(RequestDelegate next)
{
    private const string Utf8 = "utf-8";

    public Task InvokeAsync(HttpContext context)
    {
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(context.Request.ContentType, out var type) || !type.Charset.HasValue)
            return next(context);
        if (!string.Equals(Microsoft.Net.Http.Headers.HeaderUtilities.RemoveQuotes(type.Charset).ToString(), Utf8, StringComparison.OrdinalIgnoreCase))
        {
            return ApiProblems.Problem(StatusCodes.Status415UnsupportedMediaType, ProblemCodes.UnsupportedMediaType,
                "Request bodies are JSON in UTF-8; this service reads no other character set.").ExecuteAsync(context);
        }
        // The body reader looks the name up as written, quotes and all.
        type.Charset = Utf8;
        context.Request.ContentType = type.ToString();
        return next(context);
    }
}
