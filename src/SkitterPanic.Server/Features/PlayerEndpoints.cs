using Microsoft.AspNetCore.Http.HttpResults;
using SkitterPanic.Server.Http;
using SkitterPanic.Server.Security;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Features;

public sealed record DisplayNameRequest(string DisplayName) : IValidatedRequest
{
    public ProblemHttpResult? Check(ServerOptions options) => InputRules.DisplayName(DisplayName);
}

public sealed record DisplayNameResponse(string DisplayName);

public sealed record CredentialsRequest(string Username, string Email, string Password) : IValidatedRequest
{
    public ProblemHttpResult? Check(ServerOptions options) =>
        InputRules.Username(Username) ?? InputRules.Email(Email) ?? InputRules.Password(Password);
}

/// <summary>The logged-in player's own account: profile, display name, email login. Every call needs a ticket.</summary>
public static class PlayerEndpoints
{
    public static RouteGroupBuilder MapPlayer(this RouteGroupBuilder group)
    {
        group.RequireAuthorization().AddEndpointFilter<ValidationFilter>().WithTags("Player");
        group.MapGet("/", GetProfileAsync);
        group.MapPut("/display-name", UpdateDisplayNameAsync);
        group.MapPut("/credentials", AddCredentialsAsync);
        return group;
    }

    private static async Task<Results<Ok<ProfileResponse>, ProblemHttpResult>> GetProfileAsync(
        CurrentPlayer player, IGameStore store, CancellationToken cancellationToken) =>
        await store.FindPlayerAsync(player.Key, cancellationToken) is { } found
            ? TypedResults.Ok(new ProfileResponse(found.PlayerId, found.DisplayName))
            : ApiProblems.NotFound(ProblemCodes.AccountNotFound, "This account no longer exists.");

    private static async Task<Results<Ok<DisplayNameResponse>, ProblemHttpResult>> UpdateDisplayNameAsync(
        DisplayNameRequest request, CurrentPlayer player, IGameStore store, CancellationToken cancellationToken) =>
        await store.SetDisplayNameAsync(player.Key, request.DisplayName, InputRules.NameKey(request.DisplayName), cancellationToken)
            ? TypedResults.Ok(new DisplayNameResponse(request.DisplayName))
            : ApiProblems.Conflict(ProblemCodes.NameNotAvailable, "Another player has this display name: choose another.");

    private static async Task<Results<NoContent, ProblemHttpResult>> AddCredentialsAsync(
        CredentialsRequest request, CurrentPlayer player, IGameStore store, PasswordService passwords, CancellationToken cancellationToken)
    {
        if (await store.FindPlayerAsync(player.Key, cancellationToken) is not { Email: null })
            return AlreadySet();
        var outcome = await store.AddCredentialsAsync(player.Key, new NewCredentials(
            InputRules.NormalEmail(request.Email), request.Username, InputRules.NameKey(request.Username), passwords.Hash(request.Password)),
            cancellationToken);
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
