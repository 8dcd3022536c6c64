/*
 * Tests the hours a player's notification still has to run, set through the admin endpoint or the
 * operator command and read through getUserNotification.php. The rig's clock is moved by hand, so
 * the countdown is checked without waiting. AdminAsync sends the admin form, with or without a
 * token, and returns the reply as an envelope. One more test covers the minimum supported version,
 * which the server reports from its options.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Tangloop.LeaderboardServer.Tests;

public sealed class NotificationTests
{
    /// <summary>
    /// Must be long enough for the options to accept it: Validate throws for a token such as
    /// "short", as a test below shows.
    /// </summary>
    private const string TOKEN = "admin-token-for-tests-0123456789";

    [Theory]
    [BackendData(Backend.Sqlite)]
    [BackendData(Backend.Postgres)]
    public async Task The_admin_endpoint_sets_hours_that_count_down_and_needs_the_token(Backend backend)
    {
        await using var rig = await Rig.StartAsync(backend, configure: o => o.AdminToken = TOKEN);
        var server = rig.Server;
        var id = await server.CreatePlayerAsync("Notified");
        Assert.Equal(0, (await server.GetAsync("getUserNotification.php?id=" + id)).Ok().Data.GetInt32());

        Assert.Equal(HttpStatusCode.Unauthorized, (await AdminAsync(server, null, id, "30")).Failed("Unauthorized").Status);
        // One character more than the right token is enough to be refused, so a matching beginning
        // does not count.
        Assert.Equal(HttpStatusCode.Unauthorized, (await AdminAsync(server, TOKEN + "x", id, "30")).Failed("Unauthorized").Status);
        (await AdminAsync(server, TOKEN, id, "-2")).Failed("Field 'hours' must not be negative");
        (await AdminAsync(server, TOKEN, "0123456789abcdef0123456789abcdef", "5")).Failed("Unknown id");
        // Still 0: none of the four refused requests has changed the player's value.
        Assert.Equal(0, (await server.GetAsync("getUserNotification.php?id=" + id)).Ok().Data.GetInt32());

        (await AdminAsync(server, TOKEN, id, "30")).Ok();
        Assert.Equal(30, (await server.GetAsync("getUserNotification.php?id=" + id)).Ok().Data.GetInt32());
        // Part hours round up. After 59 minutes 29 h 1 min remain, shown as 30; two minutes later
        // 28 h 59 min remain, shown as 29.
        rig.Clock.Now += TimeSpan.FromMinutes(59);
        Assert.Equal(30, (await server.GetAsync("getUserNotification.php?id=" + id)).Ok().Data.GetInt32());
        rig.Clock.Now += TimeSpan.FromMinutes(2);
        Assert.Equal(29, (await server.GetAsync("getUserNotification.php?id=" + id)).Ok().Data.GetInt32());
        // By now 30 h 1 min have passed, one minute beyond the end, and the answer stays at 0
        // instead of going negative.
        rig.Clock.Now += TimeSpan.FromHours(29);
        Assert.Equal(0, (await server.GetAsync("getUserNotification.php?id=" + id)).Ok().Data.GetInt32());

        (await AdminAsync(server, TOKEN, id, "4")).Ok();
        (await AdminAsync(server, TOKEN, id, "0")).Ok();
        // The second call replaces the 4 hours rather than adding to them, so sending 0 clears a
        // notification.
        Assert.Equal(0, (await server.GetAsync("getUserNotification.php?id=" + id)).Ok().Data.GetInt32());
        (await server.GetAsync("getUserNotification.php?id=0123456789abcdef0123456789abcdef")).Failed("Unknown id");
    }

    [Fact]
    public async Task Without_a_configured_token_the_admin_endpoint_does_not_exist()
    {
        await using var rig = await Rig.StartAsync(Backend.Sqlite);
        var id = await rig.Server.CreatePlayerAsync("Nobody");
        // The reply is the 404 of an unknown address, not a 401, and an empty bearer token does
        // not count as a match for the token that was never set.
        Assert.Equal(HttpStatusCode.NotFound, (await AdminAsync(rig.Server, "", id, "3")).Failed("Not found").Status);
        Assert.Throws<InvalidOperationException>(new LeaderboardServerOptions { AdminToken = "short" }.Validate);
    }

    [Fact]
    public async Task The_operator_command_sets_a_notification_the_running_server_reports()
    {
        // The command reads the real clock, so the server does too here.
        await using var rig = await Rig.StartAsync(Backend.Sqlite, DateTimeOffset.UtcNow);
        var id = await rig.Server.CreatePlayerAsync("Operated");
        var output = new StringWriter();
        var errors = new StringWriter();

        // The exit code tells the outcomes apart: 0 when the hours were set, 1 for an unknown id
        // and 2 for incomplete arguments, which also print the usage line.
        Assert.Equal(0, await NotifyCommand.RunAsync(["--id", id, "--hours", "12", "--sqlite", rig.Database.SqlitePath!], output, errors));
        Assert.Contains("12 hours", output.ToString());
        Assert.DoesNotContain(id, output.ToString());
        // The command counted its 12 hours from the real time, which is later than the rig's
        // start. Without this step slightly more than 12 hours would remain on the rig's clock and
        // round up to 13.
        rig.Clock.Now = DateTimeOffset.UtcNow;
        Assert.Equal(12, (await rig.Server.GetAsync("getUserNotification.php?id=" + id)).Ok().Data.GetInt32());

        Assert.Equal(1, await NotifyCommand.RunAsync(["--id", "0123456789abcdef0123456789abcdef", "--hours", "1", "--sqlite", rig.Database.SqlitePath!], output, errors));
        Assert.Contains("Unknown id", errors.ToString());
        Assert.Equal(2, await NotifyCommand.RunAsync(["--id", id], output, errors));
        Assert.Contains("Usage: notify --id ID --hours N", errors.ToString());
    }

    [Fact]
    public async Task The_minimum_supported_version_is_a_setting()
    {
        await using (var rig = await Rig.StartAsync(Backend.Sqlite))
        {
            Assert.Equal(1, (await rig.Server.GetAsync("getMinSupportedVersion.php")).Ok().Data.GetInt32());
        }
        await using (var rig = await Rig.StartAsync(Backend.Sqlite, configure: o => o.MinSupportedVersion = 3))
        {
            Assert.Equal(3, (await rig.Server.GetAsync("getMinSupportedVersion.php")).Ok().Data.GetInt32());
        }
    }

    /// <summary>
    /// A null token sends no Authorization header at all, while an empty one still sends the
    /// header. The hours are passed as text, so a test can send values the server must reject, such
    /// as -2.
    /// </summary>
    private static async Task<Envelope> AdminAsync(LeaderboardTestServer server, string? token, string id, string hours)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, LeaderboardTestServer.API + "/admin/setUserNotification")
        {
            Content = new FormUrlEncodedContent([new("id", id), new("hours", hours)]),
        };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        using var response = await server.Client.SendAsync(request);
        return await Envelope.ReadAsync(response);
    }
}
