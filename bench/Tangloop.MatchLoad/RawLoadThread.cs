using System.Diagnostics;
using System.Net;
using Tangloop.Engine.Net.Sockets;
using Tangloop.Engine.Net.Wire;

namespace Tangloop.MatchLoad;

/// <summary>
/// A load thread of <see cref="RawPlayer"/>s: one batched socket on a port of its own on 0.0.0.0 with packet info,
/// through which every player of the thread sends from its own loopback address (chosen per datagram) and by which
/// the replies come back, told apart by the address they were sent to. The thread runs the players' turns in poll
/// slots, as the LiteNetLib players' threads do: each slot takes every datagram that has come (a few recvmmsg
/// calls), gives every player its turn, then sends everything the turns staged in one sendmmsg. A player's
/// traffic costs the generator the kernel's work on its datagrams and little else.
/// </summary>
internal sealed class RawLoadThread : IDisposable
{
    private readonly UdpBatchSocket socket;
    private readonly List<RawPlayer> players = new();
    private readonly Dictionary<uint, RawPlayer> byAddress = new();
    private readonly Thread thread;
    private readonly int tickrate;
    private readonly int slotsPerTick;
    private volatile bool stop;

    /// <summary>The server as the players see it (network order, host order port), and the 16-byte address the connect request names.</summary>
    public readonly uint serverAddress;
    public readonly ushort serverPort;
    public readonly byte[] serverAddressBytes = new byte[16];

    /// <summary>The connect request's data: the connection key in its wire form.</summary>
    public readonly byte[] connectKey = WireConnectKey.Encode("Tangloop/1");

    /// <summary>Datagrams this thread received that named no player of its own (or came from elsewhere than the server).</summary>
    public long strays;

    /// <summary>Buffers of the players' reliable windows (the thread's own: one owner).</summary>
    public readonly WireBufferPool pool = new();

    // The datagram a player's turn is merging its packets into, as a LiteNetLib peer merges them.
    private readonly byte[] merge = new byte[RawPlayer.MTU];
    private int mergePos;
    private int mergeCount;
    private RawPlayer? merging;

    public RawLoadThread(IPEndPoint server, int tickrate, int slotsPerTick, string name)
    {
        serverAddress = UdpBatchSocket.AddressOf(server.Address);
        serverPort = (ushort)server.Port;
        WireConnectRequest.WriteIpv4Address(serverAddressBytes, serverAddress, serverPort);
        this.tickrate = tickrate;
        this.slotsPerTick = slotsPerTick;
        // The receive buffer holds a slot's replies for every player with room for a late wake-up; the kernel caps
        // it at net.core.rmem_max.
        socket = UdpBatchSocket.Bind(new IPEndPoint(IPAddress.Any, 0), new UdpBatchSocketOptions
        {
            packetInfo = true, batch = 256, sendCapacity = 1024, maxDatagram = RawPlayer.MTU + 64,
            receiveBufferBytes = 8 << 20, sendBufferBytes = 8 << 20,
        });
        thread = new Thread(Run) { IsBackground = true, Name = name };
    }

    /// <summary>The players' lock: the coordinator takes it to add players and to read or reset their counters.</summary>
    public object gate => players;

    public IReadOnlyList<RawPlayer> members => players;

    public void Start() => thread.Start();

    /// <summary>Adds a player and starts its handshake (any thread).</summary>
    public void Join(RawPlayer player)
    {
        lock (players)
        {
            players.Add(player);
            byAddress.Add(player.address, player);
            player.Connect(this, Stopwatch.GetTimestamp());
        }
    }

    /// <summary>Room for a datagram from <paramref name="player"/> to the server; <see cref="Commit"/> closes it.</summary>
    public Span<byte> Stage(RawPlayer player, int maxLength) => socket.StageSend(serverAddress, serverPort, maxLength, player.address);

    public void Commit(int length) => socket.CommitSend(length);

    /// <summary>Starts merging <paramref name="player"/>'s packets of this turn (<see cref="Packet"/>) into datagrams.</summary>
    public void BeginDatagrams(RawPlayer player, int connectionNumber)
    {
        merging = player;
        merge[0] = WireHeader.First(WirePacketKind.Merged, connectionNumber);
        mergePos = 0;
        mergeCount = 0;
    }

    /// <summary>
    /// One packet of the turn. As LiteNetLib sends: a packet that leaves less than 20 bytes of a datagram goes alone;
    /// the others are merged, each with its length in front, and a datagram that would overflow goes first.
    /// </summary>
    public void Packet(ReadOnlySpan<byte> packet)
    {
        var merged = WireMergedReader.MERGED_START + WireMergedReader.PREFIX + packet.Length;
        if (merged + 20 >= RawPlayer.MTU)
        {
            packet.CopyTo(Stage(merging!, packet.Length));
            Commit(packet.Length);
            return;
        }
        if (mergePos + merged > RawPlayer.MTU)
        {
            SendMerged();
        }
        mergePos = WireMergedReader.Append(merge, WireMergedReader.MERGED_START + mergePos, packet) - WireMergedReader.MERGED_START;
        mergeCount++;
    }

    /// <summary>Sends what the turn merged: a lone packet as itself, several as one merged datagram.</summary>
    public void EndDatagrams()
    {
        SendMerged();
        merging = null;
    }

    private void SendMerged()
    {
        if (mergeCount == 0)
        {
            return;
        }
        var start = mergeCount == 1 ? WireMergedReader.MERGED_START + WireMergedReader.PREFIX : 0;
        var length = mergeCount == 1 ? mergePos - WireMergedReader.PREFIX : WireMergedReader.MERGED_START + mergePos;
        merge.AsSpan(start, length).CopyTo(Stage(merging!, length));
        Commit(length);
        mergePos = 0;
        mergeCount = 0;
    }

    /// <summary>Hands a reliable sender's packets to the turn's datagrams.</summary>
    public readonly struct PacketSink : IWirePacketSink
    {
        private readonly RawLoadThread thread;

        public PacketSink(RawLoadThread thread) => this.thread = thread;

        public void Packet(ReadOnlySpan<byte> packet) => thread.Packet(packet);
    }

    /// <summary>How the thread kept its schedule (under <see cref="gate"/>).</summary>
    public readonly SlotStats slotStats = new();

    private void Run() => SlotLoop.Run(tickrate, slotsPerTick, () => stop, players, slotStats, (now, sendPeriod) =>
    {
        Drain(now);
        now = Stopwatch.GetTimestamp();
        for (var i = 0; i < players.Count; i++)
        {
            players[i].Slot(now, sendPeriod);
        }
        socket.FlushSends();
    });

    private void Drain(long now)
    {
        int n;
        while ((n = socket.Receive(0)) > 0)
        {
            for (var i = 0; i < n; i++)
            {
                if (socket.ReceivedAddress(i) == serverAddress && socket.ReceivedPort(i) == serverPort
                    && byAddress.TryGetValue(socket.ReceivedDestination(i), out var player))
                {
                    player.OnDatagram(socket.Received(i), now);
                }
                else
                {
                    strays++;
                }
            }
        }
    }

    /// <summary>Stops the thread, then closes every player's connection with one disconnect each.</summary>
    public void Dispose()
    {
        stop = true;
        if (thread.IsAlive)
        {
            thread.Join();
        }
        lock (players)
        {
            foreach (var p in players)
            {
                p.Stop();
            }
            socket.FlushSends();
        }
        socket.Dispose();
    }
}
