using System.Collections.Concurrent;
using System.ComponentModel;
using System.Net;
using Tangloop.Engine.Net.Sockets;
using Tangloop.Engine.Net.Wire;

namespace Tangloop.Engine.Net;

public sealed partial class NetDriver
{
    private readonly WireSocket?[] wireSockets;

    // Connections per source address (network order) on the wire transport, kept by the sockets' threads.
    private readonly ConcurrentDictionary<uint, int> wireConnectionsByAddress = new();
    private byte[]? encodedKey;

    /// <summary>
    /// Bytes the wire transport's socket threads have allocated since they started (0 on LiteNetLib, whose threads are
    /// not ours to count). Diagnostics and benchmarks: steady traffic should leave it unchanged.
    /// </summary>
    public long transportThreadAllocatedBytes => SumOverWireSockets(static t => t.allocatedBytes);

    /// <summary>
    /// Rounds of the wire transport's socket threads that failed with an exception (0 on LiteNetLib). A failed round
    /// is logged (the first ten per socket) and the thread goes on serving; anything but 0 is a fault to look into.
    /// </summary>
    public int transportFaults => (int)SumOverWireSockets(static t => t.faultCount);

    private long SumOverWireSockets(Func<WireSocketTransport, long> figure)
    {
        long n = 0;
        foreach (var w in wireSockets)
        {
            if (w?.transport is { } t)
            {
                n += figure(t);
            }
        }
        return n;
    }

    /// <summary>
    /// Peer entries the wire sockets hold in any state (connections, refusals being answered, closed ones lingering)
    /// and fragmented payloads they are putting together (any thread; briefly waits for each socket's round).
    /// </summary>
    internal (int peers, int pendingFragments) WireHeld()
    {
        int peers = 0, fragments = 0;
        foreach (var w in wireSockets)
        {
            if (w?.transport is { } t)
            {
                lock (t.server.inbox.gate)
                {
                    peers += t.server.peersInUse;
                    fragments += t.server.pendingFragments;
                }
            }
        }
        return (peers, fragments);
    }

    private int BindWire(IPEndPoint endPoint)
    {
        var host = new WireHost(this);
        var port = endPoint.Port;
        try
        {
            for (var i = 0; i < wireSockets.Length; i++)
            {
                var server = new WireServer(host, settings.disconnectTimeoutMs, settings.pingIntervalMs, settings.maxFragments);
                var t = WireSocketTransport.Start(new IPEndPoint(endPoint.Address, port), wireSockets.Length > 1, server, settings.updateTimeMs, settings.socketThreadNice, i);
                wireSockets[i] = new WireSocket(t);
                port = t.localPort;
            }
        }
        catch (Win32Exception)
        {
            foreach (var w in wireSockets)
            {
                w?.transport?.Stop(notify: false);
            }
            Array.Clear(wireSockets);
            return ERROR_NOT_BOUND;
        }
        bound = true;
        return 0;
    }

    /// <summary>Files the events one wire socket handed over since the last update (game thread).</summary>
    private void PollWire(WireSocket socket)
    {
        if (socket.transport is not { } t)
        {
            return;
        }
        var batch = t.server.inbox.Take();
        for (var i = 0; i < batch.count; i++)
        {
            ref readonly var e = ref batch.events[i];
            switch (e.kind)
            {
                case WireEventKind.Connect:
                    if (!listening)
                    {
                        t.server.Close(e.peer, e.generation);
                        break;
                    }
                    pendingAccept.Enqueue(AddWireSlot(socket, e.peer, e.generation));
                    break;
                case WireEventKind.Data:
                    if (WireSlotOf(socket, e.peer, e.generation) is { } slot)
                    {
                        FileData(slot, batch.Payload(e), e.channel);
                    }
                    break;
                case WireEventKind.Disconnect:
                    if (WireSlotOf(socket, e.peer, e.generation) is { } closed)
                    {
                        closed.remoteClosed = true;
                        closed.Enqueue(NetEventType.Disconnect, default, 0);
                    }
                    break;
            }
        }
    }

    /// <summary>Files a payload for a connection, dropping its oldest payload when it holds its limit of events.</summary>
    private void FileData(Slot slot, ReadOnlySpan<byte> payload, byte channel)
    {
        if (slot.events.Count >= settings.maxQueuedEvents)
        {
            Interlocked.Increment(ref droppedTotal);
            if (slot.events.Peek().type != NetEventType.Data)
            {
                return;
            }
            slot.events.Dequeue();
        }
        slot.Enqueue(NetEventType.Data, payload, channel);
    }

    private static int SendWire(WireSocket socket, Slot slot, NetPipeline pipeline, ReadOnlySpan<byte> payload)
    {
        if (socket.transport is not { } t)
        {
            return ERROR_INVALID_CONNECTION;
        }
        return t.server.Send(slot.wirePeer, slot.wireGeneration, pipeline.isReliable, payload) switch
        {
            0 => payload.Length,
            WireServer.SEND_TOO_BIG => ERROR_SEND_FAILED,
            _ => ERROR_INVALID_CONNECTION,
        };
    }

    private NetConnection AddWireSlot(WireSocket socket, int peer, int generation)
    {
        var connection = AddSlot(null, null, NetConnectionState.Connecting);
        var slot = slots[connection.slot];
        slot.wire = socket;
        slot.wirePeer = peer;
        slot.wireGeneration = generation;
        socket.SetSlot(peer, connection.slot);
        return connection;
    }

    private Slot? WireSlotOf(WireSocket socket, int peer, int generation)
    {
        var index = socket.SlotIndex(peer);
        if (index < 0)
        {
            return null;
        }
        var slot = slots[index];
        return ReferenceEquals(slot.wire, socket) && slot.wirePeer == peer && slot.wireGeneration == generation && !slot.released ? slot : null;
    }

    /// <summary>One wire socket and the map from its peer indices to the driver's slots (game thread).</summary>
    private sealed class WireSocket : SlotMap
    {
        public WireSocket(WireSocketTransport transport)
            : base(64)
        {
            this.transport = transport;
        }

        public WireSocketTransport? transport { get; }
    }

    /// <summary>The driver's admission rules, asked by the wire sockets' threads.</summary>
    private sealed class WireHost : IWireHost
    {
        private readonly NetDriver driver;

        public WireHost(NetDriver driver)
        {
            this.driver = driver;
            driver.encodedKey ??= WireConnectKey.Encode(driver.settings.connectionKey);
        }

        public bool OverAddressLimit(uint address, ushort port)
        {
            // Asked for every connect request of a flood: allocates nothing, the reason's text included.
            var limit = driver.settings.maxConnectionsPerAddress;
            if (limit <= 0 || driver.wireConnectionsByAddress.GetValueOrDefault(address) < limit)
            {
                return false;
            }
            driver.NoteRefusal(address, port, null, LimitReason(limit));
            return true;
        }

        public string? Admit(uint address, ushort port, ReadOnlySpan<byte> connectData)
        {
            var settings = driver.settings;
            string? reason = null;
            if (!driver.listening)
            {
                reason = "the server is not listening";
            }
            else if (driver.connectionCount >= settings.maxConnections)
            {
                reason = FullReason(settings.maxConnections);
            }
            else if (settings.maxConnectionsPerAddress > 0 && driver.wireConnectionsByAddress.GetValueOrDefault(address) >= settings.maxConnectionsPerAddress)
            {
                reason = LimitReason(settings.maxConnectionsPerAddress);
            }
            else if (!WireConnectKey.Matches(connectData, driver.encodedKey))
            {
                reason = "its connection key is wrong";
            }
            if (reason != null)
            {
                driver.NoteRefusal(address, port, null, reason);
            }
            return reason;
        }

        public void CountConnection(uint address, int delta)
        {
            var counts = driver.wireConnectionsByAddress;
            var n = counts.AddOrUpdate(address, static (_, d) => d, static (_, held, d) => held + d, delta);
            if (n <= 0)
            {
                // Only while it still reads 0: another socket may have counted the address again meanwhile.
                counts.TryRemove(new KeyValuePair<uint, int>(address, n));
            }
        }
    }
}
