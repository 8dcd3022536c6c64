using System.Diagnostics.Metrics;
using OpenTelemetry;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Tangloop.Game.Scripts.Multiplayer;

namespace Tangloop.MatchServer.Telemetry;

/// <summary>
/// The match server's metrics, exported for Prometheus through OpenTelemetry at <c>http://*:PORT/metrics</c>.
/// The gauges and counters read the server's own figures when scraped (no work per tick); only the tick duration
/// and the bytes each tick allocated are recorded as they happen, on the thread that finishes the tick and on the
/// game thread.
/// </summary>
public sealed class MatchServerMetrics : IDisposable
{
    /// <summary>The meter's name; the instruments are named "tangloop.match.…".</summary>
    public const string METER_NAME = "Tangloop.MatchServer";

    /// <summary>The service name in the exported target info.</summary>
    public const string SERVICE_NAME = "tangloop-match-server";

    private readonly Meter meter;
    private readonly Histogram<double> tickDuration;
    private readonly Histogram<long> tickAllocated;
    private readonly MeterProvider provider;
    private readonly object rateLock = new();
    private BrServer? server;
    private long rateTicks;
    private long rateAt = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>Starts the listener; throws <see cref="System.Net.HttpListenerException"/> when the port cannot be served.</summary>
    public MatchServerMetrics(int port, string host = "*")
    {
        meter = new Meter(METER_NAME);
        meter.CreateObservableGauge("tangloop.match.players.connected", () => server?.transport?.connectionCount ?? 0, "{player}",
            "Connections the server holds: queued, in a match, or not yet introduced");
        meter.CreateObservableGauge("tangloop.match.players.queued", () => server?.playersQueued ?? 0, "{player}", "Connections waiting in the queue");
        meter.CreateObservableGauge("tangloop.match.players.in_match", () => server?.playersInMatches ?? 0, "{player}", "Connections playing in a match");
        meter.CreateObservableGauge("tangloop.match.matches.running", () => server?.matchesRunning ?? 0, "{match}", "Matches running");
        meter.CreateObservableGauge("tangloop.match.tick.rate", TickRate, "{tick}/s", "Ticks per second since the previous scrape");
        meter.CreateObservableCounter("tangloop.match.ticks", () => server?.ticks ?? 0, "{tick}", "Ticks run since start");
        meter.CreateObservableCounter("tangloop.match.relays.sent", () => server?.relaysSent ?? 0, "{relay}", "Tick relays handed to the socket, one per receiving player");
        meter.CreateObservableCounter("tangloop.match.relays.skipped", () => server?.relaysSkipped ?? 0, "{relay}",
            "Tick relays not sent because no state of the match arrived by the tick, one per player connected");
        meter.CreateObservableCounter("tangloop.match.datagrams.refused", () => server?.payloadsRefused ?? 0, "{datagram}",
            "Payloads received but not used: unreadable player infos, malformed states, the oldest past a connection's event limit");
        meter.CreateObservableCounter("tangloop.match.handshakes.refused", () => server?.transport?.refusedHandshakes ?? 0, "{handshake}",
            "Handshakes refused: wrong key, past the limit per address, server full or not listening");
        tickDuration = meter.CreateHistogram("tangloop.match.tick.duration", "s", "Work of one tick, from scheduling to the last send",
            tags: null, advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.002, 0.004, 0.008, 0.0125, 0.0167, 0.025, 0.05, 0.1] });
        // The first bucket holds the ticks that allocated nothing, which in steady state is every tick.
        tickAllocated = meter.CreateHistogram<long>("tangloop.match.tick.allocated", "By",
            "Bytes one tick allocated on the tick's own threads (the game thread and the tick's work items, not the transport's threads)",
            tags: null, advice: new InstrumentAdvice<long> { HistogramBucketBoundaries = [0, 1024, 16384, 262144, 4194304] });
        provider = Sdk.CreateMeterProviderBuilder()
            .ConfigureResource(r => r.AddService(SERVICE_NAME))
            .AddMeter(METER_NAME)
            .AddPrometheusHttpListener(o =>
            {
                o.Port = port;
                if (host != "localhost")
                {
                    // The exporter takes a host name only; a wildcard prefix (every interface) is added here.
                    o.ConfigureHttpListener = (_, l) =>
                    {
                        l.Prefixes.Clear();
                        l.Prefixes.Add($"http://{host}:{port}/");
                    };
                }
            })
            .Build();
    }

    /// <summary>The server whose figures are exported; its ticks are timed from now on.</summary>
    public void Attach(BrServer attached)
    {
        server = attached;
        attached.tickMeasured = tickDuration.Record;
        attached.tickAllocated = tickAllocated.Record;
    }

    private double TickRate()
    {
        var ticks = server?.ticks ?? 0;
        lock (rateLock)
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            var seconds = (now - rateAt) / (double)System.Diagnostics.Stopwatch.Frequency;
            var rate = seconds > 0 ? (ticks - rateTicks) / seconds : 0;
            rateTicks = ticks;
            rateAt = now;
            return rate;
        }
    }

    public void Dispose()
    {
        if (server != null)
        {
            server.tickMeasured = null;
            server.tickAllocated = null;
        }
        provider.Dispose();
        meter.Dispose();
    }
}
