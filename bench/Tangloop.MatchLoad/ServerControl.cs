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
            Console.WriteLine(stats.Finish());
            stop = true;
        }
    }
}
