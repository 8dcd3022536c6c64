using System.Buffers.Binary;

namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// A client's handshake: kind and connection number (1), protocol id (4), the client's connect time in UTC ticks (8),
/// the client's own id for the connection (4), the length (1) and bytes of the server address as the client sees it
/// (a socket address: 16 bytes for IPv4, 28 for IPv6), then the connect data (here the connection key, see
/// <see cref="WireConnectKey"/>). All numbers little-endian. The connect time tells a resent request (same time) from
/// a new connection of the same address and port (later time).
/// </summary>
public readonly ref struct WireConnectRequest
{
    /// <summary>Bytes before the address.</summary>
    public const int HEADER_SIZE = 18;

    /// <summary>The protocol version both ends must speak; a request of another one is answered with <see cref="WirePacketKind.InvalidProtocol"/>.</summary>
    public const int PROTOCOL_ID = 13;

    private const int PROTOCOL_OFFSET = 1;
    private const int TIME_OFFSET = 5;
    private const int ID_OFFSET = 13;
    private const int ADDRESS_LENGTH_OFFSET = 17;

    public readonly int connectionNumber;
    public readonly long connectTime;
    public readonly int peerId;
    public readonly ReadOnlySpan<byte> targetAddress;
    public readonly ReadOnlySpan<byte> data;

    private WireConnectRequest(int connectionNumber, long connectTime, int peerId, ReadOnlySpan<byte> targetAddress, ReadOnlySpan<byte> data)
    {
        this.connectionNumber = connectionNumber;
        this.connectTime = connectTime;
        this.peerId = peerId;
        this.targetAddress = targetAddress;
        this.data = data;
    }

    /// <summary>The protocol id of a connect request that <see cref="WireHeader.Verify"/> passed.</summary>
    public static int ProtocolId(ReadOnlySpan<byte> packet) => BinaryPrimitives.ReadInt32LittleEndian(packet[PROTOCOL_OFFSET..]);

    /// <summary>
    /// Reads a connect request of this protocol; false for one that is too short, has a connection number out of
    /// range or an address length other than 16 or 28 (ignored unanswered, as the other end would).
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> packet, out WireConnectRequest request)
    {
        request = default;
        if (packet.Length < HEADER_SIZE || WireHeader.Kind(packet[0]) != WirePacketKind.ConnectRequest)
        {
            return false;
        }
        var number = WireHeader.ConnectionNumber(packet[0]);
        var addressLength = packet[ADDRESS_LENGTH_OFFSET];
        if ((addressLength != 16 && addressLength != 28) || packet.Length < HEADER_SIZE + addressLength)
        {
            return false;
        }
        request = new WireConnectRequest(
            number,
            BinaryPrimitives.ReadInt64LittleEndian(packet[TIME_OFFSET..]),
            BinaryPrimitives.ReadInt32LittleEndian(packet[ID_OFFSET..]),
            packet.Slice(HEADER_SIZE, addressLength),
            packet[(HEADER_SIZE + addressLength)..]);
        return true;
    }

    /// <summary>Writes a connect request; returns its length. <paramref name="targetAddress"/> must be 16 or 28 bytes.</summary>
    public static int Write(Span<byte> packet, int connectionNumber, long connectTime, int peerId, ReadOnlySpan<byte> targetAddress, ReadOnlySpan<byte> data)
    {
        packet[0] = WireHeader.First(WirePacketKind.ConnectRequest, connectionNumber);
        BinaryPrimitives.WriteInt32LittleEndian(packet[PROTOCOL_OFFSET..], PROTOCOL_ID);
        BinaryPrimitives.WriteInt64LittleEndian(packet[TIME_OFFSET..], connectTime);
        BinaryPrimitives.WriteInt32LittleEndian(packet[ID_OFFSET..], peerId);
        packet[ADDRESS_LENGTH_OFFSET] = (byte)targetAddress.Length;
        targetAddress.CopyTo(packet[HEADER_SIZE..]);
        data.CopyTo(packet[(HEADER_SIZE + targetAddress.Length)..]);
        return HEADER_SIZE + targetAddress.Length + data.Length;
    }

    /// <summary>
    /// The 16-byte IPv4 socket address (as .NET's SocketAddress lays it out on every platform: family 2 little-endian,
    /// port big-endian, address in network order, eight zeros) a client puts in its request.
    /// </summary>
    public static void WriteIpv4Address(Span<byte> target, uint addressNetworkOrder, ushort port)
    {
        target[..16].Clear();
        target[0] = 2;
        BinaryPrimitives.WriteUInt16BigEndian(target[2..], port);
        BinaryPrimitives.WriteUInt32LittleEndian(target[4..], addressNetworkOrder);
    }
}
