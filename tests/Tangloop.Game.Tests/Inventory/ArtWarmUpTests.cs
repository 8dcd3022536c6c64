/*
 * Checks the art code from three sides: thread safety of the painters, identity and content of the
 * cached pieces, and exactness of the polyline distance. `Painters` collects delegates that paint
 * afresh, and the first test runs them serially and then in parallel to compare pixels. The second
 * lets a warm-up finish before it reads the catalogue. The last compares `UiArt.Polyline` with a
 * plain loop over all segments, on the shapes from `Lines`.
 */
using System.Numerics;
using Tangloop.Engine.Rendering;
using Tangloop.Game.Content;
using Tangloop.Game.Scene;

namespace Tangloop.Game.Tests.Inventory;

/// <summary>
/// Art painted ahead of the first frame on worker threads is the art the game would have painted itself:
/// painters share no state, the catalogue hands out the cached pieces, and the nearest-segment search of
/// a long line gives the full minimum.
/// </summary>
public sealed class ArtWarmUpTests
{
    /// <summary>Every catalogue painter, bypassing the caches.</summary>
    private static List<(string name, Func<Texture> paint)> Painters()
    {
        var painters = new List<(string, Func<Texture>)>();
        for (var look = 0; look < SkinArt.COUNT; look++)
        {
            // The closures run after the loop has ended, and a for loop has a single variable that
            // they would all share. Without this copy each of them would paint with look equal to
            // COUNT.
            var l = look;
            painters.Add(($"skin {l} start", () => SkinArt.PaintStrip(l, true)));
            painters.Add(($"skin {l} middle", () => SkinArt.PaintStrip(l, false)));
            painters.Add(($"skin {l} showcase", () => SkinArt.PaintShowcase(l)));
        }
        for (var look = 0; look < BackgroundArt.COUNT; look++)
        {
            var l = look;
            painters.Add(($"background {l}", () => BackgroundArt.Paint(l, BackgroundArt.WIDTH, BackgroundArt.HEIGHT)));
            painters.Add(($"background {l} showcase", () => BackgroundArt.Paint(l, BackgroundArt.SHOWCASE_WIDTH, BackgroundArt.SHOWCASE_HEIGHT)));
        }
        for (var look = 0; look < PictureArt.COUNT; look++)
        {
            var l = look;
            painters.Add(($"picture {l}", () => PictureArt.Paint(l)));
        }
        return painters;
    }

    /// <summary>
    /// The stride of 7 reaches each painter only while their number is not a multiple of 7. With 10
    /// painters the order begins 0, 7, 4, 1, 8 and covers all ten before it repeats.
    /// </summary>
    [Fact]
    public void Painting_every_piece_on_many_threads_at_once_gives_the_pictures_painted_one_by_one()
    {
        var painters = Painters();
        var alone = painters.Select(p => p.paint().pixels).ToArray();
        // Each piece twice, in an order that puts different pieces side by side on the workers.
        var order = Enumerable.Range(0, painters.Count * 2).Select(i => (i * 7) % painters.Count).ToArray();
        // Worker i writes slot i and no other, so the array needs no lock. The slot holds the
        // piece numbered order[i], which is why the comparison below looks up the serial result
        // through order.
        var together = new uint[order.Length][];
        Parallel.For(0, order.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => together[i] = painters[order[i]].paint().pixels);
        for (var i = 0; i < order.Length; i++)
        {
            Assert.True(alone[order[i]].AsSpan().SequenceEqual(together[i]), painters[order[i]].name);
        }
    }

    [Fact]
    public async Task After_the_warm_up_the_catalogue_shows_the_cached_pieces_with_the_same_pixels()
    {
        var warmUp = ArtWarmUp.Start(4);
        warmUp.PaintTheRest();
        // The catalogue is read only once this task completes; read earlier, it could meet pieces
        // that are still being painted.
        await warmUp.finished;
        var skins = Catalogue.Skins();
        var backgrounds = Catalogue.Backgrounds();
        var pictures = Catalogue.ProfilePictures();
        for (var look = 0; look < SkinArt.COUNT; look++)
        {
            // Same compares references, which shows that the catalogue hands out the cached
            // texture itself. The pixel comparison further down paints a fresh copy, since
            // identity says nothing about the content.
            Assert.Same(SkinArt.Start(look), skins[look].start);
            Assert.Same(SkinArt.Middle(look), skins[look].middle);
            Assert.Same(SkinArt.Showcase(look), skins[look].showcase);
            Assert.Equal(SkinArt.PaintStrip(look, false).pixels, skins[look].middle!.pixels);
        }
        for (var look = 0; look < BackgroundArt.COUNT; look++)
        {
            Assert.Same(BackgroundArt.Background(look), backgrounds[look].background);
            Assert.Equal(BackgroundArt.Paint(look, BackgroundArt.WIDTH, BackgroundArt.HEIGHT).pixels, backgrounds[look].background!.pixels);
        }
        // A profile picture has no separate shop image: one texture serves as both.
        Assert.All(pictures, p => Assert.Same(p.picture, p.showcase));
        Assert.Same(PictureArt.Picture(5), pictures[5].picture);
    }

    /// <summary>
    /// The shapes differ in how x runs along the line: rising steadily, turning back, standing
    /// still for some segments or for the whole line. A search that skips segments by their x range
    /// has to cope with each of these.
    /// </summary>
    public static TheoryData<string, Vector2[]> Lines() => new()
    {
        { "a wave left to right", Wave(81, 640f, 44f) },
        { "a zigzag that turns back in x", [new(10, 10), new(120, 40), new(30, 90), new(140, 130), new(60, 150)] },
        { "steps with vertical segments", [new(0, 0), new(50, 0), new(50, 60), new(100, 60), new(100, 120), new(160, 120)] },
        { "one segment", [new(20, 80), new(200, 70)] },
        { "points on one x", [new(50, 10), new(50, 90), new(50, 40)] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_s_distance_is_the_minimum_over_all_its_segments_bit_for_bit(string shape, Vector2[] pts)
    {
        var offset = new Vector2(0f, -2f);
        var line = UiArt.Polyline(pts, offset, 5f);
        // The grid runs from -20 to 178 in y and to 679 in x, past the ends of each shape, so
        // points far from the line are tested as well as points on it.
        for (var y = -20; y < 180; y += 3)
        {
            for (var x = -20; x < 680; x += 3)
            {
                // Shifting the line by the offset equals shifting the sample point the other way.
                // Pixel (0, 0) is sampled at its centre (0.5, 0.5), which becomes (0.5, 2.5) in
                // the line's own coordinates.
                var q = new Vector2(x + 0.5f, y + 0.5f) - offset;
                var best = float.MaxValue;
                for (var i = 1; i < pts.Length; i++)
                {
                    best = MathF.Min(best, UiArt.SegmentDistance(q, pts[i - 1], pts[i]));
                }
                // Subtracting 5 turns the distance from the centre line into a signed one:
                // negative within 5 units of the line, zero at that border.
                var expected = best - 5f;
                var got = line(x + 0.5f, y + 0.5f);
                // Comparing bits is stricter than comparing floats, which would accept -0 for 0.
                Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(got), $"{shape} at ({x}, {y}): {got} instead of {expected}");
            }
        }
    }

    /// <summary>
    /// Spreads the points evenly from x = 20 to width - 20, along a sine of one and a half periods
    /// over the full width. For 81 points and width 640 the step is 600 / 80 = 7.5. The count must
    /// be at least 2, because the step divides by count - 1.
    /// </summary>
    private static Vector2[] Wave(int count, float width, float height)
    {
        var pts = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var x = 20f + (i * (width - 40f) / (count - 1));
            pts[i] = new Vector2(x, 80f + (height * MathF.Sin(x / width * MathF.PI * 3f)));
        }
        return pts;
    }
}
