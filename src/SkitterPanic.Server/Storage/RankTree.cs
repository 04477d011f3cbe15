namespace SkitterPanic.Server.Storage;

/// <summary>
/// Player counts by value range, one level per bit of the value: node N of level L counts the players
/// whose value (offset to unsigned) shifted right by L is N. The number of players above a value is
/// then a sum of at most 32 nodes, where counting the rows ahead in the index grows with the rank.
/// </summary>
internal static class RankTree
{
    public const int Levels = 32;
    public const int TopLevel = Levels - 1;
    public const long Offset = 1L << 31;

    /// <summary>The nodes that together hold exactly the players with a value greater than <paramref name="value"/>.</summary>
    public static List<(int Level, long Node)> Above(int value)
    {
        var leaf = value + Offset;
        var nodes = new List<(int, long)>();
        for (var level = 0; level < Levels; level++)
        {
            // A value above differs first, from the top, at a bit where this one has 0 and it has 1.
            if (((leaf >> level) & 1) == 0)
                nodes.Add((level, (leaf >> level) + 1));
        }
        return nodes;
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
            var node = (to + Offset) >> level;
            if (from is { } old)
            {
                var oldNode = (old + Offset) >> level;
                if (oldNode == node)
                    break;
                changes.Add((level, oldNode, -1));
            }
            changes.Add((level, node, 1));
        }
        return [.. changes.OrderBy(c => c.Level).ThenBy(c => c.Node)];
    }
}
