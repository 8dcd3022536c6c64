using System.Buffers.Binary;

namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// Walks the length-prefixed parts of a merged datagram (parts from offset 1, each a whole packet) or of a
/// reliable-merged packet (parts from offset 4, each a payload). A length of 0 or one past the end stops the walk:
/// what came before it stands, the rest is dropped.
/// </summary>
public ref struct WireMergedReader
{
    /// <summary>Where the parts of a <see cref="WirePacketKind.Merged"/> datagram start.</summary>
    public const int MERGED_START = 1;

    /// <summary>Where the parts of a <see cref="WirePacketKind.ReliableMerged"/> packet start.</summary>
    public const int RELIABLE_MERGED_START = WireHeader.CHANNELED_SIZE;

    /// <summary>Bytes of a part's length prefix.</summary>
    public const int PREFIX = 2;

    private readonly ReadOnlySpan<byte> packet;
    private int at;

    public WireMergedReader(ReadOnlySpan<byte> packet, int start)
    {
        this.packet = packet;
        at = start;
        current = default;
    }

    /// <summary>The part <see cref="MoveNext"/> found.</summary>
    public ReadOnlySpan<byte> current { get; private set; }

    public bool MoveNext()
    {
        if (at + PREFIX > packet.Length)
        {
            return false;
        }
        var length = BinaryPrimitives.ReadUInt16LittleEndian(packet[at..]);
        if (length == 0 || packet.Length - at - PREFIX < length)
        {
            at = packet.Length;
            return false;
        }
        current = packet.Slice(at + PREFIX, length);
        at += PREFIX + length;
        return true;
    }

    /// <summary>Appends one part to a merged datagram or reliable-merged packet being built; returns the new length.</summary>
    public static int Append(Span<byte> merged, int length, ReadOnlySpan<byte> part)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(merged[length..], (ushort)part.Length);
        part.CopyTo(merged[(length + PREFIX)..]);
        return length + PREFIX + part.Length;
    }
}
