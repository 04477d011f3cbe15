namespace SkitterPanic.Contracts;

public sealed record DeviceLoginRequest(string DeviceId, bool CreateAccount, bool GetPlayerProfile);

/// <param name="DeviceToken">The token of the device's last good email login, if it keeps one.</param>
public sealed record EmailLoginRequest(string Email, string Password, string? DeviceToken = null);

/// <summary>Sent with the caller's session ticket, if any: the new account then takes that account's display name.</summary>
public sealed record RegisterRequest(string Email, string Password, string? Username = null);

public sealed record ProfileResponse(string PlayerId, string? DisplayName);

/// <summary>
/// The answer to every login and registration: the session ticket goes in "Authorization: Bearer" from then
/// on. An email login or registration also hands the device a token to send with its next email login.
/// </summary>
public sealed record LoginResponse(string Ticket, DateTimeOffset TicketExpiresAt, string PlayerId, bool NewlyCreated, ProfileResponse? Profile,
    string? DeviceToken = null);
