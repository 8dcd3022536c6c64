/*
 * Checks the all-time and weekly leaderboards on both storage backends: paging, tie order, the
 * weekly restart and scores that count all-time only. Each test starts a Rig, creates players,
 * submits scores and compares the boards with the places RankAsync reports, since the two must
 * agree. A place of 0 means the player is not on that board. Tests of the week move the rig's
 * clock, which decides the current week and the seconds left in it.
 */
namespace Tangloop.LeaderboardServer.Tests;

public sealed class BoardTests
{
    [Theory]
    [BackendData(Backend.Sqlite)]
    [BackendData(Backend.Postgres)]
    public async Task Boards_come_in_pages_of_25_in_rank_order(Backend backend)
    {
        await using var rig = await Rig.StartAsync(backend);
        var server = rig.Server;
        var ids = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            // Since 37 and 60 share no factor, the formula gives each multiple of 10 from 0 to 590
            // once, so there are no ties. P1 gets 370 and P2 gets 140.
            ids.Add(await server.CreatePlayerAsync("P" + i, i % 4));
            // Scores in a shuffled order, so rank order is not creation order.
            await server.SubmitNowAsync(ids[i], (i * 37) % 60 * 10);
        }
        // A player's weaker game does not lower the best.
        await server.SubmitNowAsync(ids[1], 0);

        // Works out the whole ranking independently of the server, so each page can be compared
        // with a slice of it.
        var expected = Enumerable.Range(0, 60).Select(i => (Score: (i * 37) % 60 * 10, Name: "P" + i, Picture: i % 4))
            .OrderByDescending(e => e.Score).Select(e => new Entry(e.Score, e.Name, e.Picture)).ToList();
        // All games fall in the same week, so both boards must be identical.
        foreach (var weekly in new[] { false, true })
        {
            var first = await server.BoardAsync(weekly, ids[0], 0);
            Assert.Equal(expected[..25], first);
            Assert.Equal(expected[30..55], await server.BoardAsync(weekly, ids[0], 30));
            // Only ten players remain from offset 50, so the page is short. Offset 60 is just past
            // the end and gives an empty page, and the largest int must do so as well instead of
            // overflowing.
            Assert.Equal(expected[50..], await server.BoardAsync(weekly, ids[0], 50));
            Assert.Empty(await server.BoardAsync(weekly, ids[0], 60));
            Assert.Empty(await server.BoardAsync(weekly, ids[0], int.MaxValue));
        }
        // Samples every seventh player. Places start at 1: P7 has 190 points, 40 players have
        // more, so its place is 41. P0 with a score of 0 still holds place 60.
        for (var i = 0; i < 60; i += 7)
        {
            var place = expected.FindIndex(e => e.Name == "P" + i) + 1;
            var rank = await server.RankAsync(ids[i]);
            Assert.Equal((place, place), (rank.AllTime, rank.Weekly));
        }
        (await server.GetAsync("getAllTimeLeaderboard.php?id=" + ids[0] + "&offset=-1")).Failed("Field 'offset' must not be negative");
        (await server.GetAsync("getWeeklyLeaderboard.php?id=" + ids[0])).Failed("Missing field 'offset'");
        (await server.GetAsync("getWeeklyLeaderboard.php?offset=0")).Failed("Missing field 'id'");
    }

    /// <summary>
    /// Early is created first but reaches 100 last, so an order by account age would put it at the
    /// top and fail.
    /// </summary>
    [Theory]
    [BackendData(Backend.Sqlite)]
    [BackendData(Backend.Postgres)]
    public async Task Ties_go_to_whoever_reached_the_score_first(Backend backend)
    {
        await using var rig = await Rig.StartAsync(backend);
        var server = rig.Server;
        var early = await server.CreatePlayerAsync("Early");
        var middle = await server.CreatePlayerAsync("Middle");
        var late = await server.CreatePlayerAsync("Late");
        await server.SubmitNowAsync(middle, 100);
        await server.SubmitNowAsync(early, 90);
        await server.SubmitNowAsync(late, 100);
        // Early now reaches 100 too, but last; Middle's repeat of 100 keeps its first place among the ties.
        await server.SubmitNowAsync(early, 100, time: 61);
        await server.SubmitNowAsync(middle, 100, time: 62);

        Assert.Equal(["Middle", "Late", "Early"], (await server.BoardAsync(false, early, 0)).Select(e => e.Name));
        Assert.Equal(["Middle", "Late", "Early"], (await server.BoardAsync(true, early, 0)).Select(e => e.Name));
        Assert.Equal(1, (await server.RankAsync(middle)).AllTime);
        Assert.Equal(2, (await server.RankAsync(late)).AllTime);
        Assert.Equal(3, (await server.RankAsync(early)).Weekly);
    }

    [Theory]
    [BackendData(Backend.Sqlite)]
    [BackendData(Backend.Postgres)]
    public async Task The_weekly_board_restarts_at_Monday_midnight_UTC(Backend backend)
    {
        // One second before the week ends, so the first rank expects 1 second remaining and the
        // step below lands exactly on the boundary.
        var sundayNight = new DateTimeOffset(2026, 12, 27, 23, 59, 59, TimeSpan.Zero);
        await using var rig = await Rig.StartAsync(backend, sundayNight);
        var server = rig.Server;
        var id = await server.CreatePlayerAsync("Weekender");
        var other = await server.CreatePlayerAsync("Other");
        await server.SubmitNowAsync(id, 400);
        Assert.Equal(new Rank(1, 1, 1), await server.RankAsync(id));
        Assert.Single(await server.BoardAsync(true, id, 0));

        rig.Clock.Now = sundayNight.AddSeconds(1);
        Assert.Equal(DayOfWeek.Monday, rig.Clock.Now.DayOfWeek);
        // The instant of midnight already belongs to the new week: the weekly place is gone and
        // the full 604800 seconds remain, while the all-time place stays.
        Assert.Equal(new Rank(1, 0, 7 * 86400), await server.RankAsync(id));
        Assert.Empty(await server.BoardAsync(true, id, 0));
        Assert.Single(await server.BoardAsync(false, id, 0));

        // A game that ended last week but arrives now (a retry) counts all-time only.
        await server.SubmitAsync(other, 600, 900, sundayNight.ToUnixTimeSeconds() - 10);
        Assert.Equal(new Rank(1, 0, 7 * 86400), await server.RankAsync(other));
        // A game whose clock runs ahead into next week still counts for this week, not the next.
        await server.SubmitAsync(id, 60, 50, rig.Clock.Now.AddDays(8).ToUnixTimeSeconds());
        Assert.Equal(1, (await server.RankAsync(id)).Weekly);
        // Moves to one hour into the next week, the week the game above claimed to end in. Its
        // weekly place must still be 0, and 604800 - 3600 = 601200 seconds remain.
        rig.Clock.Now = rig.Clock.Now.AddDays(7).AddHours(1);
        Assert.Equal(0, (await server.RankAsync(id)).Weekly);
        Assert.Empty(await server.BoardAsync(true, id, 0));
        Assert.Equal(7 * 86400 - 3600, (await server.RankAsync(id)).RemainingSeconds);
    }

    [Theory]
    [BackendData(Backend.Sqlite)]
    [BackendData(Backend.Postgres)]
    public async Task The_score_sent_at_account_creation_counts_all_time_only(Backend backend)
    {
        await using var rig = await Rig.StartAsync(backend);
        var server = rig.Server;
        var id = await server.CreatePlayerAsync("Newcomer");
        // Without a score both places are 0. The remaining 4.5 days, 388800 seconds, follow from
        // the rig's default clock, which therefore stands at a Wednesday noon UTC.
        Assert.Equal(new Rank(0, 0, (int)TimeSpan.FromDays(4.5).TotalSeconds), await server.RankAsync(id));
        // Passing null as the end time marks a score with no known moment of play, so it cannot be
        // placed in a week.
        await server.SubmitAsync(id, 0, 350, null);
        Assert.Equal((1, 0), ((await server.RankAsync(id)).AllTime, (await server.RankAsync(id)).Weekly));
        Assert.Equal([new Entry(350, "Newcomer", 0)], await server.BoardAsync(false, id, 0));
        Assert.Empty(await server.BoardAsync(true, id, 0));
        (await server.GetAsync("getUserRank.php?id=0123456789abcdef0123456789abcdef")).Failed("Unknown id");
        (await server.GetAsync("getUserRank.php")).Failed("Missing field 'id'");
    }
}
