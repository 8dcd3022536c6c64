/*
 * Checks that player ids stay out of the log, first on the redaction function alone and then on a
 * running server. The server test captures log lines, sends an id in several spellings through an
 * HTTP client and a raw socket, and inspects the lines after shutdown. It looks for the redacted
 * form as well as for the absence of the id, so a log that wrote nothing would not pass.
 */
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Tangloop.LeaderboardServer.Logging;

namespace Tangloop.LeaderboardServer.Tests;

public sealed class LoggingTests
{
    /// <summary>
    /// The cases fix where a field begins and ends. The name matches in any case and
    /// percent-encoded (%49%64 is Id), but not as part of valid, idx or xid, and not without an
    /// equals sign. The value ends at a space, an ampersand, an apostrophe or a hash, and the rest
    /// of the text is kept.
    /// </summary>
    [Theory]
    [InlineData("GET /a.php?id=0123abc&offset=25 HTTP/1.1", "GET /a.php?id=(withheld)&offset=25 HTTP/1.1")]
    [InlineData("?offset=0&Id=x'y", "?offset=0&Id=(withheld)'y")]
    [InlineData("id=0123", "id=(withheld)")]
    [InlineData("/a.php?%49%64=0123#top", "/a.php?%49%64=(withheld)#top")]
    [InlineData("/a.php?valid=1&idx=2&xid=3", "/a.php?valid=1&idx=2&xid=3")]
    [InlineData("Connection id \"0HN\" started", "Connection id \"0HN\" started")]
    public void An_id_field_is_withheld_wherever_it_stands_and_nothing_else_is(string text, string logged) =>
        Assert.Equal(logged, IdRedaction.Redact(text));

    [Fact]
    public async Task No_log_line_at_any_level_shows_a_player_id_however_the_query_spells_it()
    {
        var directory = Path.Combine(Path.GetTempPath(), "tangloop-lb-" + Guid.NewGuid().ToString("N"));
        var log = new CapturedLog();
        var server = await LeaderboardServerHost.StartAsync(new LeaderboardServerOptions { SqlitePath = Path.Combine(directory, "lb.db") },
            CancellationToken.None, logging => logging.AddProvider(log).SetMinimumLevel(LogLevel.Trace));
        string id;
        try
        {
            using var http = new HttpClient();
            using (var created = await http.PostAsync(server.ApiUrl + "/createUser.php", new FormUrlEncodedContent([new("name", "Secretive"), new("pictureId", "1")])))
            {
                id = (await Envelope.ReadAsync(created)).Ok().Data.GetString()!;
            }
            // The query reader takes the key in any case; the log must hide every spelling.
            foreach (var query in new[] { $"getUserRank.php?id={id}", $"getWeeklyLeaderboard.php?offset=0&ID={id}",
                $"getUserRank.php?id={id}zz", $"nowhere.php?x=1&id={id}#top" })
            {
                using var reply = await http.GetAsync(server.ApiUrl + "/" + query);
            }
            // Sent as written: the client would unescape %69, and Kestrel quotes a request line it refuses in its log.
            foreach (var line in new[] { $"GET /Tangloop/api/getUserNotification.php?%69d={id} HTTP/1.1", $"GET /Tangloop/api/getUserRank.php?id={id}" })
            {
                using var raw = new TcpClient();
                await raw.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
                var stream = raw.GetStream();
                // The second line has no HTTP version, which makes Kestrel refuse it. Connection:
                // close has the server end the connection after its reply, so the read loop below
                // comes to an end.
                await stream.WriteAsync(Encoding.ASCII.GetBytes(line + "\r\nHost: x\r\nConnection: close\r\n\r\n"));
                var buffer = new byte[4096];
                while (await stream.ReadAsync(buffer) > 0)
                {
                }
            }
        }
        finally
        {
            // Stopping the server first lets the asserts see lines written during shutdown too,
            // and ends its use of the database before the directory is deleted.
            await server.DisposeAsync();
        }
        Directory.Delete(directory, recursive: true);

        Assert.Contains(log.Lines, l => l.Contains("getUserRank.php?id=(withheld)", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("ID=(withheld)", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("bad request", StringComparison.OrdinalIgnoreCase));
        // Case is ignored here, so an id logged in upper case would fail the test as well.
        Assert.DoesNotContain(log.Lines, l => l.Contains(id, StringComparison.OrdinalIgnoreCase));
    }
}
