/*
 * Relays UDP datagrams between players and one server, adding delay and loss on the way. One
 * thread receives from all players, one more per player receives the server's replies, and both
 * kinds hand each datagram to Schedule, which drops it or queues it with a due time. A single
 * sending thread polls that queue and sends what is due. The lock on gate guards the queue, the
 * player table, the random generator and the counters, which these threads share.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tangloop.MatchLoad;

/// <summary>
/// A wire with delay, jitter and loss between the players and the server: every datagram, each way, is held for a
/// delay drawn evenly from [delay − jitter, delay + jitter] and dropped with the loss probability. Players send to
/// the wire's port; for each player the wire keeps a socket of its own towards the server, so the server sees one
/// address and port per player. Datagrams overtake each other when their delays cross, as on a jittery link.
/// </summary>
internal sealed class WireRelay : IDisposable
{
    private readonly Socket front;
    private readonly IPEndPoint server;
    private readonly double delayMs;
    private readonly double jitterMs;
    private readonly double loss;
    private readonly Dictionary<IPEndPoint, Socket> backs = new();
    /// <summary>
    /// The priority is the Stopwatch timestamp at which the datagram is due, so the earliest is at
    /// the head whatever the order of arrival.
    /// </summary>
    private readonly PriorityQueue<(Socket via, IPEndPoint to, byte[] data), long> due = new();
    private readonly object gate = new();
    private readonly List<Thread> threads = new();
    /// <summary>
    /// The fixed seed repeats the sequence of draws, but which datagram gets which draw still
    /// depends on how the threads interleave.
    /// </summary>
    private readonly Random random = new(7);
    private volatile bool stop;

    public WireRelay(IPEndPoint server, double delayMs, double jitterMs, double loss)
    {
        this.server = server;
        this.delayMs = delayMs;
        this.jitterMs = jitterMs;
        this.loss = loss;
        front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The threads use the fields and the bound socket at once, so they start last.
        Start(FrontLoop, "wire in");
        Start(SendLoop, "wire out");
    }

    /// <summary>Where the players send.</summary>
    public IPEndPoint endPoint => (IPEndPoint)front.LocalEndPoint!;

    /// <summary>
    /// Both counters change under gate; passed rises before the send, so a send that fails counts
    /// too.
    /// </summary>
    public long dropped;
    public long passed;

    private void Start(ThreadStart body, string name)
    {
        var t = new Thread(body) { IsBackground = true, Name = name };
        threads.Add(t);
        t.Start();
    }

    private void FrontLoop()
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!stop)
        {
            int n;
            try
            {
                n = front.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            var player = (IPEndPoint)from;
            Socket? back;
            lock (gate)
            {
                if (!backs.TryGetValue(player, out back))
                {
                    back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    // Port 0 lets the system pick a free port, and the bind must precede BackLoop,
                    // which receives on this socket straight away.
                    back.Bind(new IPEndPoint(player.Address, 0));
                    backs[new IPEndPoint(player.Address, player.Port)] = back;
                    var forPlayer = new IPEndPoint(player.Address, player.Port);
                    var socket = back;
                    Start(() => BackLoop(socket, forPlayer), "wire back");
                }
            }
            Schedule(back, server, buffer.AsSpan(0, n));
        }
    }

    private void BackLoop(Socket back, IPEndPoint player)
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!stop)
        {
            int n;
            try
            {
                n = back.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            Schedule(front, player, buffer.AsSpan(0, n));
        }
    }

    private void Schedule(Socket via, IPEndPoint to, ReadOnlySpan<byte> data)
    {
        lock (gate)
        {
            // NextDouble lies in [0, 1), so a loss of 0 drops nothing and 1 drops everything.
            if (random.NextDouble() < loss)
            {
                dropped++;
                return;
            }
            // With delay 50, jitter 10 and a draw of 0.25 this gives 50 + (0.5 - 1) * 10 = 45 ms;
            // a negative result is simply due at once.
            var ms = delayMs + ((random.NextDouble() * 2) - 1) * jitterMs;
            var at = Stopwatch.GetTimestamp() + (long)(ms * Stopwatch.Frequency / 1000);
            // The caller reuses its receive buffer for the next datagram, so the queue needs its
            // own copy.
            due.Enqueue((via, to, data.ToArray()), at);
        }
    }

    private void SendLoop()
    {
        while (!stop)
        {
            var now = Stopwatch.GetTimestamp();
            while (true)
            {
                (Socket via, IPEndPoint to, byte[] data) item;
                // The lock is released before SendTo, so a send does not hold up the receiving
                // threads.
                lock (gate)
                {
                    if (!due.TryPeek(out item, out var at) || at > now)
                    {
                        break;
                    }
                    due.Dequeue();
                    passed++;
                }
                try
                {
                    item.via.SendTo(item.data, item.to);
                }
                catch (SocketException)
                {
                }
            }
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // Set before the sockets close, so a receive that fails because of the closing finds it
        // and its loop ends.
        stop = true;
        front.Dispose();
        lock (gate)
        {
            foreach (var b in backs.Values)
            {
                b.Dispose();
            }
        }
    }
}
