/*
 * Splits text into code points, breaks each into its canonical parts, sorts the marks and, for
 * form C, joins pairs again before writing a string. Compose needs the output of Decompose,
 * because it judges a blocked mark by the sorted classes. Hangul syllables are worked out by
 * arithmetic both ways; other characters go through the tables of UnicodeTables.Instance, which
 * are only read here.
 */
using System.Text;

namespace SkitterPanic.Server.Text;

/// <summary>
/// Unicode's canonical normalization forms D and C (UAX #15), from <see cref="UnicodeTables"/>: the
/// runtime's own <c>string.Normalize</c> changes nothing in globalization-invariant mode.
/// </summary>
internal static class Normalization
{
    private const int HangulFirst = 0xAC00;
    private const int LeadingFirst = 0x1100;
    private const int VowelFirst = 0x1161;
    /// <summary>
    /// One below the first trailing consonant, so that index 0 can mean a syllable without one.
    /// </summary>
    private const int TrailingBase = 0x11A7;
    private const int Vowels = 21;
    private const int Trailings = 28;
    private const int PerLeading = Vowels * Trailings;
    private const int Syllables = 19 * PerLeading;

    public static string Nfd(string text) => ToText(Decompose(text));

    public static string Nfc(string text) => ToText(Compose(Decompose(text)));

    /// <summary>The full canonical decomposition, its marks in canonical order.</summary>
    public static List<int> Decompose(string text)
    {
        var codes = new List<int>(text.Length);
        // An unpaired surrogate arrives here as U+FFFD, so malformed text does not throw.
        foreach (var rune in text.EnumerateRunes())
            DecomposeInto(rune.Value, codes);
        Reorder(codes);
        return codes;
    }

    private static void DecomposeInto(int code, List<int> codes)
    {
        var syllable = code - HangulFirst;
        if (syllable is >= 0 and < Syllables)
        {
            // For U+D55C the index is 10588: leading 18, vowel 0, trailing 4, giving U+1112 U+1161
            // U+11AB.
            codes.Add(LeadingFirst + (syllable / PerLeading));
            codes.Add(VowelFirst + (syllable % PerLeading / Trailings));
            if (syllable % Trailings != 0)
                codes.Add(TrailingBase + (syllable % Trailings));
            return;
        }
        if (UnicodeTables.Instance.Decompositions.TryGetValue(code, out var parts))
        {
            // U+1EA4 gives U+00C2 U+0301, and U+00C2 splits again, so the parts go through the
            // same steps.
            foreach (var part in parts)
                DecomposeInto(part, codes);
            return;
        }
        codes.Add(code);
    }

    /// <summary>Sorts each run of marks by combining class, keeping the order of equal classes.</summary>
    private static void Reorder(List<int> codes)
    {
        var tables = UnicodeTables.Instance;
        for (var i = 1; i < codes.Count; i++)
        {
            var mark = codes[i];
            var rank = tables.CombiningClass(mark);
            if (rank == 0)
                continue;
            var at = i;
            // A starter has class 0, which never exceeds rank, so no mark moves past it; a strict
            // comparison is what keeps the sort stable.
            while (at > 0 && tables.CombiningClass(codes[at - 1]) > rank)
            {
                codes[at] = codes[at - 1];
                at--;
            }
            codes[at] = mark;
        }
    }

    private static List<int> Compose(List<int> codes)
    {
        var tables = UnicodeTables.Instance;
        var composed = new List<int>(codes.Count);
        var starter = -1;
        // Class of the last code kept in composed; a mark merged into the starter leaves it
        // unchanged and so blocks nothing.
        var lastClass = 0;
        foreach (var code in codes)
        {
            var rank = tables.CombiningClass(code);
            // A mark composes with the last starter unless a mark of its class or higher, or a starter, stands between.
            if (starter >= 0 && (composed.Count - 1 == starter || (lastClass != 0 && lastClass < rank))
                && Pair(composed[starter], code) is { } pair)
            {
                // The composite stays the starter, so later marks can join it: a, U+0323, U+0302
                // becomes U+1EA1, then U+1EAD.
                composed[starter] = pair;
                continue;
            }
            if (rank == 0)
                starter = composed.Count;
            lastClass = rank;
            composed.Add(code);
        }
        return composed;
    }

    private static int? Pair(int first, int second)
    {
        var leading = first - LeadingFirst;
        var vowel = second - VowelFirst;
        if (leading is >= 0 and < 19 && vowel is >= 0 and < Vowels)
            return HangulFirst + (((leading * Vowels) + vowel) * Trailings);
        var syllable = first - HangulFirst;
        var trailing = second - TrailingBase;
        // Only a syllable still without a trailing consonant takes one: U+1112 U+1161 first gives
        // U+D558, then U+11AB makes it U+D55C.
        if (syllable is >= 0 and < Syllables && syllable % Trailings == 0 && trailing is > 0 and < Trailings)
            return first + trailing;
        return UnicodeTables.Instance.Compositions.TryGetValue((first, second), out var composite) ? composite : null;
    }

    public static string ToText(IEnumerable<int> codes)
    {
        var text = new StringBuilder();
        foreach (var code in codes)
            text.Append(char.ConvertFromUtf32(code));
        return text.ToString();
    }
}
