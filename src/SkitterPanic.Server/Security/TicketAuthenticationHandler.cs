/*
 * Turns the bearer value of a request into the signed-in player. The value is hashed first, then
 * the hash is looked up through the ticket service under the store retry, and the session found
 * becomes the claims of the request's user. Neither a missing header nor a bad ticket writes a
 * response here; the 401 comes from the challenge, once authorization turns the caller away.
 */
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using SkitterPanic.Server.Http;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Security;

/// <summary>Reads "Authorization: Bearer TICKET" and answers a missing, unknown or expired ticket with the problem "invalid_ticket".</summary>
internal sealed class TicketAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options,
    ILoggerFactory logger,
    UrlEncoder encoder,
    TicketService tickets,
    MalformedTicketLog malformed,
    StoreRetry retry)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Ticket";
    private const string BearerPrefix = "Bearer ";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var header = Request.Headers.Authorization.ToString();
        // A missing header reads as the empty string and ends here too; "bearer x" matches as well
        // as "Bearer x".
        if (!header.StartsWith(BearerPrefix, StringComparison.OrdinalIgnoreCase))
            return AuthenticateResult.NoResult();
        // The failure texts below reach the framework's log: they never quote the ticket.
        var hash = TicketService.HashOf(header.AsSpan(BearerPrefix.Length).Trim());
        // Text of the wrong length, alphabet or spelling has no hash, so it costs no store lookup.
        if (hash is null)
        {
            malformed.Refused();
            return AuthenticateResult.Fail("The bearer value is not a session ticket.");
        }
        var session = await retry.RunAsync(() => tickets.FindSessionAsync(hash, Context.RequestAborted));
        if (session is null)
            return AuthenticateResult.Fail("The session ticket is unknown or expired.");
        // Naming an authentication type is what makes the identity count as authenticated; without
        // it authorization would refuse a valid ticket.
        var identity = new ClaimsIdentity(CurrentPlayer.Claims(session), SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        // Set before the problem is executed, since headers can't change once the body has
        // started.
        Response.Headers.WWWAuthenticate = "Bearer";
        return ApiProblems.Problem(StatusCodes.Status401Unauthorized, ProblemCodes.InvalidTicket,
            "This call needs a valid session ticket: log in again.").ExecuteAsync(Context);
    }
}
