/*
 * Groups connecting players into matches and, on every tick, sends each match the newest input of
 * its players in one datagram. Run owns the loop: it waits for the pacer, calls Tick and reports
 * time and allocations to the control object until told to stop. Tick first polls the network,
 * which invokes the listener callbacks on the same thread, then forms matches and relays. The
 * callbacks and Tick share per-peer arrays without locks, which holds only while everything stays
 * on that one thread.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Tangloop.MatchLoad;

/// <summary>
/// The yardstick: the same relay written straight on one LiteNetLib manager, single-threaded, with none of the
/// server's structure (no jobs, no queue timer, no per-connection event queues).
/// </summary>
internal sealed class BaselineRelay : INetEventListener
{
    /// <summary>Datagram buffers kept for reuse: the production value of our server, so both get the same.</summary>
    public static readonly int PACKET_POOL = new Tangloop.Engine.Net.NetDriverSettings().packetPoolSize;

    private const string KEY = "Tangloop/1";
    private readonly int playersPerMatch;
    private readonly NetManager manager;
    private readonly List<NetPeer> waiting = new();
    private readonly List<NetPeer[]> matches = new();
    /// <summary>
    /// Parallel to matches: ticks[m] is the tick number of matches[m], so both lists must grow
    /// together.
    /// </summary>
    private readonly List<uint> ticks = new();
    /// <summary>
    /// These four arrays are indexed by peer ID and always resized together in Grow.
    /// </summary>
    private NetPeer?[] byId = new NetPeer?[1024];
    private byte[][] info = new byte[1024][];
    private byte[][] latest = new byte[1024][];
    private int[] latestLength = new int[1024];
    private readonly NetDataWriter writer = new(true, 1400);
    /// <summary>
    /// Reused for every match. A 5-byte header and 20 inputs of 68 bytes take 1,365 of the 1,400
    /// bytes, so larger matches with full inputs would not fit.
    /// </summary>
    private readonly byte[] relay = new byte[1400];
    private long relaysSent;
    private long relaysSkipped;

    private BaselineRelay(int playersPerMatch)
    {
        this.playersPerMatch = playersPerMatch;
        // With UnsyncedEvents off, callbacks wait for PollEvents. AutoRecycle takes the reader
        // back after the receive callback, so that callback must copy what it keeps.
        manager = new NetManager(this) { ChannelsCount = 2, AutoRecycle = true, IPv6Enabled = false, UnsyncedEvents = false, PacketPoolSize = PACKET_POOL };
    }

    public static void Run(ushort port, int playersPerMatch, int tickrate, ServerControl control)
    {
        var relay = new BaselineRelay(playersPerMatch);
        control.relaysSent = () => relay.relaysSent;
        control.stats.relaysSkipped = () => relay.relaysSkipped;
        relay.manager.Start(IPAddress.Any, IPAddress.IPv6Any, port);
        var pacer = new Pacer(tickrate);
        control.pacer = pacer;
        control.connections = () => relay.manager.ConnectedPeersCount;
        var first = true;
        while (!control.stop)
        {
            pacer.Wait();
            var t0 = Stopwatch.GetTimestamp();
            // Counts this thread's allocations only, and the pacer's wait lies outside both
            // measurements.
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            relay.Tick();
            control.stats.AddAllocated(GC.GetAllocatedBytesForCurrentThread() - a0);
            control.stats.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (first)
            {
                first = false;
                // Signalled after one full tick, when the socket is already bound and polled.
                control.Ready();
            }
            control.Poll();
        }
        relay.manager.Stop(true);
    }

    private void Tick()
    {
        manager.PollEvents();
        FormMatches();
        for (var m = 0; m < matches.Count; m++)
        {
            var peers = matches[m];
            ticks[m]++;
            // Bytes 0 to 3 hold the tick and byte 4 the input count, both written once the count
            // is known; inputs follow from offset 5.
            var length = 5;
            var count = 0;
            for (var k = 0; k < peers.Length; k++)
            {
                var id = peers[k].Id;
                var n = latestLength[id];
                // An input counts only if its second byte names the sender's own slot in the
                // match; the length test comes first so that this byte exists.
                if (n >= 2 && latest[id][1] == k)
                {
                    Buffer.BlockCopy(latest[id], 0, relay, length, n);
                    length += n;
                    count++;
                }
                // Cleared even when the input was rejected, so none is relayed twice.
                latestLength[id] = 0;
            }
            if (count == 0)
            {
                // Counted per player, like relaysSent, so the two can be compared.
                relaysSkipped += peers.Length;
                continue;
            }
            BinaryPrimitives.WriteUInt32LittleEndian(relay, ticks[m]);
            relay[4] = (byte)count;
            for (var k = 0; k < peers.Length; k++)
            {
                peers[k].Send(relay, 0, length, 0, DeliveryMethod.Unreliable);
            }
            relaysSent += peers.Length;
        }
        // Asks the manager to send what is queued now instead of at its next update interval.
        manager.TriggerUpdate();
    }

    private void FormMatches()
    {
        while (true)
        {
            // A waiting peer is ready once its info has arrived. Counting first means nobody
            // leaves the waiting list unless a full match can be formed.
            var ready = 0;
            for (var i = 0; i < waiting.Count; i++)
            {
                if (info[waiting[i].Id] != null)
                {
                    ready++;
                }
            }
            if (ready < playersPerMatch)
            {
                return;
            }
            var peers = new NetPeer[playersPerMatch];
            var taken = 0;
            for (var i = 0; i < waiting.Count && taken < playersPerMatch;)
            {
                if (info[waiting[i].Id] != null)
                {
                    peers[taken++] = waiting[i];
                    // Removal shifts the next peer into position i, so i advances only in the
                    // other branch. Slots follow waiting order.
                    waiting.RemoveAt(i);
                }
                else
                {
                    i++;
                }
            }
            // Layout: the byte 2, the player count, then for each slot a two-byte length and the
            // info bytes. All players get the same message.
            writer.Reset();
            writer.Put((byte)2);
            writer.Put((byte)playersPerMatch);
            foreach (var p in peers)
            {
                var text = info[p.Id];
                writer.Put((ushort)text.Length);
                writer.Put(text);
            }
            foreach (var p in peers)
            {
                p.Send(writer, 1, DeliveryMethod.ReliableOrdered);
            }
            matches.Add(peers);
            ticks.Add(0);
        }
    }

    private void Grow(int id)
    {
        if (id < byId.Length)
        {
            return;
        }
        // Doubles, or jumps straight to a larger ID: from 1,024 entries, ID 1,024 gives 2,048 and
        // ID 5,000 gives 5,001.
        var n = Math.Max(byId.Length * 2, id + 1);
        Array.Resize(ref byId, n);
        Array.Resize(ref info, n);
        Array.Resize(ref latest, n);
        Array.Resize(ref latestLength, n);
    }

    public void OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(KEY);

    public void OnPeerConnected(NetPeer peer)
    {
        Grow(peer.Id);
        byId[peer.Id] = peer;
        // LiteNetLib reuses IDs, so the previous holder's info and input length are reset; the
        // 68-byte buffer is kept if there is one.
        info[peer.Id] = null!;
        latest[peer.Id] ??= new byte[68];
        latestLength[peer.Id] = 0;
        waiting.Add(peer);
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        waiting.Remove(peer);
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var bytes = reader.GetRemainingBytesSpan();
        var id = peer.Id;
        if (deliveryMethod == DeliveryMethod.ReliableOrdered)
        {
            if (bytes.Length >= 2)
            {
                // Drops the two leading bytes and stores the rest, which makes the peer ready for
                // FormMatches.
                info[id] = bytes[2..].ToArray();
            }
            return;
        }
        // Inputs longer than the buffer are ignored. A later one overwrites an earlier one, so a
        // tick relays only the last to arrive.
        if (bytes.Length <= 68)
        {
            bytes.CopyTo(latest[id]);
            latestLength[id] = bytes.Length;
        }
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }
}
