using System.Globalization;

namespace SkitterPanic.Engine.Online;

/// <summary>
/// Release versions compared as versions: dotted whole numbers, part by part (1.10.0 is newer than
/// 1.9.0), missing parts counting as 0 (1.0 equals 1.0.0); a pre-release or build suffix after
/// '-' or '+' is not compared.
/// </summary>
public static class ReleaseVersion
{
    private static readonly char[] SuffixMarks = ['-', '+'];

    /// <summary>True only when both read as versions and <paramref name="candidate"/> is the higher; a version that cannot be read is never newer.</summary>
    public static bool IsNewer(string candidate, string running)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        ArgumentNullException.ThrowIfNull(running);
        return TryParse(candidate, out var newer) && TryParse(running, out var current) && Compare(newer, current) > 0;
    }

    private static bool TryParse(string text, out long[] parts)
    {
        var suffix = text.IndexOfAny(SuffixMarks);
        var core = suffix < 0 ? text : text[..suffix];
        var pieces = core.Split('.');
        parts = new long[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (!long.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i]))
                return false;
        }
        return true;
    }

    private static int Compare(long[] left, long[] right)
    {
        for (var i = 0; i < Math.Max(left.Length, right.Length); i++)
        {
            var order = (i < left.Length ? left[i] : 0).CompareTo(i < right.Length ? right[i] : 0);
            if (order != 0)
                return order;
        }
        return 0;
    }
}
