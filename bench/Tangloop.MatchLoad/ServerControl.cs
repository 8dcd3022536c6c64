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
    private bool measuring;

    public void Ready() => Console.WriteLine("READY");

    /// <summary>Called once per tick on the server's thread.</summary>
    public void Poll()
    {
        var c = command;
        if (c == null)
        {
            return;
        }
        command = null;
        if (c == "MEASURE" && !measuring)
        {
            measuring = true;
            stats.Start();
        }
        else if (c == "STOP")
        {
            // Stop ticking first, then let the last datagrams land before the totals are compared.
            var line = stats.Finish();
            Thread.Sleep(300);
            Console.WriteLine($"{line} {relaysSent?.Invoke() ?? 0}");
            stop = true;
        }
    }
}
