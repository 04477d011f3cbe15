using System.Globalization;
using System.Net.Mail;
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using SkitterPanic.Server.Text;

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
    private const int HangulFiller = 0x3164;
    private const int HalfwidthHangulFiller = 0xFFA0;
    private const int HangulChoseongFiller = 0x115F;
    private const int HangulJungseongFiller = 0x1160;
    private const int BlankBraille = 0x2800;
    private const int KhitanFiller = 0x16FE4;

    /// <summary>
    /// The form emails are stored and compared in: the local part in NFC and lower case, the domain in
    /// its IDNA ASCII form without a trailing dot. An email <see cref="Email"/> refuses keeps its plain
    /// lower-case form, which no account can hold.
    /// </summary>
    public static string NormalEmail(string email) => EmailAddresses.Normal(email) ?? email.ToLowerInvariant();

    /// <summary>User names (plain ASCII) are unique regardless of letter case.</summary>
    public static string UsernameKey(string username) => username.ToUpperInvariant();

    /// <summary>
    /// Display names are unique in their compatible, case-folded form, so that look-alikes (full-width
    /// letters, ligatures, another letter case) collide. Hidden characters are left out of the key: names
    /// stored before they were refused still hold against their visible twin.
    /// </summary>
    public static string DisplayNameKey(string name) => Normalization.Nfd(CompatibleForm.Of(Visible(name)));

    /// <summary>
    /// The folded form of the name's confusable skeleton (UTS #39), so that a name drawn in letters of
    /// other scripts that look like a taken one's (Cyrillic "Р" for Latin "P", "Ⅱ" for "II") collides too.
    /// </summary>
    public static string DisplayNameSkeleton(string name) =>
        Normalization.Nfd(CompatibleForm.Of(Confusables.Skeleton(string.Concat(Visible(name).Select(rune => rune.ToString()))).EnumerateRunes()));

    private static IEnumerable<Rune> Visible(string name) => name.EnumerateRunes().Where(rune => !IsHidden(rune));

    public static ProblemHttpResult? Email(string email) =>
        email.Length <= MaxEmail && !email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
            && !email.EnumerateRunes().Any(IsHidden)
            && email.Count(c => c == '@') == 1 && EmailAddresses.Normal(email) is { } normal
            && MailAddress.TryCreate(normal, out var parsed) && parsed.Address == normal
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

    /// <summary>
    /// 3 to 12 visible characters, stored as given: each a letter, digit, punctuation, symbol or the plain
    /// space, followed only by marks; no blank at either end.
    /// </summary>
    public static ProblemHttpResult? DisplayName(string name)
    {
        var acceptable = name.Length is > 0 and <= MaxDisplayNameUtf16
            && name[0] != ' ' && name[^1] != ' '
            && VisibleLength(name) is >= MinDisplayName and <= MaxDisplayName;
        return acceptable
            ? null
            : ApiProblems.BadRequest(ProblemCodes.NameNotAvailable,
                $"A display name has {MinDisplayName} to {MaxDisplayName} visible characters and does not start or end with a blank.");
    }

    /// <summary>The number of visible characters, or -1 when any character of the text is not one or not after one.</summary>
    private static int VisibleLength(string name)
    {
        var visible = 0;
        for (var at = 0; at < name.Length;)
        {
            // A lone surrogate is no character at all.
            if (Rune.DecodeFromUtf16(name.AsSpan(at), out var rune, out var used) != System.Buffers.OperationStatus.Done)
                return -1;
            at += used;
            if (IsHidden(rune))
                return -1;
            if (IsMark(rune))
            {
                if (visible == 0)
                    return -1;
                continue;
            }
            if (!IsVisibleBase(rune))
                return -1;
            visible++;
        }
        return visible;
    }

    private static bool IsMark(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    private static bool IsVisibleBase(Rune rune)
    {
        if (rune.Value == ' ')
            return true;
        if (IsHidden(rune))
            return false;
        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter => true,
            UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber => true,
            UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
                or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
                or UnicodeCategory.OtherPunctuation => true,
            UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol => true,
            _ => false,
        };
    }

    /// <summary>
    /// Characters that show nothing or steer the text's direction: every default-ignorable code point
    /// (zero-width characters, direction marks, the soft hyphen, the combining grapheme joiner, variation
    /// selectors, tags, fillers), controls, formats, separators other than the plain space, and the
    /// characters drawn blank (the blank Braille pattern, the Khitan filler).
    /// </summary>
    internal static bool IsHidden(Rune rune) =>
        UnicodeTables.Instance.IsDefaultIgnorable(rune.Value)
        || rune.Value is KhitanFiller or HangulFiller or HalfwidthHangulFiller or HangulChoseongFiller or HangulJungseongFiller or BlankBraille
        || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
        || (Rune.GetUnicodeCategory(rune) == UnicodeCategory.SpaceSeparator && rune.Value != ' ');
}
