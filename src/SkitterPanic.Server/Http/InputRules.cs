using System.Globalization;
using System.Net.Mail;
using Microsoft.AspNetCore.Http.HttpResults;

namespace SkitterPanic.Server.Http;

/// <summary>What the service accepts as emails, passwords, user names, device identifiers and display names.</summary>
internal static class InputRules
{
    public const int MinDisplayName = 3;
    public const int MaxDisplayName = 12;
    // Bounds what one visible character may hide, such as a pile of combining marks.
    private const int MaxDisplayNameUtf16 = 4 * MaxDisplayName;
    private const int MinPassword = 8;
    private const int MaxPassword = 128;
    private const int MinUsername = 3;
    private const int MaxUsername = 20;
    private const int MaxEmail = 254;
    private const int MinDeviceId = 16;
    private const int MaxDeviceId = 128;

    /// <summary>Emails are compared, and stored, in lower case.</summary>
    public static string NormalEmail(string email) => email.ToLowerInvariant();

    /// <summary>Display names and user names are unique regardless of letter case.</summary>
    public static string NameKey(string name) => name.ToUpperInvariant();

    public static ProblemHttpResult? Email(string email) =>
        email.Length <= MaxEmail && !email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
            && email.Count(c => c == '@') == 1 && MailAddress.TryCreate(email, out var parsed) && parsed.Address == email
            && parsed.Host.Contains('.', StringComparison.Ordinal)
            ? null
            : ApiProblems.BadRequest(ProblemCodes.InvalidEmail, "That is not an email address this service accepts.");

    public static ProblemHttpResult? Password(string password) =>
        password.Length is >= MinPassword and <= MaxPassword
            ? null
            : ApiProblems.BadRequest(ProblemCodes.InvalidPassword, $"A password has {MinPassword} to {MaxPassword} characters.");

    public static ProblemHttpResult? Username(string username) =>
        username.Length is >= MinUsername and <= MaxUsername && username.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')
            ? null
            : ApiProblems.BadRequest(ProblemCodes.InvalidUsername,
                $"A user name has {MinUsername} to {MaxUsername} characters: letters, digits, '_', '-' or '.'.");

    public static ProblemHttpResult? DeviceId(string deviceId) =>
        deviceId.Length is >= MinDeviceId and <= MaxDeviceId && deviceId.All(c => c is > ' ' and <= '~')
            ? null
            : ApiProblems.BadRequest(ProblemCodes.InvalidDeviceId,
                $"A device identifier has {MinDeviceId} to {MaxDeviceId} visible ASCII characters.");

    /// <summary>Any visible text of 3 to 12 characters, stored as given: no control or direction characters, no blank ends.</summary>
    public static ProblemHttpResult? DisplayName(string name)
    {
        var length = new StringInfo(name).LengthInTextElements;
        var acceptable = length is >= MinDisplayName and <= MaxDisplayName
            && name.Length <= MaxDisplayNameUtf16
            && !char.IsWhiteSpace(name[0]) && !char.IsWhiteSpace(name[^1])
            && !name.Any(IsHidden);
        return acceptable
            ? null
            : ApiProblems.BadRequest(ProblemCodes.NameNotAvailable,
                $"A display name has {MinDisplayName} to {MaxDisplayName} visible characters and does not start or end with a blank.");
    }

    private static bool IsHidden(char c) =>
        char.IsControl(c)
        || char.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        || c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';
}
