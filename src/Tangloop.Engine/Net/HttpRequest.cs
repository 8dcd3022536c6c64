using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Net;

/// <summary>
/// One HTTP request (GET or a URL-encoded form POST) that completes in the background. The main thread polls
/// <see cref="isDone"/> (or a coroutine yields the request) and reads the outcome once it is true; before that the
/// outcome fields are not touched by the caller.
/// </summary>
public sealed class HttpRequest : IYieldInstruction, IDisposable
{
    private static readonly ConcurrentDictionary<string, Task> startingServers = new(StringComparer.OrdinalIgnoreCase);

    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = Timeout.InfiniteTimeSpan,
        ConnectCallback = ConnectAsync,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly HttpMethod method;
    private readonly List<KeyValuePair<string, string>>? form;
    private CancellationTokenSource? cancel;
    private volatile bool done;
    private bool started;

    private HttpRequest(string url, HttpMethod method, List<KeyValuePair<string, string>>? form)
    {
        this.url = url;
        this.method = method;
        this.form = form;
    }

    /// <summary>
    /// Connections to <paramref name="host"/>:<paramref name="port"/> wait until <paramref name="ready"/> ends, as
    /// they would on a slow network: a server started in the background (the game's embedded leaderboard)
    /// is asked only once it listens, and nothing fails for having asked too early. A request's own
    /// <see cref="timeout"/> still counts while it waits. A server that failed to start refuses as usual.
    /// </summary>
    public static void WaitForServer(string host, int port, Task ready) => startingServers[EndPointKey(host, port)] = ready;

    /// <summary>A GET of <paramref name="url"/>.</summary>
    public static HttpRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>A POST of a URL-encoded form whose fields are sent in the given order.</summary>
    public static HttpRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields)
        => new(url, HttpMethod.Post, new List<KeyValuePair<string, string>>(fields));

    /// <summary>The request address.</summary>
    public string url { get; }

    /// <summary>Seconds until a request still running is given up as a connection error; 0 or less waits forever.</summary>
    public int timeout { get; set; }

    /// <summary>
    /// Longest reply body read; a longer one ends the request as a data-processing error, so a faulty or hostile
    /// server cannot make the game buffer without bound.
    /// </summary>
    public long maxResponseBytes { get; set; } = DEFAULT_MAX_RESPONSE_BYTES;

    /// <summary>Default of <see cref="maxResponseBytes"/>: far above any reply of the leaderboard or the time services.</summary>
    public const long DEFAULT_MAX_RESPONSE_BYTES = 1024 * 1024;

    /// <summary>Set once the request has ended in any way; the fields below are final from then on.</summary>
    public bool isDone => done;

    public HttpResult result { get; private set; }

    /// <summary>Why the request failed (null on success), e.g. "Request timeout" or "HTTP/1.1 404 Not Found".</summary>
    public string? error { get; private set; }

    /// <summary>The status code of the reply, 0 when none arrived.</summary>
    public int responseCode { get; private set; }

    /// <summary>The reply body as text, or null when none was read.</summary>
    public string? text { get; private set; }

    /// <summary>For coroutines: wait while the request runs.</summary>
    public bool KeepWaiting => !done;

    /// <summary>Starts the request (once); returns this request so it can be yielded.</summary>
    public HttpRequest Send()
    {
        if (started)
        {
            return this;
        }
        started = true;
        cancel = new CancellationTokenSource();
        _ = RunAsync(cancel.Token);
        return this;
    }

    /// <summary>Gives the request up; it ends as a connection error if it was still running.</summary>
    public void Abort()
    {
        try
        {
            cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose() => Abort();

    private async Task RunAsync(CancellationToken token)
    {
        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (timeout > 0)
        {
            timeoutSource.CancelAfter(TimeSpan.FromSeconds(timeout));
        }
        var ct = timeoutSource.Token;
        HttpResponseMessage? response = null;
        try
        {
            using var message = new HttpRequestMessage(method, url);
            if (form != null)
            {
                message.Content = new FormUrlEncodedContent(form);
            }
            try
            {
                response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                End(HttpResult.ConnectionError, token.IsCancellationRequested ? "Request aborted" : "Request timeout");
                return;
            }
            catch (HttpRequestException e)
            {
                End(HttpResult.ConnectionError, ConnectionErrorText(e));
                return;
            }
            catch (Exception e) when (e is InvalidOperationException or UriFormatException or NotSupportedException)
            {
                End(HttpResult.ConnectionError, e.Message);
                return;
            }

            responseCode = (int)response.StatusCode;
            string body;
            try
            {
                await response.Content.LoadIntoBufferAsync(maxResponseBytes, ct).ConfigureAwait(false);
                var bytes = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
                body = Decode(response, bytes);
            }
            catch (OperationCanceledException)
            {
                End(HttpResult.ConnectionError, token.IsCancellationRequested ? "Request aborted" : "Request timeout");
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or DecoderFallbackException or InvalidOperationException)
            {
                End(HttpResult.DataProcessingError, e.Message);
                return;
            }

            text = body;
            if (response.IsSuccessStatusCode)
            {
                End(HttpResult.Success, null);
            }
            else
            {
                End(HttpResult.ProtocolError,
                    $"HTTP/{response.Version.Major}.{response.Version.Minor} {responseCode} {response.ReasonPhrase}".TrimEnd());
            }
        }
        catch (Exception e)
        {
            // Whatever else goes wrong still ends the request, so a waiting coroutine never hangs.
            End(HttpResult.ConnectionError, e.Message);
        }
        finally
        {
            response?.Dispose();
        }
    }

    private static string EndPointKey(string host, int port) => host + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        var endPoint = context.DnsEndPoint;
        if (startingServers.TryGetValue(EndPointKey(endPoint.Host, endPoint.Port), out var ready) && !ready.IsCompleted)
        {
            try
            {
                await ready.WaitAsync(ct).ConfigureAwait(false);
            }
            catch (Exception) when (!ct.IsCancellationRequested)
            {
                // The server did not come up: the connection below is refused like any to a server that is down.
            }
        }
        // What the handler does without a callback: a dual-mode socket, so names of either family connect.
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(endPoint, ct).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static string Decode(HttpResponseMessage response, byte[] bytes)
    {
        var charset = response.Content.Headers.ContentType?.CharSet;
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                throw new InvalidOperationException($"Unsupported charset '{charset}'");
            }
        }
        return encoding.GetString(bytes);
    }

    private static string ConnectionErrorText(HttpRequestException e)
    {
        if (e.InnerException is System.Net.Sockets.SocketException se)
        {
            return se.SocketErrorCode switch
            {
                System.Net.Sockets.SocketError.ConnectionRefused => "Cannot connect to destination host",
                System.Net.Sockets.SocketError.HostNotFound or System.Net.Sockets.SocketError.NoData => "Cannot resolve destination host",
                _ => se.Message,
            };
        }
        return e.HttpRequestError == HttpRequestError.NameResolutionError ? "Cannot resolve destination host" : e.Message;
    }

    private void End(HttpResult outcome, string? errorText)
    {
        result = outcome;
        error = errorText;
        // The volatile write publishes the fields above to the main thread that polls isDone.
        done = true;
        var c = cancel;
        cancel = null;
        c?.Dispose();
    }
}
