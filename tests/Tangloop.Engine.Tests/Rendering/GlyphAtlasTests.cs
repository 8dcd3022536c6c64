using Tangloop.Engine.Rendering.Fonts;

namespace Tangloop.Engine.Tests.Rendering;

public sealed class GlyphAtlasTests
{
    [Fact]
    public void GlyphsNeverOverlapAndGrowingKeepsWhatWasPlaced()
    {
        var atlas = new GlyphAtlas(128, 32, 1024);
        var placed = new List<(int x, int y, int w, int h, byte value)>();
        var sizes = new[] { (20, 30), (8, 6), (30, 30), (20, 28), (60, 40), (5, 5), (40, 25) };
        for (var i = 0; i < 30; i++)
        {
            var (w, h) = sizes[i % sizes.Length];
            var value = (byte)(i + 1);
            var coverage = Enumerable.Repeat(value, w * h).ToArray();
            Assert.True(atlas.TryAdd(coverage, w, h, out var x, out var y), $"glyph {i} found no room");
            placed.Add((x, y, w, h, value));
        }

        Assert.True(atlas.height > 32, "the atlas should have grown");
        foreach (var (x, y, w, h, value) in placed)
        {
            Assert.InRange(x, GlyphAtlas.PADDING, atlas.width - w - GlyphAtlas.PADDING);
            for (var row = 0; row < h; row++)
            {
                for (var col = 0; col < w; col++)
                {
                    var at = (((y + row) * atlas.width) + x + col) * 2;
                    Assert.Equal((255, value), (atlas.pixels[at], atlas.pixels[at + 1]));
                }
            }
        }
    }

    [Fact]
    public void AFullAtlasRefusesAndTellsWhatToUpload()
    {
        var atlas = new GlyphAtlas(64, 32, 64);
        var glyph = new byte[40 * 40];
        Assert.True(atlas.TryAdd(glyph, 40, 40, out _, out _));
        Assert.Equal((0, 64), atlas.dirtyRows);
        atlas.MarkUploaded();
        Assert.False(atlas.dirty);

        Assert.False(atlas.TryAdd(glyph, 40, 40, out _, out _));
        Assert.False(atlas.TryAdd(new byte[70], 70, 1, out _, out _));
        Assert.True(atlas.TryAdd(new byte[4], 2, 2, out _, out var y));
        Assert.Equal((y - GlyphAtlas.PADDING, y + 2 + GlyphAtlas.PADDING), atlas.dirtyRows);
    }
}
