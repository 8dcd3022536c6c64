using System.Diagnostics;
using System.Net;
using Tangloop.Engine.Net.Sockets;

namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// One socket of a server driver on our own transport: a <see cref="UdpBatchSocket"/> and the one thread that owns it
/// and its <see cref="WireServer"/>. The thread takes datagrams in batches and answers what the protocol answers
/// itself (pongs, acks, handshakes); queued sends go out when <see cref="Flush"/> wakes it or its timer comes round
/// (every <c>updateTimeMs</c>, which also drives pings, resends and time-outs), all staged datagrams in one sendmmsg
/// per round.
/// </summary>
internal sealed class WireSocketTransport : IWireDatagramSink
{
    /// <summary>Receive and send buffer asked of the kernel per socket, as the LiteNetLib transport asks.</summary>
    public const int SOCKET_BUFFER_BYTES = 1024 * 1024;

    private readonly UdpBatchSocket socket;
    private readonly Thread thread;
    private readonly long updateUs;
    private readonly int threadNice;
    private volatile bool stopping;
    private volatile bool notifyOnStop;
    private int flushRequested;

    private WireSocketTransport(UdpBatchSocket socket, WireServer server, int updateTimeMs, int threadNice, int index)
    {
        this.socket = socket;
        this.server = server;
        this.threadNice = threadNice;
        updateUs = Math.Max(1, updateTimeMs) * 1000L;
        thread = new Thread(Run) { IsBackground = true, Name = $"Wire I/O {index}" };
    }

    public WireServer server { get; }

    public int localPort => socket.localPort;

    /// <summary>
    /// Binds the socket (throws <see cref="System.ComponentModel.Win32Exception"/> when it cannot) and starts its thread,
    /// which runs at <paramref name="threadNice"/> (see <see cref="NetDriverSettings.socketThreadNice"/>).
    /// </summary>
    public static WireSocketTransport Start(IPEndPoint local, bool reusePort, WireServer server, int updateTimeMs, int threadNice, int index)
    {
        var socket = UdpBatchSocket.Bind(local, new UdpBatchSocketOptions
        {
            reusePort = reusePort,
            batch = 256,
            sendCapacity = 4096,
            maxDatagram = 1500,
            receiveBufferBytes = SOCKET_BUFFER_BYTES,
            sendBufferBytes = SOCKET_BUFFER_BYTES,
            dontFragment = true,
        });
        var t = new WireSocketTransport(socket, server, updateTimeMs, threadNice, index);
        t.thread.Start();
        return t;
    }

    /// <summary>Has the thread send what is queued now. Any thread.</summary>
    public void Flush()
    {
        if (Interlocked.Exchange(ref flushRequested, 1) == 0)
        {
            socket.Wake();
        }
    }

    /// <summary>Stops the thread (telling the peers when <paramref name="notify"/>) and closes the socket.</summary>
    public void Stop(bool notify)
    {
        if (stopping)
        {
            return;
        }
        notifyOnStop = notify;
        stopping = true;
        socket.Wake();
        thread.Join();
    }

    Span<byte> IWireDatagramSink.Stage(uint address, ushort port, int maxLength) => socket.StageSend(address, port, maxLength);

    void IWireDatagramSink.Commit(int length) => socket.CommitSend(length);

    void IWireDatagramSink.Breathe()
    {
        // Called inside a service round, which holds the inbox's gate: let go of it while the sends take their time
        // in the kernel, so the game thread's update is not kept waiting for them.
        if (socket.stagedCount > 0)
        {
            Monitor.Exit(server.inbox.gate);
            try
            {
                socket.FlushSends();
            }
            finally
            {
                Monitor.Enter(server.inbox.gate);
            }
        }
        var n = socket.Receive(0);
        var now = NowUs();
        for (var i = 0; i < n; i++)
        {
            server.Receive(socket.ReceivedAddress(i), socket.ReceivedPort(i), socket.Received(i), now, this);
        }
    }

    private static long NowUs() => (long)(Stopwatch.GetTimestamp() * (1_000_000.0 / Stopwatch.Frequency));

    private void Run()
    {
        if (threadNice > 0)
        {
            LowerPriority();
        }
        var next = NowUs() + updateUs;
        try
        {
            while (!stopping)
            {
                try
                {
                    RunOnce(ref next);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A fault in one round must not take the socket's peers down with the thread.
                    if (Interlocked.Increment(ref faults) <= 10)
                    {
                        Console.Error.WriteLine($"wire transport: {e}");
                    }
                }
            }
            lock (server.inbox.gate)
            {
                server.Shutdown(this, notifyOnStop, NowUs());
            }
            if (notifyOnStop)
            {
                socket.FlushSends();
            }
        }
        finally
        {
            socket.Dispose();
        }
    }

    /// <summary>Bytes the thread has allocated since it started, as of its last round (any thread; diagnostics).</summary>
    public long allocatedBytes => Volatile.Read(ref allocated);

    private long allocated;

    /// <summary>Rounds that failed with an exception (logged, the first ten).</summary>
    public int faultCount => Volatile.Read(ref faults);

    private int faults;

    /// <summary>
    /// Gives this thread a higher nice value than the process's. Raising it needs no privilege; a refusal (a sandbox
    /// that forbids it) leaves the thread as it was, which costs only the tick's head start.
    /// </summary>
    private void LowerPriority()
    {
        if (UdpBatchNative.SetPriority(UdpBatchNative.PRIO_PROCESS, (uint)UdpBatchNative.GetTid(), threadNice) != 0)
        {
            Console.Error.WriteLine($"wire transport: could not set the socket thread's nice value to {threadNice} (errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
        }
    }

    private void RunOnce(ref long next)
    {
        var now = NowUs();
        // A flush asked for while the last round ran may have had its wake-up taken by a breath of that round.
        var wait = Volatile.Read(ref flushRequested) != 0 ? 0 : (int)Math.Clamp((next - now + 999) / 1000, 0, int.MaxValue);
        var n = socket.Receive(wait);
        now = NowUs();
        var flush = Interlocked.Exchange(ref flushRequested, 0) != 0;
        var tick = now >= next;
        if (n > 0 || flush || tick)
        {
            lock (server.inbox.gate)
            {
                for (var i = 0; i < n; i++)
                {
                    server.Receive(socket.ReceivedAddress(i), socket.ReceivedPort(i), socket.Received(i), now, this);
                }
                if (flush || tick)
                {
                    server.Service(now, this);
                }
            }
        }
        if (tick)
        {
            next = now + updateUs;
        }
        if (socket.stagedCount > 0)
        {
            socket.FlushSends();
        }
        Volatile.Write(ref allocated, GC.GetAllocatedBytesForCurrentThread());
    }
}
