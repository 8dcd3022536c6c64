namespace Tangloop.LeaderboardServer.Ranking;

/// <summary>
/// A Fenwick tree over the sizes of a board's blocks: how many players stand before a block, and which
/// block holds place k, each in a logarithmic number of steps instead of a sum over every block ahead.
/// </summary>
internal sealed class BlockCounts
{
    // tree[i] (1-based) holds the sizes of blocks (i - lowbit(i), i]; tree[0] is unused.
    private int[] tree = new int[1];
    private int length;

    /// <summary>Recomputes the tree from the blocks, in one pass.</summary>
    public void Rebuild(List<List<RankEntry>> blocks)
    {
        length = blocks.Count;
        if (tree.Length < length + 1)
        {
            tree = new int[Math.Max(length + 1, tree.Length * 2)];
        }
        Array.Clear(tree, 0, length + 1);
        for (var i = 1; i <= length; i++)
        {
            tree[i] += blocks[i - 1].Count;
            var parent = i + (i & -i);
            if (parent <= length)
            {
                tree[parent] += tree[i];
            }
        }
    }

    /// <summary>Block <paramref name="block"/> grew or shrank by <paramref name="delta"/> entries.</summary>
    public void Add(int block, int delta)
    {
        for (var i = block + 1; i <= length; i += i & -i)
        {
            tree[i] += delta;
        }
    }

    /// <summary>Entries in the blocks before <paramref name="block"/>.</summary>
    public int Before(int block)
    {
        var sum = 0;
        for (var i = block; i > 0; i -= i & -i)
        {
            sum += tree[i];
        }
        return sum;
    }

    /// <summary>The block holding the entry at zero-based <paramref name="offset"/>, and that entry's index in it.</summary>
    public (int Block, int Skip) Find(int offset)
    {
        // Climb down from the highest power of two: the largest prefix of blocks holding at most offset entries.
        var position = 0;
        var remaining = offset;
        for (var step = length == 0 ? 0 : 1 << (31 - int.LeadingZeroCount(length)); step > 0; step >>= 1)
        {
            var next = position + step;
            if (next <= length && tree[next] <= remaining)
            {
                position = next;
                remaining -= tree[next];
            }
        }
        return (position, remaining);
    }
}
