/*
 * Checks what holds beyond one server's memory: results after a restart, results shared by two
 * servers on one database, and the form in which ids are stored. The rig owns the server, its
 * database and its clock, and RestartAsync gives a new server on the same database. Most checks
 * compare boards and ranks as a player reads them; the last test searches the database files
 * themselves.
 */
namespace Tangloop.LeaderboardServer.Tests;

public sealed class PersistenceTests
{
    [Theory]
    [BackendData(Backend.Sqlite)]
    [BackendData(Backend.Postgres)]
    public async Task A_restart_on_the_same_database_loses_nothing(Backend backend)
    {
        await using var rig = await Rig.StartAsync(backend);
        var a = await rig.Server.CreatePlayerAsync("Anna", 2);
        var b = await rig.Server.CreatePlayerAsync("Ben");
        var ended = rig.Clock.Now.ToUnixTimeSeconds();
        // A result without a timestamp counts on the all-time board only, so Ben has 90 there but
        // 70 this week.
        await rig.Server.SubmitAsync(b, 0, 90, null);
        await rig.Server.SubmitAsync(a, 30, 70, ended);
        // Ben equals Anna's 70 after her, so she stays ahead of him on the weekly board.
        await rig.Server.SubmitNowAsync(b, 70);
        var allTime = await rig.Server.BoardAsync(false, a, 0);
        var weekly = await rig.Server.BoardAsync(true, a, 0);
        var rank = await rig.Server.RankAsync(a);

        await rig.RestartAsync();

        Assert.Equal(allTime, await rig.Server.BoardAsync(false, a, 0));
        Assert.Equal(weekly, await rig.Server.BoardAsync(true, a, 0));
        // The whole record is compared, including the remaining seconds. That works because the
        // rig's clock has not been moved since the first reading.
        Assert.Equal(rank, await rig.Server.RankAsync(a));
        Assert.Equal([new Entry(90, "Ben", 0), new Entry(70, "Anna", 2)], allTime);
        Assert.Equal([new Entry(70, "Anna", 2), new Entry(70, "Ben", 0)], weekly);
        (await rig.Server.CreateUserAsync("anna")).Failed("Username already exists");
        // The same time, score and timestamp are sent again. The new server can only know the game
        // from the database, and it answers a repeat with success rather than an error.
        Assert.Equal("already stored", (await rig.Server.SubmitAsync(a, 30, 70, ended)).Ok().Data.GetString());
        // Change numbers go on from where they were: a new best after the restart ranks after the old ones.
        var c = await rig.Server.CreatePlayerAsync("Cleo");
        await rig.Server.SubmitNowAsync(c, 70);
        Assert.Equal(3, (await rig.Server.RankAsync(c)).Weekly);
        // The newest schema version differs by backend, 4 on PostgreSQL and 3 on SQLite. A new
        // migration changes the number expected here.
        Assert.Equal(backend == Backend.Postgres ? 4 : 3, await rig.Database.CountAsync("SELECT MAX(version) FROM schema_version"));
    }

    [Fact]
    public async Task Two_servers_on_one_database_see_each_others_results()
    {
        await using var rig = await Rig.StartAsync(Backend.Sqlite);
        // Passing on the first server's options makes the second one use the same database.
        await using var second = await LeaderboardTestServer.StartAsync(rig.Server.Options);
        var a = await rig.Server.CreatePlayerAsync("OnFirst");
        var b = await second.CreatePlayerAsync("OnSecond");
        await rig.Server.SubmitNowAsync(a, 5);
        Assert.Equal(1, (await rig.Server.RankAsync(a)).AllTime);
        // The other server learns of it with the refresh the read starts.
        Assert.Equal(1, (await Eventually.ReadAsync(() => second.RankAsync(a), r => r.AllTime == 1)).AllTime);
        await second.SubmitNowAsync(b, 9);
        Assert.Equal(2, (await Eventually.ReadAsync(() => rig.Server.RankAsync(a), r => r.AllTime == 2)).AllTime);
        Assert.Equal(["OnSecond", "OnFirst"], (await rig.Server.BoardAsync(true, a, 0)).Select(e => e.Name));
    }

    [Fact]
    public async Task Ids_are_stored_only_as_hashes()
    {
        await using var rig = await Rig.StartAsync(Backend.Sqlite);
        var id = await rig.Server.CreatePlayerAsync("Secret");
        var bytes = await File.ReadAllBytesAsync(rig.Database.SqlitePath!);
        // Recent writes may still be in SQLite's write-ahead log instead of the main file, so both
        // are searched when the log exists.
        var wal = rig.Database.SqlitePath + "-wal";
        var all = File.Exists(wal) ? [.. bytes, .. await File.ReadAllBytesAsync(wal)] : bytes;
        Assert.DoesNotContain(id, System.Text.Encoding.ASCII.GetString(all));
        // Finding the name shows that the bytes read do contain the user's row; without this, a
        // missing id would prove little.
        Assert.Contains("Secret", System.Text.Encoding.ASCII.GetString(all));
    }
}
