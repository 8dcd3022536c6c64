/*
 * Checks which time address the game asks, what it makes of the reply, and the device clock offset
 * it derives. TimeHost answers two time paths and records what was asked, while PagesRig runs the
 * game until the quests have a next reset, the sign that a time has arrived. The offset is device
 * time minus service time, so a device that lags behind gets a negative one. The last test needs
 * no server and checks only how an address is derived.
 */
using Tangloop.Engine.Tests.Net;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Tests.LeaderboardAndSettings;

namespace Tangloop.Game.Tests.Api;

/// <summary>The internet time for the daily quests, asked of time services that a canned-reply server plays.</summary>
public sealed class TimeServiceTests
{
    /// <summary>
    /// Includes the query, because TimeHost compares the whole request target. The two services
    /// also spell their key differently: "dateTime" here, "datetime" for the second.
    /// </summary>
    private const string FIRST = "/api/Time/current/zone?timeZone=UTC";
    private const string SECOND = "/api/timezone/Etc/UTC";

    /// <summary>A leaderboard host that answers the two time paths with the given bodies (null: 404) and counts what it was asked.</summary>
    private static LoopbackHttpServer TimeHost(string? first, string? second, List<string> asked) => new(request =>
    {
        // The request starts with a line such as "GET /path HTTP/1.1", so the second word is the
        // path with its query.
        var path = request.Split(' ')[1];
        // The list is filled while the server answers and read by the test, so Count takes the
        // same lock.
        lock (asked)
        {
            asked.Add(path);
        }
        var body = path == FIRST ? first : path == SECOND ? second : null;
        return body == null ? LoopbackHttpServer.Reply(404, "Not Found", "{}") : LoopbackHttpServer.Reply(200, "OK", body);
    });

    private static int Count(List<string> asked, string path)
    {
        lock (asked)
        {
            return asked.Count(p => p == path);
        }
    }

    [Fact]
    public void Without_time_addresses_the_leaderboard_servers_host_is_asked()
    {
        var asked = new List<string>();
        // The second path would answer 404, so a time can only come from the first.
        using var host = TimeHost("{\"dateTime\":\"2026-12-24T09:00:00.0000000\"}", null, asked);
        using var rig = new PagesRig(PagesRig.Save(), host.url + "Tangloop/api", focusTasks: true);
        rig.Start();

        rig.StepUntil(() => rig.gm.GetQuests().GetNextReset() != null, "the internet time");

        // The device clock says 2026-12-23 09:00, the service a day later: the offset is measured from the reply.
        Assert.Equal(TimeSpan.FromDays(-1), rig.gm.GetQuests().GetDeviceOffset());
        Assert.Equal(0, Count(asked, SECOND));
    }

    /// <summary>
    /// An array is valid JSON but is reported as unreadable, since an object is expected; a bare
    /// null is reported as a missing key.
    /// </summary>
    [Theory]
    [InlineData("<html>not json</html>", "could not be read as JSON")]
    [InlineData("[1, 2]", "could not be read as JSON")]
    [InlineData("{\"time\":\"noon\"}", "has no 'dateTime'")]
    [InlineData("null", "has no 'dateTime'")]
    public void A_malformed_first_reply_logs_one_line_and_the_second_service_is_asked(string firstBody, string cause)
    {
        var asked = new List<string>();
        // 10:00 at +01:00 is 09:00 UTC, the same as the device clock, so the offset is zero.
        // Dropping the zone would give minus one hour.
        using var host = TimeHost(firstBody, "{\"datetime\":\"2026-12-23T10:00:00+01:00\"}", asked);
        using var rig = new PagesRig(PagesRig.Save(), host.url + "Tangloop/api", focusTasks: true);
        rig.Start();

        rig.StepUntil(() => rig.gm.GetQuests().GetNextReset() != null, "the second service's time");

        Assert.Equal(TimeSpan.Zero, rig.gm.GetQuests().GetDeviceOffset());
        var lines = rig.h.log.lines.Where(l => l.Contains("/api/Time/current/zone", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.StartsWith("E Could not read the time from '" + host.url.TrimEnd('/') + FIRST + "' because ", line);
        Assert.Contains(cause, line);
        // A stack trace in the log would show as a line with both "Exception" and an indented
        // "at".
        Assert.DoesNotContain(rig.h.log.lines, l => l.Contains("Exception", StringComparison.Ordinal) && l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void Set_time_addresses_win_over_the_leaderboard_host()
    {
        var leaderboardAsked = new List<string>();
        var ownAsked = new List<string>();
        // The two hosts give different times, so the offset tells which one was used: this one
        // would give minus one day, the other 09:00 − 07:00 = two hours.
        using var leaderboard = TimeHost("{\"dateTime\":\"2026-12-24T09:00:00Z\"}", null, leaderboardAsked);
        using var own = TimeHost("{\"dateTime\":\"2026-12-23T07:00:00Z\"}", null, ownAsked);
        using var rig = new PagesRig(PagesRig.Save(), leaderboard.url + "Tangloop/api", focusTasks: true);
        // Set before Start, so the address is in place before the first request goes out.
        rig.world.GetService<AppFocusesTasks>()!.TIME_API_URL = own.url.TrimEnd('/') + FIRST;
        rig.Start();

        rig.StepUntil(() => rig.gm.GetQuests().GetNextReset() != null, "the internet time");

        Assert.Equal(TimeSpan.FromHours(2), rig.gm.GetQuests().GetDeviceOffset());
        Assert.Equal(0, Count(leaderboardAsked, FIRST));
    }

    /// <summary>
    /// The API path is replaced as a whole, while a port such as 5080 stays. Text that can't be
    /// read as an address must not raise an exception.
    /// </summary>
    [Theory]
    [InlineData("https://scores.example.org/Tangloop/api", "https://scores.example.org/api/timezone/Etc/UTC")]
    [InlineData("http://127.0.0.1:5080/Tangloop/api/", "http://127.0.0.1:5080/api/timezone/Etc/UTC")]
    [InlineData("", "")]
    [InlineData("not an address", "")]
    public void The_derived_address_keeps_scheme_host_and_port(string apiUrl, string expected) =>
        Assert.Equal(expected, AppFocusesTasks.OnHostOf(apiUrl, AppFocusesTasks.WORLD_TIME_API_PATH));
}
