/*
 * Runs two server processes on one Postgres database and checks that names and results written
 * through one count in the other. A server's own writes are ranked as soon as it replies, while
 * the other's arrive with a refresh, so those reads poll through Eventually.
 */
namespace Tangloop.LeaderboardServer.Tests;

public sealed class InstanceTests
{
    [Theory]
    [BackendData(Backend.Postgres)]
    public async Task Two_server_processes_on_one_database_rank_each_others_results(Backend backend)
    {
        // Declared before the servers and so disposed after them: the database outlives both
        // processes.
        await using var database = await TestDatabase.CreateAsync(backend);
        var settings = new Dictionary<string, string>
        {
            ["PostgresConnectionString"] = database.PostgresConnection!,
            ["WriteRequestsPerMinute"] = "0",
        };
        await using var first = await ServerProcess.StartAsync(settings);
        await using var second = await ServerProcess.StartAsync(settings);
        var one = first.Client;
        var two = second.Client;

        var anna = await one.CreatePlayerAsync("Anna");
        var ben = await two.CreatePlayerAsync("Ben");
        // Names are one namespace across instances.
        (await two.CreateUserAsync("anna")).Failed("Username already exists");

        await one.SubmitNowAsync(anna, 700);
        // Written through the first, ranked by the second once its refresh (started by this read) has run.
        var seen = await Eventually.ReadAsync(() => two.RankAsync(anna), r => r.AllTime == 1);
        Assert.Equal((1, 1), (seen.AllTime, seen.Weekly));

        await two.SubmitNowAsync(ben, 900);
        // No polling here, because Ben's result went through this same server.
        Assert.Equal((1, 1), ((await two.RankAsync(ben)).AllTime, (await two.RankAsync(ben)).Weekly));
        // Anna's 700 drops behind Ben's 900 on the first server only once it has picked up the
        // second one's write.
        var moved = await Eventually.ReadAsync(() => one.RankAsync(anna), r => r.AllTime == 2);
        Assert.Equal((2, 2), (moved.AllTime, moved.Weekly));
        Assert.Equal(["Ben", "Anna"], (await one.BoardAsync(false, anna, 0)).Select(e => e.Name));
        Assert.Equal(["Ben", "Anna"], (await two.BoardAsync(true, anna, 0)).Select(e => e.Name));
    }
}
