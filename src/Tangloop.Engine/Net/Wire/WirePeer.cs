namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// One address and port a <see cref="WireServer"/> talks to: a connection, a refused handshake being answered, or the
/// remains of a closed connection. Owned by the server's thread, except the send queue, which any thread fills
/// under <see cref="sendLock"/> (the generation and state change under it too, so a send never lands on a newer
/// connection that reuses the peer).
/// </summary>
internal sealed class WirePeer
{
    public readonly int index;
    public readonly object sendLock = new();
    public readonly WireReliableReceiver receiver;
    public readonly WireReliableSender sender;
    public WireFragmentAssembler? assembler;

    public int generation;
    public WirePeerState state;
    public uint address;
    public ushort port;
    public long connectTime;
    public int connectionNumber;
    public int remoteId;

    // A refused handshake being answered (counted against the server's cap on those).
    public bool refused;

    // Clock of the owning thread, in microseconds.
    public long lastPacketAt;
    public long nextPingAt;
    public long pingSentAt;
    public long rttResetAt;
    public long shutdownResendAt;
    public int pingSequence;
    public int pongSequence;
    public bool pingOutstanding;
    public long rttSum;
    public int rttCount;
    public long resendDelay;

    /// <summary>
    /// Starting size of each half of the send double buffer: four relays of a five-player match, or one of the
    /// largest. A tick's sends must not have to grow it when the socket's thread is a tick or two late taking the
    /// last ones (it grows to the largest burst and stays so, but a grown buffer is an allocation in that tick).
    /// </summary>
    public const int SEND_QUEUE_START = 1536;

    // Written under sendLock by any thread, taken by the owner.
    public byte[] sendQueue = new byte[SEND_QUEUE_START];
    public int sendQueued;
    public bool closeRequested;
    public volatile bool hasSends;

    // The owner's side of the double buffer.
    public byte[] sending = new byte[SEND_QUEUE_START];

    public WirePeer(int index, WireBufferPool pool)
    {
        this.index = index;
        receiver = new WireReliableReceiver(pool, WireServer.RELIABLE_CHANNEL_ID);
        sender = new WireReliableSender(pool, WireServer.RELIABLE_CHANNEL_ID);
    }

    /// <summary>Appends one payload to the send queue (caller holds <see cref="sendLock"/>).</summary>
    public void QueueSend(bool reliable, ReadOnlySpan<byte> payload)
    {
        var need = sendQueued + SEND_RECORD_HEADER + payload.Length;
        if (need > sendQueue.Length)
        {
            Array.Resize(ref sendQueue, Math.Max(sendQueue.Length * 2, need));
        }
        var at = sendQueue.AsSpan(sendQueued);
        at[0] = reliable ? (byte)1 : (byte)0;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(at[1..], payload.Length);
        payload.CopyTo(at[SEND_RECORD_HEADER..]);
        sendQueued = need;
        hasSends = true;
    }

    /// <summary>Bytes before each payload in the send queue: reliable flag (1), length (4).</summary>
    public const int SEND_RECORD_HEADER = 5;
}
