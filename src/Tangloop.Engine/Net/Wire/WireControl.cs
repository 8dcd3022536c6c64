using System.Buffers.Binary;

namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// The connection's own packets besides the handshake: ping and pong, disconnect and its acknowledgement, the
/// answers to strangers, and the MTU probe.
/// </summary>
public static class WireControl
{
    /// <summary>Ping: kind and connection number, sequence (2).</summary>
    public const int PING_SIZE = 3;

    /// <summary>Pong: kind and connection number, the ping's sequence (2), the answerer's UTC time in ticks (8).</summary>
    public const int PONG_SIZE = 11;

    /// <summary>Disconnect: kind and connection number, the connection's connect time (8); optional data follows.</summary>
    public const int DISCONNECT_SIZE = 9;

    /// <summary>Smallest MTU probe there is; shorter ones are ignored.</summary>
    public const int MTU_MIN = 1024;

    /// <summary>Largest MTU probe (and datagram) the protocol uses.</summary>
    public const int MTU_MAX = 1432;

    public static int WritePing(Span<byte> packet, int connectionNumber, int sequence)
    {
        packet[0] = WireHeader.First(WirePacketKind.Ping, connectionNumber);
        WireHeader.WriteSequence(packet, sequence);
        return PING_SIZE;
    }

    public static int WritePong(Span<byte> packet, int connectionNumber, int sequence, long utcTicks)
    {
        packet[0] = WireHeader.First(WirePacketKind.Pong, connectionNumber);
        WireHeader.WriteSequence(packet, sequence);
        BinaryPrimitives.WriteInt64LittleEndian(packet[3..], utcTicks);
        return PONG_SIZE;
    }

    /// <summary>The time a pong carries (the answerer's UTC clock, ticks).</summary>
    public static long PongTime(ReadOnlySpan<byte> packet) => BinaryPrimitives.ReadInt64LittleEndian(packet[3..]);

    public static int WriteDisconnect(Span<byte> packet, int connectionNumber, long connectTime)
    {
        packet[0] = WireHeader.First(WirePacketKind.Disconnect, connectionNumber);
        BinaryPrimitives.WriteInt64LittleEndian(packet[1..], connectTime);
        return DISCONNECT_SIZE;
    }

    /// <summary>The connect time a disconnect names; it closes only the connection of that time.</summary>
    public static long DisconnectTime(ReadOnlySpan<byte> packet) => BinaryPrimitives.ReadInt64LittleEndian(packet[1..]);

    /// <summary>A one-byte packet of a kind: <see cref="WirePacketKind.ShutdownOk"/>, <see cref="WirePacketKind.PeerNotFound"/>, <see cref="WirePacketKind.InvalidProtocol"/>.</summary>
    public static int WriteBare(Span<byte> packet, WirePacketKind kind)
    {
        packet[0] = (byte)kind;
        return 1;
    }

    /// <summary>The "forget me" form of peer-not-found: the answer to a stranger's claim that its address changed.</summary>
    public static int WritePeerNotFoundFinal(Span<byte> packet)
    {
        packet[0] = (byte)WirePacketKind.PeerNotFound;
        packet[1] = 1;
        return 2;
    }

    /// <summary>
    /// True when an MTU probe is well formed: as long as the size it states at its start and again in its last four
    /// bytes, and no longer than <see cref="MTU_MAX"/>. The answer is the same bytes with the kind set to
    /// <see cref="WirePacketKind.MtuOk"/>.
    /// </summary>
    public static bool IsValidMtuProbe(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < MTU_MIN)
        {
            return false;
        }
        var stated = BinaryPrimitives.ReadInt32LittleEndian(packet[1..]);
        var end = BinaryPrimitives.ReadInt32LittleEndian(packet[^4..]);
        return stated == packet.Length && stated == end && stated <= MTU_MAX;
    }
}
