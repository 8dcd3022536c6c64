namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// The receiving half of a reliable ordered channel: a window of <see cref="WireAcks.WINDOW"/> sequences from its
/// start, the ack that describes it, and the packets that came early, held until the gap before them fills. A packet
/// behind the window, more than a window ahead of the next expected one, or already had is dropped; any packet of
/// the window makes the ack due again (the sender may have lost the last one).
/// <para>One owner thread. Early packets live in buffers of a <see cref="WireBufferPool"/>.</para>
/// </summary>
public sealed class WireReliableReceiver
{
    private readonly byte[] ack = new byte[WireAcks.SIZE];
    private readonly byte[]?[] early = new byte[WireAcks.WINDOW][];
    private readonly int[] earlyLength = new int[WireAcks.WINDOW];
    private readonly WireBufferPool pool;
    private byte channelId;
    private int remoteSequence;
    private int remoteWindowStart;

    public WireReliableReceiver(WireBufferPool pool, byte channelId)
    {
        this.pool = pool;
        Reset(0, channelId);
    }

    /// <summary>True when the ack changed or a packet came since <see cref="TakeAck"/>.</summary>
    public bool ackPending { get; private set; }

    /// <summary>The sequence the next in-order packet has.</summary>
    public int nextSequence => remoteSequence;

    /// <summary>Starts over for a new connection (its connection number goes into the ack's header).</summary>
    public void Reset(int connectionNumber, byte channelId)
    {
        this.channelId = channelId;
        WireAcks.WriteEmpty(ack, connectionNumber, channelId);
        remoteSequence = 0;
        remoteWindowStart = 0;
        ackPending = false;
        for (var i = 0; i < early.Length; i++)
        {
            if (early[i] is { } buffer)
            {
                pool.Return(buffer);
                early[i] = null;
            }
            earlyLength[i] = 0;
        }
    }

    /// <summary>The ack to send now; clears <see cref="ackPending"/>.</summary>
    public ReadOnlySpan<byte> TakeAck()
    {
        ackPending = false;
        return ack;
    }

    /// <summary>
    /// Takes a channeled or reliable-merged packet of this channel. <see cref="WireReceiveResult.Deliver"/>: the
    /// packet is the next in order, use it now and then take the ones it freed with <see cref="TryTakeReady"/>.
    /// </summary>
    public WireReceiveResult Receive(ReadOnlySpan<byte> packet)
    {
        int sequence = WireHeader.Sequence(packet);
        if (sequence >= WireSequence.MAX)
        {
            return WireReceiveResult.Dropped;
        }
        var relative = WireSequence.Relative(sequence, remoteWindowStart);
        if (WireSequence.Relative(sequence, remoteSequence) > WireAcks.WINDOW || relative < 0 || relative >= WireAcks.WINDOW * 2)
        {
            return WireReceiveResult.Dropped;
        }
        if (relative >= WireAcks.WINDOW)
        {
            // Ahead of the window: slide it so the packet is its last slot, forgetting the slots it leaves.
            var newStart = (remoteWindowStart + relative - WireAcks.WINDOW + 1) % WireSequence.MAX;
            WireHeader.WriteSequence(ack, newStart);
            while (remoteWindowStart != newStart)
            {
                WireAcks.Clear(ack, remoteWindowStart);
                remoteWindowStart = WireSequence.Next(remoteWindowStart);
            }
        }
        ackPending = true;
        if (WireAcks.IsSet(ack, sequence))
        {
            return WireReceiveResult.Duplicate;
        }
        WireAcks.Set(ack, sequence);
        if (sequence == remoteSequence)
        {
            remoteSequence = WireSequence.Next(remoteSequence);
            return WireReceiveResult.Deliver;
        }
        var slot = sequence % WireAcks.WINDOW;
        var buffer = early[slot] ??= pool.Rent();
        if (buffer.Length < packet.Length)
        {
            buffer = early[slot] = new byte[packet.Length];
        }
        packet.CopyTo(buffer);
        earlyLength[slot] = packet.Length;
        return WireReceiveResult.Held;
    }

    /// <summary>The next held packet that is now in order, if any; valid until the next call on this receiver.</summary>
    public bool TryTakeReady(out ReadOnlySpan<byte> packet)
    {
        var slot = remoteSequence % WireAcks.WINDOW;
        var length = earlyLength[slot];
        if (length == 0)
        {
            packet = default;
            return false;
        }
        earlyLength[slot] = 0;
        packet = early[slot].AsSpan(0, length);
        remoteSequence = WireSequence.Next(remoteSequence);
        return true;
    }

    /// <summary>The channel id this receiver serves.</summary>
    public byte channel => channelId;
}
