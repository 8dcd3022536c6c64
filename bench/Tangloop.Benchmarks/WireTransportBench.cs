/*
 * Compares what a server driver allocates on each of two transports under the same simulated load.
 * Each run connects its clients, plays a warm-up of as many ticks as it will measure, then resets
 * the counters and plays the measured ticks. Clients and server take turns on one thread, so only
 * the server's stretch of each tick is bracketed by allocation readings; the socket threads' bytes
 * come from a counter on the driver, read at the start and end of the measured half.
 */
using System.Diagnostics;
using System.Globalization;
using Tangloop.Engine.Net;

namespace Tangloop.Benchmarks;

/// <summary>
/// Bytes the server end allocates in steady traffic, per transport: N LiteNetLib clients on loopback send a 68-byte
/// state every tick, the server relays a 300-byte payload to each every tick and a reliable one every second. After a
/// warm-up, it counts the bytes the server's game thread allocates in its own calls (update, events, sends, flush)
/// and, on the wire transport, the bytes its socket threads allocate.
/// Usage: wire-alloc [clients 50] [ticks 600] [sockets 2]
/// </summary>
public static class WireTransportBench
{
    public static int Report(string[] args)
    {
        var clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
        var ticks = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        var sockets = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 2;
        foreach (var kind in new[] { NetTransportKind.Wire, NetTransportKind.LiteNetLib })
        {
            Run(kind, clients, ticks, sockets);
        }
        return 0;
    }

    private static void Run(NetTransportKind kind, int clientCount, int ticks, int sockets)
    {
        using var server = new NetDriver(new NetDriverSettings { transport = kind, sockets = sockets });
        // Port 0 lets the system pick a free port; the clients below read it back from the server,
        // so binding has to come before they connect.
        server.Bind(NetEndPoint.LoopbackIpv4(0));
        server.Listen();
        var reliable = server.CreatePipeline(NetPipelineStage.Fragmentation, NetPipelineStage.ReliableSequenced);
        var clients = new List<(NetDriver driver, NetConnection c)>();
        var accepted = new List<NetConnection>();
        for (var i = 0; i < clientCount; i++)
        {
            var d = new NetDriver(new NetDriverSettings { localAddress = new System.Net.IPAddress(new byte[] { 127, 3, 0, (byte)(1 + i % 250) }) });
            clients.Add((d, d.Connect(NetEndPoint.LoopbackIpv4((ushort)server.localPort))));
        }
        // Gives up waiting after 30 seconds and measures with the connections made so far; the
        // report shows accepted against requested clients.
        var deadline = Environment.TickCount64 + 30_000;
        while (accepted.Count < clientCount && Environment.TickCount64 < deadline)
        {
            server.Update();
            NetConnection a;
            while ((a = server.Accept()) != NetConnection.Null)
            {
                accepted.Add(a);
            }
            foreach (var (d, _) in clients)
            {
                d.Update();
            }
            Thread.Sleep(5);
        }
        var state = new byte[68];
        var relay = new byte[300];
        long gameBytes = 0;
        long threadBytesAtStart = 0;
        long received = 0;
        var sw = Stopwatch.StartNew();
        for (var t = 0; t < ticks * 2; t++)
        {
            // With 600 ticks, ticks 0 to 599 warm up and 600 to 1199 count. The reset comes before
            // this tick's bracket, so the first measured tick is counted in full.
            if (t == ticks)
            {
                gameBytes = 0;
                received = 0;
                threadBytesAtStart = server.transportThreadAllocatedBytes;
                sw.Restart();
            }
            foreach (var (d, c) in clients)
            {
                d.Send(NetPipeline.Null, c, state);
                d.Update();
                while (d.PopEventForConnection(c, out _) != NetEventType.Empty)
                {
                }
            }
            // The counter is per thread, so client work on this same thread must stay outside the
            // two readings or it would be charged to the server.
            var before = GC.GetAllocatedBytesForCurrentThread();
            server.Update();
            foreach (var s in accepted)
            {
                while (server.PopEventForConnection(s, out _) == NetEventType.Data)
                {
                    received++;
                }
                server.Send(NetPipeline.Null, s, relay);
                if (t % 60 == 0)
                {
                    server.Send(reliable, s, state);
                }
            }
            server.Flush();
            gameBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Thread.Sleep(16);
        }
        var threadBytes = server.transportThreadAllocatedBytes - threadBytesAtStart;
        // The floor of 1 avoids dividing by zero when no client was accepted.
        Console.WriteLine($"{kind,-10} clients {accepted.Count}/{clientCount}, {ticks} ticks measured in {sw.Elapsed.TotalSeconds:F1} s: "
            + $"states received {received} ({received / (double)Math.Max(1, ticks * accepted.Count):P1} of sent), "
            + $"server game thread {gameBytes} B ({gameBytes / (double)ticks:F1} B/tick), "
            + (kind == NetTransportKind.Wire ? $"socket threads {threadBytes} B ({threadBytes / (double)ticks:F1} B/tick)" : "socket threads: LiteNetLib's, not counted"));
        foreach (var (d, _) in clients)
        {
            d.Dispose();
        }
    }
}
