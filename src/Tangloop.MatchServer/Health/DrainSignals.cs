using System.Diagnostics;
using System.Runtime.InteropServices;
using Tangloop.Engine.Hosting;
using Tangloop.Engine.Platform;
using Tangloop.Game.Scripts.Multiplayer;

namespace Tangloop.MatchServer.Health;

/// <summary>
/// How the match server stops. SIGTERM (what an orchestrator sends before it removes the server) drains: no new
/// players, the queue is let go, the running matches play on, and the host quits once the last match has ended or
/// the drain time is up. SIGINT (Ctrl+C), SIGHUP, a second SIGTERM, or SIGTERM with no drain time quit after the
/// current frame; quitting disconnects whoever is left. A signal after that is not caught, so a stuck stop can
/// still be ended the usual way.
/// </summary>
public sealed class DrainSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly GameHost host;
    private readonly ILog log;
    private readonly double drainSeconds;
    private readonly object gate = new();
    private BrServer? server;
    private Timer? watch;
    private long drainStarted;
    private bool quitting;

    public DrainSignals(GameHost host, ILog log, double drainSeconds, bool catchSignals = true)
    {
        this.host = host;
        this.log = log;
        this.drainSeconds = drainSeconds;
        if (!catchSignals)
        {
            return;
        }
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, c =>
                {
                    if (Signal(c.Signal))
                    {
                        c.Cancel = true;
                    }
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform knows SIGHUP; the others still work.
            }
        }
    }

    /// <summary>The server a drain waits for; set as soon as it exists.</summary>
    public void Attach(BrServer attached)
    {
        lock (gate)
        {
            server = attached;
        }
    }

    /// <summary>True while a drain is running.</summary>
    public bool draining => watch != null;

    /// <summary>Handles one signal; false when it is left to the runtime's default (the process ends at once).</summary>
    public bool Signal(PosixSignal signal)
    {
        lock (gate)
        {
            if (quitting)
            {
                return false;
            }
            if (signal == PosixSignal.SIGTERM && watch == null && drainSeconds > 0 && server != null)
            {
                log.Info($"Draining on SIGTERM: no new players; stopping when the last match ends, at most {drainSeconds:0.#} s");
                server.BeginDrain();
                drainStarted = Stopwatch.GetTimestamp();
                watch = new Timer(_ => Check(), null, 100, 100);
                return true;
            }
            quitting = true;
            log.Info($"Quitting on {signal}");
            host.RequestQuit();
            return true;
        }
    }

    /// <summary>Quits once the server has drained or the drain time is up.</summary>
    private void Check()
    {
        lock (gate)
        {
            if (quitting || server == null)
            {
                return;
            }
            var elapsed = Stopwatch.GetElapsedTime(drainStarted).TotalSeconds;
            if (server.isDrained || elapsed >= drainSeconds)
            {
                quitting = true;
                log.Info(server.isDrained ? "Drained: stopping" : $"Drain time of {drainSeconds:0.#} s is up: stopping with {server.matchesRunning} matches left");
                host.RequestQuit();
            }
        }
    }

    public void Dispose()
    {
        watch?.Dispose();
        foreach (var r in registrations)
        {
            r.Dispose();
        }
    }
}
