/*
 * Checks that an over-long skip empties the reader, so that later reads give zero or null.
 */
using Tangloop.Engine.Net;

namespace Tangloop.Engine.Tests.Net;

public sealed class NetReaderTests
{
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 1)]
    [InlineData(4)]
    public void Skipping_past_the_end_reads_zeros_afterwards_and_never_throws(int count)
    {
        var reader = new NetReader(new byte[] { 9, 1, 2, 3, 4 });
        Assert.Equal(9, reader.ReadByte());
        reader.Skip(1);
        // Three bytes remain here: 4 overshoots by one, and adding int.MaxValue to a position
        // would wrap.
        reader.Skip(count);
        Assert.True(reader.hasOverflowed);
        Assert.Equal(0, reader.bytesLeft);
        Assert.Equal(0u, reader.ReadUInt());
        Assert.Null(reader.ReadUtf8(int.MaxValue));
    }
}
