using System.Net;

namespace Tangloop.LeaderboardServer.Tests;

public sealed class PlausibilityTests
{
    [Fact]
    public void The_bound_grows_with_the_duration_and_is_zero_for_no_time()
    {
        Assert.Equal(0, ResultBound.MaxScore(0));
        var previous = 0;
        foreach (var duration in new[] { 1, 5, 30, 60, 139, 140, 141, 300, 600, 3600, 86_400 })
        {
            var max = ResultBound.MaxScore(duration);
            Assert.True(max > previous, $"{duration} s: {max} after {previous}");
            previous = max;
        }
        // No duration overflows: the longest one the protocol carries gives the largest score it carries.
        Assert.Equal(int.MaxValue, ResultBound.MaxScore(int.MaxValue));
        // The scroll integral meets the curve's plateau without a jump.
        Assert.Equal(ResultBound.Scrolled(140), ResultBound.Scrolled(140 + 1e-9), 6);
        Assert.Equal(ResultBound.Scrolled(140) + 6 * 20 + 6.2 * 5, ResultBound.Scrolled(165), 9);
    }

    [Theory]
    [BackendData(Backend.Sqlite)]
    [BackendData(Backend.Postgres)]
    public async Task Results_no_round_can_produce_are_refused_and_change_nothing(Backend backend)
    {
        await using var rig = await Rig.StartAsync(backend);
        var server = rig.Server;
        var id = await server.CreatePlayerAsync("Player");
        var now = rig.Clock.Now.ToUnixTimeSeconds();

        // The proof of (83, 950) also proves (8, 3950): only the rules can tell them apart.
        var cases = new (int Time, int Score, long? Timestamp, string Error)[]
        {
            (8, 3950, now, $"Field 'highscore' must be at most {ResultBound.MaxScore(8)} for a game of 8 seconds"),
            (83, ResultBound.MaxScore(83) + 1, now, $"Field 'highscore' must be at most {ResultBound.MaxScore(83)} for a game of 83 seconds"),
            (1, ResultBound.MaxScore(1) + 1, null, $"Field 'highscore' must be at most {ResultBound.MaxScore(1)} for a game of 1 seconds"),
            (0, 1, now, "Field 'highscore' must be 0 for a game of 0 seconds; only a new account's first result, without timestamp, may carry a score"),
        };
        foreach (var (time, score, timestamp, error) in cases)
        {
            Assert.Equal((HttpStatusCode)422, (await server.SubmitAsync(id, time, score, timestamp)).Failed(error).Status);
        }
        Assert.Equal(0, await rig.Database.CountAsync("SELECT COUNT(*) FROM results"));
        Assert.Equal(0, (await server.RankAsync(id)).AllTime);

        // The best score a new account sends, without time, then real games; a score of 0 needs no time.
        (await server.SubmitAsync(id, 0, 100, null)).Ok();
        (await server.SubmitAsync(id, 0, 0, now)).Ok();
        (await server.SubmitAsync(id, 83, ResultBound.MaxScore(83), now)).Ok();
        // Later a zero-second score may repeat the best (a retry) but not raise it.
        (await server.SubmitAsync(id, 0, ResultBound.MaxScore(83), null)).Ok();
        (await server.SubmitAsync(id, 0, ResultBound.MaxScore(83) + 1, null)).Failed(cases[^1].Error);
        Assert.Equal(4, await rig.Database.CountAsync("SELECT COUNT(*) FROM results"));
        Assert.Equal(ResultBound.MaxScore(83), (await server.BoardAsync(false, id, 0))[0].Highscore);
    }
}
