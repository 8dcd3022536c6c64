/*
 * Plays the server with a plain UDP socket against a real client and checks both directions of the
 * wire format. Next drives the client's updates until a wanted packet kind arrives and remembers
 * the sender, which Reply then answers. Handshake checks the connect request and returns the
 * connect time and connection number that Accept and the disconnect packets must echo. NextEvent
 * and NextData drive the client in the same way but wait for its events. The last tests check
 * sequence arithmetic and malformed packets without using the network.
 */
using System.Net;
using System.Net.Sockets;
using Tangloop.Engine.Net;
using Tangloop.Engine.Net.Wire;

namespace Tangloop.Engine.Tests.Net.Wire;

/// <summary>
/// The codec against the bytes a real LiteNetLib client (our NetDriver's client end) puts on the wire, and the
/// client's reactions to packets the codec writes: a plain UDP socket plays the server.
/// </summary>
public sealed class WireCodecTests : IDisposable
{
    private const int HANG_GUARD_MS = 60_000;

    private readonly Socket raw = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    /// <summary>
    /// The short ping interval makes a ping arrive soon without any traffic from the test.
    /// </summary>
    private readonly NetDriver client = new(new NetDriverSettings { pingIntervalMs = 100 });
    private readonly NetPipeline reliable;
    private readonly byte[] buffer = new byte[2048];
    /// <summary>
    /// Filled in by ReceiveFrom, so Reply has a usable target only after Next has received
    /// something.
    /// </summary>
    private EndPoint from = new IPEndPoint(IPAddress.Any, 0);

    public WireCodecTests()
    {
        raw.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Keeps each blocking receive short, so that Next returns to updating the client, which
        // sends nothing by itself between updates.
        raw.ReceiveTimeout = 20;
        // Created before any connection is made. The tests expect its packets on channel group 1.
        reliable = client.CreatePipeline(NetPipelineStage.Fragmentation, NetPipelineStage.ReliableSequenced);
    }

    public void Dispose()
    {
        client.Dispose();
        raw.Dispose();
    }

    private ushort port => (ushort)((IPEndPoint)raw.LocalEndPoint!).Port;

    /// <summary>
    /// Updates the client until a packet of the wanted kind arrives at the raw socket, alone or inside a merged
    /// datagram (others are skipped; ask for <see cref="WirePacketKind.Merged"/> to get a merged datagram whole).
    /// </summary>
    private byte[] Next(WirePacketKind kind)
    {
        var deadline = Environment.TickCount64 + HANG_GUARD_MS;
        while (true)
        {
            Assert.True(Environment.TickCount64 < deadline, $"no {kind} datagram came");
            client.Update();
            int n;
            try
            {
                n = raw.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
            {
                // A timeout only means that nothing is there yet, so the client gets another
                // update.
                continue;
            }
            // Tested before the walk below, so that asking for Merged returns the datagram whole
            // rather than one of its parts.
            if (n > 0 && WireHeader.Kind(buffer[0]) == kind)
            {
                return buffer.AsSpan(0, n).ToArray();
            }
            if (n > 0 && WireHeader.Kind(buffer[0]) == WirePacketKind.Merged)
            {
                var walk = new WireMergedReader(buffer.AsSpan(0, n), WireMergedReader.MERGED_START);
                while (walk.MoveNext())
                {
                    if (WireHeader.Kind(walk.current[0]) == kind)
                    {
                        return walk.current.ToArray();
                    }
                }
            }
        }
    }

    private void Reply(ReadOnlySpan<byte> datagram) => raw.SendTo(datagram, from);

    /// <summary>
    /// Returns the first event of whatever type for the connection, leaving the caller to check it;
    /// the event's data is discarded.
    /// </summary>
    private NetEventType NextEvent(NetConnection c)
    {
        var deadline = Environment.TickCount64 + HANG_GUARD_MS;
        while (true)
        {
            Assert.True(Environment.TickCount64 < deadline, "no event came");
            client.Update();
            var e = client.PopEventForConnection(c, out _);
            if (e != NetEventType.Empty)
            {
                return e;
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Connects the client and checks its request, but sends no answer, so a test can go on to
    /// accept or refuse it.
    /// </summary>
    private (NetConnection connection, long connectTime, int number) Handshake()
    {
        var before = DateTime.UtcNow.Ticks;
        var c = client.Connect(NetEndPoint.LoopbackIpv4(port));
        var request = Next(WirePacketKind.ConnectRequest);
        Assert.True(WireHeader.Verify(request));
        Assert.Equal(WireConnectRequest.PROTOCOL_ID, WireConnectRequest.ProtocolId(request));
        Assert.True(WireConnectRequest.TryRead(request, out var r));
        // The connect time is in UTC ticks, so it must lie between the moment before Connect and
        // now.
        Assert.InRange(r.connectTime, before, DateTime.UtcNow.Ticks);
        Span<byte> target = stackalloc byte[16];
        WireConnectRequest.WriteIpv4Address(target, 0x0100007F, port);
        Assert.Equal(target.ToArray(), r.targetAddress.ToArray());
        Assert.True(WireConnectKey.Matches(r.data, WireConnectKey.Encode("Tangloop/1")));
        Assert.False(WireConnectKey.Matches(r.data, WireConnectKey.Encode("Tangloop/2")));
        var time = r.connectTime;
        var number = r.connectionNumber;

        // Our own writer makes the same request byte for byte.
        var again = new byte[request.Length];
        Assert.Equal(request.Length, WireConnectRequest.Write(again, number, time, r.peerId, target, r.data));
        Assert.Equal(request, again);

        // Unanswered, the client resends the same request (same connect time).
        Assert.True(WireConnectRequest.TryRead(Next(WirePacketKind.ConnectRequest), out var resent));
        Assert.Equal(time, resent.connectTime);
        return (c, time, number);
    }

    /// <summary>
    /// Reads its own accept back before sending it, so a fault in the writer shows here and not as
    /// a client that never connects.
    /// </summary>
    private void Accept(long time, int number)
    {
        var accept = new byte[WireConnectAccept.SIZE];
        // Time and number repeat those of the request; 7 is simply the peer id that must read
        // back.
        new WireConnectAccept(time, number, 7).Write(accept);
        Assert.True(WireConnectAccept.TryRead(accept, out var back));
        Assert.Equal((time, number, 7), (back.connectTime, back.connectionNumber, back.peerId));
        Reply(accept);
    }

    [Fact]
    public void A_client_connects_on_our_accept_and_its_payloads_pings_and_fragments_read_back()
    {
        var (c, time, number) = Handshake();
        Accept(time, number);
        Assert.Equal(NetEventType.Connect, NextEvent(c));

        // One unreliable payload alone goes out bare; two in one update share a merged datagram.
        Assert.Equal(3, client.Send(NetPipeline.Null, c, new byte[] { 1, 2, 3 }));
        var bare = Next(WirePacketKind.Unreliable);
        Assert.Equal(new byte[] { WireHeader.First(WirePacketKind.Unreliable, number), 1, 2, 3 }, bare);
        // Both are sent before Next runs the client's update, which is what lets them share one
        // datagram.
        client.Send(NetPipeline.Null, c, new byte[] { 4 });
        client.Send(NetPipeline.Null, c, new byte[] { 5, 6 });
        var merged = Next(WirePacketKind.Merged);
        var parts = new List<byte[]>();
        var walk = new WireMergedReader(merged, WireMergedReader.MERGED_START);
        while (walk.MoveNext())
        {
            parts.Add(walk.current.ToArray());
        }
        // Each part keeps its own header byte, the same one as on the bare packet.
        Assert.Equal(new[] { new byte[] { bare[0], 4 }, new byte[] { bare[0], 5, 6 } }, parts);

        // A short reliable payload goes as a reliable-merged packet on channel id 1 * 4 + 2, sequence 0.
        client.Send(reliable, c, new byte[] { 9, 8 });
        var rel = Next(WirePacketKind.ReliableMerged);
        Assert.Equal(0, WireHeader.Sequence(rel));
        Assert.Equal(WireHeader.ChannelId(1, WireHeader.RELIABLE_ORDERED), rel[WireHeader.CHANNEL_OFFSET]);
        var inner = new WireMergedReader(rel, WireMergedReader.RELIABLE_MERGED_START);
        Assert.True(inner.MoveNext());
        // Unlike the parts of a plain merged datagram, this one holds the payload alone: the kind,
        // sequence and channel stand once in the outer header.
        Assert.Equal(new byte[] { 9, 8 }, inner.current.ToArray());
        Assert.False(inner.MoveNext());

        // A long one is cut into full parts of MTU - 10 bytes with one fragment id, sequences 1, 2, 3.
        var big = new byte[2500];
        // The fixed seed gives the same bytes on each run, and random content reveals parts joined
        // in the wrong order.
        new Random(3).NextBytes(big);
        client.Send(reliable, c, big);
        var whole = new List<byte>();
        // With an MTU of 1024 a full part carries 1014 bytes, so 2500 splits into 1014, 1014 and
        // 472.
        for (var i = 0; i < WireFragment.PartsFor(big.Length, 1024); i++)
        {
            var part = Next(WirePacketKind.Channeled);
            Assert.True(WireHeader.IsFragmented(part[0]) && WireHeader.Verify(part));
            var f = WireFragment.Read(part);
            Assert.Equal((i, 3), (f.part, f.total));
            // Sequences start at 1 here because the short reliable payload above took 0 on the
            // same channel.
            Assert.Equal(1 + i, WireHeader.Sequence(part));
            whole.AddRange(part.AsSpan(WireHeader.FRAGMENTED_SIZE).ToArray());
        }
        Assert.Equal(3, WireFragment.PartsFor(big.Length, 1024));
        Assert.Equal(big, whole.ToArray());

        // The client pings on its own; it answers our ping with a pong of the same sequence.
        var ping = Next(WirePacketKind.Ping);
        Assert.Equal(WireControl.PING_SIZE, ping.Length);
        Assert.Equal(number, WireHeader.ConnectionNumber(ping[0]));
        var mine = new byte[WireControl.PING_SIZE];
        WireControl.WritePing(mine, number, 5);
        Reply(mine);
        var pong = Next(WirePacketKind.Pong);
        Assert.Equal(WireControl.PONG_SIZE, pong.Length);
        Assert.Equal(5, WireHeader.Sequence(pong));
        // The pong carries the client's clock in UTC ticks. The lower bound is loose at one hour;
        // the upper one is the present.
        Assert.InRange(WireControl.PongTime(pong), DateTime.UtcNow.Ticks - TimeSpan.TicksPerHour, DateTime.UtcNow.Ticks);

        // Our reliable payload reaches the client's reliable pipeline; it acks sequence 0 in a window starting at 0.
        var packet = new byte[WireHeader.CHANNELED_SIZE + 2];
        WireHeader.WriteChanneled(packet, number, 0, WireHeader.ChannelId(1, WireHeader.RELIABLE_ORDERED));
        // The channeled header takes four bytes, so the payload starts at index 4.
        packet[4] = 77;
        packet[5] = 78;
        Reply(packet);
        var ack = Next(WirePacketKind.Ack);
        Assert.Equal(WireAcks.SIZE, ack.Length);
        Assert.Equal(0, WireHeader.Sequence(ack));
        Assert.True(WireAcks.IsSet(ack, 0));
        // Only sequence 0 was sent to the client, so the next bit must still be clear.
        Assert.False(WireAcks.IsSet(ack, 1));
        Assert.Equal(NetEventType.Data, NextData(c, out var payload, out var pipeline));
        Assert.Equal(new byte[] { 77, 78 }, payload);
        Assert.True(pipeline.isReliable);

        // Our disconnect (with the connect time) closes the client, which acknowledges it.
        var bye = new byte[WireControl.DISCONNECT_SIZE];
        WireControl.WriteDisconnect(bye, number, time);
        Reply(bye);
        Assert.Equal(NetEventType.Disconnect, NextEvent(c));
        Assert.Equal(new byte[] { (byte)WirePacketKind.ShutdownOk }, Next(WirePacketKind.ShutdownOk));
    }

    /// <summary>
    /// Works like NextEvent, but also hands out a copy of the payload and the pipeline it came
    /// through. It returns whichever event comes first, so the caller checks that it is Data.
    /// </summary>
    private NetEventType NextData(NetConnection c, out byte[] payload, out NetPipeline pipeline)
    {
        var deadline = Environment.TickCount64 + HANG_GUARD_MS;
        while (true)
        {
            Assert.True(Environment.TickCount64 < deadline, "no data came");
            client.Update();
            var e = client.PopEventForConnection(c, out var reader, out pipeline);
            if (e != NetEventType.Empty)
            {
                payload = reader.payload.ToArray();
                return e;
            }
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_disconnect_in_answer_to_the_request_refuses_the_client()
    {
        // No accept is sent, so the disconnect reaches a client that is still connecting.
        var (c, time, number) = Handshake();
        var no = new byte[WireControl.DISCONNECT_SIZE];
        WireControl.WriteDisconnect(no, number, time);
        Reply(no);
        Assert.Equal(NetEventType.Disconnect, NextEvent(c));
        Next(WirePacketKind.ShutdownOk);
    }

    /// <summary>
    /// Sequences run from 0 to 32767 and wrap, so the distance is taken the short way round: 0
    /// against 32767 is -32767 + 32768 = 1. Results span -16384 to 16383, and a distance of exactly
    /// half the range, 16384, counts as behind.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 2)]
    [InlineData(3, 5, -2)]
    [InlineData(0, 32767, 1)]
    [InlineData(32767, 0, -1)]
    [InlineData(16383, 0, 16383)]
    [InlineData(16384, 0, -16384)]
    public void Sequences_compare_across_the_wrap(int number, int expected, int relative)
        => Assert.Equal(relative, WireSequence.Relative(number, expected));

    [Fact]
    public void Packets_too_short_for_their_kind_or_of_no_kind_fail_verification()
    {
        Assert.False(WireHeader.Verify(ReadOnlySpan<byte>.Empty));
        Assert.False(WireHeader.Verify(new byte[] { 19 }));
        // One byte short of the four-byte channeled header; the four-byte packet below passes.
        Assert.False(WireHeader.Verify(new byte[] { (byte)WirePacketKind.Channeled, 0, 0 }));
        // The 0x80 bit marks a fragment, whose longer header does not fit in these six bytes.
        Assert.False(WireHeader.Verify(new byte[] { (byte)WirePacketKind.Channeled | 0x80, 0, 0, 6, 0, 0 }));
        Assert.True(WireHeader.Verify(new byte[] { (byte)WirePacketKind.Channeled, 0, 0, 6 }));
        Assert.True(WireHeader.Verify(new byte[] { (byte)WirePacketKind.ShutdownOk }));

        // A merged part that claims more bytes than follow ends the walk after the parts before it.
        var m = new byte[] { (byte)WirePacketKind.Merged, 1, 0, 0, 9, 0, 1 };
        var walk = new WireMergedReader(m, WireMergedReader.MERGED_START);
        Assert.True(walk.MoveNext());
        Assert.False(walk.MoveNext());
    }
}
