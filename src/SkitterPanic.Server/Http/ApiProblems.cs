/*
 * Builds problem answers that carry a machine-readable code beside the HTTP status and the
 * human-readable detail. Endpoint code and input checks call the helpers with a code from
 * ProblemCodes, and all of them go through Problem, which stores it in the extensions.
 * AddStableCode covers problems that arrive without a code: it derives one from the status and,
 * for a few statuses, supplies a detail.
 */
using Microsoft.AspNetCore.Http.HttpResults;

namespace SkitterPanic.Server.Http;

/// <summary>The stable error codes every problem answer carries in its "code" extension.</summary>
public static class ProblemCodes
{
    /// <summary>
    /// These values travel in responses, so changing one breaks any client that compares against
    /// it, while renaming the constant does not. This one is also the code AddStableCode gives a
    /// bare 401.
    /// </summary>
    public const string InvalidTicket = "invalid_ticket";
    public const string InvalidCredentials = "invalid_credentials";
    public const string AccountNotFound = "account_not_found";
    public const string EmailTaken = "email_taken";
    public const string UsernameTaken = "username_taken";
    public const string CredentialsAlreadySet = "credentials_already_set";
    public const string NameNotAvailable = "name_not_available";
    public const string InvalidEmail = "invalid_email";
    public const string InvalidPassword = "invalid_password";
    public const string InvalidUsername = "invalid_username";
    public const string InvalidDeviceId = "invalid_device_id";
    public const string InvalidStatistics = "invalid_statistics";
    public const string UnknownStatistic = "unknown_statistic";
    public const string InvalidRange = "invalid_range";
    public const string VerifiedStatistic = "verified_statistic";
    public const string RunNotFound = "run_not_found";
    /// <summary>
    /// Shared by explicit refusals, such as a null entry in a statistics list, and by a 400 that
    /// reaches AddStableCode without a code.
    /// </summary>
    public const string MalformedRequest = "malformed_request";
    public const string BodyTooLarge = "body_too_large";
    public const string UnsupportedMediaType = "unsupported_media_type";
    public const string NotFound = "not_found";
    public const string MethodNotAllowed = "method_not_allowed";
    public const string RateLimited = "rate_limited";
    public const string StoreUnavailable = "store_unavailable";
    public const string InternalError = "internal_error";
}

internal static class ApiProblems
{
    /// <summary>
    /// Problem writes under this key and AddStableCode looks for it, so both must use the same
    /// constant or specific codes would not be recognized.
    /// </summary>
    public const string CodeKey = "code";

    /// <summary>
    /// Extension entries are serialized as top-level members, so a client reads "code" next to
    /// "status" and "detail".
    /// </summary>
    public static ProblemHttpResult Problem(int status, string code, string detail) =>
        TypedResults.Problem(detail: detail, statusCode: status, extensions: new Dictionary<string, object?> { [CodeKey] = code });

    public static ProblemHttpResult BadRequest(string code, string detail) => Problem(StatusCodes.Status400BadRequest, code, detail);

    public static ProblemHttpResult Conflict(string code, string detail) => Problem(StatusCodes.Status409Conflict, code, detail);

    public static ProblemHttpResult NotFound(string code, string detail) => Problem(StatusCodes.Status404NotFound, code, detail);

    /// <summary>Gives answers made by the framework (bad JSON, a too-large body, an unknown route...) a code too.</summary>
    public static void AddStableCode(ProblemDetailsContext context)
    {
        var problem = context.ProblemDetails;
        // A code that is already present is more specific than the status, so such a problem keeps
        // both its code and its detail untouched.
        if (problem.Extensions.ContainsKey(CodeKey))
            return;
        // The problem's own status wins; the response's status is used only when the problem has
        // none.
        var status = problem.Status ?? context.HttpContext.Response.StatusCode;
        // A status without an arm here falls to internal_error, as 500 does, so a new status that
        // needs its own code needs its own arm.
        problem.Extensions[CodeKey] = status switch
        {
            StatusCodes.Status400BadRequest => ProblemCodes.MalformedRequest,
            StatusCodes.Status401Unauthorized => ProblemCodes.InvalidTicket,
            StatusCodes.Status404NotFound => ProblemCodes.NotFound,
            StatusCodes.Status405MethodNotAllowed => ProblemCodes.MethodNotAllowed,
            StatusCodes.Status413PayloadTooLarge => ProblemCodes.BodyTooLarge,
            StatusCodes.Status415UnsupportedMediaType => ProblemCodes.UnsupportedMediaType,
            StatusCodes.Status429TooManyRequests => ProblemCodes.RateLimited,
            StatusCodes.Status503ServiceUnavailable => ProblemCodes.StoreUnavailable,
            _ => ProblemCodes.InternalError,
        };
        // The assignments fill only a null detail, so text set earlier survives; other statuses
        // get a code but no added text.
        if (status == StatusCodes.Status400BadRequest)
            problem.Detail ??= "The request could not be read: check its JSON body and query values.";
        else if (status == StatusCodes.Status503ServiceUnavailable)
            problem.Detail ??= "The database does not answer: try again shortly.";
        else if (status == StatusCodes.Status413PayloadTooLarge)
            problem.Detail ??= "The request body is larger than this service accepts.";
    }
}
