using System.Buffers.Binary;

namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// The header every packet starts with. First byte: kind in the low five bits, connection number in bits 5-6 (which
/// of the last four connections from one address and port the packet belongs to), the fragment flag in bit 7.
/// Channeled, reliable-merged and ack packets follow with a sequence number (2 bytes, little-endian) and a channel id;
/// a fragmented packet with a fragment header after those (see <see cref="WireFragment"/>).
/// </summary>
public static class WireHeader
{
    /// <summary>Connection numbers run from 0 to one below this.</summary>
    public const int CONNECTION_NUMBERS = 4;

    /// <summary>Header of a channeled packet: kind, sequence, channel id.</summary>
    public const int CHANNELED_SIZE = 4;

    /// <summary>Header of a fragmented channeled packet: the channeled header and the fragment header.</summary>
    public const int FRAGMENTED_SIZE = CHANNELED_SIZE + WireFragment.SIZE;

    /// <summary>Offset of the sequence number in the packets that carry one.</summary>
    public const int SEQUENCE_OFFSET = 1;

    /// <summary>Offset of the channel id in channeled, reliable-merged and ack packets.</summary>
    public const int CHANNEL_OFFSET = 3;

    private const int KIND_MASK = 0x1F;
    private const int NUMBER_MASK = 0x60;
    private const int NUMBER_SHIFT = 5;
    private const int FRAGMENTED_BIT = 0x80;

    /// <summary>Kinds there are; a first byte with a higher kind is no packet of this protocol.</summary>
    public const int KIND_COUNT = 19;

    public static WirePacketKind Kind(byte first) => (WirePacketKind)(first & KIND_MASK);

    public static int ConnectionNumber(byte first) => (first & NUMBER_MASK) >> NUMBER_SHIFT;

    public static bool IsFragmented(byte first) => (first & FRAGMENTED_BIT) != 0;

    /// <summary>The first byte of a packet of one kind, connection number and fragment flag.</summary>
    public static byte First(WirePacketKind kind, int connectionNumber, bool fragmented = false)
        => (byte)((byte)kind | ((connectionNumber << NUMBER_SHIFT) & NUMBER_MASK) | (fragmented ? FRAGMENTED_BIT : 0));

    /// <summary>Bytes of the fixed header of a kind (before any fragment header and payload).</summary>
    public static int Size(WirePacketKind kind) => kind switch
    {
        WirePacketKind.Channeled or WirePacketKind.ReliableMerged or WirePacketKind.Ack => CHANNELED_SIZE,
        WirePacketKind.Ping => 3,
        WirePacketKind.ConnectRequest => WireConnectRequest.HEADER_SIZE,
        WirePacketKind.ConnectAccept => WireConnectAccept.SIZE,
        WirePacketKind.Disconnect => WireControl.DISCONNECT_SIZE,
        WirePacketKind.Pong => WireControl.PONG_SIZE,
        _ => 1,
    };

    /// <summary>
    /// True when the packet is long enough for its kind's header (and fragment header when flagged). A packet that
    /// fails is dropped unread, as the other end would drop it.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> packet)
    {
        if (packet.IsEmpty || (packet[0] & KIND_MASK) >= KIND_COUNT)
        {
            return false;
        }
        var header = Size(Kind(packet[0]));
        return packet.Length >= header && (!IsFragmented(packet[0]) || packet.Length >= header + WireFragment.SIZE);
    }

    public static ushort Sequence(ReadOnlySpan<byte> packet) => BinaryPrimitives.ReadUInt16LittleEndian(packet[SEQUENCE_OFFSET..]);

    public static void WriteSequence(Span<byte> packet, int sequence)
        => BinaryPrimitives.WriteUInt16LittleEndian(packet[SEQUENCE_OFFSET..], (ushort)sequence);

    /// <summary>Writes the header of a channeled packet (not fragmented) and returns its size.</summary>
    public static int WriteChanneled(Span<byte> packet, int connectionNumber, int sequence, byte channelId)
    {
        packet[0] = First(WirePacketKind.Channeled, connectionNumber);
        WriteSequence(packet, sequence);
        packet[CHANNEL_OFFSET] = channelId;
        return CHANNELED_SIZE;
    }

    /// <summary>
    /// The channel id on the wire of a channel number and delivery kind: four ids per channel number, the delivery
    /// kind (0 reliable unordered, 1 sequenced, 2 reliable ordered, 3 reliable sequenced) in the low two bits.
    /// </summary>
    public static byte ChannelId(int channelNumber, int deliveryKind) => (byte)(channelNumber * 4 + deliveryKind);

    /// <summary>Delivery kind of a reliable ordered channel in <see cref="ChannelId"/>.</summary>
    public const int RELIABLE_ORDERED = 2;
}
