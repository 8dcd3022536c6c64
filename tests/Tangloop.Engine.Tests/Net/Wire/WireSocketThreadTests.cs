using System.Globalization;
using Tangloop.Engine.Net;
using Tangloop.Engine.Net.Sockets;

namespace Tangloop.Engine.Tests.Net.Wire;

/// <summary>The wire transport's socket threads as the operating system sees them.</summary>
public sealed class WireSocketThreadTests
{
    private const int HANG_GUARD_MS = 60_000;

    // No other test asks for this nice value, so threads of drivers other tests run meanwhile do not count.
    private const int NICE = 7;

    [Fact]
    public void Socket_threads_run_at_the_nice_value_asked_for_and_end_with_the_driver()
    {
        if (!UdpBatchSocket.isSupported)
        {
            return;
        }
        var driver = new NetDriver(new NetDriverSettings { transport = NetTransportKind.Wire, sockets = 3, socketThreadNice = NICE });
        try
        {
            Assert.Equal(0, driver.Bind(NetEndPoint.LoopbackIpv4(0)));
            // A thread sets its own value as it starts.
            WaitFor(() => SocketThreadsAtNice() == 3);
        }
        finally
        {
            driver.Dispose();
        }
        WaitFor(() => SocketThreadsAtNice() == 0);
    }

    private static void WaitFor(Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + HANG_GUARD_MS;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, "the socket threads never got there");
            Thread.Sleep(5);
        }
    }

    /// <summary>This process's threads named as socket threads whose nice value (field 19 of their stat) is <see cref="NICE"/>.</summary>
    private static int SocketThreadsAtNice()
    {
        var n = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(task, "stat"));
            }
            catch (IOException)
            {
                // The thread ended while we looked.
                continue;
            }
            var open = stat.IndexOf('(', StringComparison.Ordinal);
            var close = stat.LastIndexOf(')');
            var name = stat[(open + 1)..close];
            // After the name: state is field 3, nice field 19.
            var fields = stat[(close + 2)..].Split(' ');
            if (name.StartsWith("Wire I/O", StringComparison.Ordinal) && int.Parse(fields[16], CultureInfo.InvariantCulture) == NICE)
            {
                n++;
            }
        }
        return n;
    }
}
