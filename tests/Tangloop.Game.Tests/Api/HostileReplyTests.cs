/*
 * Checks what the player is told and what the log holds when a notification request gets a bad
 * reply. The tests go through Notification, which serves one fixed body from a loopback server,
 * runs the request as a coroutine on the owner component and returns the error text. They then
 * search the harness log, which the client writes to. xUnit creates a new instance for each test
 * case, so log lines of one case can't satisfy another.
 */
using Tangloop.Engine.Headless;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Scene;
using Tangloop.Engine.Tests.Net;
using Tangloop.Game.Scripts.Api;

namespace Tangloop.Game.Tests.Api;

/// <summary>The leaderboard client against a server that answers with failures, garbage and forged log lines.</summary>
public sealed class HostileReplyTests : IDisposable
{
    private readonly HeadlessHarness harness = new();
    private readonly Component owner;

    public HostileReplyTests() => owner = harness.world.CreateNode("Owner").AddComponent<LeaderboardFixture.Runner>();

    public void Dispose() => harness.Dispose();

    /// <summary>
    /// Returns "(success)" if the reply was accepted, so a wrongly accepted reply fails the text
    /// comparison; null would mean that neither callback ran.
    /// </summary>
    private string? Notification(string body, int status = 200)
    {
        // The reason phrase only knows 200 and 404; another status would be sent as "Not Found".
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply(status, status == 200 ? "OK" : "Not Found", body));
        var api = new ServerApi(server.url + "Tangloop/api", harness.log, LeaderboardFixture.PATIENCE_SECONDS);
        string? error = null;
        var co = owner.StartCoroutine(api.GetUserNotification("abc", _ => error = "(success)", e => error = e));
        // The reply arrives in real time on a background thread; the frames only look for it.
        var deadline = DateTime.UtcNow.AddSeconds(LeaderboardFixture.PATIENCE_SECONDS);
        while (!co.isDone && DateTime.UtcNow < deadline)
        {
            harness.Step();
            Thread.Sleep(1);
        }
        Assert.True(co.isDone, "request did not finish");
        return error;
    }

    [Theory]
    [InlineData(200)]
    [InlineData(404)]
    public void A_failed_reply_with_null_data_takes_the_failure_path_with_its_text(int status)
    {
        // The same envelope is sent with 200 and with 404 and must end the same way: its success
        // flag decides, and its null data must not count as a parsing error.
        const string body = "{\"success\":false,\"data\":null,\"error\":\"Unknown id\"}";

        Assert.Equal("Server error getting user notification", Notification(body, status));

        Assert.True(harness.log.Contains("Could not get user notification, received '" + body + "'"));
        Assert.False(harness.log.Contains("Could not parse server response"));
    }

    [Fact]
    public void A_successful_reply_whose_data_has_the_wrong_type_is_unreadable()
    {
        // The envelope claims success but carries text as its data, so the player gets the general
        // communication error and not the operation's own failure text.
        Assert.Equal("Error communicating with server", Notification("{\"success\":true,\"data\":\"many\",\"error\":null}"));
        Assert.True(harness.log.Contains("Could not parse server response '{\"success\":true"));
    }

    [Fact]
    public void A_huge_garbage_reply_with_line_breaks_logs_a_few_bounded_lines_and_forges_none()
    {
        // One repeat has 29 characters, so the body is 870,000 characters long. Its second line
        // imitates a log line with time and level, which would pass for a real one if line breaks
        // were written raw.
        var garbage = string.Concat(Enumerable.Repeat("<html>\n12:00:00.000 E forged\n", 30_000));

        Assert.Equal("Error communicating with server", Notification(garbage));

        // The body is logged where it arrives and where it fails to parse: both times cut short, on one line.
        var bodyLines = harness.log.lines.Where(l => l.Contains("<html>", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, bodyLines.Count);
        // The 300 leaves room for the words around the shortened body.
        Assert.All(bodyLines, l => Assert.InRange(l.Length, LogText.OUTSIDE_TEXT_LIMIT, LogText.OUTSIDE_TEXT_LIMIT + 300));
        Assert.All(bodyLines, l => Assert.Contains(@"<html>\u000a12:00:00.000 E forged\u000a", l));
        Assert.All(bodyLines, l => Assert.EndsWith("more characters)'", l));
    }
}
