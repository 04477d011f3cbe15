namespace SkitterPanic.Server.Storage;

/// <summary>
/// Player counts by value range, in levels of 4 bits: node N of level L counts the players whose value
/// (offset to unsigned) shifted right by 4 × L is N. The number of players above a value is then a sum
/// over at most 8 runs of sibling nodes, where counting the rows ahead in the index grows with the rank;
/// a player whose value rises moves at most 8 counts.
/// </summary>
internal static class RankTree
{
    public const int Levels = 8;
    public const int TopLevel = Levels - 1;
    public const int BitsPerLevel = 4;
    public const long Offset = 1L << 31;
    public const long LastChild = (1 << BitsPerLevel) - 1;

    /// <summary>
    /// The runs of nodes (a level, first and last node) that together hold exactly the players with a
    /// value greater than <paramref name="value"/>: at each level, the siblings after the value's own node.
    /// </summary>
    public static List<(int Level, long First, long Last)> Above(int value)
    {
        var leaf = value + Offset;
        var runs = new List<(int, long, long)>();
        for (var level = 0; level < Levels; level++)
        {
            var node = leaf >> (BitsPerLevel * level);
            if ((node & LastChild) != LastChild)
                runs.Add((level, node + 1, node | LastChild));
        }
        return runs;
    }

    /// <summary>
    /// The count changes that move a player from <paramref name="from"/> (null for a first value) to
    /// <paramref name="to"/>, ordered by level and node so that concurrent writers take their locks alike.
    /// </summary>
    public static List<(int Level, long Node, int Delta)> Move(int? from, int to)
    {
        var changes = new List<(int Level, long Node, int Delta)>();
        for (var level = 0; level < Levels; level++)
        {
            var node = (to + Offset) >> (BitsPerLevel * level);
            if (from is { } old)
            {
                var oldNode = (old + Offset) >> (BitsPerLevel * level);
                if (oldNode == node)
                    break;
                changes.Add((level, oldNode, -1));
            }
            changes.Add((level, node, 1));
        }
        return [.. changes.OrderBy(c => c.Level).ThenBy(c => c.Node)];
    }
}
