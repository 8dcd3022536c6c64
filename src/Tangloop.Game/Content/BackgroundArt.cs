/*
 * Paints backgrounds in code and hands them out through a cache keyed by look and size. Background
 * and Showcase go through Cached, whose factory calls Paint; that runs one painter on an ItemArt
 * canvas, adds Vignette and converts the result to a texture. Painters place things in units of
 * the 270 × 480 layout and multiply by k to reach pixels. They work back to front, as ItemArt
 * blends new layers over older ones, so call order shapes the picture. Scatter comes from
 * ItemArt.Hash with fixed seeds, so leaves and stars keep their places at both sizes.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;

namespace Tangloop.Game.Content;

/// <summary>
/// Backgrounds laid behind every screen: portrait art painted at a quarter of the 1080 × 1920 canvas
/// (bilinear filtering hides it) and a small copy for the shop. Every look is a function of normalised
/// coordinates, so both sizes show the same picture.
/// </summary>
public static class BackgroundArt
{
    public const int CREAM_KITCHEN = 0;
    public const int GINGHAM = 1;
    public const int BASIL_GARDEN = 2;
    public const int MIDNIGHT_TRATTORIA = 3;
    public const int TUSCAN_SUNSET = 4;
    public const int PARMESAN_SNOW = 5;
    public const int DEEP_SEA = 6;
    /// <summary>
    /// Looks run from 0 to COUNT - 1 without gaps. Paint does not check against it: a new look also
    /// needs its own case there, or it comes out as the kitchen.
    /// </summary>
    public const int COUNT = 7;

    public const int WIDTH = 270;
    public const int HEIGHT = 480;
    /// <summary>
    /// Has to keep the proportions of the full size, because Paint derives a single scale from the
    /// width: 90 / 270 and 160 / 480 are both 1/3.
    /// </summary>
    public const int SHOWCASE_WIDTH = 90;
    public const int SHOWCASE_HEIGHT = 160;

    /// <summary>
    /// The flag in the key is true for the shop copy; without it both sizes of a look would claim
    /// the same entry.
    /// </summary>
    private static readonly ArtCache<(int, bool)> cache = new();

    public static Texture Background(int look) => Cached(look, false);

    public static Texture Showcase(int look) => Cached(look, true);

    private static Texture Cached(int look, bool small) => cache.Get((look, small), () =>
    {
        var t = Paint(look, small ? SHOWCASE_WIDTH : WIDTH, small ? SHOWCASE_HEIGHT : HEIGHT);
        // Replaces the plain name given by Paint: look 3 becomes "background-3" or
        // "background-3-showcase".
        t.name = $"background-{look}{(small ? "-showcase" : "")}";
        return t;
    });

    internal static Texture Paint(int look, int w, int h)
    {
        var art = new ItemArt(w, h);
        // Pixels per layout unit: 1 at full size, 1/3 for the shop copy, where a shape at y = 300
        // lands at y = 100.
        var k = w / (float)WIDTH;
        switch (look)
        {
            case GINGHAM: PaintGingham(art, k); break;
            case BASIL_GARDEN: PaintGarden(art, k); break;
            case MIDNIGHT_TRATTORIA: PaintTrattoria(art, k); break;
            case TUSCAN_SUNSET: PaintSunset(art, k); break;
            case PARMESAN_SNOW: PaintSnow(art, k); break;
            case DEEP_SEA: PaintSea(art, k); break;
            // Serves CREAM_KITCHEN and also any number without a case, negative ones included.
            default: PaintKitchen(art, k); break;
        }
        // Comes after the painter because it only tints what is there; the painters' opaque
        // backdrops would cover it.
        Vignette(art);
        return art.ToTexture("background");
    }

    private static void PaintKitchen(ItemArt art, float k)
    {
        var top = Color.FromHex(0xFFF6E6);
        var bottom = Color.FromHex(0xF3DDBA);
        art.Shade((x, y) => ItemArt.Mix(top, bottom, y / art.height));
        // Faint farfalle scattered like a wallpaper.
        var bow = Color.FromHex(0xE8C58E).WithAlpha(0.45f);
        for (var row = 0; row < 9; row++)
        {
            for (var col = 0; col < 5; col++)
            {
                // Bows sit 60 units apart across and 56 down, with odd rows pushed half a column:
                // row 0 starts at x = 15, row 1 at x = 45. The last bow of an odd row, at x = 285,
                // falls off the canvas.
                var c = new Vector2((col + ((row % 2) * 0.5f) + 0.25f) * 60f, (row + 0.5f) * 56f) * k;
                var s = 9f * k;
                // Both wings go into one union because the colour is translucent: filled
                // separately, they would blend twice where their rounded corners overlap at the
                // knot.
                art.Fill(ItemArt.Union(
                    ItemArt.Polygon(1.5f * k, c, c + new Vector2(-s, -s * 0.7f), c + new Vector2(-s, s * 0.7f)),
                    ItemArt.Polygon(1.5f * k, c, c + new Vector2(s, -s * 0.7f), c + new Vector2(s, s * 0.7f))), bow);
                art.Fill(ItemArt.Circle(c, 2.2f * k), Color.FromHex(0xDDB57A).WithAlpha(0.5f));
            }
        }
    }

    private static void PaintGingham(ItemArt art, float k)
    {
        var cell = 30f * k;
        var red = Color.FromHex(0xC9342B);
        var paper = Color.FromHex(0xFBF3E8);
        art.Shade((x, y) =>
        {
            // Even columns carry a red stripe, as do even rows below. At full size the point (10,
            // 40) is in column 0 and row 1, so the sum is 1 and it gets the half-red tone.
            var bx = ((int)(x / cell)) % 2 == 0 ? 1 : 0;
            var by = ((int)(y / cell)) % 2 == 0 ? 1 : 0;
            // Woven look: each crossing stripe adds red, two of them make the dark squares.
            var weave = 0.03f * ItemArt.Noise(x / (2f * k), y / (2f * k), 21);
            var amount = (bx + by) switch { 2 => 0.92f, 1 => 0.5f, _ => 0f };
            return ItemArt.Scale(ItemArt.Mix(paper, red, amount), 1f - weave);
        });
    }

    private static void PaintGarden(ItemArt art, float k)
    {
        var top = Color.FromHex(0xCFE8A8);
        var bottom = Color.FromHex(0x4F8A2C);
        // The exponent holds the light colour longer: halfway down, the mix is about 0.41 instead
        // of 0.5.
        art.Shade((x, y) => ItemArt.Mix(top, bottom, MathF.Pow(y / art.height, 1.3f)));
        for (var i = 0; i < 26; i++)
        {
            // The second Hash argument picks an independent draw for leaf i (position, angle,
            // size, depth). Changing one of these numbers or the seed rearranges the picture.
            var c = new Vector2(ItemArt.Hash(i, 1, 5) * WIDTH, ItemArt.Hash(i, 2, 5) * HEIGHT) * k;
            var angle = ItemArt.Hash(i, 3, 5) * MathF.Tau;
            var size = (14f + (ItemArt.Hash(i, 4, 5) * 16f)) * k;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var depth = ItemArt.Hash(i, 6, 5);
            var leaf = Leaf(c, dir, size);
            var green = ItemArt.Mix(Color.FromHex(0x3F7A22), Color.FromHex(0x8CC152), depth);
            // Sampling the leaf at a point 3 units higher moves its shape 3 units down, which
            // makes a shadow. It is painted before the leaf so that it shows only around it.
            art.Glow(p => leaf(p - new Vector2(0, 3f * k)), new Color(0.1f, 0.2f, 0.05f, 0.25f), 4f * k);
            art.Fill(leaf, green.WithAlpha(0.75f + (0.25f * depth)));
            art.Fill(ItemArt.Segment(c - (dir * size * 0.8f), c + (dir * size * 0.8f), 0.8f * k), ItemArt.Scale(green, 0.7f));
        }
    }

    /// <summary>
    /// Expects dir to have length 1. The circle centres sit 0.9 size to either side of c with
    /// radius 1.35 size, so the leaf reaches about 1.0 size from c to each tip and 0.45 size to
    /// each side. The vein in PaintGarden, 0.8 size each way, therefore ends inside the tips.
    /// </summary>
    private static ItemArt.Shape Leaf(Vector2 c, Vector2 dir, float size)
    {
        var n = new Vector2(-dir.Y, dir.X);
        // A leaf is where two large circles overlap.
        var a = ItemArt.Circle(c + (n * size * 0.9f), size * 1.35f);
        var b = ItemArt.Circle(c - (n * size * 0.9f), size * 1.35f);
        return ItemArt.Intersect(a, b);
    }

    private static void PaintTrattoria(ItemArt art, float k)
    {
        var top = Color.FromHex(0x141A3A);
        var bottom = Color.FromHex(0x3A1F3D);
        art.Shade((x, y) => ItemArt.Mix(top, bottom, y / art.height));
        for (var i = 0; i < 40; i++)
        {
            // The factor 0.6 keeps stars in the upper part, above y = 288.
            var c = new Vector2(ItemArt.Hash(i, 1, 9) * WIDTH, ItemArt.Hash(i, 2, 9) * HEIGHT * 0.6f) * k;
            art.Fill(ItemArt.Circle(c, (0.6f + ItemArt.Hash(i, 3, 9)) * k), Color.White.WithAlpha(0.5f + (0.5f * ItemArt.Hash(i, 4, 9))));
        }
        // Three strings of warm bulbs sagging across the room.
        for (var s = 0; s < 3; s++)
        {
            var y0 = (90f + (s * 130f)) * k;
            var sag = (34f + (s * 6f)) * k;
            var wire = new Color(0.05f, 0.04f, 0.06f, 0.9f);
            var last = new Vector2(0, y0);
            for (var i = 1; i <= 24; i++)
            {
                var t = i / 24f;
                // A parabola that is 0 at both walls and reaches the full sag at t = 0.5. The
                // bulbs below repeat the formula, so a change here has to be made there too or
                // they leave the wire.
                var p = new Vector2(t * art.width, y0 + (sag * 4f * t * (1f - t)));
                art.Fill(ItemArt.Segment(last, p, 0.6f * k), wire);
                last = p;
            }
            for (var b = 1; b < 8; b++)
            {
                var t = b / 8f;
                // Bulbs hang 5 units under the wire. The middle one of the lowest string centres
                // on y = 350 + 46 + 5 = 401, so the table edge at 400, painted later, hides its
                // lower part.
                var p = new Vector2(t * art.width, y0 + (sag * 4f * t * (1f - t)) + (5f * k));
                var warm = ItemArt.Mix(Color.FromHex(0xFFC857), Color.FromHex(0xFF8C42), ItemArt.Hash(b, s, 4));
                art.Glow(ItemArt.Circle(p, 3f * k), warm.WithAlpha(0.55f), 16f * k);
                art.Fill(ItemArt.Circle(p, 3.4f * k), ItemArt.Mix(warm, Color.White, 0.5f));
            }
        }
        // A table edge with a candle glow at the bottom.
        art.Fill(ItemArt.Box(new Vector2(-10, 400 * k), new Vector2(art.width + 10, art.height + 10)), Color.FromHex(0x5A2E1F));
        // Glow, candle and flame follow the table so that they lie on top of it.
        art.Glow(ItemArt.Circle(new Vector2(135 * k, 392 * k), 4f * k), Color.FromHex(0xFFB347).WithAlpha(0.6f), 40f * k);
        art.Fill(ItemArt.Box(new Vector2(131 * k, 392 * k), new Vector2(139 * k, 418 * k), 1.5f * k), Color.FromHex(0xF5EBDD));
        art.Fill(ItemArt.Ellipse(new Vector2(135 * k, 387 * k), new Vector2(2.6f * k, 5f * k)), Color.FromHex(0xFFD36B));
    }

    private static void PaintSunset(ItemArt art, float k)
    {
        var high = Color.FromHex(0x5B3A8C);
        var mid = Color.FromHex(0xEE6B5B);
        var low = Color.FromHex(0xFFC06B);
        art.Shade((x, y) =>
        {
            // The sky reaches its lowest colour at 62% of the height, about y = 298. Below that t
            // exceeds 1, and the Math.Min holds the mix at the last colour.
            var t = y / (art.height * 0.62f);
            return t < 0.5f ? ItemArt.Mix(high, mid, t * 2f) : ItemArt.Mix(mid, low, Math.Min(1f, (t - 0.5f) * 2f));
        });
        art.Glow(ItemArt.Circle(new Vector2(170 * k, 270 * k), 34f * k), Color.FromHex(0xFFE2A0).WithAlpha(0.6f), 50f * k);
        art.Fill(ItemArt.Circle(new Vector2(170 * k, 270 * k), 34f * k), Color.FromHex(0xFFE9B8));
        Color[] hills = [Color.FromHex(0xB65A55), Color.FromHex(0x8A3F4C), Color.FromHex(0x5C2B40), Color.FromHex(0x3B1E33)];
        for (var layer = 0; layer < hills.Length; layer++)
        {
            // Ridges run from far to near: each starts 48 units lower with taller waves, and
            // covers the foot of the one before.
            var baseY = (290f + (layer * 48f)) * k;
            var amp = (16f + (layer * 5f)) * k;
            var phase = layer * 1.7f;
            var l = layer;
            // Ridge height minus p.Y is negative below the line, so the whole area under it is
            // filled. Amplitude and wavelength both scale with k, which keeps the slopes equal at
            // both sizes.
            art.Fill(p => (baseY + (amp * MathF.Sin((p.X / (70f * k)) + phase)) + (amp * 0.4f * MathF.Sin((p.X / (23f * k)) + (phase * 2f)))) - p.Y, hills[l]);
            if (layer == 2)
            {
                // Cypresses on the third ridge.
                for (var t = 0; t < 5; t++)
                {
                    var x = (30f + (t * 52f) + (ItemArt.Hash(t, 0, 8) * 18f)) * k;
                    // Must match the ridge formula above, or the trees float or sink. The ellipse
                    // centre is then raised by half the height to put its foot on the ridge.
                    var y = baseY + (amp * MathF.Sin((x / (70f * k)) + phase)) + (amp * 0.4f * MathF.Sin((x / (23f * k)) + (phase * 2f)));
                    var height = (34f + (ItemArt.Hash(t, 1, 8) * 20f)) * k;
                    art.Fill(ItemArt.Ellipse(new Vector2(x, y - (height * 0.5f)), new Vector2(5.5f * k, height * 0.5f)), Color.FromHex(0x2E1A2A));
                }
            }
        }
    }

    private static void PaintSnow(ItemArt art, float k)
    {
        var top = Color.FromHex(0xD7ECF7);
        var bottom = Color.FromHex(0x9DC3DE);
        art.Shade((x, y) => ItemArt.Mix(top, bottom, y / art.height));
        // Grated parmesan drifting down: flakes in three depths, the nearest largest and clearest.
        for (var i = 0; i < 90; i++)
        {
            // One draw sets both size and opacity: depth 0 gives radius 1.2 and alpha 0.45, depth
            // near 1 gives almost 4.6 and 1.
            var depth = ItemArt.Hash(i, 3, 13);
            var c = new Vector2(ItemArt.Hash(i, 1, 13) * WIDTH, ItemArt.Hash(i, 2, 13) * HEIGHT) * k;
            var r = (1.2f + (depth * 3.4f)) * k;
            var flake = ItemArt.Ellipse(c, new Vector2(r, r * (0.6f + (0.4f * ItemArt.Hash(i, 4, 13)))));
            art.Fill(flake, Color.FromHex(0xFFF8E1).WithAlpha(0.45f + (0.55f * depth)));
        }
        // The drifts cover flakes that fall low. This rear edge stays between y = 420 and 440 and
        // the front one between 444 and 460, so a strip of the rear drift remains visible.
        art.Fill(p => ((430f * k) + (10f * k * MathF.Sin(p.X / (40f * k)))) - p.Y, Color.FromHex(0xFDF6E3));
        art.Fill(p => ((452f * k) + (8f * k * MathF.Sin((p.X / (30f * k)) + 2f))) - p.Y, Color.FromHex(0xF1E4C3));
    }

    private static void PaintSea(ItemArt art, float k)
    {
        var top = Color.FromHex(0x1F9BB0);
        var bottom = Color.FromHex(0x0B2E4F);
        art.Shade((x, y) =>
        {
            // Negative half-waves are cut to 0, leaving separate slanted light bands. They
            // brighten the water by at most 6% and fade out towards the floor.
            var ray = 0.06f * MathF.Max(0f, MathF.Sin((x / art.width * 9f) + (y / art.height * 3f)));
            var c = ItemArt.Mix(top, bottom, MathF.Pow(y / art.height, 0.9f));
            return ItemArt.Scale(c, 1f + (ray * (1f - (y / art.height))));
        });
        for (var i = 0; i < 34; i++)
        {
            var c = new Vector2(ItemArt.Hash(i, 1, 17) * WIDTH, ItemArt.Hash(i, 2, 17) * HEIGHT) * k;
            var r = (1.5f + (ItemArt.Hash(i, 3, 17) * 5f)) * k;
            // Cutting a smaller disc from the larger leaves a thin ring, so the water shows
            // through the bubble.
            art.Fill(ItemArt.Cut(ItemArt.Circle(c, r), ItemArt.Circle(c, r * 0.72f)), Color.White.WithAlpha(0.45f));
            art.Fill(ItemArt.Circle(c - new Vector2(r * 0.35f, r * 0.35f), r * 0.22f), Color.White.WithAlpha(0.7f));
        }
        // Kelp, drawn as wavy ribbons from the sea floor.
        for (var s = 0; s < 6; s++)
        {
            var x0 = (20f + (s * 46f)) * k;
            // The y of the strand's tip, between 300 and 380.
            var top0 = (300f + (ItemArt.Hash(s, 0, 2) * 80f)) * k;
            var green = ItemArt.Mix(Color.FromHex(0x2E7D4F), Color.FromHex(0x1B5E3B), ItemArt.Hash(s, 1, 2));
            var last = new Vector2(x0, art.height + 4);
            for (var i = 1; i <= 16; i++)
            {
                var y = art.height - ((art.height - top0) * i / 16f);
                var p = new Vector2(x0 + (7f * k * MathF.Sin((i * 0.7f) + s)), y);
                // The strand is built upwards from 4 pixels below the canvas, its radius tapering
                // from 4.32 units to 1.62 at the tip.
                art.Fill(ItemArt.Segment(last, p, (4.5f - (i * 0.18f)) * k), green);
                last = p;
            }
        }
        // Painted last so that the sand buries the kelp roots.
        art.Fill(p => ((455f * k) + (6f * k * MathF.Sin(p.X / (25f * k)))) - p.Y, Color.FromHex(0xC9B27C));
    }

    private static void Vignette(ItemArt art)
    {
        var centre = new Vector2(art.width * 0.5f, art.height * 0.45f);
        var reach = new Vector2(art.width, art.height).Length() * 0.62f;
        art.Shade((x, y) =>
        {
            var d = Vector2.Distance(new Vector2(x, y), centre) / reach;
            // The lower clamp keeps the middle untouched, where the value would be negative. At
            // full size, darkening starts about 188 pixels from the centre; the bottom corners, at
            // d ≈ 0.87, get an alpha of about 0.16.
            return new Color(0.1f, 0.04f, 0.02f, Math.Clamp((d - 0.55f) * 0.5f, 0f, 0.22f));
        });
    }
}
