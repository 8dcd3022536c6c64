using System.Buffers.Binary;
using System.Text;

namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// The connect data of a handshake: the connection key as a string of the wire's form, a length (2 bytes,
/// little-endian) of the UTF-8 bytes plus one (0 for the empty string), then the bytes.
/// </summary>
public static class WireConnectKey
{
    /// <summary>Writes <paramref name="key"/>; returns the bytes written.</summary>
    public static int Write(Span<byte> target, string key)
    {
        if (key.Length == 0)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(target, 0);
            return 2;
        }
        var n = Encoding.UTF8.GetBytes(key, target[2..]);
        BinaryPrimitives.WriteUInt16LittleEndian(target, (ushort)(n + 1));
        return 2 + n;
    }

    /// <summary>The key in its wire form, to compare requests against without decoding them.</summary>
    public static byte[] Encode(string key)
    {
        var bytes = new byte[2 + Encoding.UTF8.GetByteCount(key)];
        Write(bytes, key);
        return bytes;
    }

    /// <summary>
    /// True when <paramref name="data"/> starts with a whole string equal to the key in <paramref name="encodedKey"/>
    /// (from <see cref="Encode"/>); data with no whole string in it matches nothing.
    /// </summary>
    public static bool Matches(ReadOnlySpan<byte> data, ReadOnlySpan<byte> encodedKey)
    {
        if (data.Length < 2)
        {
            return false;
        }
        var prefix = BinaryPrimitives.ReadUInt16LittleEndian(data);
        var length = prefix == 0 ? 0 : prefix - 1;
        if (data.Length < 2 + length)
        {
            return false;
        }
        // An empty string has two wire forms (length 0, or length 1 with no bytes): compare the strings, not the prefixes.
        return data.Slice(2, length).SequenceEqual(encodedKey[2..]);
    }
}
