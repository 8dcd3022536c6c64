namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// The sending half of a reliable ordered channel. Payloads wait in a queue (long ones already cut into fragments);
/// up to <see cref="WireAcks.WINDOW"/> packets are in flight, each resent when a resend delay passes without its ack.
/// Short queued payloads travel together as one reliable-merged packet under one sequence number, as the other
/// end's own sender does. <para>One owner thread; packet buffers come from a <see cref="WireBufferPool"/>.</para>
/// </summary>
public sealed class WireReliableSender
{
    private const int MERGE_SLACK = 20;

    private readonly WireBufferPool pool;
    private readonly byte[]?[] pending = new byte[WireAcks.WINDOW][];
    private readonly int[] pendingLength = new int[WireAcks.WINDOW];
    private readonly long[] sentAt = new long[WireAcks.WINDOW];
    private readonly bool[] sent = new bool[WireAcks.WINDOW];
    private readonly Queue<Queued> queue = new();
    private byte[] arena = new byte[1024];
    private int arenaUsed;
    private int localSequence;
    private int localWindowStart;
    private int connectionNumber;
    private byte channelId;
    private ushort fragmentId;

    public WireReliableSender(WireBufferPool pool, byte channelId)
    {
        this.pool = pool;
        this.channelId = channelId;
    }

    /// <summary>Packets sent and not yet acknowledged.</summary>
    public int inFlight { get; private set; }

    /// <summary>Payloads and fragments waiting for room in the window.</summary>
    public int queued => queue.Count;

    /// <summary>True while anything waits or is in flight.</summary>
    public bool busy => inFlight > 0 || queue.Count > 0;

    /// <summary>Starts over for a new connection.</summary>
    public void Reset(int connectionNumber, byte channelId)
    {
        this.connectionNumber = connectionNumber;
        this.channelId = channelId;
        for (var i = 0; i < pending.Length; i++)
        {
            Release(i);
        }
        inFlight = 0;
        queue.Clear();
        arenaUsed = 0;
        localSequence = 0;
        localWindowStart = 0;
        fragmentId = 0;
    }

    /// <summary>
    /// Queues a payload for packets of at most <paramref name="mtu"/> bytes; one longer than a packet holds is cut
    /// into fragments. False (nothing queued) when it needs more than <paramref name="maxFragments"/> of them.
    /// </summary>
    public bool Enqueue(ReadOnlySpan<byte> payload, int mtu, int maxFragments)
    {
        if (payload.Length + WireHeader.CHANNELED_SIZE <= mtu)
        {
            Add(payload, default);
            return true;
        }
        var parts = WireFragment.PartsFor(payload.Length, mtu);
        if (parts > maxFragments || parts > ushort.MaxValue)
        {
            return false;
        }
        fragmentId++;
        var capacity = WireFragment.PartCapacity(mtu);
        for (var i = 0; i < parts; i++)
        {
            var part = payload.Slice(i * capacity, Math.Min(capacity, payload.Length - i * capacity));
            Add(part, new WireFragment(fragmentId, (ushort)i, (ushort)parts));
        }
        return true;
    }

    /// <summary>Takes the other end's ack: every packet it marks as arrived is done with.</summary>
    public void ProcessAck(ReadOnlySpan<byte> ack)
    {
        if (ack.Length != WireAcks.SIZE)
        {
            return;
        }
        int start = WireHeader.Sequence(ack);
        var relative = WireSequence.Relative(localWindowStart, start);
        if (start >= WireSequence.MAX || relative < 0 || relative >= WireAcks.WINDOW)
        {
            return;
        }
        for (var n = localWindowStart; n != localSequence && WireSequence.Relative(n, start) < WireAcks.WINDOW; n = WireSequence.Next(n))
        {
            if (!WireAcks.IsSet(ack, n))
            {
                continue;
            }
            if (n == localWindowStart)
            {
                localWindowStart = WireSequence.Next(localWindowStart);
            }
            Release(n % WireAcks.WINDOW);
        }
    }

    /// <summary>
    /// Moves queued payloads into the window while it has room and hands every packet due to
    /// <paramref name="sink"/>: new ones, and those unacknowledged for <paramref name="resendDelay"/> (in the units
    /// of <paramref name="now"/>).
    /// </summary>
    public void Send<TSink>(long now, long resendDelay, int mtu, TSink sink)
        where TSink : IWirePacketSink
    {
        while (queue.Count > 0 && WireSequence.Relative(localSequence, localWindowStart) < WireAcks.WINDOW)
        {
            var slot = localSequence % WireAcks.WINDOW;
            var buffer = pending[slot] ??= pool.Rent();
            pendingLength[slot] = NextPacket(buffer, mtu);
            sent[slot] = false;
            inFlight++;
            localSequence = WireSequence.Next(localSequence);
        }
        if (queue.Count == 0)
        {
            arenaUsed = 0;
        }
        for (var n = localWindowStart; n != localSequence; n = WireSequence.Next(n))
        {
            var slot = n % WireAcks.WINDOW;
            if (pendingLength[slot] == 0 || (sent[slot] && now - sentAt[slot] < resendDelay))
            {
                continue;
            }
            sent[slot] = true;
            sentAt[slot] = now;
            sink.Packet(pending[slot].AsSpan(0, pendingLength[slot]));
        }
    }

    /// <summary>Writes the next packet (sequence <see cref="localSequence"/>) from the queue into <paramref name="buffer"/>.</summary>
    private int NextPacket(byte[] buffer, int mtu)
    {
        var first = queue.Dequeue();
        if (first.fragment.total > 0)
        {
            buffer[0] = WireHeader.First(WirePacketKind.Channeled, connectionNumber, fragmented: true);
            WireHeader.WriteSequence(buffer, localSequence);
            buffer[WireHeader.CHANNEL_OFFSET] = channelId;
            first.fragment.Write(buffer);
            arena.AsSpan(first.offset, first.length).CopyTo(buffer.AsSpan(WireHeader.FRAGMENTED_SIZE));
            return WireHeader.FRAGMENTED_SIZE + first.length;
        }
        var room = mtu - WireHeader.CHANNELED_SIZE;
        if (WireMergedReader.PREFIX + first.length > room || first.length == 0)
        {
            // Too long to merge, or empty (a merged part of length 0 ends the parts): a plain channeled packet.
            WireHeader.WriteChanneled(buffer, connectionNumber, localSequence, channelId);
            arena.AsSpan(first.offset, first.length).CopyTo(buffer.AsSpan(WireHeader.CHANNELED_SIZE));
            return WireHeader.CHANNELED_SIZE + first.length;
        }
        buffer[0] = WireHeader.First(WirePacketKind.ReliableMerged, connectionNumber);
        WireHeader.WriteSequence(buffer, localSequence);
        buffer[WireHeader.CHANNEL_OFFSET] = channelId;
        var length = WireMergedReader.Append(buffer, WireHeader.CHANNELED_SIZE, arena.AsSpan(first.offset, first.length));
        while (queue.Count > 0)
        {
            var next = queue.Peek();
            var merged = length - WireHeader.CHANNELED_SIZE + WireMergedReader.PREFIX + next.length;
            if (next.fragment.total > 0 || next.length == 0 || merged + MERGE_SLACK > room)
            {
                break;
            }
            queue.Dequeue();
            length = WireMergedReader.Append(buffer, length, arena.AsSpan(next.offset, next.length));
        }
        return length;
    }

    private void Add(ReadOnlySpan<byte> bytes, WireFragment fragment)
    {
        if (arenaUsed + bytes.Length > arena.Length)
        {
            Compact();
            if (arenaUsed + bytes.Length > arena.Length)
            {
                Array.Resize(ref arena, Math.Max(arena.Length * 2, arenaUsed + bytes.Length));
            }
        }
        bytes.CopyTo(arena.AsSpan(arenaUsed));
        queue.Enqueue(new Queued { offset = arenaUsed, length = bytes.Length, fragment = fragment });
        arenaUsed += bytes.Length;
    }

    private void Compact()
    {
        var n = queue.Count;
        var used = 0;
        for (var i = 0; i < n; i++)
        {
            var q = queue.Dequeue();
            Buffer.BlockCopy(arena, q.offset, arena, used, q.length);
            q.offset = used;
            used += q.length;
            queue.Enqueue(q);
        }
        arenaUsed = used;
    }

    private void Release(int slot)
    {
        if (pendingLength[slot] > 0)
        {
            pendingLength[slot] = 0;
            inFlight--;
        }
        if (pending[slot] is { } buffer)
        {
            pool.Return(buffer);
            pending[slot] = null;
        }
    }

    private struct Queued
    {
        public int offset;
        public int length;
        public WireFragment fragment;
    }
}
