using System.Globalization;

namespace SkitterPanic.Server.Text;

/// <summary>
/// One address, one form: the local part in NFC and lower case, the domain in its IDNA ASCII form
/// (full-width letters and dots folded first) without a trailing dot. Null for what cannot be delivered:
/// a domain IDNA refuses or without a dot, labels or parts beyond their lengths, a part that mixes
/// Latin, Greek and Cyrillic letters (a look-alike of another address), full-width forms in the local part.
/// </summary>
internal static class EmailAddresses
{
    private const int MaxLocalPart = 64;
    private const int MaxDomain = 253;
    private const int MaxLabel = 63;
    private const int FullwidthFirst = 0xFF01;
    private const int FullwidthLast = 0xFF5E;
    private const int FullwidthToAscii = FullwidthFirst - '!';
    private static readonly IdnMapping Idna = new() { UseStd3AsciiRules = true, AllowUnassigned = false };

    private enum Script
    {
        None,
        Latin,
        Greek,
        Cyrillic,
    }

    public static string? Normal(string email)
    {
        var at = email.LastIndexOf('@');
        if (at <= 0 || at == email.Length - 1)
            return null;
        var local = Normalization.Nfc(email[..at]).ToLowerInvariant();
        if (local.Length > MaxLocalPart || local.Any(c => c is >= (char)FullwidthFirst and <= (char)FullwidthLast) || Mixed(local))
            return null;
        var domain = Domain(email[(at + 1)..]);
        return domain is null ? null : local + "@" + domain;
    }

    private static string? Domain(string domain)
    {
        var folded = new string([.. domain.Select(c => c switch
        {
            '\u3002' or '\uFF0E' or '\uFF61' => '.',
            >= (char)FullwidthFirst and <= (char)FullwidthLast => (char)(c - FullwidthToAscii),
            _ => c,
        })]);
        folded = Normalization.Nfc(folded).ToLowerInvariant();
        if (folded.EndsWith('.'))
            folded = folded[..^1];
        if (folded.Split('.').Any(Mixed))
            return null;
        string ascii;
        try
        {
            ascii = Idna.GetAscii(folded);
        }
        catch (ArgumentException)
        {
            return null;
        }
        var labels = ascii.Split('.');
        return ascii.Length <= MaxDomain && labels.Length >= 2 && labels.All(label => label.Length is > 0 and <= MaxLabel)
            && !labels[^1].All(char.IsAsciiDigit)
            ? ascii
            : null;
    }

    private static bool Mixed(string part)
    {
        var seen = Script.None;
        foreach (var rune in part.EnumerateRunes())
        {
            var script = Of(rune.Value);
            if (script == Script.None)
                continue;
            if (seen != Script.None && seen != script)
                return true;
            seen = script;
        }
        return false;
    }

    private static Script Of(int code) => code switch
    {
        (>= 'a' and <= 'z') or (>= 0xC0 and <= 0x24F and not (0xD7 or 0xF7)) or (>= 0x1E00 and <= 0x1EFF) or (>= 0x2C60 and <= 0x2C7F)
            or (>= 0xA720 and <= 0xA7FF) or (>= 0xAB30 and <= 0xAB6F) => Script.Latin,
        (>= 0x370 and <= 0x3FF) or (>= 0x1F00 and <= 0x1FFF) => Script.Greek,
        (>= 0x400 and <= 0x52F) or (>= 0x1C80 and <= 0x1C8F) or (>= 0x2DE0 and <= 0x2DFF) or (>= 0xA640 and <= 0xA69F) => Script.Cyrillic,
        _ => Script.None,
    };
}
