using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tangloop.Engine.Tests.Net;

/// <summary>A tiny HTTP/1.1 server on a loopback port that answers every request with one canned reply.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly Func<string, string?> reply;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> held = new();

    /// <param name="reply">Raw reply for a request head; null keeps the connection open without answering.</param>
    /// <param name="port">The port to listen on; 0 takes a free one.</param>
    public LoopbackHttpServer(Func<string, string?> reply, int port = 0)
    {
        this.reply = reply;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        _ = AcceptLoop();
    }

    public int port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string url => $"http://127.0.0.1:{port}/";

    /// <summary>The last request (head and body) the server read.</summary>
    public string lastRequest { get; private set; } = "";

    public static string Reply(int status, string reason, string body)
        => $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held)
        {
            foreach (var c in held)
            {
                c.Dispose();
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        lock (held)
        {
            held.Add(client);
        }
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var request = new StringBuilder();
            // This connection's own request: several connections are served at once, and the shared
            // lastRequest may already hold another one's by the time this one is answered.
            string text;
            while (true)
            {
                var n = await stream.ReadAsync(buffer, stop.Token);
                if (n == 0)
                {
                    return;
                }
                request.Append(Encoding.UTF8.GetString(buffer, 0, n));
                text = request.ToString();
                var headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (headEnd < 0)
                {
                    continue;
                }
                var lengthLine = text[..headEnd].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                var contentLength = lengthLine == null ? 0 : int.Parse(lengthLine.Split(':')[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                if (Encoding.UTF8.GetByteCount(text[(headEnd + 4)..]) < contentLength)
                {
                    continue;
                }
                lastRequest = text;
                break;
            }
            var answer = reply(text);
            if (answer == null)
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            await stream.WriteAsync(Encoding.UTF8.GetBytes(answer), stop.Token);
            await stream.FlushAsync(stop.Token);
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception)
        {
        }
        finally
        {
            client.Dispose();
        }
    }
}
