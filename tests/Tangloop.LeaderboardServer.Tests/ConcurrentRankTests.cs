/*
 * Puts ranking under concurrent reads and writes at two levels. The first test runs readers
 * against a bare LeftRight and checks that two paired fields never differ. The second drives a
 * whole server, with writers noting the best score they sent for each player, and compares the
 * final boards with those notes. In both, an int written through Volatile tells the readers that
 * the writing is over.
 */
using Tangloop.LeaderboardServer.Ranking;

namespace Tangloop.LeaderboardServer.Tests;

public sealed class ConcurrentRankTests
{
    /// <summary>
    /// Each change sets both fields to the same number, so a reader that finds them unequal has
    /// seen a change half applied.
    /// </summary>
    private sealed class Pair
    {
        public int First;
        public int Second;
    }

    [Fact]
    public async Task Readers_never_see_a_change_half_applied()
    {
        var state = new LeftRight<Pair>(new Pair(), new Pair());
        const int changes = 20_000;
        var done = 0;
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            var reads = 0;
            var lastSeen = 0;
            // The minimum of 100 reads makes a reader do real checks even if the writer finishes
            // before that reader gets a thread.
            while (Volatile.Read(ref done) == 0 || reads < 100)
            {
                using var scope = state.Read();
                var (first, second) = (scope.Value.First, scope.Value.Second);
                Assert.Equal(first, second);
                // Once a change is seen it stays: the state never goes back.
                Assert.True(first >= lastSeen);
                lastSeen = first;
                reads++;
            }
        })).ToArray();
        for (var i = 1; i <= changes; i++)
        {
            // The delegate assigns i instead of incrementing, so running it again on either copy
            // gives the same state.
            state.Write(p =>
            {
                p.First = i;
                // Widens the gap between the two assignments, so that a reader let in too early
                // would probably catch First ahead of Second.
                Thread.SpinWait(20);
                p.Second = i;
            });
        }
        Volatile.Write(ref done, 1);
        await Task.WhenAll(readers);
        using var last = state.Read();
        Assert.Equal(changes, last.Value.Second);
    }

    [Theory]
    [BackendData(Backend.Sqlite)]
    [BackendData(Backend.Postgres)]
    public async Task Ranks_stay_right_while_results_arrive_from_many_writers_and_readers_read(Backend backend)
    {
        await using var rig = await Rig.StartAsync(backend);
        var server = rig.Server;
        const int writers = 6, playersEach = 4, rounds = 12;
        var players = new string[writers * playersEach];
        for (var i = 0; i < players.Length; i++)
        {
            players[i] = await server.CreatePlayerAsync("C" + i);
        }
        var best = new int[players.Length];
        var writing = 0;
        var writerTasks = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
        {
            // Seeding with the writer's number repeats the same players and scores on every run;
            // only the interleaving varies.
            var random = new Random(w);
            for (var round = 0; round < rounds; round++)
            {
                // A writer draws only from its own block of four, for example players 8 to 11 for
                // w = 2, so no two writers touch the same element of best and it needs no lock.
                var p = w * playersEach + random.Next(playersEach);
                var score = random.Next(1, 500);
                await server.SubmitNowAsync(players[p], score);
                best[p] = Math.Max(best[p], score);
                // The reply came after the result reached this server's boards: the player is ranked at once.
                var rank = await server.RankAsync(players[p]);
                Assert.InRange(rank.AllTime, 1, players.Length);
                Assert.InRange(rank.Weekly, 1, players.Length);
            }
        })).ToArray();
        var readerTasks = Enumerable.Range(0, 3).Select(r => Task.Run(async () =>
        {
            while (Volatile.Read(ref writing) == 0)
            {
                foreach (var weekly in new[] { false, true })
                {
                    var page = await server.BoardAsync(weekly, players[r], 0);
                    // A page read mid-refresh is still one whole board: in order, nobody twice.
                    Assert.Equal(page.OrderByDescending(e => e.Highscore).Select(e => e.Highscore), page.Select(e => e.Highscore));
                    Assert.Equal(page.Count, page.Select(e => e.Name).Distinct().Count());
                }
            }
        })).ToArray();
        await Task.WhenAll(writerTasks);
        Volatile.Write(ref writing, 1);
        await Task.WhenAll(readerTasks);

        // Scores start at 1, so a best of 0 marks a player whom its writer never drew and who must
        // be missing from the boards.
        var ranked = Enumerable.Range(0, players.Length).Where(p => best[p] > 0).ToList();
        foreach (var weekly in new[] { false, true })
        {
            var board = await server.BoardAsync(weekly, players[0], 0);
            // Up to 24 players have to fit on the page at offset 0 for this to match; raising
            // writers or playersEach depends on the page size.
            Assert.Equal(ranked.Count, board.Count);
            Assert.Equal(ranked.Select(p => best[p]).OrderDescending(), board.Select(e => e.Highscore));
            foreach (var p in ranked)
            {
                var rank = await server.RankAsync(players[p]);
                // Ranks count from 1, so rank 1 is board[0]. With equal scores this also demands
                // that the rank and the board order the tied players alike.
                Assert.Equal("C" + p, board[(weekly ? rank.Weekly : rank.AllTime) - 1].Name);
            }
        }
    }
}
