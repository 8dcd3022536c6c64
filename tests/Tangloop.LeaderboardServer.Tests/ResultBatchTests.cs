/*
 * Tests the SQL store directly, without a server, on both backends. Each test creates its own
 * database, and OpenStoreAsync brings the schema up to date before handing out the store. The
 * batch test mixes new, repeated and lower results, then checks the outcome of each result, both
 * boards and the number of stored rows. The other test reads with a very long list of keys.
 */
using Tangloop.LeaderboardServer.Storage;

namespace Tangloop.LeaderboardServer.Tests;

public sealed class ResultBatchTests
{
    [Theory]
    [BackendData(Backend.Sqlite)]
    [BackendData(Backend.Postgres)]
    public async Task A_batch_stores_each_new_result_once_and_raises_each_best_to_its_highest(Backend backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        await using var store = await OpenStoreAsync(database);
        var keys = new List<long>();
        foreach (var name in new[] { "A", "B", "C" })
        {
            var hash = PlayerId.Hash(PlayerId.NewId());
            Assert.True(await store.CreateUserAsync(hash, name, name, 0, 0, CancellationToken.None));
            keys.Add((await store.FindUserAsync(hash, CancellationToken.None))!.Value);
        }
        const long week = 1_766_966_400;
        // Takes the player as an index into keys. A result without a played time gets no week
        // either, which keeps it off the weekly board.
        GameResult Result(int player, int score, long? played, int time = 60) =>
            new(keys[player], time, score, played, played is null ? null : week, 1);
        // Stored in a batch of its own, so that the next batch meets a result the database already
        // holds.
        var first = await store.AddResultBatchAsync([Result(2, 50, week + 10)], CancellationToken.None);
        Assert.Equal(new[] { true }, first);

        var outcomes = await store.AddResultBatchAsync(
        [
            Result(0, 10, week + 1),
            Result(0, 30, week + 2),
            Result(0, 30, week + 2), // the same game twice in one batch: stored once
            Result(1, 40, null), // all-time only
            Result(2, 50, week + 10), // stored before
            Result(2, 20, week + 11), // below the best: stored, no raise
            Result(1, 5, week + 3),
        ], CancellationToken.None);
        // There is one outcome per result, in the order given, and true means stored. The third
        // repeats the second and the fifth repeats the earlier batch, so these two are false.
        Assert.Equal(new[] { true, true, false, true, false, true, true }, outcomes);

        var changes = await store.ReadBoardChangesAsync(ChangeCursor.START, week, wholeWeek: true, CancellationToken.None);
        // The third player stays at 50, since 20 is lower. The second has 40 here from the untimed
        // result, but only 5 on the weekly board below.
        Assert.Equal([(keys[0], 30), (keys[1], 40), (keys[2], 50)], changes.AllTime.Select(r => (r.UserKey, r.Highscore)).Order());
        Assert.Equal([(keys[0], 30), (keys[1], 5), (keys[2], 50)], changes.Weekly.Select(r => (r.UserKey, r.Highscore)).Order());
        // Ties rank by change number: a best reached later in the batch has a higher one.
        var a = changes.AllTime.Single(r => r.UserKey == keys[0]).Seq;
        var b = changes.AllTime.Single(r => r.UserKey == keys[1]).Seq;
        // The first player reached 30 with the second result and the second player reached 40 with
        // the fourth, so the first one's number must be lower.
        Assert.True(a < b, $"{a} < {b}");
        // One row from the first batch and five from the second, whose two repeats add none.
        Assert.Equal(6, await database.CountAsync("SELECT COUNT(*) FROM results"));
    }

    [Theory]
    [BackendData(Backend.Sqlite)]
    [BackendData(Backend.Postgres)]
    public async Task Verified_scores_of_more_players_than_one_statement_takes_parameters_are_read(Backend backend)
    {
        // A verified-only board's first load asks about every player on it at once.
        await using var database = await TestDatabase.CreateAsync(backend);
        await using var store = await OpenStoreAsync(database);
        // 70,000 keys are more than the 65,535 parameters PostgreSQL accepts in one statement. No
        // such players exist, so the list comes back empty; what matters is that the call
        // succeeds.
        var keys = Enumerable.Range(1, 70_000).Select(k => (long)k).ToList();
        Assert.Empty(await store.ReadVerifiedScoresAsync(keys, CancellationToken.None));
    }

    /// <summary>
    /// Migrates before returning, so callers find the tables in place. The caller owns the store
    /// and must dispose it before the database, which the order of the await using lines ensures.
    /// </summary>
    private static async Task<SqlLeaderboardStore> OpenStoreAsync(TestDatabase database)
    {
        var store = (SqlLeaderboardStore)StoreFactory.Create(database.Options(TimeProvider.System));
        await store.MigrateAsync(CancellationToken.None);
        return store;
    }
}
