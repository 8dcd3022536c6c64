using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;

namespace Tangloop.Game.Content;

/// <summary>Procedural textures for the gallery scene, painted the same way on every run.</summary>
public static class GalleryArt
{
    /// <summary>Diagonal orange and yellow stripes with darker edges across v, tiled along a strip.</summary>
    public static Texture Stripes()
    {
        var t = new Texture(32, 32, "gallery-stripes") { wrap = TextureWrap.Repeat };
        var a = Color.FromHex(0xF28C28);
        var b = Color.FromHex(0xFFD34E);
        for (var y = 0; y < t.height; y++)
        {
            // Rows near the top and bottom darken: a rounded look across the strip.
            var across = MathF.Abs((y + 0.5f) / t.height - 0.5f) * 2f;
            var shade = 1f - (0.45f * across * across);
            for (var x = 0; x < t.width; x++)
            {
                var c = ((x + y) / 8 % 2) == 0 ? a : b;
                t.SetPixel(x, y, new Color(c.r * shade, c.g * shade, c.b * shade));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A translucent cyan layer, brighter and more opaque towards both edges (a shield over the skin).</summary>
    public static Texture Shield()
    {
        var t = new Texture(8, 32, "gallery-shield");
        for (var y = 0; y < t.height; y++)
        {
            var across = MathF.Abs((y + 0.5f) / t.height - 0.5f) * 2f;
            var alpha = 0.1f + (0.75f * across * across * across);
            for (var x = 0; x < t.width; x++)
            {
                t.SetPixel(x, y, new Color(0.55f, 0.95f, 1f, alpha));
            }
        }
        t.Apply();
        return t;
    }

    public static Texture Checker()
    {
        var t = new Texture(64, 64, "gallery-checker") { bilinear = false };
        for (var y = 0; y < t.height; y++)
        {
            for (var x = 0; x < t.width; x++)
            {
                t.SetPixel(x, y, ((x / 16) + (y / 16)) % 2 == 0 ? Color.FromHex(0xEEEEEE) : Color.FromHex(0x3A7BD5));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A white disc with a soft rim and a darker ring, to be tinted.</summary>
    public static Texture Disc()
    {
        const int S = 64;
        var t = new Texture(S, S, "gallery-disc");
        for (var y = 0; y < S; y++)
        {
            for (var x = 0; x < S; x++)
            {
                var dx = (x + 0.5f - (S / 2f)) / (S / 2f);
                var dy = (y + 0.5f - (S / 2f)) / (S / 2f);
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                var alpha = Mathf.Clamp01((1f - d) * 16f);
                var ring = d > 0.78f ? 0.7f : 1f;
                t.SetPixel(x, y, new Color(ring, ring, ring, alpha));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A 48 × 48 panel for nine-slicing with 16-pixel borders: rounded white frame, dark fill, and a gold
    /// dot in each corner so stretched corners would show.
    /// </summary>
    public static Texture Panel()
    {
        const int S = 48;
        const int B = 16;
        var t = new Texture(S, S, "gallery-panel");
        var fill = Color.FromHex(0x2B3150);
        var frame = Color.FromHex(0xE6E9F5);
        var dot = Color.FromHex(0xFFC83D);
        for (var y = 0; y < S; y++)
        {
            for (var x = 0; x < S; x++)
            {
                // Distance outside the inner rectangle, for round corners of radius 12.
                var cx = Math.Clamp(x + 0.5f, 12f, S - 12f);
                var cy = Math.Clamp(y + 0.5f, 12f, S - 12f);
                var d = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
                var alpha = Mathf.Clamp01(12f - d);
                var c = d > 8f ? frame : fill;
                var inCorner = (x < B || x >= S - B) && (y < B || y >= S - B);
                if (inCorner)
                {
                    var px = x < B ? 9.5f : S - 9.5f;
                    var py = y < B ? 9.5f : S - 9.5f;
                    if (((x + 0.5f - px) * (x + 0.5f - px)) + ((y + 0.5f - py) * (y + 0.5f - py)) < 9f)
                    {
                        c = dot;
                    }
                }
                t.SetPixel(x, y, c.WithAlpha(alpha));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A 16 × 16 texture of diagonal bands that <see cref="PaintLive"/> moves on.</summary>
    public static Texture Live()
    {
        var t = new Texture(16, 16, "gallery-live") { bilinear = false };
        PaintLive(t, 0);
        return t;
    }

    /// <summary>Repaints the live texture at a step of its animation (allocation-free) and marks it changed.</summary>
    public static void PaintLive(Texture t, int step)
    {
        var a = Color.FromHex(0xFF4081).ToRgba32();
        var b = Color.FromHex(0x18FFFF).ToRgba32();
        for (var y = 0; y < t.height; y++)
        {
            for (var x = 0; x < t.width; x++)
            {
                t.pixels[(y * t.width) + x] = ((x + y + step) / 4 % 2) == 0 ? a : b;
            }
        }
        t.Apply();
    }

    /// <summary>A horizontal red → yellow → green gradient for progress bars.</summary>
    public static Texture Gradient()
    {
        var t = new Texture(64, 4, "gallery-gradient");
        for (var x = 0; x < t.width; x++)
        {
            var k = x / (float)(t.width - 1);
            var c = k < 0.5f
                ? Color.Lerp(Color.FromHex(0xE53935), Color.FromHex(0xFDD835), k * 2f)
                : Color.Lerp(Color.FromHex(0xFDD835), Color.FromHex(0x43A047), (k - 0.5f) * 2f);
            for (var y = 0; y < t.height; y++)
            {
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }
}
