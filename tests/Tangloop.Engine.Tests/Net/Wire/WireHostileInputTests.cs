using System.Net;
using System.Net.Sockets;
using Tangloop.Engine.Net;
using Tangloop.Engine.Net.Sockets;
using Tangloop.Engine.Net.Wire;

namespace Tangloop.Engine.Tests.Net.Wire;

/// <summary>
/// A real wire server on loopback fed broken and random datagrams of every kind from raw sockets, strangers and
/// connected peers alike, after which a real LiteNetLib client still connects and exchanges payloads, and what the
/// server held for the hostile peers is given back. The input comes from a seeded generator; the test waits on
/// answers (a stranger's probe is answered after everything sent before it was read), never on the clock.
/// </summary>
public sealed class WireHostileInputTests : IDisposable
{
    private const int HANG_GUARD_MS = 60_000;
    private const int MAX_FRAGMENTS = 8;
    private const int LIMIT_PER_ADDRESS = 4;
    private const byte RELIABLE = 6;

    private readonly NetDriver server;
    private readonly IPEndPoint target;
    private readonly Random random = new(15);
    private readonly List<Socket> sockets = new();
    private readonly List<Raw> live = new();
    private readonly Socket probe;
    private readonly List<NetConnection> accepted = new();
    private readonly Dictionary<NetConnection, List<byte[]>> arrived = new();
    private readonly HashSet<NetConnection> closed = new();
    private readonly byte[] buffer = new byte[65536];
    private long connectTime = 1_000;
    private int pingSequence;

    public WireHostileInputTests()
    {
        server = new NetDriver(new NetDriverSettings
        {
            transport = NetTransportKind.Wire,
            maxConnectionsPerAddress = LIMIT_PER_ADDRESS,
            maxFragments = MAX_FRAGMENTS,
            // Long enough that a busy machine does not drop the hostile peers before their turn; the end of the test
            // waits this long for what they left behind to go.
            disconnectTimeoutMs = 3000,
        });
        Assert.Equal(0, server.Bind(NetEndPoint.LoopbackIpv4(0)));
        Assert.Equal(0, server.Listen());
        target = new IPEndPoint(IPAddress.Loopback, server.localPort);
        probe = Open();
    }

    public void Dispose()
    {
        server.Dispose();
        foreach (var s in sockets)
        {
            s.Dispose();
        }
    }

    /// <summary>A raw socket that has connected with a well-formed handshake and then says what it likes.</summary>
    private sealed class Raw
    {
        public required Socket socket;
        public int number;
        public long time;
        public int sequence;

        public byte First(WirePacketKind kind, bool fragmented = false) => WireHeader.First(kind, number, fragmented);
    }

    private Socket Open()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        s.ReceiveTimeout = 10;
        sockets.Add(s);
        return s;
    }

    private void Send(Socket from, ReadOnlySpan<byte> datagram) => from.SendTo(datagram, SocketFlags.None, target);

    private byte[] Random(int length)
    {
        var b = new byte[length];
        random.NextBytes(b);
        return b;
    }

    /// <summary>Updates the server, accepts, and takes every event of every connection it accepted.</summary>
    private void Pump()
    {
        server.Update();
        NetConnection c;
        while ((c = server.Accept()) != NetConnection.Null)
        {
            accepted.Add(c);
            arrived[c] = new List<byte[]>();
        }
        foreach (var a in accepted)
        {
            if (closed.Contains(a))
            {
                continue;
            }
            NetEventType e;
            while ((e = server.PopEventForConnection(a, out var reader)) != NetEventType.Empty)
            {
                if (e == NetEventType.Data)
                {
                    arrived[a].Add(reader.payload.ToArray());
                }
                else if (e == NetEventType.Disconnect)
                {
                    closed.Add(a);
                    break;
                }
            }
        }
    }

    /// <summary>Pumps until a datagram arrives at <paramref name="at"/> that <paramref name="wanted"/> takes.</summary>
    private byte[] Await(Socket at, Func<byte[], bool> wanted, Action? resend = null)
    {
        var deadline = Environment.TickCount64 + HANG_GUARD_MS;
        for (var round = 1; ; round++)
        {
            Assert.True(Environment.TickCount64 < deadline, "the server did not answer");
            Pump();
            if (resend != null && round % 50 == 0)
            {
                resend();
            }
            int n;
            try
            {
                n = at.Receive(buffer);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
            {
                continue;
            }
            var got = buffer.AsSpan(0, n).ToArray();
            if (wanted(got))
            {
                return got;
            }
        }
    }

    /// <summary>
    /// Keeps the hostile connections alive with a ping each, then waits for the answer to a stranger's probe: the one
    /// socket thread reads datagrams in order, so every datagram sent before the probe has been handled.
    /// </summary>
    private void Sync()
    {
        Span<byte> ping = stackalloc byte[WireControl.PING_SIZE];
        foreach (var r in live)
        {
            WireControl.WritePing(ping, r.number, pingSequence = (pingSequence + 1) % WireSequence.MAX);
            Send(r.socket, ping);
        }
        byte[] question = [(byte)WirePacketKind.Unreliable, 0x55];
        Send(probe, question);
        // Asked again only if the answer is long in coming (a datagram lost to a full buffer on a busy machine).
        Await(probe, d => d.Length == 1 && WireHeader.Kind(d[0]) == WirePacketKind.PeerNotFound, () => Send(probe, question));
    }

    /// <summary>Sends datagrams, a probe's round trip every hundred so the socket's buffer never overflows.</summary>
    private void SendAll(Socket from, IEnumerable<byte[]> datagrams)
    {
        var n = 0;
        foreach (var d in datagrams)
        {
            Send(from, d);
            if (++n % 100 == 0)
            {
                Sync();
            }
        }
        Sync();
    }

    private byte[] Request(long time, int number = 0, int protocol = WireConnectRequest.PROTOCOL_ID, byte[]? key = null, int addressLength = 16)
    {
        var b = new byte[128];
        var address = new byte[16];
        WireConnectRequest.WriteIpv4Address(address, UdpBatchSocket.AddressOf(IPAddress.Loopback), (ushort)target.Port);
        var n = WireConnectRequest.Write(b, number, time, 7, address, key ?? WireConnectKey.Encode("Tangloop/1"));
        BitConverter.TryWriteBytes(b.AsSpan(1), protocol);
        b[17] = (byte)addressLength;
        return b[..n];
    }

    private Raw Connect()
    {
        var r = new Raw { socket = Open(), time = ++connectTime };
        var request = Request(r.time);
        Send(r.socket, request);
        var accept = Await(r.socket, d => WireConnectAccept.TryRead(d, out _), () => Send(r.socket, request));
        WireConnectAccept.TryRead(accept, out var a);
        Assert.Equal(r.time, a.connectTime);
        r.number = a.connectionNumber;
        live.Add(r);
        return r;
    }

    private static byte[] Merged(Raw r, params byte[][] parts)
    {
        var b = new byte[1 + parts.Sum(p => 2 + p.Length)];
        b[0] = r.First(WirePacketKind.Merged);
        var at = 1;
        foreach (var p in parts)
        {
            at = WireMergedReader.Append(b, at, p);
        }
        return b;
    }

    private static byte[] Channeled(Raw r, int sequence, byte channel, byte[] payload, WireFragment? fragment = null)
    {
        var header = fragment == null ? WireHeader.CHANNELED_SIZE : WireHeader.FRAGMENTED_SIZE;
        var b = new byte[header + payload.Length];
        WireHeader.WriteChanneled(b, r.number, sequence, channel);
        if (fragment is { } f)
        {
            b[0] = r.First(WirePacketKind.Channeled, fragmented: true);
            f.Write(b);
        }
        payload.CopyTo(b, header);
        return b;
    }

    /// <summary>The next reliable packet of a hostile peer, in order, so the server delivers it.</summary>
    private static byte[] Part(Raw r, ushort id, ushort part, ushort total, byte[] payload)
        => Channeled(r, r.sequence++, RELIABLE, payload, new WireFragment(id, part, total));

    private static byte[] Disconnect(Raw r, int number, long time)
    {
        var b = new byte[WireControl.DISCONNECT_SIZE];
        WireControl.WriteDisconnect(b, number, time);
        return b;
    }

    /// <summary>Datagrams whose first byte claims each kind (with and without the fragment flag), of short and long lengths.</summary>
    private IEnumerable<byte[]> EveryKindTruncatedAndOversized(Func<byte, byte> first)
    {
        int[] lengths = [0, 1, 2, 3, 4, 5, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 33, 34, 100, 1023, 1024, 1432, 1500, 1501, 9000];
        for (var kind = 0; kind < 32; kind++)
        {
            foreach (var fragmented in new[] { false, true })
            {
                foreach (var length in lengths)
                {
                    var d = Random(length);
                    if (length > 0)
                    {
                        d[0] = first((byte)(kind | (fragmented ? 0x80 : 0)));
                    }
                    if (length == 2 && kind == (int)WirePacketKind.PeerNotFound)
                    {
                        // Not the one two-byte datagram that ends a connection (its peer says it has lost us).
                        d[1] = 0;
                    }
                    yield return d;
                }
            }
        }
    }

    [Fact]
    public void Broken_and_random_datagrams_leave_the_server_serving_a_real_client_and_holding_nothing_for_them()
    {
        if (!UdpBatchSocket.isSupported)
        {
            return;
        }
        Sync();
        Assert.Equal((0, 0), server.WireHeld());

        // Strangers: every kind, truncated and oversized, and broken handshakes.
        var stranger = Open();
        SendAll(stranger, EveryKindTruncatedAndOversized(b => (byte)(b | (random.Next(4) << 5))));
        var handshakes = Open();
        var request = Request(5);
        var keyless = Request(6, key: []);
        SendAll(handshakes, [
            request[..17], request[..18], request[..33], Request(7, protocol: 12), Request(8, addressLength: 0),
            Request(9, addressLength: 17), Request(10, addressLength: 255), Request(11, addressLength: 28), keyless,
            Request(12, key: [0xFF, 0xFF, (byte)'T']), Request(13, key: [0, 0]), Request(14, key: WireConnectKey.Encode("Tangloop/2")),
            Request(15, number: 3, key: WireConnectKey.Encode("tangloop/1")),
        ]);
        Assert.Empty(accepted);

        // Peers up to the per-address limit connect; a flood of handshakes past it is dropped unanswered.
        var peers = Enumerable.Range(0, LIMIT_PER_ADDRESS).Select(_ => Connect()).ToArray();
        var (h1, h2, h3) = (peers[0], peers[1], peers[2]);
        var refusedBefore = server.refusedHandshakes;
        var over = Open();
        SendAll(over, Enumerable.Range(0, 300).Select(_ => Request(100)));
        Assert.Equal(0, over.Available);
        Assert.Equal(refusedBefore + 1, server.refusedHandshakes);
        Assert.Equal(LIMIT_PER_ADDRESS, server.ConnectionsFrom(IPAddress.Loopback));
        Pump();
        Assert.Equal(LIMIT_PER_ADDRESS, accepted.Count);
        var c1 = accepted[0];
        var c2 = accepted[1];
        var c3 = accepted[2];

        // A connected peer: every kind broken, bad merged lengths, nesting, reliable sequences out of every range,
        // acks of the wrong size, unknown channels, MTU probes that lie, then seeded random bytes of its number.
        SendAll(h1.socket, EveryKindTruncatedAndOversized(b => (byte)(b | (h1.number << 5))));
        var nested = new byte[] { h1.First(WirePacketKind.Unreliable), 1 };
        for (var depth = 0; depth < 300; depth++)
        {
            nested = Merged(h1, nested);
        }
        var ack = new byte[WireAcks.SIZE];
        WireAcks.WriteEmpty(ack, h1.number, RELIABLE);
        var mtu = Random(1024);
        mtu[0] = h1.First(WirePacketKind.MtuCheck);
        BitConverter.TryWriteBytes(mtu.AsSpan(1), 1024);
        byte[][] broken =
        [
            [h1.First(WirePacketKind.Merged), 0, 0, 5],
            [h1.First(WirePacketKind.Merged), 0xFF, 0xFF, 1, 2, 3],
            [h1.First(WirePacketKind.Merged), 3, 0, h1.First(WirePacketKind.Unreliable), 1],
            Merged(h1, Request(h1.time), Disconnect(h1, h1.number, h1.time), [h1.First(WirePacketKind.Channeled), 0]),
            nested,
            Channeled(h1, 32768, RELIABLE, [1]), Channeled(h1, 65535, RELIABLE, [1]), Channeled(h1, 64, RELIABLE, [1]),
            Channeled(h1, 127, RELIABLE, [1]), Channeled(h1, 16384, RELIABLE, [1]), Channeled(h1, 32767, RELIABLE, [1]),
            [h1.First(WirePacketKind.ReliableMerged), 0, 0, RELIABLE, 0xFF, 0xFF, 1],
            [h1.First(WirePacketKind.ReliableMerged), 1, 0, RELIABLE, 0, 0],
            ack[..^1], [.. ack, 0], Random(WireAcks.SIZE).Select((b, i) => i == 0 ? h1.First(WirePacketKind.Ack) : i == 3 ? RELIABLE : b).ToArray(),
            [h1.First(WirePacketKind.Ack), 0x40, 0x9C, RELIABLE, .. new byte[9]],
            mtu[..1023], [.. mtu[..1020], 0, 4, 0, 0], [.. mtu, 0], mtu,
            [h1.First(WirePacketKind.MtuOk), 1, 2], [h1.First(WirePacketKind.Pong), .. Random(10)],
            [(byte)WirePacketKind.PeerNotFound, 0], [(byte)WirePacketKind.PeerNotFound, 1, 2],
            Request(h1.time - 1), Request(h1.time),
            [h1.First(WirePacketKind.Unreliable), .. Random(1499)],
        ];
        SendAll(h1.socket, broken.Concat(Enumerable.Range(0, 256).Select(channel => Channeled(h1, 0, (byte)channel, [2])))
            .Concat(Enumerable.Range(0, 3000).Select(_ =>
            {
                // Any kind but the one two-byte datagram that legitimately ends a connection (the peer says it has lost us).
                var kind = random.Next(32);
                var d = Random(random.Next(kind == (int)WirePacketKind.PeerNotFound ? 3 : 1, 1500));
                d[0] = (byte)(kind | (h1.number << 5) | (random.Next(2) << 7));
                return d;
            })));

        // Fragments: one whole payload, then every rule broken, then payloads left open up to what a peer may have.
        var whole = Random(3 * WireFragment.PartCapacity(WireServer.MTU) - 5);
        var capacity = WireFragment.PartCapacity(WireServer.MTU);
        SendAll(h2.socket, [
            Part(h2, 1, 0, 3, whole[..capacity]), Part(h2, 1, 1, 3, whole[capacity..(2 * capacity)]), Part(h2, 1, 2, 3, whole[(2 * capacity)..]),
            Part(h2, 2, 0, 0, [1]), Part(h2, 3, 0, MAX_FRAGMENTS + 1, [1]), Part(h2, 4, 5, 5, [1]), Part(h2, 5, 3, 2, [1]),
            Part(h2, 6, 1, 2, [1]), Part(h2, 7, 0, 3, [1]), Part(h2, 7, 2, 3, [1]), Part(h2, 8, 0, 3, [1]), Part(h2, 8, 1, 4, [1]),
            Part(h2, 9, 0, ushort.MaxValue, [1]), Part(h2, 10, ushort.MaxValue, 2, [1]),
        ]);
        Pump();
        Assert.Equal(whole, Assert.Single(arrived[c2]));
        var before = server.WireHeld().pendingFragments;
        SendAll(h2.socket, Enumerable.Range(20, WireFragmentAssembler.MAX_OPEN + 2)
            .Select(id => Part(h2, (ushort)id, 0, MAX_FRAGMENTS, Random(capacity))).ToList());
        Assert.Equal(before + WireFragmentAssembler.MAX_OPEN, server.WireHeld().pendingFragments);

        // Disconnects of another connection number or time leave the connection up; the right one ends it.
        SendAll(h3.socket, [
            Disconnect(h3, (h3.number + 1) % WireHeader.CONNECTION_NUMBERS, h3.time), Disconnect(h3, h3.number, h3.time + 1),
            Disconnect(h3, h3.number, 0), [(byte)WirePacketKind.PeerNotFound],
            [h3.First(WirePacketKind.Unreliable), 0x33],
        ]);
        Pump();
        Assert.DoesNotContain(c3, closed);
        Assert.Equal(new byte[] { 0x33 }, arrived[c3][^1]);
        live.Remove(h3);
        SendAll(h3.socket, [Disconnect(h3, h3.number, h3.time)]);
        Pump();
        Assert.Contains(c3, closed);

        // The first connected peer is still heard after all it sent.
        SendAll(h1.socket, [[h1.First(WirePacketKind.Unreliable), 0x11]]);
        Pump();
        Assert.DoesNotContain(c1, closed);
        Assert.Equal(new byte[] { 0x11 }, arrived[c1][^1]);

        // A real client connects and exchanges payloads both ways on both channels, a fragmented one among them.
        using var client = new NetDriver(new NetDriverSettings { localAddress = IPAddress.Parse("127.0.0.2"), pingIntervalMs = 100 });
        var clientReliable = client.CreatePipeline(NetPipelineStage.Fragmentation, NetPipelineStage.ReliableSequenced);
        var serverReliable = server.CreatePipeline(NetPipelineStage.Fragmentation, NetPipelineStage.ReliableSequenced);
        var atClient = client.Connect(new IPEndPoint(IPAddress.Loopback, target.Port));
        var seen = accepted.Count;
        NetConnection atServer = default;
        var deadline = Environment.TickCount64 + HANG_GUARD_MS;
        var clientArrived = new List<byte[]>();
        void Exchange(Func<bool> until, string what)
        {
            while (!until())
            {
                Assert.True(Environment.TickCount64 < deadline, what);
                Pump();
                client.Update();
                NetEventType e;
                while ((e = client.PopEventForConnection(atClient, out var reader)) != NetEventType.Empty)
                {
                    Assert.NotEqual(NetEventType.Disconnect, e);
                    if (e == NetEventType.Data)
                    {
                        clientArrived.Add(reader.payload.ToArray());
                    }
                }
                Thread.Sleep(1);
            }
        }
        Exchange(() => accepted.Count > seen && client.GetConnectionState(atClient) == NetConnectionState.Connected, "the real client did not connect");
        atServer = accepted[^1];
        var big = Random(3000);
        Assert.True(client.Send(NetPipeline.Null, atClient, [1, 2, 3]) > 0);
        Assert.True(client.Send(clientReliable, atClient, big) > 0);
        Assert.True(server.Send(NetPipeline.Null, atServer, [4, 5]) > 0);
        Assert.True(server.Send(serverReliable, atServer, big) > 0);
        client.Flush();
        server.Flush();
        Exchange(() => arrived[atServer].Count >= 2 && clientArrived.Count >= 2, "the real client's payloads did not arrive");
        // The two channels keep no order between them.
        Assert.Equal(new[] { new byte[] { 1, 2, 3 }, big }, arrived[atServer].OrderBy(p => p.Length));
        Assert.Equal(new[] { new byte[] { 4, 5 }, big }, clientArrived.OrderBy(p => p.Length));

        // The hostile peers leave, one properly, the rest by going silent; what the server held for them goes too.
        Send(h1.socket, Disconnect(h1, h1.number, h1.time));
        live.Clear();
        Exchange(() => server.WireHeld() == (1, 0), "the server still holds peers or pending fragments of the hostile peers");
        // The socket thread lets a peer go before the game thread has taken its disconnect event, which the next
        // updates file: every hostile connection must close on the game side too.
        Exchange(() => closed.Count == accepted.Count - 1, $"{accepted.Count - 1 - closed.Count} hostile connections never closed on the game side");
        Assert.Equal(accepted.Count - 1, closed.Count);
        Assert.DoesNotContain(atServer, closed);
        Assert.Equal(1, server.connectionCount);
        Assert.Equal(0, server.ConnectionsFrom(IPAddress.Loopback));
        Assert.Equal(0, server.transportFaults);
        Assert.Equal(NetConnectionState.Connected, client.GetConnectionState(atClient));
    }

    [Fact]
    public void A_flood_of_handshakes_past_the_per_address_limit_allocates_nothing_per_datagram_on_the_socket_thread()
    {
        if (!UdpBatchSocket.isSupported)
        {
            return;
        }
        for (var i = 0; i < LIMIT_PER_ADDRESS; i++)
        {
            Connect();
        }
        var flood = Open();
        var request = Request(100);
        SendAll(flood, Enumerable.Repeat(request, 200));
        // Two round trips: the second probe is read in a round after the one that answered the first, so the socket
        // thread's figure, written at the end of each round, covers everything sent before the first.
        Sync();
        var before = server.transportThreadAllocatedBytes;
        const int DATAGRAMS = 10_000;
        SendAll(flood, Enumerable.Repeat(request, DATAGRAMS));
        Sync();
        var allocated = server.transportThreadAllocatedBytes - before;
        Assert.Equal(0, flood.Available);
        Assert.True(allocated < DATAGRAMS / 2, $"{allocated} bytes for {DATAGRAMS} dropped handshakes");
    }
}
