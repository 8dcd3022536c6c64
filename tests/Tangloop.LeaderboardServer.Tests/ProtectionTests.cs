/*
 * Checks the requests the server turns away: writes above the rate limit, forms that are too large
 * or have too many fields, and unknown addresses. Each must be answered with a failed envelope, so
 * the client can read the refusal like any other reply. The tests for writes also confirm that the
 * refused request left no trace in the data.
 */
using System.Net;

namespace Tangloop.LeaderboardServer.Tests;

public sealed class ProtectionTests
{
    [Fact]
    public async Task Writes_beyond_the_per_client_rate_fail_with_an_envelope_while_reads_go_on()
    {
        // Creating the player and the first submit use up the burst of 2. The next submit is
        // refused, because the refill of one write a minute comes too late for it.
        await using var rig = await Rig.StartAsync(Backend.Sqlite, configure: o =>
        {
            o.WriteRequestsPerMinute = 1;
            o.WriteBurst = 2;
        });
        var server = rig.Server;
        var id = await server.CreatePlayerAsync("Fast");
        (await server.SubmitNowAsync(id, 10)).Ok();
        var refused = (await server.SubmitNowAsync(id, 20)).Failed("Too many requests");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal(1, (await server.RankAsync(id)).AllTime);
        Assert.Equal(10, (await server.BoardAsync(false, id, 0))[0].Highscore);
    }

    [Fact]
    public async Task Oversized_bodies_and_forms_are_refused_before_anything_is_stored()
    {
        await using var rig = await Rig.StartAsync(Backend.Sqlite);
        var server = rig.Server;
        var big = (await server.PostAsync("/createUser.php", ("name", "A"), ("pictureId", "0"), ("pad", new string('x', 20_000)))).Failed("Request too large");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.Status);
        // These 42 short fields make a small body, so the request fails on the number of fields
        // and not on its size.
        var fields = Enumerable.Range(0, 40).Select(i => ("f" + i, "v")).Append(("name", "A")).Append(("pictureId", "0")).ToArray();
        (await server.PostAsync("/createUser.php", fields)).Failed("Malformed form");
        Assert.Equal(0, await rig.Database.CountAsync("SELECT COUNT(*) FROM users"));
    }

    [Fact]
    public async Task Unknown_addresses_answer_with_a_failed_envelope()
    {
        await using var rig = await Rig.StartAsync(Backend.Sqlite);
        Assert.Equal(HttpStatusCode.NotFound, (await rig.Server.GetAsync("/Tangloop/api/deleteEverything.php")).Failed("Not found").Status);
    }
}
