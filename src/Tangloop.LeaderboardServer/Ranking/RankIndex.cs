namespace Tangloop.LeaderboardServer.Ranking;

/// <summary>
/// One board in rank order, answering "which place is this player" and "who stands at place k" without
/// counting through the players ahead: entries live in sorted blocks of bounded size, so a rank costs a
/// binary search plus a sum over the block sizes, however far down the player stands.
/// Not thread-safe; <see cref="RankedBoards"/> guards it.
/// </summary>
internal sealed class RankIndex
{
    private const int MAX_BLOCK = 1024;
    private const int LOAD_BLOCK = MAX_BLOCK / 2;

    private readonly List<List<RankEntry>> blocks = [];

    // Block sizes side by side in one array: summing them must not visit every block object, whose
    // scattered headers would cost a cache miss each on a board of a million players.
    private readonly List<int> sizes = [];
    private readonly Dictionary<long, RankEntry> byUser = [];

    public int Count => byUser.Count;

    /// <summary>Replaces the whole content; the rows may come in any order.</summary>
    public void Load(IReadOnlyList<RankEntry> entries)
    {
        blocks.Clear();
        sizes.Clear();
        byUser.Clear();
        var sorted = new RankEntry[entries.Count];
        for (var i = 0; i < sorted.Length; i++)
        {
            sorted[i] = entries[i];
        }
        Array.Sort(sorted);
        for (var start = 0; start < sorted.Length; start += LOAD_BLOCK)
        {
            var length = Math.Min(LOAD_BLOCK, sorted.Length - start);
            var block = new List<RankEntry>(MAX_BLOCK + 1);
            block.AddRange(new ArraySegment<RankEntry>(sorted, start, length));
            blocks.Add(block);
            sizes.Add(length);
        }
        foreach (var entry in sorted)
        {
            byUser[entry.UserKey] = entry;
        }
    }

    /// <summary>Sets a player's best; an entry from an older change than the one held is ignored, so replays are harmless.</summary>
    public void Set(long userKey, int score, long seq)
    {
        if (byUser.TryGetValue(userKey, out var old))
        {
            if (old.Seq >= seq)
            {
                return;
            }
            Remove(old);
        }
        var entry = new RankEntry(score, seq, userKey);
        Insert(entry);
        byUser[userKey] = entry;
    }

    /// <summary>The player's place, 1 for the first; 0 when the player is not on this board.</summary>
    public int RankOf(long userKey)
    {
        if (!byUser.TryGetValue(userKey, out var entry))
        {
            return 0;
        }
        var b = FindBlock(entry);
        var before = 0;
        foreach (var size in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sizes)[..b])
        {
            before += size;
        }
        return before + blocks[b].BinarySearch(entry) + 1;
    }

    /// <summary>Appends up to <paramref name="count"/> entries from place <paramref name="offset"/> + 1 on.</summary>
    public void CopyPage(int offset, int count, List<RankEntry> into)
    {
        var b = 0;
        var skip = offset;
        while (b < sizes.Count && skip >= sizes[b])
        {
            skip -= sizes[b];
            b++;
        }
        for (; b < blocks.Count && count > 0; b++, skip = 0)
        {
            var block = blocks[b];
            for (var i = skip; i < block.Count && count > 0; i++, count--)
            {
                into.Add(block[i]);
            }
        }
    }

    private void Insert(RankEntry entry)
    {
        if (blocks.Count == 0)
        {
            blocks.Add(new List<RankEntry>(MAX_BLOCK + 1) { entry });
            sizes.Add(1);
            return;
        }
        var b = FindBlock(entry);
        var block = blocks[b];
        var at = block.BinarySearch(entry);
        block.Insert(at < 0 ? ~at : at, entry);
        sizes[b] = block.Count;
        if (block.Count > MAX_BLOCK)
        {
            var upper = new List<RankEntry>(MAX_BLOCK + 1);
            upper.AddRange(block.GetRange(block.Count / 2, block.Count - block.Count / 2));
            block.RemoveRange(block.Count / 2, block.Count - block.Count / 2);
            blocks.Insert(b + 1, upper);
            sizes[b] = block.Count;
            sizes.Insert(b + 1, upper.Count);
        }
    }

    private void Remove(RankEntry entry)
    {
        var b = FindBlock(entry);
        var block = blocks[b];
        var at = block.BinarySearch(entry);
        if (at < 0)
        {
            throw new InvalidOperationException("Rank index lost an entry.");
        }
        block.RemoveAt(at);
        sizes[b] = block.Count;
        if (block.Count == 0)
        {
            blocks.RemoveAt(b);
            sizes.RemoveAt(b);
        }
    }

    /// <summary>The first block whose last entry is not before <paramref name="entry"/>; the last block when all are.</summary>
    private int FindBlock(RankEntry entry)
    {
        int lo = 0, hi = blocks.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            var last = blocks[mid][^1];
            if (last.CompareTo(entry) < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }
}
