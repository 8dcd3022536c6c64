/*
 * Tests the wire server by handing it datagrams directly and reading its replies from a recording
 * sink and its events from the inbox. The host stub decides admission and sums the connection
 * count, and the clock moves only when a test advances it, so resend and timeout moments are
 * exact. Tests usually connect first, discard the events of that, then feed packets and run
 * service rounds. The last test drives the fragment assembler alone.
 */
using Tangloop.Engine.Net.Wire;

namespace Tangloop.Engine.Tests.Net.Wire;

/// <summary>The server end of the protocol without a socket: datagrams in, datagrams and events out, time by hand.</summary>
public sealed class WireServerTests
{
    private const uint ADDRESS = 0x0A00007F;
    private const ushort PORT = 40000;
    /// <summary>
    /// The server's clock counts 1000 units to the millisecond, while the constructor takes its
    /// intervals in milliseconds.
    /// </summary>
    private const long MS = 1000;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the host, sink, server and clock start
    /// fresh each time.
    /// </summary>
    private readonly Host host = new();
    private readonly Sink sink = new();
    private readonly WireServer server;
    private long now = 1_000_000;

    public WireServerTests()
    {
        server = new WireServer(host, disconnectTimeoutMs: 5000, pingIntervalMs: 1000, maxFragments: 8);
    }

    private sealed class Host : IWireHost
    {
        /// <summary>
        /// Null admits a handshake; a test sets a text to have the server refuse it.
        /// </summary>
        public string? refusal;
        /// <summary>
        /// The net sum of the deltas, so a connection that is replaced leaves it at 1 and one that
        /// times out brings it back to 0.
        /// </summary>
        public int counted;

        public bool OverAddressLimit(uint address, ushort port) => false;

        public string? Admit(uint address, ushort port, ReadOnlySpan<byte> connectData) => refusal;

        public void CountConnection(uint address, int delta) => counted += delta;
    }

    private sealed class Sink : IWireDatagramSink
    {
        private readonly byte[] staging = new byte[2048];
        public readonly List<byte[]> sent = new();

        /// <summary>
        /// One buffer is handed out each time, so a datagram must be committed before the next is
        /// staged; Commit copies the used length out.
        /// </summary>
        public Span<byte> Stage(uint address, ushort port, int maxLength) => staging.AsSpan(0, maxLength);

        public void Commit(int length) => sent.Add(staging.AsSpan(0, length).ToArray());

        public void Breathe()
        {
        }

        /// <summary>Every packet sent since the last call, merged datagrams opened up.</summary>
        public List<byte[]> Take()
        {
            var packets = new List<byte[]>();
            foreach (var d in sent)
            {
                if (WireHeader.Kind(d[0]) != WirePacketKind.Merged)
                {
                    packets.Add(d);
                    continue;
                }
                // Tests look for single packets, so they need not know which ones the server chose
                // to pack together.
                var walk = new WireMergedReader(d, WireMergedReader.MERGED_START);
                while (walk.MoveNext())
                {
                    packets.Add(walk.current.ToArray());
                }
            }
            sent.Clear();
            return packets;
        }
    }

    private void In(byte[] datagram) => server.Receive(ADDRESS, PORT, datagram, now, sink);

    /// <summary>Moves the clock on, runs a service round and returns what it sent.</summary>
    private List<byte[]> ServiceAfter(long ms)
    {
        // Advances add up from call to call: 100 followed by 250 services the server 350 ms after
        // the start.
        now += ms * MS;
        server.Service(now, sink);
        return sink.Take();
    }

    private static byte[] Request(long time, int number = 0, int protocol = WireConnectRequest.PROTOCOL_ID)
    {
        var b = new byte[64];
        var n = WireConnectRequest.Write(b, number, time, 3, new byte[16], WireConnectKey.Encode("k"));
        // Written over the finished request, so a wrong protocol number is its only difference
        // from a valid one.
        BitConverter.TryWriteBytes(b.AsSpan(1), protocol);
        return b[..n];
    }

    private List<(WireEventKind kind, byte channel, byte[] payload)> Events()
    {
        // Taking empties the inbox, so a bare call to this method discards earlier events and a
        // second call shows only what came since.
        var batch = server.inbox.Take();
        var list = new List<(WireEventKind, byte, byte[])>();
        for (var i = 0; i < batch.count; i++)
        {
            list.Add((batch.events[i].kind, batch.events[i].channel, batch.Payload(batch.events[i]).ToArray()));
        }
        return list;
    }

    private WireConnectAccept Connect(long time)
    {
        In(Request(time));
        var sent = sink.Take();
        // Requires exactly one reply, so a stray extra datagram fails the helper too.
        Assert.True(WireConnectAccept.TryRead(Assert.Single(sent), out var accept));
        return accept;
    }

    private static byte[] Channeled(int number, int sequence, params byte[] payload)
    {
        var p = new byte[WireHeader.CHANNELED_SIZE + payload.Length];
        WireHeader.WriteChanneled(p, number, sequence, WireServer.RELIABLE_CHANNEL_ID);
        payload.CopyTo(p, WireHeader.CHANNELED_SIZE);
        return p;
    }

    [Fact]
    public void A_resent_request_gets_the_accept_again_and_a_newer_one_replaces_the_connection_with_the_next_number()
    {
        var first = Connect(100);
        Assert.Equal((100L, 0), (first.connectTime, first.connectionNumber));
        Assert.Equal(new[] { WireEventKind.Connect }, Events().Select(e => e.kind));

        // The same connect time marks a resend: the accept is repeated but the game side hears of
        // no second connection.
        Assert.Equal(first.connectTime, Connect(100).connectTime);
        Assert.Empty(Events());

        // A request older than the current connection, 50 against 100, gets no answer.
        In(Request(50));
        Assert.Empty(sink.Take());

        var second = Connect(200);
        Assert.Equal((200L, 1), (second.connectTime, second.connectionNumber));
        // The old connection must be closed before the new one is announced, and the count goes
        // down and up again to stay at 1.
        Assert.Equal(new[] { WireEventKind.Disconnect, WireEventKind.Connect }, Events().Select(e => e.kind));
        Assert.Equal(1, server.connectedCount);
        Assert.Equal(1, host.counted);

        // Packets of the old connection number are ignored; the new number's are taken.
        In(new byte[] { WireHeader.First(WirePacketKind.Unreliable, 0), 9 });
        In(new byte[] { WireHeader.First(WirePacketKind.Unreliable, 1), 8 });
        Assert.Equal(new byte[] { 8 }, Assert.Single(Events()).payload);
    }

    [Fact]
    public void Strangers_other_protocols_and_refused_handshakes_get_the_answers_the_clients_expect()
    {
        In(Request(1, protocol: 12));
        In(new byte[] { (byte)WirePacketKind.Unreliable, 1 });
        var bye = new byte[WireControl.DISCONNECT_SIZE];
        WireControl.WriteDisconnect(bye, 0, 5);
        In(bye);
        // The three replies match the inputs in order: wrong protocol, data from an unknown peer,
        // disconnect from an unknown peer.
        Assert.Equal(new[] { WirePacketKind.InvalidProtocol, WirePacketKind.PeerNotFound, WirePacketKind.ShutdownOk },
            sink.Take().Select(p => WireHeader.Kind(p[0])));

        host.refusal = "no";
        In(Request(300));
        var refused = Assert.Single(sink.Take());
        Assert.Equal(WirePacketKind.Disconnect, WireHeader.Kind(refused[0]));
        Assert.Equal(300, WireControl.DisconnectTime(refused));
        // The refusal is silent at 100 ms and repeated byte for byte at 350 ms; once the client
        // confirms with ShutdownOk, a further 400 ms brings no more.
        Assert.Empty(ServiceAfter(100));
        Assert.Equal(refused, Assert.Single(ServiceAfter(250)));
        In(new byte[] { (byte)WirePacketKind.ShutdownOk });
        Assert.Empty(ServiceAfter(400));
        Assert.Empty(Events());
        Assert.Equal(0, server.connectedCount);
    }

    [Fact]
    public void Reliable_packets_arrive_in_order_once_whole_and_acked()
    {
        Connect(100);
        Events();
        // Sequence 1 arrives before sequence 0 and must be held back until the gap is filled.
        In(Channeled(0, 1, 2));
        Assert.Empty(Events());
        In(Channeled(0, 0, 1));
        // A duplicate of sequence 0, which must not deliver its payload twice.
        In(Channeled(0, 0, 1));
        // Each merged part takes two length bytes plus its payload: (2 + 1) + (2 + 2) = 7.
        var merged = new byte[WireHeader.CHANNELED_SIZE + 7];
        WireHeader.WriteChanneled(merged, 0, 2, WireServer.RELIABLE_CHANNEL_ID);
        merged[0] = WireHeader.First(WirePacketKind.ReliableMerged, 0);
        var at = WireMergedReader.Append(merged, WireHeader.CHANNELED_SIZE, new byte[] { 3 });
        WireMergedReader.Append(merged, at, new byte[] { 4, 4 });
        In(merged);
        // Three parts of one payload, sequences 3 to 5.
        for (var part = 0; part < 3; part++)
        {
            var p = new byte[WireHeader.FRAGMENTED_SIZE + 2];
            WireHeader.WriteChanneled(p, 0, 3 + part, WireServer.RELIABLE_CHANNEL_ID);
            p[0] = WireHeader.First(WirePacketKind.Channeled, 0, fragmented: true);
            new WireFragment(1, (ushort)part, 3).Write(p);
            // Parts end in 10 20, 11 21 and 12 22, so the joined payload shows whether they were
            // put together in order.
            p[^2] = (byte)(10 + part);
            p[^1] = (byte)(20 + part);
            In(p);
        }
        var got = Events();
        Assert.All(got, e => Assert.Equal((WireEventKind.Data, (byte)1), (e.kind, e.channel)));
        Assert.Equal(new[] { new byte[] { 1 }, [2], [3], [4, 4], [10, 20, 11, 21, 12, 22] }, got.Select(e => e.payload));

        server.Service(now, sink);
        var ack = Assert.Single(sink.Take(), p => WireHeader.Kind(p[0]) == WirePacketKind.Ack);
        Assert.Equal(WireAcks.SIZE, ack.Length);
        // Six sequences were used: 0 and 1 plain, 2 merged, 3 to 5 fragments. Sequence 6 was never
        // sent, so its bit stays clear.
        Assert.All(Enumerable.Range(0, 6), s => Assert.True(WireAcks.IsSet(ack, s)));
        Assert.False(WireAcks.IsSet(ack, 6));
    }

    [Fact]
    public void Reliable_sends_are_resent_until_acked_and_a_silent_peer_times_out_after_its_pings()
    {
        Connect(100);
        // An unreliable packet adds one header byte, so a payload of a full MTU no longer fits.
        Assert.Equal(WireServer.SEND_TOO_BIG, server.Send(0, 1, reliable: false, new byte[WireServer.MTU]));
        // This server allows 8 fragments, and 9 × 1014 = 9126 bytes need more.
        Assert.Equal(WireServer.SEND_TOO_BIG, server.Send(0, 1, reliable: true, new byte[9 * 1014]));
        Assert.Equal(WireServer.SEND_NO_PEER, server.Send(0, 2, reliable: true, new byte[] { 1 }));
        Assert.Equal(0, server.Send(0, 1, reliable: true, new byte[] { 7, 7 }));
        Assert.Equal(0, server.Send(0, 1, reliable: false, new byte[] { 5 }));
        server.Service(now, sink);
        var first = sink.Take();
        Assert.Contains(first, p => p.SequenceEqual(new byte[] { (byte)WirePacketKind.Unreliable, 5 }));
        var reliable = Assert.Single(first, p => WireHeader.Kind(p[0]) == WirePacketKind.ReliableMerged);
        Assert.Equal(0, WireHeader.Sequence(reliable));

        // Nothing is due after 10 ms; at 40 ms the unacked packet goes out again unchanged, with
        // its old sequence.
        Assert.Empty(ServiceAfter(10));
        Assert.Equal(reliable, Assert.Single(ServiceAfter(30)));

        var ack = new byte[WireAcks.SIZE];
        WireAcks.WriteEmpty(ack, 0, WireServer.RELIABLE_CHANNEL_ID);
        WireAcks.Set(ack, 0);
        In(ack);
        Assert.Empty(ServiceAfter(100));

        var ping = Assert.Single(ServiceAfter(1000));
        Assert.Equal((WirePacketKind.Ping, 2), (WireHeader.Kind(ping[0]), (int)WireHeader.Sequence(ping)));
        // Drops the connect event, so that the disconnect is the only one left to find.
        Events();
        // The peer was last heard when its ack came in, 1100 ms before this jump, so its silence
        // now exceeds the 5000 ms timeout.
        now += 5000 * MS;
        server.Service(now, sink);
        Assert.Equal(WireEventKind.Disconnect, Assert.Single(Events()).kind);
        Assert.Equal((0, 0), (server.connectedCount, host.counted));
        Assert.Equal(WireServer.SEND_NO_PEER, server.Send(0, 1, reliable: false, new byte[] { 1 }));
    }

    [Fact]
    public void A_flood_of_refused_handshakes_from_many_ports_is_answered_each_time_and_keeps_a_bounded_number_of_peers()
    {
        host.refusal = "no";
        const int PORTS = 2000;
        for (var round = 0; round < 2; round++)
        {
            for (var p = 0; p < PORTS; p++)
            {
                // The clock stands still during the flood, so no kept refusal can expire, and the
                // second round's newer connect time must come back in its answers.
                server.Receive(ADDRESS, (ushort)(1000 + p), Request(100 + round), now, sink);
            }
            // Every request is told it is refused, those of a kept peer and those past the cap alike.
            var answers = sink.Take();
            Assert.Equal(PORTS, answers.Count);
            Assert.All(answers, a => Assert.Equal((WirePacketKind.Disconnect, 100L + round), (WireHeader.Kind(a[0]), WireControl.DisconnectTime(a))));
            Assert.Equal(WireServer.MAX_REFUSING, server.peersInUse);
        }

        // Once the kept refusals are acknowledged or time out, the room is there again.
        now += 6000 * MS;
        server.Service(now, sink);
        server.Service(now, sink);
        Assert.Equal(0, server.peersInUse);
        server.Receive(ADDRESS, 999, Request(300), now, sink);
        // The sink was not emptied after the service rounds, so a single datagram also shows that
        // those rounds sent nothing.
        Assert.Single(sink.Take());
        Assert.Equal(1, server.peersInUse);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_large_fragmented_payload_whole_or_broken_off_leaves_no_large_room_held(bool brokenOff)
    {
        const int PARTS = 512;
        var assembler = new WireFragmentAssembler(PARTS);
        var part = new byte[WireHeader.FRAGMENTED_SIZE + WireFragment.PartCapacity(WireServer.MTU)];
        part[0] = WireHeader.First(WirePacketKind.Channeled, 0, fragmented: true);
        // Broken off, the loop ends at index 510 with the final part missing; otherwise index 511
        // completes the payload.
        var last = brokenOff ? PARTS - 2 : PARTS - 1;
        for (var i = 0; i <= last; i++)
        {
            new WireFragment(1, (ushort)i, PARTS).Write(part);
            var done = assembler.Add(part, out var whole);
            Assert.Equal(i == PARTS - 1, done);
            Assert.Equal(done ? PARTS * (part.Length - WireHeader.FRAGMENTED_SIZE) : 0, whole.Length);
        }
        if (brokenOff)
        {
            Assert.Equal(1, assembler.openCount);
            // The first fragment of the same id again: out of order, so the payload is dropped.
            new WireFragment(1, 0, PARTS).Write(part);
            Assert.False(assembler.Add(part, out _));
        }
        Assert.Equal(0, assembler.openCount);
        // No payload is open here, yet some buffer room may be kept for reuse, up to KEEP_BYTES
        // for each of the MAX_OPEN places.
        Assert.True(assembler.heldBytes <= WireFragmentAssembler.MAX_OPEN * WireFragmentAssembler.KEEP_BYTES, $"{assembler.heldBytes} bytes held");
    }
}
