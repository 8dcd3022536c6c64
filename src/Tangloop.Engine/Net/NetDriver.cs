using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tangloop.Engine.Jobs;
using Tangloop.Engine.Net.Sockets;
using Tangloop.Engine.Net.Wire;

namespace Tangloop.Engine.Net;

/// <summary>
/// A connection-based UDP endpoint on LiteNetLib. Two channels per connection: the plain unreliable one (the default
/// pipeline) and a reliable ordered one that fragments long payloads (see <see cref="CreatePipeline"/>).
/// <para>
/// Threading: <see cref="Update"/> runs on the game thread; it takes the transport's arrived events and files them
/// per connection, copying every payload. Between updates, per-connection calls (<see cref="PopEventForConnection(NetConnection, out NetReader)"/>,
/// sends, <see cref="Disconnect"/>) may run on work items, each connection handled by one thread at a time;
/// sending may happen from any number of threads at once (each thread has its own writer).
/// </para>
/// <para>
/// A listening driver serves its sockets with LiteNetLib or with our own transport of the same protocol
/// (<see cref="NetDriverSettings.transport"/>, see <see cref="NetTransportKind"/>); connecting always uses LiteNetLib.
/// </para>
/// </summary>
public sealed partial class NetDriver : IDisposable
{
    /// <summary>Returned for a call on a connection that is empty, closed or not of this driver.</summary>
    public const int ERROR_INVALID_CONNECTION = -1;

    /// <summary>Returned when the transport refused the payload (for example too long for the unreliable channel).</summary>
    public const int ERROR_SEND_FAILED = -2;

    /// <summary>Returned by <see cref="Listen"/> before a successful <see cref="Bind"/>, or by <see cref="Bind"/> when the transport did not start.</summary>
    public const int ERROR_NOT_BOUND = -3;

    [ThreadStatic]
    private static NetWriter? threadWriter;

    [ThreadStatic]
    private static PendingSend threadPending;

    private readonly Transport[] transports;
    private readonly NetDriverSettings settings;
    private readonly Stack<int> freeSlots = new();
    private readonly Queue<NetConnection> pendingAccept = new();
    private Slot[] slots = new Slot[16];
    private int slotCount;
    private int releasedCount;
    // Written on the game thread, read by the transport's receive thread (see AdmissionLayer).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<IPAddress, int> connectionsByAddress = new();
    private readonly object refusalLock = new();
    private readonly Queue<string> refusals = new();
    private long refusalWindowStart;
    private int refusalsInWindow;
    private int refusalsUnlogged;
    // Source address and port of the last refused handshakes (as WirePeerTable keys), so each is logged once.
    private readonly ulong[] recentlyRefused = new ulong[64];
    private int recentAt;
    private long refusedTotal;

    /// <summary>Milliseconds of the refusal log's one-second windows; tests step it by hand.</summary>
    internal Func<long> clockMs = static () => Environment.TickCount64;
    private bool bound;
    // Read by the wire transport's socket threads when they admit a handshake.
    private volatile bool listening;
    private bool disposed;

    public NetDriver(NetDriverSettings? settings = null)
    {
        this.settings = settings ?? new NetDriverSettings();
        var sockets = Math.Clamp(this.settings.sockets, 1, MAX_SOCKETS);
        transport = this.settings.transport == NetTransportKind.Wire && UdpBatchSocket.isSupported
            ? NetTransportKind.Wire
            : NetTransportKind.LiteNetLib;
        // A wire driver still connects out through LiteNetLib: one manager for that, started only by Connect.
        transports = new Transport[transport == NetTransportKind.Wire ? 1 : sockets];
        for (var i = 0; i < transports.Length; i++)
        {
            transports[i] = new Transport(this, transports.Length > 1);
        }
        wireSockets = new WireSocket[transport == NetTransportKind.Wire ? sockets : 0];
    }

    /// <summary>
    /// The transport a listening driver serves with: <see cref="NetDriverSettings.transport"/>, or LiteNetLib where the
    /// wire transport is not supported (a host logs the fallback by comparing the two).
    /// </summary>
    public NetTransportKind transport { get; }

    /// <summary>Most sockets one driver binds to its port.</summary>
    public const int MAX_SOCKETS = 64;

    /// <summary>Sockets bound to the port (see <see cref="NetDriverSettings.sockets"/>).</summary>
    public int socketCount => transport == NetTransportKind.Wire ? wireSockets.Length : transports.Length;

    /// <summary>Connections each socket holds now (game thread; for tests and diagnostics).</summary>
    public int ConnectionsOnSocket(int socket)
        => transport == NetTransportKind.Wire
            ? wireSockets[socket]?.transport?.server.connectedCount ?? 0
            : transports[socket].manager.ConnectedPeersCount;

    /// <summary>True until <see cref="Dispose"/>.</summary>
    public bool isCreated => !disposed;

    public bool isListening => listening;

    /// <summary>Payloads dropped because their connection already held its limit of events (oldest first).</summary>
    public long droppedPayloads => Interlocked.Read(ref droppedTotal);

    private long droppedTotal;

    /// <summary>Connections the transport holds now, in any phase (game thread).</summary>
    public int connectionCount
    {
        get
        {
            var n = 0;
            foreach (var t in transports)
            {
                n += t.manager.ConnectedPeersCount;
            }
            foreach (var w in wireSockets)
            {
                n += w?.transport?.server.connectedCount ?? 0;
            }
            return n;
        }
    }

    /// <summary>Handshakes refused since start (wrong key, not listening, full, too many from one address).</summary>
    public long refusedHandshakes => Interlocked.Read(ref refusedTotal);

    /// <summary>Incoming connections held now by one source address (for tests and diagnostics; game thread).</summary>
    public int ConnectionsFrom(IPAddress address)
        => transport == NetTransportKind.Wire
            ? wireConnectionsByAddress.GetValueOrDefault(UdpBatchSocket.AddressOf(address.MapToIPv4()))
            : connectionsByAddress.GetValueOrDefault(address);

    /// <summary>
    /// Events filed for a connection by the updates so far and not yet taken (game thread, between updates; for tests
    /// that must know a frame's input has arrived before they run the frame).
    /// </summary>
    public int QueuedEvents(NetConnection connection) => IsValid(connection) ? slots[connection.slot].events.Count : 0;

    /// <summary>
    /// Between updates (never while <see cref="Update"/> runs): takes the next line about a refused handshake ("a connection from 1.2.3.4:5 because …"), once
    /// per handshake. At most <see cref="REFUSALS_LOGGED_PER_SECOND"/> lines a second are kept; the rest are
    /// summed up in one line ("N more connections in the last second"), so a flood cannot flood the log.
    /// </summary>
    public bool TryTakeRefusal(out string line)
    {
        lock (refusalLock)
        {
            FlushRefusalWindow(clockMs());
            return refusals.TryDequeue(out line!);
        }
    }

    /// <summary>Refusal lines kept per second of wall-clock time; see <see cref="TryTakeRefusal"/>.</summary>
    public const int REFUSALS_LOGGED_PER_SECOND = 20;

    /// <summary>The local UDP port once bound or connected; 0 before.</summary>
    public int localPort
        => wireSockets.Length > 0 && wireSockets[0]?.transport is { } w ? w.localPort
            : transports[0].manager.IsRunning ? transports[0].manager.LocalPort : 0;

    /// <summary>
    /// Makes a pipeline from its stages. Fragmentation followed by reliable sequenced delivery (or reliable sequenced
    /// alone, which always fragments here) is the reliable channel; no stage is the unreliable channel.
    /// </summary>
    public NetPipeline CreatePipeline(params NetPipelineStage[] stages)
    {
        ArgumentNullException.ThrowIfNull(stages);
        var reliable = Array.IndexOf(stages, NetPipelineStage.ReliableSequenced) >= 0;
        if (!reliable && stages.Length > 0)
        {
            throw new ArgumentException("Fragmentation needs reliable delivery on this transport", nameof(stages));
        }
        return reliable ? new NetPipeline(NetPipeline.RELIABLE) : NetPipeline.Null;
    }

    /// <summary>Binds the UDP socket; returns 0, or the socket error code when the address cannot be taken.</summary>
    public int Bind(IPEndPoint endPoint)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        if (disposed)
        {
            return ERROR_NOT_BOUND;
        }
        // Probe first so a taken port is reported with its socket error, which the transport would only log.
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(endPoint);
        }
        catch (SocketException e)
        {
            return (int)e.SocketErrorCode;
        }
        if (transport == NetTransportKind.Wire)
        {
            return BindWire(endPoint);
        }
        // The first socket takes the port (a free one for port 0); the others join it, and the kernel spreads the
        // clients over them by address and port, each socket with its own receive thread.
        if (!transports[0].manager.Start(endPoint.Address, IPAddress.IPv6Any, endPoint.Port))
        {
            return ERROR_NOT_BOUND;
        }
        var port = transports[0].manager.LocalPort;
        for (var i = 1; i < transports.Length; i++)
        {
            if (!transports[i].manager.Start(endPoint.Address, IPAddress.IPv6Any, port))
            {
                foreach (var t in transports)
                {
                    t.manager.Stop(false);
                }
                return ERROR_NOT_BOUND;
            }
        }
        bound = true;
        return 0;
    }

    /// <summary>Starts accepting incoming connections; returns 0, or <see cref="ERROR_NOT_BOUND"/>.</summary>
    public int Listen()
    {
        if (!bound)
        {
            return ERROR_NOT_BOUND;
        }
        listening = true;
        return 0;
    }

    /// <summary>Refuses new incoming connections from now on; the ones held stay (a server draining before it stops).</summary>
    public void StopListening() => listening = false;

    /// <summary>Opens a connection to a listening driver; its connect event follows once the handshake is done.</summary>
    public NetConnection Connect(IPEndPoint endPoint)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        if (disposed)
        {
            return NetConnection.Null;
        }
        var client = transports[0];
        if (!client.manager.IsRunning && !(settings.localAddress != null
                ? client.manager.Start(settings.localAddress, IPAddress.IPv6Any, 0)
                : client.manager.Start()))
        {
            return NetConnection.Null;
        }
        var peer = client.manager.Connect(endPoint, settings.connectionKey);
        if (peer == null)
        {
            return NetConnection.Null;
        }
        return AddSlot(client, peer, NetConnectionState.Connecting);
    }

    /// <summary>
    /// Game thread only: files the events that arrived since the last call and hands queued sends to the transport.
    /// Readers handed out before are invalid afterwards.
    /// </summary>
    public void Update()
    {
        if (disposed)
        {
            return;
        }
        if (Volatile.Read(ref releasedCount) > 0)
        {
            SweepReleased();
        }
        foreach (var t in transports)
        {
            t.manager.PollEvents();
        }
        foreach (var w in wireSockets)
        {
            if (w != null)
            {
                PollWire(w);
            }
        }
        foreach (var t in transports)
        {
            t.manager.TriggerUpdate();
        }
        foreach (var w in wireSockets)
        {
            w?.transport?.Flush();
        }
    }

    /// <summary>
    /// Game thread only: waits for <paramref name="dependsOn"/>, then runs <see cref="Update"/> right here (the transport
    /// is polled on the game thread). Returns a completed handle to chain work after.
    /// </summary>
    public JobHandle ScheduleUpdate(JobHandle dependsOn = default)
    {
        dependsOn.Complete();
        Update();
        return default;
    }

    /// <summary>Sends what has been queued now instead of at the transport's next period. Safe from any thread.</summary>
    public void Flush()
    {
        if (disposed)
        {
            return;
        }
        foreach (var t in transports)
        {
            if (t.manager.IsRunning)
            {
                t.manager.TriggerUpdate();
            }
        }
        foreach (var w in wireSockets)
        {
            w?.transport?.Flush();
        }
    }

    /// <summary>Schedules a <see cref="Flush"/> after other work (the sends of this frame's work items).</summary>
    public JobHandle ScheduleFlush(JobHandle dependsOn) => new FlushJob(this).Schedule(dependsOn);

    /// <summary>Takes the next incoming connection, or the empty value when none is waiting.</summary>
    public NetConnection Accept()
    {
        while (pendingAccept.Count > 0)
        {
            var c = pendingAccept.Dequeue();
            if (IsValid(c))
            {
                slots[c.slot].state = NetConnectionState.Connected;
                return c;
            }
        }
        return NetConnection.Null;
    }

    public NetConnectionState GetConnectionState(NetConnection connection)
        => IsValid(connection) ? slots[connection.slot].state : NetConnectionState.Disconnected;

    /// <inheritdoc cref="PopEventForConnection(NetConnection, out NetReader, out NetPipeline)"/>
    public NetEventType PopEventForConnection(NetConnection connection, out NetReader reader)
        => PopEventForConnection(connection, out reader, out _);

    /// <summary>
    /// Takes the next event of a connection. A data event's reader stays valid until the next pop on this connection or
    /// the next <see cref="Update"/>. After a disconnect event the connection is closed and its handle reads as gone.
    /// </summary>
    public NetEventType PopEventForConnection(NetConnection connection, out NetReader reader, out NetPipeline pipeline)
    {
        reader = default;
        pipeline = NetPipeline.Null;
        if (!IsValid(connection))
        {
            return NetEventType.Empty;
        }
        var slot = slots[connection.slot];
        if (slot.events.Count == 0)
        {
            return NetEventType.Empty;
        }
        var e = slot.events.Dequeue();
        switch (e.type)
        {
            case NetEventType.Data:
                reader = new NetReader(slot.arena, e.offset, e.length);
                pipeline = new NetPipeline(e.channel);
                break;
            case NetEventType.Disconnect:
                Release(slot);
                break;
            case NetEventType.Connect:
                slot.state = NetConnectionState.Connected;
                break;
        }
        return e.type;
    }

    /// <summary>
    /// Starts a payload for one connection on a pipeline; write into <paramref name="writer"/> (this thread's own) and
    /// finish with <see cref="EndSend"/>. Returns 0, or <see cref="ERROR_INVALID_CONNECTION"/>.
    /// </summary>
    public int BeginSend(NetPipeline pipeline, NetConnection connection, out NetWriter writer)
    {
        writer = threadWriter ??= new NetWriter();
        writer.Reset();
        if (!IsValid(connection) || slots[connection.slot].remoteClosed)
        {
            threadPending = default;
            return ERROR_INVALID_CONNECTION;
        }
        threadPending = new PendingSend(this, connection, pipeline);
        return 0;
    }

    /// <inheritdoc cref="BeginSend(NetPipeline, NetConnection, out NetWriter)"/>
    public int BeginSend(NetConnection connection, out NetWriter writer) => BeginSend(NetPipeline.Null, connection, out writer);

    /// <summary>Sends what was written since <see cref="BeginSend(NetPipeline, NetConnection, out NetWriter)"/>; returns the byte count or a negative error.</summary>
    public int EndSend(NetWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var pending = threadPending;
        threadPending = default;
        if (pending.driver != this)
        {
            return ERROR_INVALID_CONNECTION;
        }
        return Send(pending.pipeline, pending.connection, writer.written);
    }

    /// <summary>
    /// Sends a payload that is already built (the same bytes to several connections without rewriting them).
    /// Returns the byte count or a negative error.
    /// </summary>
    public int Send(NetPipeline pipeline, NetConnection connection, ReadOnlySpan<byte> payload)
    {
        if (!IsValid(connection))
        {
            return ERROR_INVALID_CONNECTION;
        }
        var slot = slots[connection.slot];
        if (slot.wire is { } wire)
        {
            return slot.remoteClosed ? ERROR_INVALID_CONNECTION : SendWire(wire, slot, pipeline, payload);
        }
        var peer = slot.peer;
        if (peer == null || slot.remoteClosed)
        {
            return ERROR_INVALID_CONNECTION;
        }
        try
        {
            if (pipeline.isReliable)
            {
                peer.Send(payload, NetPipeline.RELIABLE, DeliveryMethod.ReliableOrdered);
            }
            else
            {
                peer.Send(payload, NetPipeline.UNRELIABLE, DeliveryMethod.Unreliable);
            }
        }
        catch (TooBigPacketException)
        {
            return ERROR_SEND_FAILED;
        }
        catch (InvalidOperationException)
        {
            return ERROR_SEND_FAILED;
        }
        return payload.Length;
    }

    /// <summary>Drops a payload started with <see cref="BeginSend(NetPipeline, NetConnection, out NetWriter)"/>.</summary>
    public void AbortSend(NetWriter writer)
    {
        writer?.Reset();
        threadPending = default;
    }

    /// <summary>Closes a connection (the peer gets a disconnect); its pending events are dropped. Returns 0 or an error.</summary>
    public int Disconnect(NetConnection connection)
    {
        if (!IsValid(connection))
        {
            return ERROR_INVALID_CONNECTION;
        }
        var slot = slots[connection.slot];
        var peer = slot.peer;
        var wire = slot.wire;
        Release(slot);
        peer?.Disconnect();
        if (wire?.transport is { } w)
        {
            w.server.Close(slot.wirePeer, slot.wireGeneration);
            w.Flush();
        }
        return 0;
    }

    /// <summary>A view for sending from several work items at once.</summary>
    public NetDriverConcurrent ToConcurrent() => new(this);

    /// <summary>Stops the transport; every live connection gets a disconnect message.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        listening = false;
        foreach (var t in transports)
        {
            t.manager.Stop(true);
        }
        foreach (var w in wireSockets)
        {
            w?.transport?.Stop(notify: true);
        }
        for (var i = 0; i < slotCount; i++)
        {
            slots[i].Clear();
        }
    }

    /// <summary>Stops the socket without telling the peers, as a crashed or unplugged machine would (for tests).</summary>
    internal void StopWithoutNotice()
    {
        foreach (var t in transports)
        {
            t.manager.Stop(false);
        }
        foreach (var w in wireSockets)
        {
            w?.transport?.Stop(notify: false);
        }
    }

    private void Refuse(ConnectionRequest request, string reason)
    {
        request.Reject();
        NoteRefusal(request.RemoteEndPoint, reason);
    }

    /// <summary>Counts a refused handshake and keeps its log line while the second's budget lasts. Any thread.</summary>
    private void NoteRefusal(IPEndPoint from, string reason)
        => NoteRefusal(UdpBatchSocket.AddressOf(from.Address.MapToIPv4()), (ushort)from.Port, from, reason);

    /// <inheritdoc cref="NoteRefusal(IPEndPoint, string)"/>
    private void NoteRefusal(uint address, ushort port, IPEndPoint? from, string reason)
    {
        var key = WirePeerTable.Key(address, port);
        lock (refusalLock)
        {
            // A client resends its request until it hears back (or never, when it is dropped unanswered): one line
            // per handshake, not per datagram.
            if (Array.IndexOf(recentlyRefused, key) >= 0)
            {
                return;
            }
            recentlyRefused[recentAt] = key;
            recentAt = (recentAt + 1) % recentlyRefused.Length;
            Interlocked.Increment(ref refusedTotal);
            FlushRefusalWindow(clockMs());
            if (refusalsInWindow < REFUSALS_LOGGED_PER_SECOND)
            {
                refusalsInWindow++;
                refusals.Enqueue($"a connection from {from ?? new IPEndPoint(UdpBatchSocket.IPAddressOf(address), port)} because {reason}");
            }
            else
            {
                refusalsUnlogged++;
            }
        }
    }

    private void FlushRefusalWindow(long now)
    {
        if (now - refusalWindowStart < 1000)
        {
            return;
        }
        if (refusalsUnlogged > 0)
        {
            refusals.Enqueue($"{refusalsUnlogged} more connections in the last second (not logged one by one)");
        }
        refusalWindowStart = now;
        refusalsInWindow = 0;
        refusalsUnlogged = 0;
    }

    /// <summary>Counts an accepted incoming peer against its address until <see cref="Uncount"/>.</summary>
    private void Count(NetPeer peer)
    {
        var address = peer.Address;
        connectionsByAddress[address] = connectionsByAddress.GetValueOrDefault(address) + 1;
        peer.Tag = address;
    }

    private void Uncount(NetPeer peer)
    {
        if (peer.Tag is not IPAddress address)
        {
            return;
        }
        peer.Tag = null;
        var n = connectionsByAddress.GetValueOrDefault(address) - 1;
        if (n > 0)
        {
            connectionsByAddress[address] = n;
        }
        else
        {
            connectionsByAddress.TryRemove(address, out _);
        }
    }

    private bool IsValid(NetConnection c)
        => c.generation != 0 && (uint)c.slot < (uint)slotCount && slots[c.slot].generation == c.generation && !slots[c.slot].released;

    private NetConnection AddSlot(Transport? transport, NetPeer? peer, NetConnectionState state)
    {
        int index;
        if (freeSlots.Count > 0)
        {
            index = freeSlots.Pop();
        }
        else
        {
            if (slotCount == slots.Length)
            {
                Array.Resize(ref slots, slots.Length * 2);
            }
            index = slotCount++;
            slots[index] = new Slot();
        }
        var slot = slots[index];
        slot.generation++;
        if (slot.generation == 0)
        {
            slot.generation = 1;
        }
        slot.peer = peer;
        slot.transport = transport;
        slot.wire = null;
        slot.state = state;
        slot.released = false;
        slot.freePending = false;
        slot.remoteClosed = false;
        if (transport != null && peer != null)
        {
            transport.SetSlot(peer.Id, index);
        }
        return new NetConnection(index, slot.generation);
    }

    /// <summary>Closes a slot for its handle at once; the slot itself is recycled by the next update on the game thread.</summary>
    private void Release(Slot slot)
    {
        slot.released = true;
        slot.freePending = true;
        slot.state = NetConnectionState.Disconnected;
        Interlocked.Increment(ref releasedCount);
    }

    private void SweepReleased()
    {
        Interlocked.Exchange(ref releasedCount, 0);
        for (var i = 0; i < slotCount; i++)
        {
            var slot = slots[i];
            if (!slot.freePending)
            {
                continue;
            }
            slot.freePending = false;
            slot.Clear();
            var peer = slot.peer;
            if (peer != null && slot.transport != null)
            {
                slot.transport.ClearSlot(peer.Id, i);
            }
            slot.wire?.ClearSlot(slot.wirePeer, i);
            slot.peer = null;
            slot.transport = null;
            slot.wire = null;
            freeSlots.Push(i);
        }
    }

    /// <summary>The live slot of a transport peer, or null (the peer was never ours or its connection is closed).</summary>
    private Slot? SlotOf(Transport transport, NetPeer peer)
    {
        var index = transport.SlotIndex(peer.Id);
        if (index < 0)
        {
            return null;
        }
        var slot = slots[index];
        return ReferenceEquals(slot.peer, peer) && !slot.released ? slot : null;
    }

    private readonly struct PendingSend
    {
        public readonly NetDriver? driver;
        public readonly NetConnection connection;
        public readonly NetPipeline pipeline;

        public PendingSend(NetDriver driver, NetConnection connection, NetPipeline pipeline)
        {
            this.driver = driver;
            this.connection = connection;
            this.pipeline = pipeline;
        }
    }

    private readonly struct FlushJob : IJob
    {
        private readonly NetDriver driver;

        public FlushJob(NetDriver driver)
        {
            this.driver = driver;
        }

        public void Execute() => driver.Flush();
    }

    private struct QueuedEvent
    {
        public NetEventType type;
        public int offset;
        public int length;
        public byte channel;
    }

    /// <summary>
    /// One connection's state. Payload bytes are copied into the slot's own arena, written only during
    /// <see cref="Update"/> on the game thread and read by the one work item that handles the connection, so
    /// receiving allocates nothing once the arena has grown to the traffic.
    /// </summary>
    private sealed class Slot
    {
        private const int ARENA_KEEP = 64 * 1024;

        // Room for several states of a player that arrive in one update (a socket thread late by a tick or two hands
        // them over together), so that a busy steady server does not grow these in its ticks.
        private const int ARENA_START = 640;
        private const int EVENTS_START = 8;

        public readonly Queue<QueuedEvent> events = new(EVENTS_START);
        public byte[] arena = new byte[ARENA_START];
        public NetPeer? peer;
        public Transport? transport;
        public WireSocket? wire;
        public int wirePeer;
        public int wireGeneration;
        public int generation;
        public NetConnectionState state;
        public bool released;
        public bool freePending;
        public volatile bool remoteClosed;
        private int arenaUsed;

        public void Enqueue(NetEventType type, ReadOnlySpan<byte> payload, byte channel)
        {
            if (events.Count == 0)
            {
                // Everything before was taken: start over, and give back an arena a burst once blew up.
                arenaUsed = 0;
                if (arena.Length > ARENA_KEEP)
                {
                    arena = new byte[ARENA_START];
                }
            }
            if (arenaUsed + payload.Length > arena.Length)
            {
                Compact();
                if (arenaUsed + payload.Length > arena.Length)
                {
                    Array.Resize(ref arena, Math.Max(arena.Length * 2, arenaUsed + payload.Length));
                }
            }
            payload.CopyTo(arena.AsSpan(arenaUsed));
            events.Enqueue(new QueuedEvent { type = type, offset = arenaUsed, length = payload.Length, channel = channel });
            arenaUsed += payload.Length;
        }

        public void Clear()
        {
            events.Clear();
            arenaUsed = 0;
        }

        /// <summary>Moves the bytes of the events still queued to the front of the arena.</summary>
        private void Compact()
        {
            var n = events.Count;
            var used = 0;
            for (var i = 0; i < n; i++)
            {
                var e = events.Dequeue();
                if (e.length > 0)
                {
                    Buffer.BlockCopy(arena, e.offset, arena, used, e.length);
                    e.offset = used;
                    used += e.length;
                }
                events.Enqueue(e);
            }
            arenaUsed = used;
        }
    }
}
