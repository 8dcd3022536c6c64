namespace Tangloop.MatchLoad;

/// <summary>The child server's side of the coordinator's commands on stdin: MEASURE, STOP.</summary>
internal sealed class ServerControl
{
    private volatile string? command;

    public ServerControl()
    {
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = Console.ReadLine()) != null)
            {
                command = line.Trim();
                if (command == "STOP")
                {
                    return;
                }
            }
            command = "STOP";
        })
        { IsBackground = true };
        reader.Start();
    }

    public readonly TickStats stats = new();
    public bool stop;

    /// <summary>Reads the server's total of relays sent, for the closing line.</summary>
    public Func<long>? relaysSent;

    /// <summary>The server's live connections and refused handshakes, for the closing line.</summary>
    public Func<long>? connections;
    public Func<long>? refused;

    /// <summary>The pacer whose spinning is left out of the CPU figure.</summary>
    public Pacer? pacer;

    private bool measuring;
    private long polls;
    private long peakWorkingSet;

    public void Ready() => Console.WriteLine("READY");

    /// <summary>Called once per tick on the server's thread.</summary>
    public void Poll()
    {
        if (++polls % 30 == 0)
        {
            peakWorkingSet = Math.Max(peakWorkingSet, Environment.WorkingSet);
        }
        var c = command;
        if (c == null)
        {
            return;
        }
        command = null;
        if (c == "MEASURE" && !measuring)
        {
            measuring = true;
            stats.Start(pacer);
        }
        else if (c == "STOP")
        {
            // Stop ticking first, then let the last datagrams land before the totals are compared.
            var line = stats.Finish();
            Thread.Sleep(300);
            var ws = Environment.WorkingSet;
            peakWorkingSet = Math.Max(peakWorkingSet, ws);
            Console.WriteLine($"{line} {ws >> 20} {peakWorkingSet >> 20} {connections?.Invoke() ?? 0} {refused?.Invoke() ?? 0} {relaysSent?.Invoke() ?? 0}");
            stop = true;
        }
    }
}
