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

    /// <summary>Fragments a reliable message may have at most, as the server takes them.</summary>
    private const int MAX_FRAGMENTS = 512;

    // The reliable-ordered channel both ways, made on the load thread when the connection is accepted.
    private WireReliableSender? sender;
    private WireReliableReceiver? receiver;
    private WireFragmentAssembler? assembler;

    public RawPlayer(int number, uint address, bool practicing)
        : base(number, practicing)
    {
        this.address = address;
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
        // In the order a LiteNetLib peer's update sends: its ping on its own, then the channel's ack and its
        // reliable packets due, then the unreliable state, the latter merged into as few datagrams as fit.
        if (now >= nextPing)
        {
            nextPing = now + PingInterval;
            pingSequence = WireSequence.Next(pingSequence);
            t.Commit(WireControl.WritePing(t.Stage(this, WireControl.PING_SIZE), connectionNumber, pingSequence));
        }
        t.BeginDatagrams(this, connectionNumber);
        if (receiver!.ackPending)
        {
            t.Packet(receiver.TakeAck());
        }
        sender!.Send(now, ResendDelay, MTU, new RawLoadThread.PacketSink(t));
        if (StateDue(now, sendPeriod))
        {
            var length = BuildState(sendPeriod);
            // The unreliable packet: its header byte right before the state.
            Span<byte> packet = stackalloc byte[1 + GameState.FULL_SIZE];
            packet[0] = WireHeader.First(WirePacketKind.Unreliable, connectionNumber);
            state.AsSpan(0, length).CopyTo(packet[1..]);
            t.Packet(packet[..(1 + length)]);
        }
        t.EndDatagrams();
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
        var pool = owner!.pool;
        sender ??= new WireReliableSender(pool, ReliableChannel);
        receiver ??= new WireReliableReceiver(pool, ReliableChannel);
        assembler ??= new WireFragmentAssembler(MAX_FRAGMENTS);
        sender.Reset(connectionNumber, ReliableChannel);
        receiver.Reset(connectionNumber, ReliableChannel);
        assembler.Reset(MAX_FRAGMENTS);
        Span<byte> info = stackalloc byte[playerInfoLength];
        WritePlayerInfo(info);
        sender.Enqueue(info, MTU, MAX_FRAGMENTS);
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
                    sender!.ProcessAck(packet);
                }
                return;
            case WirePacketKind.Channeled:
            case WirePacketKind.ReliableMerged:
                if (packet[WireHeader.CHANNEL_OFFSET] == ReliableChannel && receiver!.Receive(packet) == WireReceiveResult.Deliver)
                {
                    // In order: this one, then those that came early and waited for it.
                    Deliver(packet);
                    while (receiver.TryTakeReady(out var ready))
                    {
                        Deliver(ready);
                    }
                }
                return;
            default:
                return;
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
        if (assembler!.Add(packet, out var whole))
        {
            OnReliable(whole);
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
