using System.Runtime.InteropServices;
using Tangloop.Engine.Platform;

namespace Tangloop.Engine.Hosting;

/// <summary>
/// Turns SIGTERM, SIGINT (Ctrl+C) and SIGHUP (a closed terminal or a logout) into the host's normal quit:
/// the loop ends after the current frame, the quit notifications run (the game saves) and the host's
/// <c>using</c> blocks stop its servers. Without this the runtime ends the process at once and everything
/// since the last save is lost. A second signal of any of them is not caught, so a quit that hangs can
/// still be ended the usual way.
/// <code>
/// using var signals = new QuitSignals(log);
/// var host = new GameHost(backend, options, log);
/// signals.Attach(host);
/// </code>
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static readonly PosixSignal[] caught = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];
    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly ILog log;
    private readonly object gate = new();
    private GameHost? host;
    private int count;

    /// <summary>Catches the signals from now on; one that comes before <see cref="Attach"/> quits the host as soon as it is attached.</summary>
    public QuitSignals(ILog log)
    {
        this.log = log;
        foreach (var signal in caught)
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows knows no SIGHUP by that name on every version; the others still quit cleanly.
            }
        }
    }

    /// <summary>The signal that asked to quit, or null when none came.</summary>
    public PosixSignal? received { get; private set; }

    /// <summary>The host a signal stops.</summary>
    public void Attach(GameHost host)
    {
        lock (gate)
        {
            this.host = host;
            if (received != null)
            {
                host.RequestQuit();
            }
        }
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
        registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        lock (gate)
        {
            if (++count > 1)
            {
                // The first one is still quitting: let this one end the process the default way.
                return;
            }
            context.Cancel = true;
            received = context.Signal;
            host?.RequestQuit();
        }
        log.Info($"Quitting on {context.Signal}");
    }
}
