/*
 * Runs pairs of batched UDP sockets against each other on loopback and checks binding, batching,
 * source and destination addresses, waking and allocation. Datagrams are staged and committed by
 * Send, leave on FlushSends or when the staging fills, and are gathered on the other side by
 * ReceiveAll. Bind picks a free port by default, so a test reads localPort to aim at its peer.
 * Where the socket is not supported, one test checks that binding throws and the others return
 * early.
 */
using System.ComponentModel;
using System.Net;
using Tangloop.Engine.Net.Sockets;

namespace Tangloop.Engine.Tests.Net.Sockets;

/// <summary>The batched UDP socket over real loopback.</summary>
public sealed class UdpBatchSocketTests
{
    /// <summary>Bound of every wait on the network: the waits are on conditions, this only stops a hang.</summary>
    private const int HANG_GUARD_MS = 60_000;

    private static readonly uint Loopback = UdpBatchSocket.AddressOf(IPAddress.Loopback);

    private static uint Address(string text) => UdpBatchSocket.AddressOf(IPAddress.Parse(text));

    private static UdpBatchSocket Bind(string address, int port = 0, UdpBatchSocketOptions? options = null)
        => UdpBatchSocket.Bind(new IPEndPoint(IPAddress.Parse(address), port), options ?? new UdpBatchSocketOptions());

    /// <summary>
    /// Equality of this record compares payload by array reference, so the tests compare payload
    /// contents through sequences or PayloadAddressComparer instead.
    /// </summary>
    private record struct Datagram(byte[] payload, uint from, ushort port, uint to);

    /// <summary>Receives until <paramref name="count"/> datagrams have come; returns them and the largest batch one call took.</summary>
    private static (List<Datagram> got, int largestBatch) ReceiveAll(UdpBatchSocket socket, int count)
    {
        var got = new List<Datagram>();
        var largest = 0;
        var deadline = Environment.TickCount64 + HANG_GUARD_MS;
        while (got.Count < count)
        {
            Assert.True(Environment.TickCount64 < deadline, $"timed out with {got.Count} of {count} datagrams");
            // A call may return fewer datagrams than wanted, or none after a second, so the loop
            // keeps asking until the count or the deadline is reached.
            var n = socket.Receive(1000);
            Assert.Equal(n, socket.receivedCount);
            largest = Math.Max(largest, n);
            for (var i = 0; i < n; i++)
            {
                // The indexes refer to the latest batch only, so the payload is copied out before
                // the next Receive replaces it.
                got.Add(new Datagram(socket.Received(i).ToArray(), socket.ReceivedAddress(i), socket.ReceivedPort(i), socket.ReceivedDestination(i)));
            }
        }
        return (got, largest);
    }

    /// <summary>
    /// Copies the payload into the room StageSend hands out, then commits the same length. Nothing
    /// is flushed here: the caller must call FlushSends once its datagrams are staged. A from of 0
    /// names no particular source address.
    /// </summary>
    private static void Send(UdpBatchSocket socket, uint to, int port, ReadOnlySpan<byte> payload, uint from = 0)
    {
        payload.CopyTo(socket.StageSend(to, (ushort)port, payload.Length, from));
        socket.CommitSend(payload.Length);
    }

    /// <summary>
    /// Gives each index its own length and content, so a lost, swapped or cut datagram shows up.
    /// Index 0 is one byte; index 6 is 1 + 222 % 200 = 23 bytes, counting from 6 to 28. The length
    /// never exceeds 200, which fits the server's 256-byte slots.
    /// </summary>
    private static byte[] Payload(int i) => Enumerable.Range(0, 1 + (i * 37 % 200)).Select(k => (byte)(i + k)).ToArray();

    [Fact]
    public void A_bind_that_fails_reports_its_errno_and_port_reuse_shares_a_port()
    {
        if (!UdpBatchSocket.isSupported)
        {
            Assert.Throws<PlatformNotSupportedException>(() => Bind("127.0.0.1"));
            return;
        }
        using var held = Bind("127.0.0.1");
        Assert.NotEqual(0, held.localPort);
        // The first socket is still open and neither asked for port reuse, so the second bind to
        // its port must fail.
        var taken = Assert.Throws<Win32Exception>(() => Bind("127.0.0.1", held.localPort));
        Assert.Equal(98, taken.NativeErrorCode); // EADDRINUSE
        Assert.Contains($"127.0.0.1:{held.localPort}", taken.Message, StringComparison.Ordinal);
        // 192.0.2.0/24 is set aside for documentation: no host has it.
        Assert.Equal(99, Assert.Throws<Win32Exception>(() => Bind("192.0.2.1")).NativeErrorCode); // EADDRNOTAVAIL

        // Both sockets bind with the option: the first takes any free port, the second then asks
        // for that same one.
        var reuse = new UdpBatchSocketOptions { reusePort = true };
        using var first = Bind("127.0.0.1", 0, reuse);
        using var second = Bind("127.0.0.1", first.localPort, reuse);
        Assert.Equal(first.localPort, second.localPort);
    }

    [Fact]
    public void The_dont_fragment_bit_is_set_only_when_asked_for()
    {
        if (!UdpBatchSocket.isSupported)
        {
            return;
        }
        using var plain = Bind("127.0.0.1");
        using var whole = Bind("127.0.0.1", options: new UdpBatchSocketOptions { dontFragment = true });
        Assert.False(plain.dontFragment);
        Assert.True(whole.dontFragment);
        // Loopback's path takes a full-size datagram whole.
        var payload = new byte[1400];
        Send(whole, Loopback, plain.localPort, payload);
        Assert.Equal(1, whole.FlushSends());
        Assert.Equal(1400, ReceiveAll(plain, 1).got[0].payload.Length);
    }

    [Fact]
    public void Batches_go_both_ways_past_the_batch_and_staging_sizes()
    {
        if (!UdpBatchSocket.isSupported)
        {
            return;
        }
        // Small batches and staging, so the 40 datagrams take several receives and the staging flushes by itself.
        using var server = Bind("127.0.0.1", 0, new UdpBatchSocketOptions { batch = 16, maxDatagram = 256 });
        using var client = Bind("127.0.0.1", 0, new UdpBatchSocketOptions { sendCapacity = 8 });
        const int COUNT = 40;
        for (var i = 0; i < COUNT; i++)
        {
            Send(client, Loopback, server.localPort, Payload(i));
            if (i == 20)
            {
                // Longer than the server's datagram slot: dropped there and counted, the others still come.
                Send(client, Loopback, server.localPort, new byte[300]);
            }
        }
        // The returned count is not checked, because with room for 8 the staging has already
        // flushed part of the 41 datagrams by itself.
        client.FlushSends();
        Assert.Equal(0, client.stagedCount);

        var (atServer, largest) = ReceiveAll(server, COUNT);
        // Payloads are compared in order and byte by byte, so this also shows that batching kept
        // the sending order.
        Assert.Equal(Enumerable.Range(0, COUNT).Select(Payload), atServer.Select(d => d.payload));
        // The destination reads as 0 because the server was bound without packetInfo.
        Assert.All(atServer, d => Assert.Equal((Loopback, (ushort)client.localPort, 0u), (d.from, d.port, d.to)));
        Assert.InRange(largest, 1, 16);
        Assert.Equal(1, server.truncated);

        // Each answered to where it came from, all in one flush.
        foreach (var d in atServer)
        {
            Send(server, d.from, d.port, d.payload.Reverse().ToArray());
        }
        Assert.Equal(COUNT, server.FlushSends());
        var (atClient, _) = ReceiveAll(client, COUNT);
        Assert.Equal(atServer.Select(d => d.payload.Reverse().ToArray()), atClient.Select(d => d.payload));
        Assert.All(atClient, d => Assert.Equal(server.localPort, d.port));
        // The oversized datagram counts on the receiving side alone; for the sender it went out
        // without error.
        Assert.Equal((0L, 0L), (client.sendErrors, client.sendsDropped));
    }

    [Fact]
    public void Packet_info_chooses_the_source_and_tells_the_destination_of_every_datagram()
    {
        if (!UdpBatchSocket.isSupported)
        {
            return;
        }
        // Two players on one socket, each its own loopback address, towards a server on every address.
        var withInfo = new UdpBatchSocketOptions { packetInfo = true };
        // Bound to every address, so only the packet info can tell which loopback address a
        // datagram was sent to.
        using var server = Bind("0.0.0.0", 0, withInfo);
        using var players = Bind("0.0.0.0", 0, withInfo);
        Send(players, Loopback, server.localPort, [1], from: Address("127.1.2.3"));
        // Not an address of this host: refused by the system, skipped, the datagrams around it still go.
        Send(players, Loopback, server.localPort, [9], from: Address("192.0.2.1"));
        Send(players, Address("127.0.0.9"), server.localPort, [2], from: Address("127.1.2.4"));
        // Three were staged, but the count covers only those that went out; the refused one
        // appears in sendErrors.
        Assert.Equal(2, players.FlushSends());
        Assert.Equal(1, players.sendErrors);
        Assert.NotEqual(0, players.lastSendError);

        var (atServer, _) = ReceiveAll(server, 2);
        Assert.Equal(
            [([(byte)1], Address("127.1.2.3"), Loopback), ([(byte)2], Address("127.1.2.4"), Address("127.0.0.9"))],
            atServer.Select(d => (d.payload, d.from, d.to)).ToArray(),
            new PayloadAddressComparer());

        // Answers from the address each was sent to, to the player that sent it: the players' socket tells them apart.
        foreach (var d in atServer)
        {
            // Adding 10 marks an answer, so 1 comes back as 11. Passing d.to as the source makes
            // the answer leave from the address the player wrote to, which the check below expects
            // as its sender.
            Send(server, d.from, d.port, [(byte)(d.payload[0] + 10)], from: d.to);
        }
        Assert.Equal(2, server.FlushSends());
        var (atPlayers, _) = ReceiveAll(players, 2);
        Assert.Equal(
            [([(byte)11], Loopback, Address("127.1.2.3")), ([(byte)12], Address("127.0.0.9"), Address("127.1.2.4"))],
            atPlayers.Select(d => (d.payload, d.from, d.to)).ToArray(),
            new PayloadAddressComparer());
    }

    /// <summary>
    /// Compares payloads by content, since the tuples' own equality would compare the arrays by
    /// reference and fail on equal bytes.
    /// </summary>
    private sealed class PayloadAddressComparer : IEqualityComparer<(byte[] payload, uint from, uint to)>
    {
        public bool Equals((byte[] payload, uint from, uint to) x, (byte[] payload, uint from, uint to) y)
            => x.payload.SequenceEqual(y.payload) && x.from == y.from && x.to == y.to;

        /// <summary>
        /// Leaving the payload out keeps the contract: equal tuples have equal addresses and so
        /// equal hashes, while differing payloads may merely collide.
        /// </summary>
        public int GetHashCode((byte[] payload, uint from, uint to) obj) => HashCode.Combine(obj.from, obj.to);
    }

    [Fact]
    public void Wake_from_another_thread_ends_a_waiting_receive_once()
    {
        if (!UdpBatchSocket.isSupported)
        {
            return;
        }
        using var socket = Bind("127.0.0.1");
        // Tuple elements are evaluated left to right, so woken is read after the Receive it
        // describes. A timeout of 0 returns at once.
        Assert.Equal((0, false), (socket.Receive(0), socket.woken));

        using var waiting = new ManualResetEventSlim();
        (int n, bool woken) result = (-1, false);
        // This thread does the waiting receive. It writes result before it ends and the test reads
        // it only after Join, so the two never touch it at once.
        var owner = new Thread(() =>
        {
            waiting.Set();
            var n = socket.Receive(HANG_GUARD_MS);
            result = (n, socket.woken);
        });
        owner.Start();
        waiting.Wait();
        // Whether the wake comes before or after the receive starts to wait, it ends that receive.
        socket.Wake();
        Assert.True(owner.Join(HANG_GUARD_MS), "the receive was not woken");
        // The count alone cannot tell a wake from a timeout, as both give 0; woken makes the
        // difference.
        Assert.Equal((0, true), result);
        // Consumed: the next receive does not see it again.
        Assert.Equal((0, false), (socket.Receive(0), socket.woken));
    }

    [Fact]
    public void Receiving_staging_and_flushing_allocate_nothing()
    {
        if (!UdpBatchSocket.isSupported)
        {
            return;
        }
        using var a = Bind("127.0.0.1");
        using var b = Bind("127.0.0.1", 0, new UdpBatchSocketOptions { packetInfo = true });
        var port = (ushort)b.localPort;
        var got = 0;
        long checksum = 0;
        // One full exchange of ten 68-byte datagrams, using only spans and counters. It runs
        // twice: the first run takes one-time costs such as JIT compilation, the second is
        // measured.
        void Round()
        {
            for (var i = 0; i < 10; i++)
            {
                var room = a.StageSend(Loopback, port, 68, Loopback);
                room.Fill((byte)i);
                a.CommitSend(68);
            }
            a.FlushSends();
            var deadline = Environment.TickCount64 + HANG_GUARD_MS;
            // got restarts at 0 each round, so the final check for 10 speaks of the measured
            // round. If the deadline passes, the loop ends with fewer and that check fails.
            for (got = 0; got < 10 && Environment.TickCount64 < deadline;)
            {
                var n = b.Receive(1000);
                for (var i = 0; i < n; i++)
                {
                    // Touches the payload and each address accessor, so their allocations would be
                    // counted too.
                    checksum += b.Received(i)[0] + b.ReceivedAddress(i) + b.ReceivedPort(i) + b.ReceivedDestination(i);
                }
                got += n;
            }
        }
        Round();
        // The counter is per thread, so other tests running in parallel do not disturb it; the
        // whole round runs on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(10, got);
        Assert.NotEqual(0, checksum);
        Assert.Equal(0, allocated);
    }
}
