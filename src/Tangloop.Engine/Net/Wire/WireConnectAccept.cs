using System.Buffers.Binary;

namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// The server's answer to an accepted handshake, 15 bytes: kind (1), the request's connect time (8), the connection
/// number the connection uses from now on (1), a network-changed flag (1, 0 here), the server's id for the
/// connection (4). The client takes it only when the connect time is its own.
/// </summary>
public readonly struct WireConnectAccept
{
    public const int SIZE = 15;

    public readonly long connectTime;
    public readonly int connectionNumber;
    public readonly int peerId;

    public WireConnectAccept(long connectTime, int connectionNumber, int peerId)
    {
        this.connectTime = connectTime;
        this.connectionNumber = connectionNumber;
        this.peerId = peerId;
    }

    /// <summary>Reads an accept; false unless it is exactly <see cref="SIZE"/> bytes with fields in range.</summary>
    public static bool TryRead(ReadOnlySpan<byte> packet, out WireConnectAccept accept)
    {
        accept = default;
        if (packet.Length != SIZE || WireHeader.Kind(packet[0]) != WirePacketKind.ConnectAccept
            || packet[9] >= WireHeader.CONNECTION_NUMBERS || packet[10] > 1)
        {
            return false;
        }
        var id = BinaryPrimitives.ReadInt32LittleEndian(packet[11..]);
        if (id < 0)
        {
            return false;
        }
        accept = new WireConnectAccept(BinaryPrimitives.ReadInt64LittleEndian(packet[1..]), packet[9], id);
        return true;
    }

    /// <summary>Writes the accept; returns <see cref="SIZE"/>.</summary>
    public int Write(Span<byte> packet)
    {
        packet[0] = WireHeader.First(WirePacketKind.ConnectAccept, 0);
        BinaryPrimitives.WriteInt64LittleEndian(packet[1..], connectTime);
        packet[9] = (byte)connectionNumber;
        packet[10] = 0;
        BinaryPrimitives.WriteInt32LittleEndian(packet[11..], peerId);
        return SIZE;
    }
}
