/*
 * Lets a player who holds a ticket read their profile, change their display name and add an email
 * login to an account that has none. The handlers take the player's key from CurrentPlayer, not
 * from the request, so a call reaches only the caller's own account. Adding credentials is mapped
 * as a separate group because it carries the login limits, and it borrows its refusals from
 * AccountEndpoints.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using SkitterPanic.Contracts;
using SkitterPanic.Server.Http;
using SkitterPanic.Server.Security;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Features;

/// <summary>
/// The logged-in player's own account: profile, display name, email login. Every call needs a ticket;
/// adding an email login also counts against the login limits, since it tells whether an email is taken.
/// </summary>
public static class PlayerEndpoints
{
    public static RouteGroupBuilder MapPlayer(this RouteGroupBuilder group)
    {
        group.RequireAuthorization().AddEndpointFilter<ValidationFilter>().WithTags("Player");
        group.MapGet("/", GetProfileAsync);
        group.MapPut("/display-name", UpdateDisplayNameAsync)
            .Checks<DisplayNameRequest>((request, _) => InputRules.DisplayName(request.DisplayName));
        return group;
    }

    /// <summary>
    /// The first failing rule is reported, here with the user name ahead of the email and password;
    /// a null user name is skipped.
    /// </summary>
    public static RouteGroupBuilder MapCredentials(this RouteGroupBuilder group)
    {
        group.RequireAuthorization().WithLoginLimits().WithTags("Player");
        // Counted against the client address only, as registrations are: a taken email is no attempt on its account.
        group.MapPut("/", AddCredentialsAsync)
            .Checks<CredentialsRequest>((request, _) =>
                (request.Username is null ? null : InputRules.Username(request.Username)) ?? InputRules.Email(request.Email) ?? InputRules.Password(request.Password));
        return group;
    }

    /// <summary>
    /// The store can return null although the ticket was accepted, so a missing account gets a
    /// not-found problem instead of an empty profile.
    /// </summary>
    private static async Task<Results<Ok<ProfileResponse>, ProblemHttpResult>> GetProfileAsync(
        CurrentPlayer player, IAccountStore store, CancellationToken cancellationToken) =>
        await store.FindPlayerAsync(player.Key, cancellationToken) is { } found
            ? TypedResults.Ok(new ProfileResponse(found.PlayerId, found.DisplayName))
            : ApiProblems.NotFound(ProblemCodes.AccountNotFound, "This account no longer exists.");

    /// <summary>
    /// The limiter is asked first, so a refused call never reaches the store. The store gets the
    /// name as typed along with a key and a skeleton derived from it, and its false result is
    /// answered as a name held by another player.
    /// </summary>
    private static async Task<Results<Ok<DisplayNameResponse>, ProblemHttpResult>> UpdateDisplayNameAsync(
        DisplayNameRequest request, CurrentPlayer player, IAccountStore store, LoginLimiter limiter, HttpContext http, CancellationToken cancellationToken) =>
        await limiter.CheckDisplayNameAsync(http, player.Key) is { } refused ? refused
        : await store.SetDisplayNameAsync(player.Key, request.DisplayName, InputRules.DisplayNameKey(request.DisplayName),
            InputRules.DisplayNameSkeleton(request.DisplayName), cancellationToken)
            ? TypedResults.Ok(new DisplayNameResponse(request.DisplayName))
            : ApiProblems.Conflict(ProblemCodes.NameNotAvailable, "Another player has this display name: choose another.");

    private static async Task<Results<NoContent, ProblemHttpResult>> AddCredentialsAsync(
        CredentialsRequest request, CurrentPlayer player, IAccountStore store, PasswordService passwords, CancellationToken cancellationToken)
    {
        // The pattern matches only a player that was found and has no email. A missing player
        // therefore takes the same way out as one whose email is set.
        if (await store.FindPlayerAsync(player.Key, cancellationToken) is not { Email: null })
            return AlreadySet();
        var (email, usernameKey) = (InputRules.NormalEmail(request.Email), request.Username is null ? null : InputRules.UsernameKey(request.Username));
        // A taken email or name is answered before the costly hash; the update still refuses one taken meanwhile.
        switch (await store.FindTakenAsync(email, usernameKey, cancellationToken))
        {
            // Only the two refusals have a case; Created, meaning nothing is taken, falls through
            // to the update below.
            case CreateOutcome.EmailTaken:
                return AccountEndpoints.EmailTaken();
            case CreateOutcome.UsernameTaken:
                return AccountEndpoints.UsernameTaken();
        }
        var outcome = await store.AddCredentialsAsync(player.Key, new NewCredentials(
            email, request.Username, usernameKey, passwords.Hash(request.Password)), cancellationToken);
        // The update has the final word, so the taken cases appear again here. The last arm
        // answers the remaining outcomes as credentials already set, which covers an email login
        // added since the first check.
        return outcome switch
        {
            CredentialOutcome.Added => TypedResults.NoContent(),
            CredentialOutcome.EmailTaken => AccountEndpoints.EmailTaken(),
            CredentialOutcome.UsernameTaken => AccountEndpoints.UsernameTaken(),
            _ => AlreadySet(),
        };
    }

    private static ProblemHttpResult AlreadySet() =>
        ApiProblems.Conflict(ProblemCodes.CredentialsAlreadySet, "This account has an email login already.");
}
