/*
 * Builds the login reply shared by device login, email login and registration; callers that issue
 * a device token add it afterwards.
 */
using SkitterPanic.Contracts;
using SkitterPanic.Server.Security;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Features;

internal static class Logins
{
    public static LoginResponse Response(IssuedTicket ticket, PlayerRecord player, bool newlyCreated, bool withProfile) =>
        new(ticket.Ticket, ticket.ExpiresAt, player.PlayerId, newlyCreated,
            withProfile ? new ProfileResponse(player.PlayerId, player.DisplayName) : null);
}
