/*
 * Checks HttpRequest over real loopback sockets: success, form posts, and each way a request can
 * fail, sorted by HttpResult. Most tests start a LoopbackHttpServer with a canned reply, build a
 * request, and pass it to Finish, which sends it and polls until it is done. FreePort supplies
 * ports on which nobody listens, for refused connections and for servers registered through
 * WaitForServer.
 */
using System.Net;
using System.Net.Sockets;
using Tangloop.Engine.Net;

namespace Tangloop.Engine.Tests.Net;

public sealed class HttpRequestTests
{
    /// <summary>
    /// Calls Send itself, also on a request the caller has already sent, so a second Send must not
    /// disturb one under way.
    /// </summary>
    private static async Task<HttpRequest> Finish(HttpRequest request)
    {
        request.Send();
        // Only guards against a hang: a busy machine may take long over a loopback request.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Poll like the main thread does.
        while (!request.isDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "request never finished");
            Assert.True(request.KeepWaiting);
            await Task.Delay(5);
        }
        Assert.False(request.KeepWaiting);
        return request;
    }

    /// <summary>
    /// Port 0 lets the system choose. The listener is closed on return, so a connection to the port
    /// is refused until something else listens there.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public async Task A_request_to_a_server_still_starting_waits_for_it_like_a_slow_network()
    {
        var port = FreePort();
        // Asynchronous continuations keep SetResult from running the waiting request's code inside
        // the test's own call.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the request is sent, so that the request finds the task to wait for.
        HttpRequest.WaitForServer("127.0.0.1", port, started.Task);
        var request = HttpRequest.Get($"http://127.0.0.1:{port}/getMinSupportedVersion.php").Send();
        // Nobody listens yet: a request that did not wait would have been refused by now.
        await Task.Delay(300);
        Assert.False(request.isDone);

        // The server must listen before the task completes, or the released request would meet a
        // closed port.
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply(200, "OK", "up"), port);
        started.SetResult();
        var r = await Finish(request);
        Assert.Equal(HttpResult.Success, r.result);
        Assert.Equal("up", r.text);
    }

    [Fact]
    public async Task A_server_that_fails_to_start_refuses_and_a_wait_still_times_out()
    {
        var failed = FreePort();
        // A task that has already failed ends the wait, and its exception shows up only as an
        // ordinary connection error.
        HttpRequest.WaitForServer("127.0.0.1", failed, Task.FromException(new InvalidOperationException("port taken")));
        var refused = await Finish(HttpRequest.Get($"http://127.0.0.1:{failed}/"));
        Assert.Equal(HttpResult.ConnectionError, refused.result);

        var never = FreePort();
        // This task never completes, so only the request's own time-out can end the wait.
        HttpRequest.WaitForServer("127.0.0.1", never, new TaskCompletionSource().Task);
        var slow = HttpRequest.Get($"http://127.0.0.1:{never}/");
        slow.timeout = 1;
        var r = await Finish(slow);
        Assert.Equal(HttpResult.ConnectionError, r.result);
        Assert.Equal("Request timeout", r.error);
    }

    [Fact]
    public async Task Success_gives_the_body_and_no_error()
    {
        // The accented letter takes two bytes in UTF-8, so the body comes back whole only if
        // length and decoding both work in bytes.
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply(200, "OK", "{\"success\":true,\"data\":\"é\"}"));
        var r = await Finish(HttpRequest.Get(server.url + "getMinSupportedVersion.php?id=a%20b"));
        Assert.Equal(HttpResult.Success, r.result);
        Assert.Equal(200, r.responseCode);
        Assert.Null(r.error);
        Assert.Equal("{\"success\":true,\"data\":\"é\"}", r.text);
        Assert.StartsWith("GET /getMinSupportedVersion.php?id=a%20b HTTP/1.1", server.lastRequest);
    }

    [Fact]
    public async Task Form_post_sends_fields_url_encoded_in_order()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply(200, "OK", "ok"));
        var r = await Finish(HttpRequest.Post(server.url + "createUser.php", new[]
        {
            KeyValuePair.Create("name", "Ann & Bo"),
            KeyValuePair.Create("pictureId", "3"),
        }));
        Assert.Equal(HttpResult.Success, r.result);
        Assert.StartsWith("POST /createUser.php", server.lastRequest);
        Assert.Contains("application/x-www-form-urlencoded", server.lastRequest);
        // A space becomes + and & becomes %26. Matching from the blank line to the end shows that
        // nothing else is in the body.
        Assert.EndsWith("\r\n\r\nname=Ann+%26+Bo&pictureId=3", server.lastRequest);
    }

    [Fact]
    public async Task Error_status_is_a_protocol_error_that_keeps_the_body()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply(404, "Not Found", "{\"success\":false,\"error\":\"nope\"}"));
        var r = await Finish(HttpRequest.Get(server.url));
        Assert.Equal(HttpResult.ProtocolError, r.result);
        Assert.Equal(404, r.responseCode);
        // The error is the status line, while the body stays readable in text.
        Assert.Equal("HTTP/1.1 404 Not Found", r.error);
        Assert.Equal("{\"success\":false,\"error\":\"nope\"}", r.text);
        Assert.Equal(server.url, r.url);
    }

    [Fact]
    public async Task Refused_connection_is_a_connection_error()
    {
        var r = await Finish(HttpRequest.Get($"http://127.0.0.1:{FreePort()}/x"));
        Assert.Equal(HttpResult.ConnectionError, r.result);
        // Without a response there is no status, so the code stays 0 and the text null.
        Assert.Equal(0, r.responseCode);
        Assert.False(string.IsNullOrEmpty(r.error));
        Assert.Null(r.text);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_as_a_connection_error()
    {
        using var server = new LoopbackHttpServer(_ => null);
        var started = DateTime.UtcNow;
        var request = HttpRequest.Get(server.url);
        request.timeout = 1;
        var r = await Finish(request);
        Assert.Equal(HttpResult.ConnectionError, r.result);
        Assert.Equal("Request timeout", r.error);
        // Slightly under the 1 second time-out, to allow for clock and timer rounding.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(0.9));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_the_limit_is_a_data_processing_error_with_or_without_a_length(bool withLength)
    {
        // One byte over the limit: x is a single byte in UTF-8, so the string length equals the
        // byte count.
        var body = new string('x', (int)HttpRequest.DEFAULT_MAX_RESPONSE_BYTES + 1);
        // Without a length the end of the body is marked by closing the connection, so the excess
        // only shows while reading.
        var head = withLength ? $"Content-Length: {body.Length}\r\n" : "";
        using var server = new LoopbackHttpServer(_ => $"HTTP/1.1 200 OK\r\n{head}Connection: close\r\n\r\n{body}");
        var r = await Finish(HttpRequest.Get(server.url));
        Assert.Equal(HttpResult.DataProcessingError, r.result);
        Assert.Null(r.text);

        var raised = HttpRequest.Get(server.url);
        // A limit exactly as large as the body lets it through: the bound is inclusive.
        raised.maxResponseBytes = body.Length;
        Assert.Equal(body.Length, (await Finish(raised)).text?.Length);
    }

    [Fact]
    public async Task A_body_cut_short_is_a_data_processing_error()
    {
        // The head promises 100 bytes and only 10 follow before the close. The status had already
        // arrived, so the code is still 200.
        using var server = new LoopbackHttpServer(_ => "HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nonly ten b");
        var r = await Finish(HttpRequest.Get(server.url));
        Assert.Equal(HttpResult.DataProcessingError, r.result);
        Assert.Equal(200, r.responseCode);
        Assert.False(string.IsNullOrEmpty(r.error));
    }

}
