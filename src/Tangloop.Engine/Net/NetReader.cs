using System.Buffers.Binary;
using System.Text;

namespace Tangloop.Engine.Net;

/// <summary>
/// Reads a received payload in little-endian order. Reading past the end yields zeros and sets
/// <see cref="hasOverflowed"/>, so a short payload never throws. Hold it in a local: reading moves its position.
/// </summary>
public struct NetReader
{
    private readonly byte[]? buffer;
    private readonly int offset;
    private int position;

    public NetReader(byte[] buffer, int offset, int length)
    {
        this.buffer = buffer;
        this.offset = offset;
        this.length = length;
        position = 0;
        hasOverflowed = false;
    }

    public NetReader(byte[] buffer)
        : this(buffer, 0, buffer.Length)
    {
    }

    /// <summary>Bytes in the payload.</summary>
    public int length { get; }

    /// <summary>Bytes read so far (capped at <see cref="length"/>).</summary>
    public readonly int bytesRead => Math.Min(position, length);

    public readonly int bytesLeft => Math.Max(0, length - position);

    /// <summary>True once a read went past the end of the payload.</summary>
    public bool hasOverflowed { get; private set; }

    /// <summary>The whole payload (independent of the read position).</summary>
    public readonly ReadOnlySpan<byte> payload => buffer == null ? default : new ReadOnlySpan<byte>(buffer, offset, length);

    public byte ReadByte()
    {
        Span<byte> b = stackalloc byte[1];
        Take(b);
        return b[0];
    }

    public ushort ReadUShort()
    {
        Span<byte> b = stackalloc byte[2];
        Take(b);
        return BinaryPrimitives.ReadUInt16LittleEndian(b);
    }

    public uint ReadUInt()
    {
        Span<byte> b = stackalloc byte[4];
        Take(b);
        return BinaryPrimitives.ReadUInt32LittleEndian(b);
    }

    public int ReadInt() => (int)ReadUInt();

    public float ReadFloat() => BitConverter.Int32BitsToSingle((int)ReadUInt());

    /// <summary>A flag byte: bit 0 is the value, the other bits are ignored.</summary>
    public bool ReadFlag() => (ReadByte() & 1) != 0;

    /// <summary>Fills <paramref name="destination"/>; bytes past the end of the payload read as zero.</summary>
    public void ReadBytes(Span<byte> destination) => Take(destination);

    /// <summary>Skips bytes; skipping past the end counts as an overflow.</summary>
    public void Skip(int count)
    {
        // Compared against what is left rather than added first: a count taken from the wire must not wrap the position.
        if (count > bytesLeft)
        {
            position = length;
            hasOverflowed = true;
            return;
        }
        position += Math.Max(0, count);
    }

    /// <summary>Reads <paramref name="count"/> bytes of UTF-8; returns null and marks an overflow if the payload is shorter.</summary>
    public string? ReadUtf8(int count)
    {
        if (count < 0 || count > bytesLeft)
        {
            Skip(Math.Max(0, count));
            hasOverflowed = true;
            return null;
        }
        var s = count == 0 ? string.Empty : Encoding.UTF8.GetString(buffer!, offset + position, count);
        position += count;
        return s;
    }

    private void Take(Span<byte> destination)
    {
        var available = bytesLeft;
        var n = Math.Min(available, destination.Length);
        if (n > 0)
        {
            new ReadOnlySpan<byte>(buffer, offset + position, n).CopyTo(destination);
        }
        if (n < destination.Length)
        {
            destination[n..].Clear();
            hasOverflowed = true;
        }
        position += destination.Length;
    }
}
