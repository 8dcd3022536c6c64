/*
 * Compares the rank index with a simple model, a dictionary of each player's best that is sorted
 * at the end. The same random changes go to both, and then each rank and several pages must agree.
 * Fixed seeds make a failure repeatable.
 */
using Tangloop.LeaderboardServer.Ranking;

namespace Tangloop.LeaderboardServer.Tests;

public sealed class RankIndexTests
{
    /// <summary>
    /// Scores come from a small range, below 60 for up to 5,000 players in the first case, so ties
    /// are common and the order by sequence number is tested as well.
    /// </summary>
    [Theory]
    [InlineData(1, 5_000, 30)]
    [InlineData(2, 300, 5)]
    public void Ranks_and_pages_match_a_plain_sort_through_inserts_raises_and_block_splits(int seed, int players, int maxScore)
    {
        var random = new Random(seed);
        var index = new RankIndex();
        var best = new Dictionary<long, (int Score, long Seq)>();
        long seq = 0;
        var initial = new List<RankEntry>();
        // Half of the players are loaded at once; the others enter later through Set, which
        // therefore has to handle both inserts and raises.
        for (long user = 0; user < players / 2; user++)
        {
            var entry = new RankEntry(random.Next(maxScore), ++seq, user);
            initial.Add(entry);
            best[user] = (entry.Score, entry.Seq);
        }
        index.Load(initial);
        for (var step = 0; step < players * 3; step++)
        {
            var user = (long)random.Next(players);
            var score = random.Next(maxScore * 2);
            // An equal score is no raise: the player keeps the earlier sequence number and with it
            // the place among ties.
            if (best.TryGetValue(user, out var held) && held.Score >= score)
            {
                continue;
            }
            best[user] = (score, ++seq);
            index.Set(user, score, seq);
            if (random.Next(4) == 0)
            {
                // A replayed change must not move anyone.
                index.Set(user, score - 1, seq - 1);
            }
        }

        var expected = best.Select(p => new RankEntry(p.Value.Score, p.Value.Seq, p.Key)).Order().ToList();
        Assert.Equal(expected.Count, index.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(i + 1, index.RankOf(expected[i].UserKey));
        }
        // The offsets include a last page of only three entries and positions at and past the end,
        // where the page must stay empty.
        foreach (var offset in new[] { 0, 1, expected.Count / 2, expected.Count - 3, expected.Count, expected.Count + 10 })
        {
            var page = new List<RankEntry>();
            index.CopyPage(offset, 25, page);
            Assert.Equal(expected.Skip(offset).Take(25), page);
        }
        // Ranks start at 1, which leaves 0 to mean that the player is not in the index.
        Assert.Equal(0, index.RankOf(-1));
    }
}
