/*
 * Turns a device identifier, an email with its password, or a registration into a session ticket.
 * The two mapping methods set up the routes: login limits on the group, a check of the request on
 * each route and, for the two logins, an account key to count attempts by. Each handler then finds
 * or creates a player through the account store, has a ticket issued for that player's key and
 * shapes the reply with Logins.Response. The email login and registration also hand out a device
 * token, issued under the same "email:" key that the email login's attempts are counted by.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using SkitterPanic.Contracts;
using SkitterPanic.Server.Http;
using SkitterPanic.Server.Security;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Features;

/// <summary>Device and email logins, and registration: anonymous, limited per client address and per account.</summary>
public static class AccountEndpoints
{
    /// <summary>
    /// Eight bytes are 64 random bits, written as 16 hex digits by NewPlayerId.
    /// </summary>
    private const int PlayerIdBytes = 8;

    public static RouteGroupBuilder MapLogins(this RouteGroupBuilder group)
    {
        // Called for its effect: the group itself is changed, so the routes mapped on it below are
        // anonymous and limited too.
        AnonymousAccountCalls(group).WithTags("Accounts");
        group.MapPost("/device", LoginWithDeviceAsync)
            .Checks<DeviceLoginRequest>((request, _) => InputRules.DeviceId(request.DeviceId))
            .LimitedPerAccount<DeviceLoginRequest>(request => new AccountAttempt(DeviceAccount(request)));
        // A malformed email or password cannot belong to an account: it fails like any wrong login.
        group.MapPost("/email", LoginWithEmailAsync)
            .Checks<EmailLoginRequest>((request, _) =>
                InputRules.Email(request.Email) is null && InputRules.Password(request.Password) is null ? null : InvalidCredentials())
            .LimitedPerAccount<EmailLoginRequest>(request => new AccountAttempt(EmailAccount(InputRules.NormalEmail(request.Email)), request.DeviceToken));
        return group;
    }

    /// <summary>
    /// The checks are chained with ??, so the first problem found is the one reported: email, then
    /// password, then user name. A null user name is allowed and skips its rule.
    /// </summary>
    public static RouteGroupBuilder MapRegistration(this RouteGroupBuilder group)
    {
        AnonymousAccountCalls(group).WithTags("Accounts");
        // Counted against the client address only: counting a taken email against its account would let
        // anyone lock the owner out by registering it again and again.
        group.MapPost("/", RegisterAsync)
            .Checks<RegisterRequest>((request, _) =>
                InputRules.Email(request.Email) ?? InputRules.Password(request.Password) ?? (request.Username is null ? null : InputRules.Username(request.Username)));
        return group;
    }

    /// <summary>
    /// The same answer serves a malformed field, an unknown email and a wrong password, so the
    /// reply does not tell which it was.
    /// </summary>
    internal static ProblemHttpResult InvalidCredentials() => ApiProblems.Problem(StatusCodes.Status401Unauthorized,
        ProblemCodes.InvalidCredentials, "The email or the password is wrong.");

    /// <summary>
    /// Shared with PlayerEndpoints, so that registering with a taken email and adding one to an
    /// existing account are refused alike.
    /// </summary>
    internal static ProblemHttpResult EmailTaken() =>
        ApiProblems.Conflict(ProblemCodes.EmailTaken, "An account with this email exists already: log in instead.");

    internal static ProblemHttpResult UsernameTaken() =>
        ApiProblems.Conflict(ProblemCodes.UsernameTaken, "This user name is taken: choose another.");

    private static string DeviceAccount(DeviceLoginRequest request) => "device:" + request.DeviceId;

    /// <summary>
    /// Expects an email that has been through InputRules.NormalEmail. The attempt key and the
    /// device tokens are both built here; if one caller passed the raw spelling, a token could be
    /// issued under a different key from the one the login is counted by.
    /// </summary>
    private static string EmailAccount(string normalEmail) => "email:" + normalEmail;

    /// <summary>
    /// Writes upper-case hex, so bytes starting 0A FF give an id starting "0AFF". Nothing here
    /// looks for an existing id; uniqueness rests on the randomness.
    /// </summary>
    internal static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(PlayerIdBytes));

    private static RouteGroupBuilder AnonymousAccountCalls(RouteGroupBuilder group)
    {
        group.AllowAnonymous().WithLoginLimits();
        return group;
    }

    private static async Task<Results<Ok<LoginResponse>, ProblemHttpResult>> LoginWithDeviceAsync(
        DeviceLoginRequest request, IAccountStore store, TicketService tickets, TimeProvider time, CancellationToken cancellationToken)
    {
        // The identifier opens the account as a password would, so only its hash is kept.
        var deviceHash = SHA256.HashData(Encoding.UTF8.GetBytes(request.DeviceId));
        // The hash has no salt, so the same identifier gives the same 32 bytes at each login and
        // can be looked up directly.
        var player = await store.FindPlayerByDeviceAsync(deviceHash, cancellationToken);
        // Stays false for a known device; otherwise the store's own answer replaces it, rather
        // than this method assuming that a new player was made.
        var created = false;
        if (player is null)
        {
            // An unknown device makes an account only when the request asks for it; without that
            // the caller gets a not-found problem and nothing is stored.
            if (!request.CreateAccount)
                return ApiProblems.NotFound(ProblemCodes.AccountNotFound, "No account belongs to this device; log in with createAccount to make one.");
            (player, created) = await store.CreateDevicePlayerAsync(NewPlayerId(), deviceHash, time.GetUtcNow().UtcTicks, cancellationToken);
        }
        var ticket = await tickets.IssueAsync(player.Key, cancellationToken);
        return TypedResults.Ok(Logins.Response(ticket, player, created, request.GetPlayerProfile));
    }

    private static async Task<Results<Ok<LoginResponse>, ProblemHttpResult>> LoginWithEmailAsync(
        EmailLoginRequest request, IAccountStore store, PasswordService passwords, TicketService tickets, DeviceTokens devices,
        CancellationToken cancellationToken)
    {
        var player = await store.FindPlayerByEmailAsync(InputRules.NormalEmail(request.Email), cancellationToken);
        // Runs even when no player was found, with a null hash. Testing for null first would let
        // an unknown email skip the password service altogether.
        var check = passwords.Verify(player?.PasswordHash, request.Password);
        if (player is null || check == PasswordCheck.Failed)
            return InvalidCredentials();
        // The password was right but its stored hash is due for replacement. This is the moment to
        // do it, since the plain password is at hand only during the request.
        if (check == PasswordCheck.PassedButRehash)
            await store.SetPasswordHashAsync(player.Key, passwords.Hash(request.Password), cancellationToken);
        var ticket = await tickets.IssueAsync(player.Key, cancellationToken);
        // Issued only after the password has passed. The client can send the token back as
        // DeviceToken at a later email login, where it becomes part of the attempt.
        var device = await devices.IssueAsync(EmailAccount(InputRules.NormalEmail(request.Email)), cancellationToken);
        return TypedResults.Ok(Logins.Response(ticket, player, newlyCreated: false, withProfile: true) with { DeviceToken = device });
    }

    /// <summary>
    /// A registration that carries the caller's session ticket takes that account's display name, which
    /// the old account gives up in the same transaction: a player who registers from the game keeps their
    /// name. Without a valid ticket the new account starts without one.
    /// </summary>
    private static async Task<Results<Created<LoginResponse>, ProblemHttpResult>> RegisterAsync(
        RegisterRequest request, CurrentPlayer? caller, IAccountStore store, PasswordService passwords, TicketService tickets, DeviceTokens devices,
        TimeProvider time, CancellationToken cancellationToken)
    {
        var email = InputRules.NormalEmail(request.Email);
        var usernameKey = request.Username is null ? null : InputRules.UsernameKey(request.Username);
        // Looks for a taken email or name before any password is hashed. Created means here that
        // both are free, not that an account exists yet.
        var outcome = await store.FindTakenAsync(email, usernameKey, cancellationToken);
        PlayerRecord? player = null;
        if (outcome == CreateOutcome.Created)
        {
            (outcome, player) = await store.CreateEmailPlayerAsync(new NewEmailPlayer(
                NewPlayerId(), email, request.Username, usernameKey, passwords.Hash(request.Password), time.GetUtcNow().UtcTicks, caller?.Key), cancellationToken);
        }
        // Judges both the lookup and the creation, since the store can still refuse an email or
        // name taken between the two. Any outcome besides Created and EmailTaken is reported as a
        // taken user name, so a new CreateOutcome value would need its own case.
        if (outcome != CreateOutcome.Created)
            return outcome == CreateOutcome.EmailTaken ? EmailTaken() : UsernameTaken();
        var ticket = await tickets.IssueAsync(player!.Key, cancellationToken);
        var device = await devices.IssueAsync(EmailAccount(email), cancellationToken);
        // The null location leaves the 201 reply without a Location header; the cast picks the
        // string overload over the Uri one.
        return TypedResults.Created((string?)null, Logins.Response(ticket, player, newlyCreated: true, withProfile: true) with { DeviceToken = device });
    }
}
