/*
 * Folds text to a comparison key, one code point at a time. Of sends each rune through Fold, which
 * maps contiguous Unicode blocks by arithmetic with Letter and Digit, looks scattered characters
 * up in Singles, and passes everything else through. Of then folds letter case over the joined
 * result. InputRules applies it to the visible runes of a display name, or to their confusable
 * skeleton, and decomposes the outcome afterwards.
 */
using System.Text;

namespace SkitterPanic.Server.Http;

/// <summary>
/// The compatible, case-folded form of a name, for comparing names rather than showing them. The
/// service runs in globalization-invariant mode, where the runtime's normalization changes nothing, so
/// the compatibility forms players can type in place of plain letters and digits are folded here:
/// full-width forms, the Latin ligatures, the mathematical alphabets and digits, super- and subscript
/// digits, circled letters and digits, the small capitals and both Turkish i's. Letter case is folded by
/// the invariant mappings.
/// </summary>
internal static class CompatibleForm
{
    private const int FullwidthFirst = 0xFF01;
    private const int FullwidthLast = 0xFF5E;
    /// <summary>
    /// The full-width block mirrors ASCII from '!' at one fixed distance, 0xFEE0: U+FF21 minus
    /// 0xFEE0 is 0x41, 'A'.
    /// </summary>
    private const int FullwidthToAscii = FullwidthFirst - '!';
    /// <summary>
    /// The range holds 676 code points, exactly 13 alphabets of 52, so the remainder by 52 gives
    /// the place within an alphabet.
    /// </summary>
    private const int MathLettersFirst = 0x1D400;
    private const int MathLettersLast = 0x1D6A3;
    /// <summary>
    /// Fifty code points, five runs of 0 to 9: U+1D7D8 is at offset 10, remainder 0, and so gives
    /// "0".
    /// </summary>
    private const int MathDigitsFirst = 0x1D7CE;
    private const int MathDigitsLast = 0x1D7FF;
    private const int LettersPerMathAlphabet = 52;
    private const int Letters = 26;
    private const int Digits = 10;
    private const int SuperscriptDigitsFirst = 0x2070;
    private const int SubscriptDigitsFirst = 0x2080;
    private const int CircledDigitsFirst = 0x2460;
    private const int CircledCapitalsFirst = 0x24B6;
    private const int CircledSmallsFirst = 0x24D0;

    /// <summary>
    /// Keyed by code point, for characters no range in Fold covers. A value may be longer than one
    /// letter, so a key can outgrow its name: U+FB03 becomes "ffi". A repeated key would silently
    /// replace the earlier entry.
    /// </summary>
    private static readonly Dictionary<int, string> Singles = new()
    {
        [0xFB00] = "ff",
        [0xFB01] = "fi",
        [0xFB02] = "fl",
        [0xFB03] = "ffi",
        [0xFB04] = "ffl",
        [0xFB05] = "st",
        [0xFB06] = "st",
        [0x00B9] = "1",
        [0x00B2] = "2",
        [0x00B3] = "3",
        [0x00AA] = "a",
        [0x00BA] = "o",
        [0x2102] = "c",
        [0x210A] = "g",
        [0x210B] = "h",
        [0x210C] = "h",
        [0x210D] = "h",
        [0x210E] = "h",
        [0x2110] = "i",
        [0x2111] = "i",
        [0x2112] = "l",
        [0x2113] = "l",
        [0x2115] = "n",
        [0x2119] = "p",
        [0x211A] = "q",
        [0x211B] = "r",
        [0x211C] = "r",
        [0x211D] = "r",
        [0x2124] = "z",
        [0x2128] = "z",
        [0x212C] = "b",
        [0x212D] = "c",
        [0x212F] = "e",
        [0x2130] = "e",
        [0x2131] = "f",
        [0x2133] = "m",
        [0x2134] = "o",
        [0x2139] = "i",
        [0x2160] = "i",
        [0x2170] = "i",
        [0x212A] = "k",
        [0x212B] = "\u00E5",
        [0x0130] = "i",
        [0x0131] = "i",
        [0x1D00] = "a",
        [0x0299] = "b",
        [0x1D04] = "c",
        [0x1D05] = "d",
        [0x1D07] = "e",
        [0xA730] = "f",
        [0x0262] = "g",
        [0x029C] = "h",
        [0x026A] = "i",
        [0x1D0A] = "j",
        [0x1D0B] = "k",
        [0x029F] = "l",
        [0x1D0D] = "m",
        [0x0274] = "n",
        [0x1D0F] = "o",
        [0x1D18] = "p",
        [0xA7AF] = "q",
        [0x0280] = "r",
        [0xA731] = "s",
        [0x1D1B] = "t",
        [0x1D1C] = "u",
        [0x1D20] = "v",
        [0x1D21] = "w",
        [0x028F] = "y",
        [0x1D22] = "z",
    };

    public static string Of(IEnumerable<Rune> runes)
    {
        var folded = new StringBuilder();
        foreach (var rune in runes)
            folded.Append(Fold(rune.Value));
        // Upper case first merges letters that differ only in lower case: final sigma and ordinary
        // sigma both become capital sigma, then the same small one.
        return folded.ToString().ToUpperInvariant().ToLowerInvariant();
    }

    /// <summary>
    /// Takes a rune's value, never a surrogate, which ConvertFromUtf32 in the last arm would
    /// reject. Superscript 1, 2 and 3 lie outside their block, so the guard skips those places and
    /// Singles holds the digits. Circled digits start at 1, hence nine entries and the added 1:
    /// U+2460 gives "1".
    /// </summary>
    private static string Fold(int c) => c switch
    {
        >= FullwidthFirst and <= FullwidthLast => ((char)(c - FullwidthToAscii)).ToString(),
        >= MathLettersFirst and <= MathLettersLast => Letter((c - MathLettersFirst) % LettersPerMathAlphabet),
        >= MathDigitsFirst and <= MathDigitsLast => Digit((c - MathDigitsFirst) % Digits),
        >= SuperscriptDigitsFirst and < SuperscriptDigitsFirst + Digits when c is not (0x2071 or 0x2072 or 0x2073) => Digit(c - SuperscriptDigitsFirst),
        >= SubscriptDigitsFirst and < SubscriptDigitsFirst + Digits => Digit(c - SubscriptDigitsFirst),
        >= CircledDigitsFirst and < CircledDigitsFirst + Digits - 1 => Digit(c - CircledDigitsFirst + 1),
        >= CircledCapitalsFirst and < CircledCapitalsFirst + Letters => Letter(c - CircledCapitalsFirst),
        >= CircledSmallsFirst and < CircledSmallsFirst + Letters => Letter(c - CircledSmallsFirst),
        _ => Singles.TryGetValue(c, out var single) ? single : char.ConvertFromUtf32(c),
    };

    /// <summary>
    /// Capitals fill places 0 to 25 and small letters 26 to 51, so the remainder by 26 drops case:
    /// U+1D41A is at 26 and gives "a".
    /// </summary>
    private static string Letter(int index) => ((char)('a' + (index % Letters))).ToString();

    /// <summary>
    /// Does not wrap, so callers must pass 0 to 9.
    /// </summary>
    private static string Digit(int index) => ((char)('0' + index)).ToString();
}
