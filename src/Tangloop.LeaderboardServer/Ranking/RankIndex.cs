namespace Tangloop.LeaderboardServer.Ranking;

/// <summary>
/// One board in rank order, answering "which place is this player" and "who stands at place k" without
/// counting through the players ahead: entries live in sorted blocks of bounded size, and a Fenwick tree
/// over the block sizes gives the number of players before any block in a logarithmic number of steps,
/// so a rank costs two binary searches and a short climb however far down the player stands.
/// Not thread-safe; <see cref="RankedBoards"/> gives each reader a copy no refresh touches meanwhile.
/// </summary>
internal sealed class RankIndex
{
    private const int MAX_BLOCK = 1024;
    private const int LOAD_BLOCK = MAX_BLOCK / 2;

    private readonly List<List<RankEntry>> blocks = [];

    // The last entry of every block side by side: finding a player's block must not visit every block
    // object on the way, whose scattered headers would cost a cache miss each on a board of a million.
    private readonly List<RankEntry> lasts = [];
    private readonly Dictionary<long, RankEntry> byUser = [];
    private readonly BlockCounts counts = new();

    public int Count => byUser.Count;

    /// <summary>Replaces the whole content; the rows may come in any order.</summary>
    public void Load(IReadOnlyList<RankEntry> entries)
    {
        blocks.Clear();
        lasts.Clear();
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
            lasts.Add(block[^1]);
        }
        foreach (var entry in sorted)
        {
            byUser[entry.UserKey] = entry;
        }
        counts.Rebuild(blocks);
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

    /// <summary>The player's score on this board, null when the player is not on it.</summary>
    public int? ScoreOf(long userKey) => byUser.TryGetValue(userKey, out var entry) ? entry.Score : null;

    /// <summary>The player's place, 1 for the first; 0 when the player is not on this board.</summary>
    public int RankOf(long userKey)
    {
        if (!byUser.TryGetValue(userKey, out var entry))
        {
            return 0;
        }
        var b = FindBlock(entry);
        return counts.Before(b) + blocks[b].BinarySearch(entry) + 1;
    }

    /// <summary>Appends up to <paramref name="count"/> entries from place <paramref name="offset"/> + 1 on.</summary>
    public void CopyPage(int offset, int count, List<RankEntry> into)
    {
        if (offset >= byUser.Count)
        {
            return;
        }
        var (b, skip) = counts.Find(offset);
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
            lasts.Add(entry);
            counts.Rebuild(blocks);
            return;
        }
        var b = FindBlock(entry);
        var block = blocks[b];
        var at = block.BinarySearch(entry);
        block.Insert(at < 0 ? ~at : at, entry);
        lasts[b] = block[^1];
        if (block.Count <= MAX_BLOCK)
        {
            counts.Add(b, 1);
            return;
        }
        // A split renumbers every later block; rebuilding the tree costs one pass over the block sizes,
        // once per half a block of inserts.
        var upper = new List<RankEntry>(MAX_BLOCK + 1);
        upper.AddRange(block.GetRange(block.Count / 2, block.Count - block.Count / 2));
        block.RemoveRange(block.Count / 2, block.Count - block.Count / 2);
        blocks.Insert(b + 1, upper);
        lasts[b] = block[^1];
        lasts.Insert(b + 1, upper[^1]);
        counts.Rebuild(blocks);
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
        if (block.Count > 0)
        {
            lasts[b] = block[^1];
            counts.Add(b, -1);
            return;
        }
        blocks.RemoveAt(b);
        lasts.RemoveAt(b);
        counts.Rebuild(blocks);
    }

    /// <summary>The first block whose last entry is not before <paramref name="entry"/>; the last block when all are.</summary>
    private int FindBlock(RankEntry entry)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(lasts);
        int lo = 0, hi = span.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (span[mid].CompareTo(entry) < 0)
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
