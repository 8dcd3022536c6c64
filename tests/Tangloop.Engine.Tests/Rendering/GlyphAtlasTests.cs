/*
 * Checks how a glyph atlas places coverage bitmaps, grows, refuses what cannot fit, and reports
 * what has to be uploaded. The tests add glyphs through TryAdd, then read the pixel bytes, the
 * dirty rows and the revision directly. The mipmap test relies on where the first glyph lands,
 * because its expected averages depend on that position.
 */
using Tangloop.Engine.Rendering.Fonts;

namespace Tangloop.Engine.Tests.Rendering;

public sealed class GlyphAtlasTests
{
    [Fact]
    public void GlyphsNeverOverlapAndGrowingKeepsWhatWasPlaced()
    {
        // The atlas is 128 wide, starts 32 high and may grow to 1024, so thirty glyphs of mixed
        // sizes force it to grow with earlier ones already in place.
        var atlas = new GlyphAtlas(128, 32, 1024);
        var placed = new List<(int x, int y, int w, int h, byte value)>();
        var sizes = new[] { (20, 30), (8, 6), (30, 30), (20, 28), (60, 40), (5, 5), (40, 25) };
        for (var i = 0; i < 30; i++)
        {
            var (w, h) = sizes[i % sizes.Length];
            // Values run from 1 to 30, one per glyph and never zero, so a pixel lost in growing or
            // overwritten by another glyph shows up as a wrong value.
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
                    // A pixel takes two bytes, 255 and then the coverage. At width 128, pixel (4,
                    // 4) starts at byte (4 · 128 + 4) · 2 = 1032.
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
        // Forty rows do not fit in the starting 32, so the atlas grew to 64, and all its rows need
        // uploading, not just the glyph's.
        Assert.Equal((0, 64), atlas.dirtyRows);
        atlas.MarkUploaded();
        Assert.False(atlas.dirty);

        // At the full 64 × 64 a second 40 × 40 glyph fits neither beside the first nor below it,
        // as both need 80.
        Assert.False(atlas.TryAdd(glyph, 40, 40, out _, out _));
        // Wider than the atlas: growing adds only height, so this can never fit.
        Assert.False(atlas.TryAdd(new byte[70], 70, 1, out _, out _));
        Assert.True(atlas.TryAdd(new byte[4], 2, 2, out _, out var y));
        // The range ends one past the last dirty row and takes in the padding above and below the
        // glyph. The two refused glyphs have added nothing to it.
        Assert.Equal((y - GlyphAtlas.PADDING, y + 2 + GlyphAtlas.PADDING), atlas.dirtyRows);
    }

    [Fact]
    public void The_mipmap_chain_halves_each_level_to_one_pixel_and_averages_what_it_covers()
    {
        // 32 × 16 and a lone 2 × 2 glyph at (4, 4): levels 32×16, 16×8, 8×4, 4×2, 2×1, 1×1.
        var atlas = new GlyphAtlas(32, 16, 16);
        Assert.True(atlas.TryAdd([255, 255, 255, 255], 2, 2, out var gx, out var gy));
        // At (4, 4) the block lines up with whole pixels further down: (2, 2) at level 1 and (1,
        // 1) at level 2.
        Assert.Equal((4, 4), (gx, gy));
        var before = atlas.revision;
        var chain = atlas.WithMipmaps(out var levels);

        Assert.Equal(6, levels);
        Assert.Equal(((32 * 16) + (16 * 8) + (8 * 4) + (4 * 2) + (2 * 1) + 1) * 2, chain.Length);
        Assert.Equal(atlas.pixels, chain[..atlas.pixels.Length]);
        // Building the chain only reads the atlas, so it must not count as a change.
        Assert.Equal(before, atlas.revision);
        int At(int level, int x, int y, int channel)
        {
            // Skips the larger levels, stored one after another from the full size down. For At(2,
            // 1, 1, 1) that is 1024 + 256 = 1280 bytes, then (1 · 8 + 1) · 2 + 1 = 19 more.
            int offset = 0, w = 32, h = 16;
            for (var l = 0; l < level; l++)
            {
                offset += w * h * 2;
                (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            }
            return chain[offset + (((y * w) + x) * 2) + channel];
        }
        // The glyph's 2 × 2 block is one full pixel a level down, a quarter of one two levels down.
        Assert.Equal((255, 255), (At(1, 2, 2, 0), At(1, 2, 2, 1)));
        Assert.Equal(0, At(1, 3, 2, 1));
        // One full pixel among four gives 255 / 4 = 63.75, which rounds to 64.
        Assert.Equal(64, At(2, 1, 1, 1));
        // 1024 covered bytes of alpha 255 spread over all 512 pixels: (255 · 4 / 512) rounds to 2.
        Assert.Equal(2, At(5, 0, 0, 1));
        // A later glyph makes the chain stale: the revision tells.
        Assert.True(atlas.TryAdd([9], 1, 1, out _, out _));
        Assert.NotEqual(before, atlas.revision);
    }
}
