using SkitterPanic.Server.Security;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Features;

public sealed record ProfileResponse(string PlayerId, string? DisplayName);

/// <summary>
/// The answer to every login and registration: the session ticket goes in "Authorization: Bearer" from then
/// on. An email login or registration also hands the device a token to send with its next email login.
/// </summary>
public sealed record LoginResponse(string Ticket, DateTimeOffset TicketExpiresAt, string PlayerId, bool NewlyCreated, ProfileResponse? Profile,
    string? DeviceToken = null)
{
    internal static LoginResponse Of(IssuedTicket ticket, PlayerRecord player, bool newlyCreated, bool withProfile) =>
        new(ticket.Ticket, ticket.ExpiresAt, player.PlayerId, newlyCreated,
            withProfile ? new ProfileResponse(player.PlayerId, player.DisplayName) : null);
}
