/*
 * Parses an embedded text resource into dictionaries and a sorted range list, once, when the
 * shared Instance is created. The first field of each line picks the table it feeds, and the
 * composition pairs are derived from the decompositions after the last line. Normalization works
 * from these tables through Instance; a missing resource or a malformed number makes that first
 * use fail.
 */
using System.Globalization;
using System.Reflection;

namespace SkitterPanic.Server.Text;

/// <summary>
/// The Unicode data the service needs and the runtime does not give in its globalization-invariant mode:
/// canonical decompositions and combining classes, the composition exclusions, and the default-ignorable
/// code points. Read once from the table in Data/normalization.txt.
/// </summary>
internal sealed class UnicodeTables
{
    private const string Resource = "SkitterPanic.Server.Text.Data.normalization.txt";

    private UnicodeTables()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(Resource)
            ?? throw new InvalidOperationException($"The resource {Resource} is missing from the build.");
        using var reader = new StreamReader(stream);
        var excluded = new HashSet<int>();
        var ignorable = new List<(int First, int Last)>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#')
                continue;
            var fields = line.Split(' ');
            switch (fields[0])
            {
                case "c":
                    // Code points are hexadecimal, but the class is decimal; a repeated code point
                    // keeps its last line.
                    CombiningClasses[Hex(fields[1])] = int.Parse(fields[2], CultureInfo.InvariantCulture);
                    break;
                case "d":
                    Decompositions[Hex(fields[1])] = [.. fields.Skip(2).Select(Hex)];
                    break;
                case "x":
                    foreach (var code in Range(fields[1]))
                        excluded.Add(code);
                    break;
                case "i":
                    var (first, last) = Bounds(fields[1]);
                    ignorable.Add((first, last));
                    break;
            }
        }
        // Runs after the whole table is read, so exclusions count wherever their lines stand.
        foreach (var (code, parts) in Decompositions)
        {
            // One-part decompositions are left out: they split but never recompose, as U+212B
            // becomes U+00C5 and stays so.
            if (parts.Length == 2 && !excluded.Contains(code))
                Compositions[(parts[0], parts[1])] = code;
        }
        // IsDefaultIgnorable searches by halves, so the ranges must be in order and must not
        // overlap.
        Ignorable = [.. ignorable.OrderBy(r => r.First)];
    }

    public static UnicodeTables Instance { get; } = new();

    public Dictionary<int, int> CombiningClasses { get; } = [];

    /// <summary>One level of each canonical decomposition: applied again to its parts for the full one.</summary>
    public Dictionary<int, int[]> Decompositions { get; } = [];

    /// <summary>The primary composites, by the pair they compose from.</summary>
    public Dictionary<(int, int), int> Compositions { get; } = [];

    private (int First, int Last)[] Ignorable { get; }

    /// <summary>
    /// A code point without an entry gets 0, the class of a starter.
    /// </summary>
    public int CombiningClass(int code) => CombiningClasses.GetValueOrDefault(code);

    public bool IsDefaultIgnorable(int code)
    {
        // With no ranges, high starts at -1 and the answer is false.
        int low = 0, high = Ignorable.Length - 1;
        while (low <= high)
        {
            var middle = (low + high) / 2;
            if (code < Ignorable[middle].First)
                high = middle - 1;
            else if (code > Ignorable[middle].Last)
                low = middle + 1;
            else
                return true;
        }
        return false;
    }

    private static int Hex(string text) => int.Parse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    private static (int First, int Last) Bounds(string codes)
    {
        // 200B..200F gives both ends; a single code such as 00AD serves as its own first and last.
        var dots = codes.IndexOf("..", StringComparison.Ordinal);
        return dots < 0 ? (Hex(codes), Hex(codes)) : (Hex(codes[..dots]), Hex(codes[(dots + 2)..]));
    }

    private static IEnumerable<int> Range(string codes)
    {
        var (first, last) = Bounds(codes);
        // Both ends are included, hence the added one: 0958..095F is eight code points.
        return Enumerable.Range(first, last - first + 1);
    }
}
