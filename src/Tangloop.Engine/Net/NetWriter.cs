using System.Buffers.Binary;
using System.Text;

namespace Tangloop.Engine.Net;

/// <summary>A growable little-endian payload buffer. One per thread: see <see cref="NetDriver.BeginSend(NetPipeline, NetConnection, out NetWriter)"/>.</summary>
public sealed class NetWriter
{
    private byte[] data;

    public NetWriter(int capacity = 1400)
    {
        data = new byte[Math.Max(16, capacity)];
    }

    /// <summary>Bytes written so far.</summary>
    public int length { get; private set; }

    public ReadOnlySpan<byte> written => new(data, 0, length);

    public void Reset() => length = 0;

    /// <summary>Overwrites a byte already written (a count known only at the end).</summary>
    public void SetByte(int offset, byte value)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)offset, (uint)length, nameof(offset));
        data[offset] = value;
    }

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteFlag(bool value) => Reserve(1)[0] = value ? (byte)1 : (byte)0;

    public void WriteUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void WriteUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteFloat(float value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), BitConverter.SingleToInt32Bits(value));

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>Writes the UTF-8 bytes of a text without any count.</summary>
    public void WriteUtf8(string text) => Encoding.UTF8.GetBytes(text, Reserve(Encoding.UTF8.GetByteCount(text)));

    private Span<byte> Reserve(int count)
    {
        if (length + count > data.Length)
        {
            Array.Resize(ref data, Math.Max(data.Length * 2, length + count));
        }
        var span = new Span<byte>(data, length, count);
        length += count;
        return span;
    }
}
