using System.Diagnostics;
using Tangloop.Engine.Net.Wire;
using Tangloop.Game.Scripts.Multiplayer;

namespace Tangloop.MatchLoad;

/// <summary>
/// A load player that speaks the transport's wire protocol itself, as a LiteNetLib 2.1.5 client of our binding
/// does, without a library or a socket of its own: its <see cref="RawLoadThread"/> holds thousands of players on
/// one batched socket and sends each player's datagrams from the player's own loopback address, so the server sees
/// distinct players. What it does on the wire, in the order a LiteNetLib client does it:
/// the connect request with the connection key, resent every half second until the accept comes; its player
/// info on channel 1 (reliable ordered), resent until acknowledged; then each tick its state on the unreliable
/// channel; acknowledgements of the server's reliable messages (queue updates, the game start; reassembled where
/// fragmented, ordered where they overtook each other); pong answers to the server's pings and pings of its own
/// once a second; several packets of one turn merged into one datagram; a disconnect at the end.
/// </summary>
internal sealed class RawPlayer : LoadPlayer
{
    /// <summary>The reliable-ordered channel of channel number 1 on the wire.</summary>
    private static readonly byte ReliableChannel = WireHeader.ChannelId(1, WireHeader.RELIABLE_ORDERED);

    /// <summary>As LiteNetLib's defaults: connect resend, ping interval, first resend delay of a reliable packet.</summary>
    private static readonly long ConnectResend = Stopwatch.Frequency / 2;
    private static readonly long PingInterval = Stopwatch.Frequency;
    private static readonly long ResendDelay = Stopwatch.Frequency * 27 / 1000;

    /// <summary>A connection that hears nothing this long is taken as dropped (as the LiteNetLib players' 10 s).</summary>
    private static readonly long Timeout = Stopwatch.Frequency * 10;

    /// <summary>The datagram size both ends keep to (MTU discovery is off).</summary>
    public const int MTU = 1024;

    private enum Phase
    {
        Idle,
        Connecting,
        Connected,
        Closed,
    }

    /// <summary>The player's own source address (network order).</summary>
    public readonly uint address;

    private RawLoadThread? owner;
    private Phase phase;
    private long connectTime;
    private int connectionNumber;
    private long nextConnectSend;
    private long lastHeard;
    private long nextPing;
    private int pingSequence;
    private int pongSequence;

    // The one reliable message this player sends per connection (its player info) until it is acknowledged.
    private readonly byte[] reliableOut;
    private int reliableOutLength;
    private bool reliablePending;
    private int reliableSequence;
    private long reliableSentAt;
    private int localWindowStart;

    // The server's reliable messages: the receive window and its ack packet as LiteNetLib's ordered channel keeps them.
    private readonly byte[] ack = new byte[WireAcks.SIZE];
    private bool mustSendAck;
    private int remoteSequence;
    private int remoteWindowStart;
    private byte[]?[]? early;
    private int[]? earlyLength;
    private byte[]? assembly;
    private int assemblyLength;
    private int assemblyId = -1;

    public RawPlayer(int number, uint address, bool practicing)
        : base(number, practicing)
    {
        this.address = address;
        reliableOut = new byte[WireHeader.CHANNELED_SIZE + playerInfoLength];
    }

    public override bool isConnected => phase == Phase.Connected;

    /// <summary>Starts the handshake; the first request goes out on the next turn.</summary>
    public void Connect(RawLoadThread thread, long now)
    {
        owner = thread;
        connectTime = DateTime.UtcNow.Ticks;
        connectionNumber = 0;
        phase = Phase.Connecting;
        nextConnectSend = now;
        lastHeard = now;
        connects++;
    }

    /// <summary>
    /// One poll slot: a game frame every <see cref="LoadPlayer.pollsPerFrame"/> slots; the handshake's resends; once
    /// connected the pending acknowledgement, the reliable message's resend and the own state when its phase has
    /// come, in one datagram when there are several (as LiteNetLib merges them), and a ping once a second.
    /// </summary>
    public void Slot(long now, long sendPeriod)
    {
        StepFrame();
        var t = owner!;
        switch (phase)
        {
            case Phase.Connecting:
                if (now >= nextConnectSend)
                {
                    nextConnectSend = now + ConnectResend;
                    t.Commit(WireConnectRequest.Write(t.Stage(this, MTU), 0, connectTime, number, t.serverAddressBytes, t.connectKey));
                }
                return;
            case Phase.Connected:
                break;
            default:
                return;
        }
        if (now - lastHeard > Timeout)
        {
            phase = Phase.Closed;
            return;
        }
        var resend = reliablePending && now - reliableSentAt >= ResendDelay;
        var stateLength = StateDue(now, sendPeriod) ? BuildState(sendPeriod) : 0;
        var parts = (mustSendAck ? 1 : 0) + (resend ? 1 : 0) + (stateLength > 0 ? 1 : 0);
        if (parts > 0)
        {
            var room = t.Stage(this, MTU);
            var length = 0;
            if (parts > 1)
            {
                room[0] = WireHeader.First(WirePacketKind.Merged, connectionNumber);
                length = WireMergedReader.MERGED_START;
            }
            if (mustSendAck)
            {
                mustSendAck = false;
                ack[0] = WireHeader.First(WirePacketKind.Ack, connectionNumber);
                length = Put(room, length, ack, parts);
            }
            if (resend)
            {
                reliableSentAt = now;
                reliableOut[0] = WireHeader.First(WirePacketKind.Channeled, connectionNumber);
                length = Put(room, length, reliableOut.AsSpan(0, reliableOutLength), parts);
            }
            if (stateLength > 0)
            {
                // The unreliable packet: its header byte right before the state.
                Span<byte> packet = stackalloc byte[1 + GameState.FULL_SIZE];
                packet[0] = WireHeader.First(WirePacketKind.Unreliable, connectionNumber);
                state.AsSpan(0, stateLength).CopyTo(packet[1..]);
                length = Put(room, length, packet[..(1 + stateLength)], parts);
            }
            t.Commit(length);
        }
        if (now >= nextPing)
        {
            nextPing = now + PingInterval;
            pingSequence = WireSequence.Next(pingSequence);
            t.Commit(WireControl.WritePing(t.Stage(this, WireControl.PING_SIZE), connectionNumber, pingSequence));
        }
    }

    /// <summary>Appends a packet to the datagram being built: as is when it is the only one, else as a part of the merged datagram.</summary>
    private static int Put(Span<byte> room, int length, ReadOnlySpan<byte> packet, int parts)
    {
        if (parts == 1)
        {
            packet.CopyTo(room);
            return packet.Length;
        }
        return WireMergedReader.Append(room, length, packet);
    }

    /// <summary>A datagram from the server to this player's address.</summary>
    public void OnDatagram(ReadOnlySpan<byte> datagram, long now)
    {
        if (!WireHeader.Verify(datagram))
        {
            return;
        }
        switch (WireHeader.Kind(datagram[0]))
        {
            case WirePacketKind.ConnectAccept:
                if (phase == Phase.Connecting && WireConnectAccept.TryRead(datagram, out var accept) && accept.connectTime == connectTime)
                {
                    Accepted(accept.connectionNumber, now);
                }
                return;
            case WirePacketKind.Disconnect:
                // A reject while connecting, a disconnect once connected: either way the connection is over.
                if ((phase == Phase.Connecting || phase == Phase.Connected) && WireControl.DisconnectTime(datagram) == connectTime
                    && WireHeader.ConnectionNumber(datagram[0]) == connectionNumber)
                {
                    phase = Phase.Closed;
                }
                owner!.Commit(WireControl.WriteBare(owner.Stage(this, 1), WirePacketKind.ShutdownOk));
                return;
            case WirePacketKind.InvalidProtocol:
                if (phase == Phase.Connecting)
                {
                    phase = Phase.Closed;
                }
                return;
            case WirePacketKind.ConnectRequest:
            case WirePacketKind.PeerNotFound:
            case WirePacketKind.ShutdownOk:
            case WirePacketKind.UnconnectedMessage:
            case WirePacketKind.Broadcast:
            case WirePacketKind.NatMessage:
                return;
            default:
                OnPacket(datagram, now);
                return;
        }
    }

    private void Accepted(int number, long now)
    {
        connectionNumber = number;
        phase = Phase.Connected;
        lastHeard = now;
        nextPing = now + PingInterval;
        // The player info goes out on the next turn and again every resend delay until it is acknowledged.
        reliableOutLength = WireHeader.WriteChanneled(reliableOut, connectionNumber, reliableSequence, ReliableChannel);
        reliableOutLength += WritePlayerInfo(reliableOut.AsSpan(reliableOutLength));
        reliablePending = true;
        reliableSentAt = now - ResendDelay;
        WireAcks.WriteEmpty(ack, connectionNumber, ReliableChannel);
    }

    /// <summary>A packet of the connection (a whole datagram or one part of a merged one).</summary>
    private void OnPacket(ReadOnlySpan<byte> packet, long now)
    {
        if (phase != Phase.Connected || WireHeader.ConnectionNumber(packet[0]) != connectionNumber)
        {
            return;
        }
        lastHeard = now;
        switch (WireHeader.Kind(packet[0]))
        {
            case WirePacketKind.Merged:
                var parts = new WireMergedReader(packet, WireMergedReader.MERGED_START);
                // As LiteNetLib reads a merged datagram: a part that is no packet ends it.
                while (parts.MoveNext() && WireHeader.Verify(parts.current))
                {
                    OnPacket(parts.current, now);
                }
                return;
            case WirePacketKind.Unreliable:
                OnRelay(packet[1..]);
                return;
            case WirePacketKind.Ping:
                var sequence = WireHeader.Sequence(packet);
                if (WireSequence.Relative(sequence, pongSequence) > 0)
                {
                    pongSequence = sequence;
                    owner!.Commit(WireControl.WritePong(owner.Stage(this, WireControl.PONG_SIZE), connectionNumber, sequence, DateTime.UtcNow.Ticks));
                }
                return;
            case WirePacketKind.Ack:
                if (packet[WireHeader.CHANNEL_OFFSET] == ReliableChannel)
                {
                    OnAck(packet);
                }
                return;
            case WirePacketKind.Channeled:
            case WirePacketKind.ReliableMerged:
                if (packet[WireHeader.CHANNEL_OFFSET] == ReliableChannel)
                {
                    OnReliablePacket(packet);
                }
                return;
            default:
                return;
        }
    }

    /// <summary>The server's acknowledgements: the player info is through once its bit is set within the window.</summary>
    private void OnAck(ReadOnlySpan<byte> packet)
    {
        if (packet.Length != WireAcks.SIZE || !reliablePending)
        {
            return;
        }
        var windowStart = WireHeader.Sequence(packet);
        var ahead = WireSequence.Relative(localWindowStart, windowStart);
        if (windowStart >= WireSequence.MAX || ahead < 0 || ahead >= WireAcks.WINDOW)
        {
            return;
        }
        if (WireSequence.Relative(reliableSequence, windowStart) < WireAcks.WINDOW && WireAcks.IsSet(packet, reliableSequence))
        {
            reliablePending = false;
            reliableSequence = WireSequence.Next(reliableSequence);
            localWindowStart = reliableSequence;
        }
    }

    /// <summary>
    /// A packet of the server's reliable-ordered channel, taken into the window as LiteNetLib's ordered channel does:
    /// marked in the ack, delivered when it is the next one (with the ones that came early after it), kept when early,
    /// and acknowledged again when it came twice.
    /// </summary>
    private void OnReliablePacket(ReadOnlySpan<byte> packet)
    {
        int sequence = WireHeader.Sequence(packet);
        if (sequence >= WireSequence.MAX)
        {
            return;
        }
        var relative = WireSequence.Relative(sequence, remoteWindowStart);
        if (WireSequence.Relative(sequence, remoteSequence) > WireAcks.WINDOW || relative < 0 || relative >= WireAcks.WINDOW * 2)
        {
            return;
        }
        if (relative >= WireAcks.WINDOW)
        {
            var newStart = (remoteWindowStart + relative - WireAcks.WINDOW + 1) % WireSequence.MAX;
            WireHeader.WriteSequence(ack, newStart);
            while (remoteWindowStart != newStart)
            {
                WireAcks.Clear(ack, remoteWindowStart);
                remoteWindowStart = WireSequence.Next(remoteWindowStart);
            }
        }
        mustSendAck = true;
        if (WireAcks.IsSet(ack, sequence))
        {
            return;
        }
        WireAcks.Set(ack, sequence);
        if (sequence != remoteSequence)
        {
            early ??= new byte[WireAcks.WINDOW][];
            earlyLength ??= new int[WireAcks.WINDOW];
            var slot = sequence % WireAcks.WINDOW;
            var copy = early[slot] ??= new byte[MTU];
            packet.CopyTo(copy);
            earlyLength[slot] = packet.Length;
            return;
        }
        Deliver(packet);
        remoteSequence = WireSequence.Next(remoteSequence);
        while (early != null && earlyLength![remoteSequence % WireAcks.WINDOW] > 0)
        {
            var slot = remoteSequence % WireAcks.WINDOW;
            var length = earlyLength[slot];
            earlyLength[slot] = 0;
            Deliver(early[slot].AsSpan(0, length));
            remoteSequence = WireSequence.Next(remoteSequence);
        }
    }

    /// <summary>One reliable packet in order: its messages (several when merged; one part of a message when fragmented).</summary>
    private void Deliver(ReadOnlySpan<byte> packet)
    {
        if (WireHeader.Kind(packet[0]) == WirePacketKind.ReliableMerged)
        {
            var parts = new WireMergedReader(packet, WireMergedReader.RELIABLE_MERGED_START);
            while (parts.MoveNext())
            {
                OnReliable(parts.current);
            }
            return;
        }
        if (!WireHeader.IsFragmented(packet[0]))
        {
            OnReliable(packet[WireHeader.CHANNELED_SIZE..]);
            return;
        }
        // The channel is ordered, so a message's parts come in turn: each appends, the last completes it.
        var fragment = WireFragment.Read(packet);
        if (fragment.total == 0 || fragment.part >= fragment.total)
        {
            return;
        }
        if (fragment.part == 0)
        {
            assemblyId = fragment.id;
            assemblyLength = 0;
        }
        else if (fragment.id != assemblyId)
        {
            return;
        }
        var payload = packet[WireHeader.FRAGMENTED_SIZE..];
        assembly ??= new byte[4 * MTU];
        if (assembly.Length < assemblyLength + payload.Length)
        {
            Array.Resize(ref assembly, Math.Max(assembly.Length * 2, assemblyLength + payload.Length));
        }
        payload.CopyTo(assembly.AsSpan(assemblyLength));
        assemblyLength += payload.Length;
        if (fragment.part == fragment.total - 1)
        {
            assemblyId = -1;
            OnReliable(assembly.AsSpan(0, assemblyLength));
        }
    }

    /// <summary>Closes the connection: one disconnect to the server (the run is over; nobody waits for its answer).</summary>
    public override void Stop()
    {
        if (phase == Phase.Connected && owner != null)
        {
            owner.Commit(WireControl.WriteDisconnect(owner.Stage(this, WireControl.DISCONNECT_SIZE), connectionNumber, connectTime));
        }
        phase = Phase.Closed;
    }
}
