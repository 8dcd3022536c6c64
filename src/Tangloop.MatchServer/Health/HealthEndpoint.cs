using System.Diagnostics;
using System.Net;
using System.Text;
using Tangloop.Game.Scripts.Multiplayer;

namespace Tangloop.MatchServer.Health;

/// <summary>
/// The checks an orchestrator asks over HTTP (a UDP server has no port a TCP probe could try):
/// <c>GET /healthz</c> is 200 while the tick loop runs (a tick within <see cref="STALL_SECONDS"/>) and 503 when it
/// has stalled; <c>GET /readyz</c> is 200 while the server takes new players and 503 once it drains or when it could
/// not bind its port. Anything else is 404. Each reply is one short line of text.
/// </summary>
public sealed class HealthEndpoint : IDisposable
{
    /// <summary>The liveness path: the tick loop runs.</summary>
    public const string LIVE_PATH = "/healthz";

    /// <summary>The readiness path: the server takes new players.</summary>
    public const string READY_PATH = "/readyz";

    /// <summary>Seconds without a tick after which the server counts as stalled.</summary>
    public const double STALL_SECONDS = 5;

    private readonly HttpListener listener = new();
    private readonly Thread thread;
    private readonly BrServer server;
    private long seenTicks = -1;
    private long seenAt = Stopwatch.GetTimestamp();

    /// <summary>Starts answering; throws <see cref="HttpListenerException"/> when the port cannot be served.</summary>
    public HealthEndpoint(BrServer server, int port, string host = "*")
    {
        this.server = server;
        listener.Prefixes.Add($"http://{host}:{port}/");
        listener.Start();
        thread = new Thread(Serve) { IsBackground = true, Name = "health" };
        thread.Start();
    }

    private void Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = listener.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var (status, text) = context.Request.Url?.AbsolutePath switch
            {
                LIVE_PATH => Alive() ? (200, "ok") : (503, "stalled: no tick for " + STALL_SECONDS + " s"),
                READY_PATH => server.isAccepting ? (200, "ready") : (503, server.isDraining ? "draining" : "not listening"),
                _ => (404, "not found"),
            };
            try
            {
                var body = Encoding.UTF8.GetBytes(text + "\n");
                context.Response.StatusCode = status;
                context.Response.ContentType = "text/plain; charset=utf-8";
                context.Response.ContentLength64 = body.Length;
                context.Response.OutputStream.Write(body);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The asker hung up; nothing to tell it.
            }
        }
    }

    /// <summary>The tick count moved within the stall time (checked when asked, on the listener's thread).</summary>
    private bool Alive()
    {
        var ticks = server.ticks;
        var now = Stopwatch.GetTimestamp();
        if (ticks != seenTicks)
        {
            seenTicks = ticks;
            seenAt = now;
        }
        return (now - seenAt) / (double)Stopwatch.Frequency < STALL_SECONDS;
    }

    public void Dispose()
    {
        listener.Close();
        thread.Join(1000);
    }
}
