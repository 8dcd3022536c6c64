/*
 * Checks the rules that the built-in skins, backgrounds and profile pictures have to keep. Some
 * concern the data: ids, names and prices, with a free default in first place. The others read
 * pixels, to make sure that strips join up, that backgrounds are opaque and that painting is
 * repeatable. Adding or reordering an item can break either group.
 */
using Tangloop.Game.Content;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Tests.Inventory;

public sealed class CatalogueTests
{
    public static TheoryData<string, DataItem[]> Kinds() => new()
    {
        { "skins", Catalogue.Skins() },
        { "backgrounds", Catalogue.Backgrounds() },
        { "profile pictures", Catalogue.ProfilePictures() },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindHasAFreeDefaultUniqueIdsNamesAndArt(string kind, DataItem[] items)
    {
        Assert.True(items.Length >= (kind == "profile pictures" ? 12 : 6), kind);
        // The default must have id 0 and also stand first, since the price test below skips it by
        // position.
        Assert.Equal(0, items[0].id);
        Assert.Equal(0, items[0].cost);
        Assert.Equal(items.Length, items.Select(i => i.id).Distinct().Count());
        Assert.Equal(items.Length, items.Select(i => i.name).Distinct().Count());
        Assert.All(items, i => Assert.False(string.IsNullOrWhiteSpace(i.name)));
        Assert.All(items, i => Assert.NotNull(i.showcase));
        // Dearer items come later in the shop.
        Assert.Equal(items.Select(i => i.cost).Order(), items.Select(i => i.cost));
    }

    [Fact]
    public void TheFourStartingPicturesAreFreeAndTheRestCost()
    {
        var pictures = Catalogue.ProfilePictures();
        Assert.All(pictures.Where(p => p.id <= 3), p => Assert.Equal(0, p.cost));
        Assert.All(pictures.Where(p => p.id > 3), p => Assert.True(p.cost > 0));
        // Skip(1) leaves out the free default of each kind. Concat needs the explicit DataItem
        // because the two arrays have different element types.
        Assert.All(Catalogue.Skins().Skip(1).Concat<DataItem>(Catalogue.Backgrounds().Skip(1)), i => Assert.True(i.cost > 0));
    }

    [Fact]
    public void SkinStripsAreOpaqueInTheirBodyAndClearAtTheirEdges()
    {
        foreach (var skin in Catalogue.Skins())
        {
            foreach (var strip in new[] { skin.start!, skin.middle! })
            {
                Assert.True(strip.width > strip.height, skin.name);
                // Pixels are stored row by row, so the index is y * width + x, and the top eight
                // bits hold alpha. This is the centre of the strip; the next check takes the
                // middle of row 0, on its long edge.
                Assert.Equal(255u, strip.pixels[((strip.height / 2) * strip.width) + (strip.width / 2)] >> 24);
                Assert.Equal(0u, strip.pixels[strip.width / 2] >> 24);
            }
            // Only the first piece has a rounded end: its corner pixel at the start of the body is clear.
            var row = skin.start!.height / 2 - (int)(skin.start.height * 0.28f);
            // For a height of 100 the row is 50 - 28 = 22, read at column 0. The start piece only
            // has to be less opaque there than the middle piece. The row comes from the start
            // piece's height and is used for both, so the two strips need equal heights.
            Assert.True(skin.start.pixels[row * skin.start.width] >> 24 < skin.middle!.pixels[row * skin.middle.width] >> 24, skin.name);
        }
    }

    [Fact]
    public void TheMiddlePieceJoinsItselfWithoutASeam()
    {
        foreach (var skin in Catalogue.Skins())
        {
            var m = skin.middle!;
            // Copies of the middle piece lie end to end, so its last column meets its first. The
            // limit applies to the sum over three channels: a difference of 0.1 in each passes,
            // 0.12 in each does not.
            var y = m.height / 2;
            var left = m.GetPixel(0, y);
            var right = m.GetPixel(m.width - 1, y);
            Assert.True(MathF.Abs(left.r - right.r) + MathF.Abs(left.g - right.g) + MathF.Abs(left.b - right.b) < 0.35f, skin.name);
        }
    }

    [Fact]
    public void BackgroundsArePortraitAndOpaque()
    {
        foreach (var b in Catalogue.Backgrounds())
        {
            // Cross-multiplying tests the 9:16 ratio without the rounding of an integer division:
            // 540 by 960 gives 8640 on both sides.
            Assert.True(b.background!.height * 9 == b.background.width * 16, b.name);
            Assert.All(b.background.pixels, p => Assert.Equal(255u, p >> 24));
        }
    }

    [Fact]
    public void ArtIsTheSameEveryTime()
    {
        // Painted afresh, bypassing the cache, the art matches pixel for pixel.
        Assert.Equal(PictureArt.Picture(PictureArt.MUSHROOM).pixels, PictureArt.Paint(PictureArt.MUSHROOM).pixels);
        Assert.Equal(SkinArt.Start(SkinArt.CANDY_CANE).pixels, SkinArt.PaintStrip(SkinArt.CANDY_CANE, true).pixels);
        Assert.Equal(BackgroundArt.Background(BackgroundArt.GINGHAM).pixels, BackgroundArt.Paint(BackgroundArt.GINGHAM, BackgroundArt.WIDTH, BackgroundArt.HEIGHT).pixels);
        // Folds each picture into one number that depends on pixel order. Different numbers prove
        // different pictures. The expected count is exact, so a thirteenth distinct picture means
        // changing the 12 below.
        var distinct = Catalogue.ProfilePictures().Select(p => p.picture!.pixels.Aggregate(17L, (h, v) => (h * 31) + v)).Distinct().Count();
        Assert.Equal(12, distinct);
    }
}
