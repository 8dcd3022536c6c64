using Tangloop.Game.Scripts.Replay;

namespace Tangloop.Game.Tests.Replay;

/// <summary>Damaged and forged record bytes: read without an exception and without allocating more than a bound.</summary>
public sealed class HostileRecordTests
{
    // A short round keeps every-bit-flip runs quick; the tutorial round has touches, a hold and a cut.
    private static readonly RoundRecord Sample = LoadSample();

    // Far above what a short record needs and far below what a claimed length could make a careless reader take.
    private const long AllocationBound = 2 * 1024 * 1024;

    private static RoundRecord LoadSample()
    {
        Assert.True(RoundRecord.TryRead(File.ReadAllBytes(Path.Combine(ReplayCorpus.Directory, "tutorial.round")), out var r));
        return r!;
    }

    public static TheoryData<bool> Encodings() => new() { true, false };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Every_truncation_is_refused(bool compressed)
    {
        var bytes = Sample.ToBytes(compressed);
        var whole = Sample.ToBytes(compress: false);
        for (var n = 0; n < bytes.Length; n++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            if (RoundRecord.TryRead(bytes.AsSpan(0, n).ToArray(), out var r))
            {
                // Only the deflate stream's last byte can go: it may hold nothing but padding bits.
                Assert.True(compressed && n == bytes.Length - 1, $"truncated to {n} was accepted");
                Assert.Equal(whole, r!.ToBytes(compress: false));
            }
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, AllocationBound);
        }
        Assert.True(RoundRecord.TryRead(bytes, out _));
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Every_single_bit_flip_reads_without_throwing(bool compressed)
    {
        var bytes = Sample.ToBytes(compressed);
        var accepted = 0;
        for (var bit = 0; bit < bytes.Length * 8; bit++)
        {
            var copy = (byte[])bytes.Clone();
            copy[bit / 8] ^= (byte)(1 << (bit % 8));
            var before = GC.GetAllocatedBytesForCurrentThread();
            if (RoundRecord.TryRead(copy, out var r))
            {
                // A flip the format cannot see (a touch moved, a float changed) still gives a whole record.
                Assert.NotNull(r);
                accepted++;
            }
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, AllocationBound);
        }
        Assert.True(accepted < bytes.Length * 8);
    }

    [Theory]
    [InlineData("payload length", 0)]
    [InlineData("account length", 1)]
    [InlineData("frame count", 2)]
    [InlineData("touch count", 3)]
    public void Huge_counts_are_refused(string what, int which)
    {
        var raw = Sample.ToBytes(compress: false);
        byte[] forged = which switch
        {
            // The stated payload size, right after magic, version and encoding.
            0 => [.. raw[..6], 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, .. raw[(6 + VarintLength(raw, 6))..]],
            _ => ForgeInPayload(raw, which),
        };
        AssertRefusedWithinBound(forged, what);
    }

    [Fact]
    public void A_payload_that_inflates_past_its_stated_size_is_refused()
    {
        var raw = Sample.ToBytes(compress: false);
        var compressed = Sample.ToBytes();
        var payloadLength = raw.Length - 6 - VarintLength(raw, 6);
        // State one byte less than the real payload: the inflater must stop and refuse, not grow.
        var stated = new byte[5];
        var n = WriteVarint(stated, (uint)(payloadLength - 1));
        byte[] forged = [.. compressed[..6], .. stated[..n], .. compressed[(6 + VarintLength(compressed, 6))..]];
        AssertRefusedWithinBound(forged, "short stated size");
    }

    private static byte[] ForgeInPayload(byte[] raw, int which)
    {
        var start = 6 + VarintLength(raw, 6);
        var payload = raw[start..].ToList();
        byte[] huge = [0xFF, 0xFF, 0xFF, 0x7F];
        switch (which)
        {
            case 1:
                // Game version varint, then the account length.
                var at = VarintLength(raw, start);
                payload.RemoveRange(at, VarintLength(raw, start + at));
                payload.InsertRange(at, huge);
                break;
            case 2:
            case 3:
                // Replace the frame count (the last varint of the header) or the first frame's touch count by a huge one.
                var firstFrame = HeaderEnd(raw, start) - start;
                var frameCountAt = FrameCountOffset(raw, start) - start;
                if (which == 2)
                {
                    payload.RemoveRange(frameCountAt, VarintLength(raw, start + frameCountAt));
                    payload.InsertRange(frameCountAt, huge);
                }
                else
                {
                    // The first frame's flags become "touches follow", then a huge touch count.
                    payload[firstFrame] = 8;
                    payload.InsertRange(firstFrame + 1, huge);
                }
                break;
        }
        var stated = new byte[5];
        var n = WriteVarint(stated, (uint)payload.Count);
        return [.. raw[..6], .. stated[..n], .. payload];
    }

    // Offsets inside the raw payload: game version, account, nonce, state, seed, flags, score, duration, time, loss, continues, frame count.
    private static int FrameCountOffset(byte[] raw, int start)
    {
        var p = start;
        p += VarintLength(raw, p);
        var accountLength = raw[p];
        p += VarintLength(raw, p) + accountLength;
        p += 8 + 8 + 4 + 1;
        p += VarintLength(raw, p);
        p += VarintLength(raw, p);
        p += 4 + 1;
        p += VarintLength(raw, p);
        return p;
    }

    private static int HeaderEnd(byte[] raw, int start)
    {
        var p = FrameCountOffset(raw, start);
        return p + VarintLength(raw, p);
    }

    private static int VarintLength(byte[] b, int at)
    {
        var n = 1;
        while ((b[at + n - 1] & 0x80) != 0)
        {
            n++;
        }
        return n;
    }

    private static int WriteVarint(byte[] dst, uint v)
    {
        var n = 0;
        while (v >= 0x80)
        {
            dst[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        dst[n++] = (byte)v;
        return n;
    }

    private static void AssertRefusedWithinBound(byte[] bytes, string what)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(RoundRecord.TryRead(bytes, out var r), what);
        Assert.Null(r);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, AllocationBound);
    }
}
