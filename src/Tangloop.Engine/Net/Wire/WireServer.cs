using System.Buffers.Binary;

namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// The server end of the protocol for the peers of one socket, without the socket: datagrams go in with
/// <see cref="Receive"/>, timers and queued sends run in <see cref="Service"/>, datagrams come out through an
/// <see cref="IWireDatagramSink"/> and events go to the <see cref="inbox"/>. It answers handshakes (accept, refuse,
/// resend of an accept, a newer request of the same address and port replacing the old connection with the next
/// connection number), pings, acks, disconnects and strangers the way the clients' own library does as a server, with
/// two channels: 0 unreliable, 1 reliable ordered with fragments. We stay at the first MTU (1024): probes are answered,
/// never sent.
/// <para>
/// Threads: <see cref="Receive"/>, <see cref="Service"/> and <see cref="Shutdown"/> on the owning thread only (holding
/// <see cref="WireInbox.gate"/>); <see cref="Send"/> and <see cref="Close"/> from any thread.
/// </para>
/// </summary>
internal sealed class WireServer
{
    /// <summary>The one reliable channel: channel number 1, reliable ordered.</summary>
    public static readonly byte RELIABLE_CHANNEL_ID = WireHeader.ChannelId(1, WireHeader.RELIABLE_ORDERED);

    /// <summary>Bytes of every datagram and packet we send; what a client starts with and keeps unless it probes.</summary>
    public const int MTU = 1024;

    /// <summary>Returned by <see cref="Send"/> for a peer that is gone or of another generation.</summary>
    public const int SEND_NO_PEER = -1;

    /// <summary>Returned by <see cref="Send"/> for a payload the channel cannot carry.</summary>
    public const int SEND_TOO_BIG = -2;

    private const long SHUTDOWN_RESEND_US = 300_000;

    /// <summary>
    /// Refused handshakes kept as peers (their refusal resent until acknowledged) at most at once. Past it a refused
    /// request is answered once and nothing is kept: a flood of them from many ports or addresses costs neither memory
    /// nor a dozen resends each, and a client whose answer was lost resends its request and is answered again.
    /// </summary>
    public const int MAX_REFUSING = 256;

    /// <summary>Peers served between two <see cref="IWireDatagramSink.Breathe"/> calls.</summary>
    private const int BREATHE_EVERY = 128;
    private const long RESEND_FIXED_US = 25_000;
    private const double RESEND_RTT_FACTOR = 2.1;

    private readonly IWireHost host;
    private readonly long timeoutUs;
    private readonly long pingIntervalUs;
    private readonly int maxFragments;
    private readonly WireBufferPool pool = new();
    private readonly WirePeerTable table = new();
    private readonly Stack<int> freePeers = new();
    private readonly Merger merger = new();
    private volatile WirePeer[] peers = new WirePeer[64];
    private int peerCount;
    private int connected;
    private int refusing;

    public WireServer(IWireHost host, int disconnectTimeoutMs, int pingIntervalMs, int maxFragments)
    {
        this.host = host;
        timeoutUs = disconnectTimeoutMs * 1000L;
        pingIntervalUs = pingIntervalMs * 1000L;
        this.maxFragments = Math.Clamp(maxFragments, 1, ushort.MaxValue);
    }

    public readonly WireInbox inbox = new();

    /// <summary>Connections held now (any thread).</summary>
    public int connectedCount => Volatile.Read(ref connected);

    /// <summary>Peer entries in use in any state (owner thread; for tests).</summary>
    public int peersInUse => table.Count;

    /// <summary>Fragmented payloads begun and not yet whole, over every peer (owner thread, or holding the inbox's gate).</summary>
    public int pendingFragments
    {
        get
        {
            var n = 0;
            for (var i = 0; i < peerCount; i++)
            {
                n += peers[i].assembler?.openCount ?? 0;
            }
            return n;
        }
    }

    /// <summary>Address and port of a live peer entry (any thread; for diagnostics).</summary>
    public (uint address, ushort port) EndPointOf(int index) => (peers[index].address, peers[index].port);

    // ----- any thread -----

    /// <summary>Queues a payload for a connection; 0, <see cref="SEND_NO_PEER"/> or <see cref="SEND_TOO_BIG"/>.</summary>
    public int Send(int index, int generation, bool reliable, ReadOnlySpan<byte> payload)
    {
        if (reliable ? WireFragment.PartsFor(payload.Length, MTU) > maxFragments : payload.Length + 1 > MTU)
        {
            return SEND_TOO_BIG;
        }
        var all = peers;
        if ((uint)index >= (uint)all.Length || all[index] is not { } peer)
        {
            return SEND_NO_PEER;
        }
        lock (peer.sendLock)
        {
            if (peer.generation != generation || peer.state != WirePeerState.Connected || peer.closeRequested)
            {
                return SEND_NO_PEER;
            }
            peer.QueueSend(reliable, payload);
        }
        return 0;
    }

    /// <summary>Asks for a connection to be closed (the other end is told) at the next <see cref="Service"/>.</summary>
    public void Close(int index, int generation)
    {
        var all = peers;
        if ((uint)index >= (uint)all.Length || all[index] is not { } peer)
        {
            return;
        }
        lock (peer.sendLock)
        {
            if (peer.generation == generation && peer.state == WirePeerState.Connected)
            {
                peer.closeRequested = true;
                peer.hasSends = true;
            }
        }
    }

    // ----- owner thread -----

    /// <summary>Handles one datagram from an address (network order) and port.</summary>
    public void Receive(uint address, ushort port, ReadOnlySpan<byte> datagram, long now, IWireDatagramSink sink)
    {
        if (datagram.IsEmpty)
        {
            return;
        }
        var kind = WireHeader.Kind(datagram[0]);
        var known = table.TryGet(address, port, out var index);
        // Dropped before anything else, unanswered: a flood of handshakes from one address costs a lookup each. A
        // request of an address and port we know is let through: it may be a resend whose accept was lost, and a
        // connection it renews does not add to the address's count.
        if (kind == WirePacketKind.ConnectRequest && !known && host.OverAddressLimit(address, port))
        {
            return;
        }
        if (!WireHeader.Verify(datagram))
        {
            return;
        }
        if (kind == WirePacketKind.ConnectRequest && WireConnectRequest.ProtocolId(datagram) != WireConnectRequest.PROTOCOL_ID)
        {
            SendBare(sink, address, port, WirePacketKind.InvalidProtocol);
            return;
        }
        if (kind is WirePacketKind.Broadcast or WirePacketKind.UnconnectedMessage or WirePacketKind.NatMessage)
        {
            return;
        }
        var peer = known ? peers[index] : null;
        switch (kind)
        {
            case WirePacketKind.ConnectRequest:
                if (WireConnectRequest.TryRead(datagram, out var request))
                {
                    OnConnectRequest(address, port, peer, request, now, sink);
                }
                break;
            case WirePacketKind.PeerNotFound:
                if (peer != null)
                {
                    if (peer.state == WirePeerState.Connected && datagram.Length == 1)
                    {
                        // The client lost us: tell it who we are, as a peer whose address changed would.
                        Span<byte> changed = stackalloc byte[WireConnectAccept.SIZE];
                        new WireConnectAccept(peer.connectTime, peer.connectionNumber, peer.remoteId).Write(changed);
                        changed[0] = (byte)WirePacketKind.PeerNotFound;
                        changed[10] = 1;
                        SendRaw(sink, peer.address, peer.port, changed);
                    }
                    else if (peer.state == WirePeerState.Connected && datagram.Length == 2 && datagram[1] == 1)
                    {
                        EndConnection(peer, now);
                    }
                }
                else if (datagram.Length > 1)
                {
                    // A stranger says its address changed: we keep no such peer, so it forgets us.
                    Span<byte> final = stackalloc byte[2];
                    SendRaw(sink, address, port, final[..WireControl.WritePeerNotFoundFinal(final)]);
                }
                break;
            case WirePacketKind.InvalidProtocol:
            case WirePacketKind.ConnectAccept:
                break;
            case WirePacketKind.Disconnect:
                if (peer != null && peer.state == WirePeerState.Connected
                    && WireControl.DisconnectTime(datagram) == peer.connectTime
                    && WireHeader.ConnectionNumber(datagram[0]) == peer.connectionNumber)
                {
                    EndConnection(peer, now);
                }
                SendBare(sink, address, port, WirePacketKind.ShutdownOk);
                break;
            default:
                if (peer != null)
                {
                    OnPeerPacket(peer, datagram, now, sink);
                }
                else
                {
                    SendBare(sink, address, port, WirePacketKind.PeerNotFound);
                }
                break;
        }
    }

    /// <summary>
    /// Runs every peer: queued sends and closes, acks, reliable (re)sends, pings, time-outs and the lingering of
    /// closed peers. Cheap to call often: timers are deadlines, not counters.
    /// </summary>
    public void Service(long now, IWireDatagramSink sink)
    {
        // Fields read each round: Breathe may take datagrams that add peers.
        for (var i = 0; i < peerCount; i++)
        {
            if (i % BREATHE_EVERY == BREATHE_EVERY - 1)
            {
                sink.Breathe();
            }
            var peer = peers[i];
            switch (peer.state)
            {
                case WirePeerState.Connected:
                    ServiceConnected(peer, now, sink);
                    break;
                case WirePeerState.ShutdownRequested:
                    if (now - peer.lastPacketAt > timeoutUs)
                    {
                        peer.state = WirePeerState.Disconnected;
                    }
                    else if (now >= peer.shutdownResendAt)
                    {
                        peer.shutdownResendAt = now + SHUTDOWN_RESEND_US;
                        SendDisconnect(sink, peer);
                    }
                    break;
                case WirePeerState.Disconnected:
                    if (now - peer.lastPacketAt > timeoutUs)
                    {
                        Free(peer);
                    }
                    break;
            }
        }
    }

    /// <summary>Ends every connection (with a disconnect datagram each when <paramref name="notify"/>).</summary>
    public void Shutdown(IWireDatagramSink sink, bool notify, long now)
    {
        var all = peers;
        for (var i = 0; i < peerCount; i++)
        {
            var peer = all[i];
            if (peer.state != WirePeerState.Connected)
            {
                continue;
            }
            if (notify)
            {
                SendDisconnect(sink, peer);
            }
            EndConnection(peer, now);
        }
    }

    private void ServiceConnected(WirePeer peer, long now, IWireDatagramSink sink)
    {
        if (now - peer.lastPacketAt > timeoutUs)
        {
            EndConnection(peer, now);
            return;
        }
        merger.Begin(peer, sink);
        if (peer.hasSends)
        {
            bool close;
            int queued;
            lock (peer.sendLock)
            {
                (peer.sending, peer.sendQueue) = (peer.sendQueue, peer.sending);
                queued = peer.sendQueued;
                peer.sendQueued = 0;
                close = peer.closeRequested;
                peer.hasSends = false;
            }
            if (close)
            {
                // What was queued before the close is dropped, as the other end's library drops it.
                EndConnection(peer, now, shutdown: true, sink);
                return;
            }
            TakeSends(peer, queued);
        }
        if (now >= peer.nextPingAt)
        {
            peer.nextPingAt = now + pingIntervalUs;
            peer.pingSequence = (peer.pingSequence + 1) & 0xFFFF;
            peer.pingSentAt = now;
            peer.pingOutstanding = true;
            Span<byte> ping = stackalloc byte[WireControl.PING_SIZE];
            SendRaw(sink, peer.address, peer.port, ping[..WireControl.WritePing(ping, peer.connectionNumber, peer.pingSequence)]);
        }
        if (now >= peer.rttResetAt)
        {
            peer.rttResetAt = now + pingIntervalUs * 3;
            if (peer.rttCount > 0)
            {
                peer.rttSum /= peer.rttCount;
                peer.rttCount = 1;
            }
        }
        if (peer.receiver.ackPending)
        {
            merger.Packet(peer.receiver.TakeAck());
        }
        if (peer.sender.busy)
        {
            peer.sender.Send(now, peer.resendDelay, MTU, merger);
        }
        merger.End();
    }

    /// <summary>Moves the taken send queue into the channels: unreliable payloads straight into datagrams.</summary>
    private void TakeSends(WirePeer peer, int queued)
    {
        Span<byte> packet = stackalloc byte[MTU];
        var bytes = peer.sending.AsSpan(0, queued);
        while (!bytes.IsEmpty)
        {
            var reliable = bytes[0] != 0;
            var length = BinaryPrimitives.ReadInt32LittleEndian(bytes[1..]);
            var payload = bytes.Slice(WirePeer.SEND_RECORD_HEADER, length);
            bytes = bytes[(WirePeer.SEND_RECORD_HEADER + length)..];
            if (reliable)
            {
                peer.sender.Enqueue(payload, MTU, maxFragments);
                continue;
            }
            packet[0] = WireHeader.First(WirePacketKind.Unreliable, peer.connectionNumber);
            payload.CopyTo(packet[1..]);
            merger.Packet(packet[..(1 + length)]);
        }
    }

    private void OnConnectRequest(uint address, ushort port, WirePeer? peer, WireConnectRequest request, long now, IWireDatagramSink sink)
    {
        var number = request.connectionNumber;
        if (peer != null)
        {
            switch (peer.state)
            {
                case WirePeerState.Connected:
                    if (request.connectTime == peer.connectTime)
                    {
                        // Our accept was lost: say it again.
                        SendAccept(sink, peer);
                        return;
                    }
                    if (request.connectTime < peer.connectTime)
                    {
                        return;
                    }
                    // The same address and port connects anew: the old connection is over.
                    EndConnection(peer, now);
                    break;
                default:
                    if (request.connectTime < peer.connectTime)
                    {
                        return;
                    }
                    break;
            }
            number = (peer.connectionNumber + 1) % WireHeader.CONNECTION_NUMBERS;
            Free(peer);
        }
        var refusal = host.Admit(address, port, request.data);
        if (refusal != null && refusing >= MAX_REFUSING)
        {
            SendDisconnect(sink, address, port, number, request.connectTime);
            return;
        }
        var fresh = Allocate(address, port);
        lock (fresh.sendLock)
        {
            fresh.generation++;
            fresh.connectTime = request.connectTime;
            fresh.connectionNumber = number;
            fresh.remoteId = request.peerId;
            fresh.lastPacketAt = now;
            fresh.closeRequested = false;
            fresh.hasSends = false;
            fresh.sendQueued = 0;
            fresh.state = refusal == null ? WirePeerState.Connected : WirePeerState.ShutdownRequested;
        }
        if (refusal != null)
        {
            fresh.refused = true;
            refusing++;
            // Told as a disconnect of the connect time asked for, resent until acknowledged or timed out.
            fresh.shutdownResendAt = now + SHUTDOWN_RESEND_US;
            SendDisconnect(sink, fresh);
            return;
        }
        fresh.receiver.Reset(number, RELIABLE_CHANNEL_ID);
        fresh.sender.Reset(number, RELIABLE_CHANNEL_ID);
        fresh.assembler?.Reset(maxFragments);
        fresh.pingSequence = 1;
        fresh.pongSequence = 0;
        fresh.pingOutstanding = false;
        fresh.nextPingAt = now + pingIntervalUs;
        fresh.rttResetAt = now + pingIntervalUs * 3;
        fresh.rttSum = 0;
        fresh.rttCount = 0;
        // The other end's library starts at 27 ms too, until a pong tells the round trip.
        fresh.resendDelay = RESEND_FIXED_US + 2_000;
        Interlocked.Increment(ref connected);
        host.CountConnection(address, +1);
        SendAccept(sink, fresh);
        inbox.Add(WireEventKind.Connect, fresh, 0, default);
    }

    private void OnPeerPacket(WirePeer peer, ReadOnlySpan<byte> packet, long now, IWireDatagramSink sink)
    {
        if (peer.state == WirePeerState.Disconnected)
        {
            return;
        }
        var kind = WireHeader.Kind(packet[0]);
        if (kind == WirePacketKind.ShutdownOk)
        {
            if (peer.state == WirePeerState.ShutdownRequested)
            {
                peer.state = WirePeerState.Disconnected;
            }
            return;
        }
        if (WireHeader.ConnectionNumber(packet[0]) != peer.connectionNumber)
        {
            return;
        }
        peer.lastPacketAt = now;
        if (peer.state != WirePeerState.Connected)
        {
            // A refused or closed peer only waits for its acknowledgement; its other packets mean nothing now.
            return;
        }
        switch (kind)
        {
            case WirePacketKind.Merged:
                var walk = new WireMergedReader(packet, WireMergedReader.MERGED_START);
                while (walk.MoveNext())
                {
                    var part = walk.current;
                    if (!WireHeader.Verify(part))
                    {
                        break;
                    }
                    OnPeerPacket(peer, part, now, sink);
                    if (peer.state != WirePeerState.Connected)
                    {
                        break;
                    }
                }
                break;
            case WirePacketKind.Ping:
                var sequence = WireHeader.Sequence(packet);
                if (WireSequence.Relative(sequence, peer.pongSequence) > 0)
                {
                    peer.pongSequence = sequence;
                    Span<byte> pong = stackalloc byte[WireControl.PONG_SIZE];
                    SendRaw(sink, peer.address, peer.port, pong[..WireControl.WritePong(pong, peer.connectionNumber, sequence, DateTime.UtcNow.Ticks)]);
                }
                break;
            case WirePacketKind.Pong:
                if (peer.pingOutstanding && WireHeader.Sequence(packet) == peer.pingSequence)
                {
                    peer.pingOutstanding = false;
                    peer.rttSum += now - peer.pingSentAt;
                    peer.rttCount++;
                    peer.resendDelay = RESEND_FIXED_US + (long)(peer.rttSum / peer.rttCount * RESEND_RTT_FACTOR);
                }
                break;
            case WirePacketKind.Channeled:
            case WirePacketKind.ReliableMerged:
            case WirePacketKind.Ack:
                OnChanneled(peer, packet, kind);
                break;
            case WirePacketKind.Unreliable:
                inbox.Add(WireEventKind.Data, peer, 0, packet[1..]);
                break;
            case WirePacketKind.MtuCheck:
                if (WireControl.IsValidMtuProbe(packet))
                {
                    var ok = sink.Stage(peer.address, peer.port, packet.Length);
                    packet.CopyTo(ok);
                    ok[0] = (byte)((ok[0] & 0xE0) | (byte)WirePacketKind.MtuOk);
                    sink.Commit(packet.Length);
                }
                break;
        }
    }

    private void OnChanneled(WirePeer peer, ReadOnlySpan<byte> packet, WirePacketKind kind)
    {
        // Only our reliable channel exists; packets of the other channel ids are dropped.
        if (packet[WireHeader.CHANNEL_OFFSET] != RELIABLE_CHANNEL_ID)
        {
            return;
        }
        if (kind == WirePacketKind.Ack)
        {
            peer.sender.ProcessAck(packet);
            return;
        }
        if (peer.receiver.Receive(packet) != WireReceiveResult.Deliver)
        {
            return;
        }
        Deliver(peer, packet);
        while (peer.receiver.TryTakeReady(out var ready))
        {
            Deliver(peer, ready);
        }
    }

    private void Deliver(WirePeer peer, ReadOnlySpan<byte> packet)
    {
        if (WireHeader.Kind(packet[0]) == WirePacketKind.ReliableMerged)
        {
            var walk = new WireMergedReader(packet, WireMergedReader.RELIABLE_MERGED_START);
            while (walk.MoveNext())
            {
                inbox.Add(WireEventKind.Data, peer, 1, walk.current);
            }
            return;
        }
        if (!WireHeader.IsFragmented(packet[0]))
        {
            inbox.Add(WireEventKind.Data, peer, 1, packet[WireHeader.CHANNELED_SIZE..]);
            return;
        }
        var assembler = peer.assembler ??= new WireFragmentAssembler(maxFragments);
        if (assembler.Add(packet, out var whole))
        {
            inbox.Add(WireEventKind.Data, peer, 1, whole);
        }
    }

    /// <summary>A connection is over: the game thread hears of it, and the peer lingers as disconnected.</summary>
    private void EndConnection(WirePeer peer, long now, bool shutdown = false, IWireDatagramSink? sink = null)
    {
        lock (peer.sendLock)
        {
            peer.state = shutdown ? WirePeerState.ShutdownRequested : WirePeerState.Disconnected;
            peer.closeRequested = false;
            peer.sendQueued = 0;
            peer.hasSends = false;
        }
        peer.assembler?.Reset(maxFragments);
        if (shutdown && sink != null)
        {
            peer.lastPacketAt = now;
            peer.shutdownResendAt = now + SHUTDOWN_RESEND_US;
            SendDisconnect(sink, peer);
        }
        Interlocked.Decrement(ref connected);
        host.CountConnection(peer.address, -1);
        inbox.Add(WireEventKind.Disconnect, peer, 0, default);
    }

    private WirePeer Allocate(uint address, ushort port)
    {
        WirePeer peer;
        if (freePeers.Count > 0)
        {
            peer = peers[freePeers.Pop()];
        }
        else
        {
            if (peerCount == peers.Length)
            {
                var grown = new WirePeer[peers.Length * 2];
                Array.Copy(peers, grown, peerCount);
                peers = grown;
            }
            peer = new WirePeer(peerCount, pool);
            peers[peerCount] = peer;
            peerCount++;
        }
        peer.address = address;
        peer.port = port;
        table.Set(address, port, peer.index);
        return peer;
    }

    private void Free(WirePeer peer)
    {
        table.Remove(peer.address, peer.port);
        lock (peer.sendLock)
        {
            peer.state = WirePeerState.Free;
            peer.sendQueued = 0;
            peer.hasSends = false;
        }
        if (peer.refused)
        {
            peer.refused = false;
            refusing--;
        }
        peer.sender.Reset(0, RELIABLE_CHANNEL_ID);
        peer.receiver.Reset(0, RELIABLE_CHANNEL_ID);
        peer.assembler?.Reset(maxFragments);
        freePeers.Push(peer.index);
    }

    private static void SendAccept(IWireDatagramSink sink, WirePeer peer)
    {
        Span<byte> accept = stackalloc byte[WireConnectAccept.SIZE];
        new WireConnectAccept(peer.connectTime, peer.connectionNumber, peer.index).Write(accept);
        SendRaw(sink, peer.address, peer.port, accept);
    }

    private static void SendDisconnect(IWireDatagramSink sink, WirePeer peer)
        => SendDisconnect(sink, peer.address, peer.port, peer.connectionNumber, peer.connectTime);

    private static void SendDisconnect(IWireDatagramSink sink, uint address, ushort port, int connectionNumber, long connectTime)
    {
        Span<byte> bye = stackalloc byte[WireControl.DISCONNECT_SIZE];
        SendRaw(sink, address, port, bye[..WireControl.WriteDisconnect(bye, connectionNumber, connectTime)]);
    }

    private static void SendBare(IWireDatagramSink sink, uint address, ushort port, WirePacketKind kind)
    {
        Span<byte> one = stackalloc byte[1];
        SendRaw(sink, address, port, one[..WireControl.WriteBare(one, kind)]);
    }

    private static void SendRaw(IWireDatagramSink sink, uint address, ushort port, ReadOnlySpan<byte> datagram)
    {
        datagram.CopyTo(sink.Stage(address, port, datagram.Length));
        sink.Commit(datagram.Length);
    }

    /// <summary>
    /// Packs one peer's packets into datagrams as the other end's library does: each packet length-prefixed into a
    /// merged datagram up to the MTU, a datagram of one packet sent bare, a packet too long to merge sent alone.
    /// </summary>
    private sealed class Merger : IWirePacketSink
    {
        private const int SLACK = 20;
        private readonly byte[] buffer = new byte[MTU];
        private WirePeer? peer;
        private IWireDatagramSink? sink;
        private int position;
        private int count;

        public void Begin(WirePeer peer, IWireDatagramSink sink)
        {
            this.peer = peer;
            this.sink = sink;
            position = 1;
            count = 0;
        }

        public void Packet(ReadOnlySpan<byte> packet)
        {
            var need = WireMergedReader.PREFIX + packet.Length;
            if (1 + need + SLACK >= MTU)
            {
                SendRaw(sink!, peer!.address, peer.port, packet);
                return;
            }
            if (position + need > MTU)
            {
                End();
            }
            position = WireMergedReader.Append(buffer, position, packet);
            count++;
        }

        public void End()
        {
            if (count == 1)
            {
                SendRaw(sink!, peer!.address, peer.port, buffer.AsSpan(1 + WireMergedReader.PREFIX, position - 1 - WireMergedReader.PREFIX));
            }
            else if (count > 1)
            {
                buffer[0] = WireHeader.First(WirePacketKind.Merged, peer!.connectionNumber);
                SendRaw(sink!, peer.address, peer.port, buffer.AsSpan(0, position));
            }
            position = 1;
            count = 0;
        }
    }
}
