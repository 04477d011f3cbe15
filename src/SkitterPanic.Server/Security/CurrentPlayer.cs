/*
 * Carries a player's key and public id from a session into claims and back: Claims writes them
 * when a ticket is authenticated, and BindAsync rebuilds the record as an endpoint's parameter.
 */
using System.Globalization;
using System.Security.Claims;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Security;

/// <summary>The logged-in caller of a ticketed endpoint, bound from the session's claims.</summary>
public sealed record CurrentPlayer(long Key, string PlayerId)
{
    private const string KeyClaim = "skitter:player_key";
    private const string PlayerIdClaim = "skitter:player_id";

    internal static IEnumerable<Claim> Claims(SessionRecord session) =>
    [
        new Claim(KeyClaim, session.PlayerKey.ToString(CultureInfo.InvariantCulture)),
        new Claim(PlayerIdClaim, session.PlayerId),
    ];

    public static ValueTask<CurrentPlayer?> BindAsync(HttpContext context)
    {
        var key = context.User.FindFirst(KeyClaim)?.Value;
        var playerId = context.User.FindFirst(PlayerIdClaim)?.Value;
        // Null when either claim is missing, as for a caller without an authenticated ticket.
        return ValueTask.FromResult(key is null || playerId is null
            ? null
            : new CurrentPlayer(long.Parse(key, CultureInfo.InvariantCulture), playerId));
    }
}
