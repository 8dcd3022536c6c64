/*
 * Simulates a bad link in memory between a reliable sender and a reliable receiver. Each step may
 * queue a payload, lets the sender emit packets into the link, loses, doubles and shuffles them,
 * lands a random share on the receiver and may carry an ack back. What the receiver releases is
 * unpacked into a list that must equal the queued one at the end.
 */
using Tangloop.Engine.Net.Wire;

namespace Tangloop.Engine.Tests.Net.Wire;

/// <summary>
/// The two halves of the reliable ordered channel over a link that loses, duplicates and reorders packets and loses
/// acks, seeded and on a manual clock: every payload (short ones merged, long ones in fragments) arrives once and in
/// order, across the wrap of the sequence numbers.
/// </summary>
public sealed class WireReliableChannelTests
{
    private const int MTU = 1024;
    private const int MAX_FRAGMENTS = 512;
    private const byte CHANNEL = 6;

    private sealed class Link : IWirePacketSink
    {
        public readonly List<byte[]> sent = new();

        /// <summary>
        /// A span cannot be stored in a list, so the packet is copied to outlive the call.
        /// </summary>
        public void Packet(ReadOnlySpan<byte> packet) => sent.Add(packet.ToArray());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_lossy_duplicating_reordering_link_delivers_every_payload_once_in_order(int seed)
    {
        var random = new Random(seed);
        var pool = new WireBufferPool();
        var sender = new WireReliableSender(pool, CHANNEL);
        var receiver = new WireReliableReceiver(pool, CHANNEL);
        var assembler = new WireFragmentAssembler(MAX_FRAGMENTS);
        var link = new Link();
        var queued = new List<byte[]>();
        var arrived = new List<byte[]>();
        var inFlight = new List<byte[]>();
        long now = 0;
        // How far the sender's sequence numbers have gone in all, to know the test crossed their wrap.
        var sequences = 1;
        var newest = 0;

        // Undoes the three shapes a payload can travel in: merged with others, alone behind a
        // channel header, or in fragments, which yield nothing until the assembler has the last
        // one.
        void Deliver(ReadOnlySpan<byte> packet)
        {
            if (WireHeader.Kind(packet[0]) == WirePacketKind.ReliableMerged)
            {
                var walk = new WireMergedReader(packet, WireMergedReader.RELIABLE_MERGED_START);
                while (walk.MoveNext())
                {
                    arrived.Add(walk.current.ToArray());
                }
            }
            else if (!WireHeader.IsFragmented(packet[0]))
            {
                arrived.Add(packet[WireHeader.CHANNELED_SIZE..].ToArray());
            }
            else if (assembler.Add(packet, out var whole))
            {
                arrived.Add(whole.ToArray());
            }
        }

        for (var step = 0; step < 120_000; step++)
        {
            now += 5_000;
            // Nothing is queued in the last 20,000 steps, which gives resends time to finish
            // before the counts are compared.
            if (step < 100_000 && random.Next(3) == 0)
            {
                var payload = new byte[random.Next(4) == 0 ? random.Next(1, 5000) : random.Next(0, 40)];
                random.NextBytes(payload);
                queued.Add(payload);
                Assert.True(sender.Enqueue(payload, MTU, MAX_FRAGMENTS));
            }
            // The clock moves 5,000 a step, so the resend delay of 30,000 spans six steps.
            sender.Send(now, resendDelay: 30_000, MTU, link);
            foreach (var p in link.sent)
            {
                // Resends lie at or behind the newest sequence and add nothing. The total starts
                // at 1 to count sequence 0: a first jump from 0 to 3 makes it 4.
                var ahead = WireSequence.Relative(WireHeader.Sequence(p), newest);
                if (ahead > 0)
                {
                    sequences += ahead;
                    newest = WireHeader.Sequence(p);
                }
                // A quarter lost, an eighth twice.
                if (random.Next(4) != 0)
                {
                    inFlight.Add(p);
                }
                if (random.Next(8) == 0)
                {
                    inFlight.Add(p);
                }
            }
            link.sent.Clear();
            for (var i = inFlight.Count - 1; i > 0; i--)
            {
                var j = random.Next(i + 1);
                (inFlight[i], inFlight[j]) = (inFlight[j], inFlight[i]);
            }
            // Anything from none to all of the shuffled packets land; the rest are shuffled again
            // next step, so one may be overtaken many times.
            var landing = random.Next(inFlight.Count + 1);
            foreach (var p in inFlight.Take(landing))
            {
                if (receiver.Receive(p) == WireReceiveResult.Deliver)
                {
                    // The packet just received comes first, since those held back behind it have
                    // later sequences.
                    Deliver(p);
                    while (receiver.TryTakeReady(out var ready))
                    {
                        Deliver(ready);
                    }
                }
            }
            inFlight.RemoveRange(0, landing);
            // A third of the acks lost.
            if (receiver.ackPending && random.Next(3) != 0)
            {
                sender.ProcessAck(receiver.TakeAck());
            }
        }

        Assert.True(sequences > WireSequence.MAX, $"{sequences} packets did not wrap the sequence numbers");
        Assert.Equal(queued.Count, arrived.Count);
        for (var i = 0; i < queued.Count; i++)
        {
            Assert.Equal(queued[i], arrived[i]);
        }
        Assert.False(sender.busy);
    }
}
