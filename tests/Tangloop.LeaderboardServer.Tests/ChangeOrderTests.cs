/*
 * Checks that the boards do not lose a change whose number was drawn early but committed late. The
 * test holds a raw Postgres transaction open, lets the server commit a later change and refresh
 * past it, then commits the first and polls until the ranks turn over.
 */
using Npgsql;

namespace Tangloop.LeaderboardServer.Tests;

public sealed class ChangeOrderTests
{
    [Theory]
    [BackendData(Backend.Postgres)]
    public async Task A_change_committed_after_a_later_numbered_one_is_still_picked_up(Backend backend)
    {
        await using var rig = await Rig.StartAsync(backend);
        var server = rig.Server;
        var slow = await server.CreatePlayerAsync("Slow");
        var fast = await server.CreatePlayerAsync("Fast");
        await server.SubmitNowAsync(slow, 10);
        var slowKey = await rig.Database.CountAsync("SELECT user_key FROM users WHERE name = 'Slow'");

        // A writer that drew its change number and has not committed yet.
        await using var connection = new NpgsqlConnection(rig.Database.PostgresConnection);
        await connection.OpenAsync();
        await using var tx = await connection.BeginTransactionAsync();
        await using (var raise = new NpgsqlCommand(
            "UPDATE all_time_best SET highscore = 900, seq = nextval('change_seq'), xid = pg_current_xact_id()::text::bigint WHERE user_key = @u",
            connection, tx))
        {
            raise.Parameters.AddWithValue("u", slowKey);
            // One updated row proves that the first submission had stored Slow's best; an update
            // that matched nothing would leave nothing to pick up.
            Assert.Equal(1, await raise.ExecuteNonQueryAsync());
        }

        // Meanwhile a later change commits and the boards refresh past its number.
        await server.SubmitNowAsync(fast, 50);
        // Slow still counts with 10 against 50 here, because other connections cannot see the
        // uncommitted 900.
        Assert.Equal((2, 1), ((await server.RankAsync(slow)).AllTime, (await server.RankAsync(fast)).AllTime));

        await tx.CommitAsync();
        var rank = await Eventually.ReadAsync(() => server.RankAsync(slow), r => r.AllTime == 1);
        Assert.Equal(1, rank.AllTime);
        Assert.Equal(900, (await server.BoardAsync(false, slow, 0))[0].Highscore);
    }
}
