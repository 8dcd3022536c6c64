/*
 * Talks to the server over raw TCP, because an HTTP client would not send broken requests or show
 * when a connection closes. Each test starts a server through StartAsync, connects and writes
 * literal request text. ReadToCloseAsync collects replies where the server should end the
 * connection, and ReadReplyAsync reads one reply where it should stay open. xUnit creates an
 * instance for each test case and calls DisposeAsync afterwards, which stops the server and
 * removes its directory.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Tangloop.LeaderboardServer.Tests;

/// <summary>What Kestrel itself answers and how long it keeps connections, over real sockets on loopback.</summary>
public sealed class KestrelRepliesTests : IAsyncLifetime
{
    /// <summary>
    /// A new GUID for each instance keeps test cases from sharing a database file.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "tangloop-lb-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until StartAsync has succeeded, which is why DisposeAsync checks it.
    /// </summary>
    private RunningLeaderboardServer? server;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            // The server has to stop before the directory goes, since it may still have the
            // database file open.
            await server.DisposeAsync();
        }
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Each row holds the raw request, the expected status and the expected error text. The 150
    /// short headers add up to only 1,540 bytes, so that row is refused for their number, while the
    /// row with one 40,000-character header is refused for its size.
    /// </summary>
    public static TheoryData<string, int, string> Refused => new()
    {
        { "GET /Tangloop/api/getUserRank.php?id=" + new string('a', 5000) + " HTTP/1.1\r\nHost: x\r\n\r\n", 414, "Request line too long" },
        { "GET /health HTTP/1.1\r\nHost: x\r\nX-Big: " + new string('b', 40_000) + "\r\n\r\n", 431, "Request headers too large" },
        { "GET /health HTTP/1.1\r\nHost: x\r\n" + string.Concat(Enumerable.Range(0, 150).Select(i => $"X-H{i}: 1\r\n")) + "\r\n", 431, "Request headers too large" },
        { "GET /health\r\n\r\n", 400, "Malformed request" },
        { "GET /health HTTP/7.0\r\nHost: x\r\n\r\n", 505, "HTTP version not supported" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Kestrels_own_refusals_come_as_the_envelope_even_after_a_kept_alive_request(string request, int status, string error)
    {
        await StartAsync();
        using var client = await ConnectAsync();
        var stream = client.GetStream();
        // Both requests go out in one write, so the bad one follows the good one on the same
        // connection.
        await SendAsync(stream, "GET /health HTTP/1.1\r\nHost: x\r\n\r\n" + request);
        var replies = await ReadToCloseAsync(stream);

        // The search starts at 1 to step over the first reply's own status line at 0. Without a
        // second reply it yields -1, and the slice below throws.
        var second = replies.IndexOf("HTTP/1.1 ", 1, StringComparison.Ordinal);
        Assert.StartsWith("HTTP/1.1 200 ", replies);
        var refusal = replies[second..];
        Assert.StartsWith($"HTTP/1.1 {status} ", refusal);
        Assert.Contains("\r\nContent-Type: application/json; charset=utf-8\r\n", refusal);
        // The 4 skips the blank line after the head. The rest is all body, because the text was
        // read until the connection closed.
        var body = refusal[(refusal.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        // Content-Length counts bytes, not characters, so the body is measured in UTF-8.
        Assert.Contains($"\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n", refusal);
        using var envelope = JsonDocument.Parse(body);
        Assert.False(envelope.RootElement.GetProperty("success").GetBoolean());
        Assert.Equal(JsonValueKind.Null, envelope.RootElement.GetProperty("data").ValueKind);
        Assert.Equal(error, envelope.RootElement.GetProperty("error").GetString());
    }

    [Fact]
    public async Task An_idle_kept_alive_connection_is_closed_after_its_time_out()
    {
        await StartAsync(o => o.KeepAliveSeconds = 1);
        using var client = await ConnectAsync();
        var stream = client.GetStream();
        await SendAsync(stream, "GET /health HTTP/1.1\r\nHost: x\r\n\r\n");
        // The reply says nothing of closing; the server ends the connection once it has idled.
        var replies = await ReadToCloseAsync(stream);
        Assert.StartsWith("HTTP/1.1 200 ", replies);
        Assert.DoesNotContain("Connection: close", replies);
    }

    [Fact]
    public async Task Headers_that_never_finish_end_in_a_time_out_envelope()
    {
        await StartAsync(o => o.KeepAliveSeconds = 1);
        using var client = await ConnectAsync();
        var stream = client.GetStream();
        // The one line break ends the Host line; the blank line that would finish the headers is
        // never sent.
        await SendAsync(stream, "GET /health HTTP/1.1\r\nHost: x\r\n");
        var reply = await ReadToCloseAsync(stream);
        Assert.StartsWith("HTTP/1.1 408 ", reply);
        Assert.EndsWith("{\"success\":false,\"data\":null,\"error\":\"Request timed out\"}", reply);
    }

    [Fact]
    public async Task Connections_past_the_cap_are_closed_while_the_open_ones_go_on()
    {
        await StartAsync(o => o.MaxConnections = 2);
        using var first = await ConnectAsync();
        using var second = await ConnectAsync();
        // A full reply on both connections proves that the server has accepted them and the cap is
        // reached. A finished connect alone would not, since the operating system can complete it
        // before the server accepts.
        foreach (var open in new[] { first, second })
        {
            await SendAsync(open.GetStream(), "GET /health HTTP/1.1\r\nHost: x\r\n\r\n");
            Assert.StartsWith("HTTP/1.1 200 ", await ReadReplyAsync(open.GetStream()));
        }
        // Connecting can still succeed past the cap; the refusal shows as a close without a reply
        // or as a reset.
        using var third = await ConnectAsync();
        try
        {
            await SendAsync(third.GetStream(), "GET /health HTTP/1.1\r\nHost: x\r\n\r\n");
            Assert.Equal("", await ReadToCloseAsync(third.GetStream()));
        }
        catch (IOException)
        {
            // Reset by the server: refused as well.
        }
        // Reuses the first connection to show that refusing the third did not disturb it.
        await SendAsync(first.GetStream(), "GET /health HTTP/1.1\r\nHost: x\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 200 ", await ReadReplyAsync(first.GetStream()));
    }

    /// <summary>
    /// Applies the test's own settings before the server starts. ConnectAsync reads the address
    /// from the server field, so this must run first.
    /// </summary>
    private async Task StartAsync(Action<LeaderboardServerOptions>? configure = null)
    {
        var options = new LeaderboardServerOptions { SqlitePath = Path.Combine(directory, "lb.db") };
        configure?.Invoke(options);
        server = await LeaderboardServerHost.StartAsync(options, CancellationToken.None, _ => { });
    }

    private async Task<TcpClient> ConnectAsync()
    {
        var client = new TcpClient();
        await client.ConnectAsync(server!.BaseAddress.Host, server.BaseAddress.Port);
        return client;
    }

    private static Task SendAsync(NetworkStream stream, string request) => stream.WriteAsync(Encoding.ASCII.GetBytes(request)).AsTask();

    private static async Task<string> ReadToCloseAsync(NetworkStream stream)
    {
        // A generous bound only, so that a server that never closes fails the test instead of hanging it.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var text = new StringBuilder();
        var buffer = new byte[65536];
        int read;
        // A read of 0 bytes means that the server has closed its side, the only normal way out of
        // this loop.
        while ((read = await stream.ReadAsync(buffer, bound.Token)) > 0)
        {
            text.Append(Encoding.UTF8.GetString(buffer, 0, read));
        }
        return text.ToString();
    }

    /// <summary>One reply of a connection that stays open: the head and a chunked or sized body.</summary>
    private static async Task<string> ReadReplyAsync(NetworkStream stream)
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var text = new StringBuilder();
        var buffer = new byte[65536];
        // A reply may arrive in pieces, so all the text so far is checked again after each read.
        while (!IsComplete(text.ToString()))
        {
            var read = await stream.ReadAsync(buffer, bound.Token);
            // A close before the reply is complete fails here; otherwise the loop would go on with
            // empty reads.
            Assert.NotEqual(0, read);
            text.Append(Encoding.UTF8.GetString(buffer, 0, read));
        }
        return text.ToString();
    }

    private static bool IsComplete(string reply)
    {
        var headEnd = reply.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (headEnd < 0)
        {
            return false;
        }
        var head = reply[..headEnd];
        if (head.Contains("Transfer-Encoding: chunked", StringComparison.Ordinal))
        {
            // A zero-length chunk ends a chunked body. The line break before it belongs to the
            // previous chunk, or to the blank line after the head if the body is empty.
            return reply.EndsWith("\r\n0\r\n\r\n", StringComparison.Ordinal);
        }
        var at = head.IndexOf("Content-Length: ", StringComparison.Ordinal);
        // 16 is the length of "Content-Length: ", so a header of "Content-Length: 57" yields 57.
        // Without the header the length is 0 and the reply is complete as soon as its head is.
        var length = at < 0 ? 0 : int.Parse(head[(at + 16)..].Split('\r')[0], System.Globalization.CultureInfo.InvariantCulture);
        return Encoding.UTF8.GetByteCount(reply[(headEnd + 4)..]) >= length;
    }
}
