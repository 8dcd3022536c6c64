using System.Buffers.Binary;

namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// The fragment header of a fragmented channeled packet, right after the channeled header: the message's fragment id,
/// this part's index and the part count (2 bytes each, little-endian). Every part but the last is full.
/// </summary>
public readonly struct WireFragment
{
    /// <summary>Bytes of the fragment header.</summary>
    public const int SIZE = 6;

    public readonly ushort id;
    public readonly ushort part;
    public readonly ushort total;

    public WireFragment(ushort id, ushort part, ushort total)
    {
        this.id = id;
        this.part = part;
        this.total = total;
    }

    /// <summary>Reads the fragment header of a packet that <see cref="WireHeader.Verify"/> passed with the fragment flag.</summary>
    public static WireFragment Read(ReadOnlySpan<byte> packet)
    {
        var at = packet[WireHeader.CHANNELED_SIZE..];
        return new WireFragment(
            BinaryPrimitives.ReadUInt16LittleEndian(at),
            BinaryPrimitives.ReadUInt16LittleEndian(at[2..]),
            BinaryPrimitives.ReadUInt16LittleEndian(at[4..]));
    }

    public void Write(Span<byte> packet)
    {
        var at = packet[WireHeader.CHANNELED_SIZE..];
        BinaryPrimitives.WriteUInt16LittleEndian(at, id);
        BinaryPrimitives.WriteUInt16LittleEndian(at[2..], part);
        BinaryPrimitives.WriteUInt16LittleEndian(at[4..], total);
    }

    /// <summary>Payload bytes one part carries at most in a packet of <paramref name="mtu"/> bytes.</summary>
    public static int PartCapacity(int mtu) => mtu - WireHeader.FRAGMENTED_SIZE;

    /// <summary>Parts a payload of <paramref name="length"/> bytes needs at <paramref name="mtu"/>.</summary>
    public static int PartsFor(int length, int mtu)
    {
        var capacity = PartCapacity(mtu);
        return (length + capacity - 1) / capacity;
    }
}
