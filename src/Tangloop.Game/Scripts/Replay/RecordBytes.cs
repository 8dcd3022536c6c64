using System.Buffers.Binary;

namespace Tangloop.Game.Scripts.Replay;

/// <summary>
/// The primitive encodings of a round record: unsigned LEB128 varints, zigzag for signed values, and
/// little-endian raw floats. Reads never throw: a short or malformed input makes them return false.
/// </summary>
internal static class RecordBytes
{
    public static int WriteVarint(Span<byte> dst, uint value)
    {
        var n = 0;
        while (value >= 0x80)
        {
            dst[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        dst[n++] = (byte)value;
        return n;
    }

    public static uint Zigzag(int v) => (uint)((v << 1) ^ (v >> 31));

    public static int Unzigzag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    public static bool TryReadVarint(ReadOnlySpan<byte> src, ref int pos, out uint value)
    {
        value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (pos >= src.Length)
            {
                return false;
            }
            var b = src[pos++];
            if (shift == 28 && b > 0x0F)
            {
                return false;
            }
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return true;
            }
        }
        return false;
    }

    public static bool TryReadByte(ReadOnlySpan<byte> src, ref int pos, out byte value)
    {
        if (pos >= src.Length)
        {
            value = 0;
            return false;
        }
        value = src[pos++];
        return true;
    }

    public static bool TryReadFloat(ReadOnlySpan<byte> src, ref int pos, out float value)
    {
        if (src.Length - pos < 4)
        {
            value = 0f;
            return false;
        }
        value = BinaryPrimitives.ReadSingleLittleEndian(src[pos..]);
        pos += 4;
        return true;
    }

    public static bool TryReadUInt64(ReadOnlySpan<byte> src, ref int pos, out ulong value)
    {
        if (src.Length - pos < 8)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadUInt64LittleEndian(src[pos..]);
        pos += 8;
        return true;
    }

    /// <summary>A real step on the host's step grid as its tick count, or 0 when it is not on the grid.</summary>
    public static uint GridTicks(float step)
    {
        if (!(step > 0f) || step > 60f)
        {
            return 0;
        }
        var k = (uint)MathF.Round(step * Engine.Time.GameTime.STEP_GRID);
        return k > 0 && (float)(k / (double)Engine.Time.GameTime.STEP_GRID) == step ? k : 0;
    }

    /// <summary>The scaled step the engine makes of a real step at a time scale: what a frame holds when nothing else touched its steps.</summary>
    public static float PredictScaled(float realStep, float timeScale)
    {
        var k = GridTicks(realStep);
        var step = k > 0 ? k / (double)Engine.Time.GameTime.STEP_GRID : realStep;
        return (float)(step * timeScale);
    }

    /// <summary>Where a finger was in the previous frame, in touch-grid units: the base its next position is coded against (0, 0 for a new finger).</summary>
    public static (int x, int y) GridOf(ReadOnlySpan<RoundTouch> previous, int finger)
    {
        for (var i = 0; i < previous.Length; i++)
        {
            if (previous[i].fingerId == finger)
            {
                return ((int)(previous[i].position.X * RoundTouch.GRID), (int)(previous[i].position.Y * RoundTouch.GRID));
            }
        }
        return (0, 0);
    }

    public static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
