namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// The ack packet of a reliable channel, <see cref="SIZE"/> bytes: the channeled header whose sequence is the start
/// of the receiver's window, then one bit per window slot (slot = sequence mod <see cref="WINDOW"/>, byte 4 + slot / 8,
/// bit slot % 8), set for every sequence of the window that arrived. An ack of another size is ignored.
/// </summary>
public static class WireAcks
{
    /// <summary>Packets a reliable channel has in flight at most, and the slots of its receive window.</summary>
    public const int WINDOW = 64;

    /// <summary>Bytes of an ack packet: the header and (WINDOW - 1) / 8 + 2 bytes of bits (one more than the bits need).</summary>
    public const int SIZE = WireHeader.CHANNELED_SIZE + (WINDOW - 1) / 8 + 2;

    public static bool IsSet(ReadOnlySpan<byte> ack, int sequence)
    {
        var slot = sequence % WINDOW;
        return (ack[WireHeader.CHANNELED_SIZE + slot / 8] & (1 << (slot % 8))) != 0;
    }

    public static void Set(Span<byte> ack, int sequence)
    {
        var slot = sequence % WINDOW;
        ack[WireHeader.CHANNELED_SIZE + slot / 8] |= (byte)(1 << (slot % 8));
    }

    public static void Clear(Span<byte> ack, int sequence)
    {
        var slot = sequence % WINDOW;
        ack[WireHeader.CHANNELED_SIZE + slot / 8] &= (byte)~(1 << (slot % 8));
    }

    /// <summary>Writes an empty ack of a channel (window start 0, no bits); returns <see cref="SIZE"/>.</summary>
    public static int WriteEmpty(Span<byte> ack, int connectionNumber, byte channelId)
    {
        ack[..SIZE].Clear();
        ack[0] = WireHeader.First(WirePacketKind.Ack, connectionNumber);
        ack[WireHeader.CHANNEL_OFFSET] = channelId;
        return SIZE;
    }
}
