using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;

namespace Tangloop.Game.Content;

/// <summary>
/// Strand skins. Each look has a <c>start</c> image (the strand's first piece, rounded at its left end) and a
/// <c>middle</c> image, both a noodle lying along the texture's width: the line renderer stretches u along
/// the piece and v across it. The body fills the middle two thirds of the height, the share of the drawn
/// ribbon that the finger rules treat as the strand; patterns repeat a whole number of times along the
/// width, so pieces join without a seam.
/// </summary>
public static class SkinArt
{
    public const int CLASSIC = 0;
    public const int SPINACH = 1;
    public const int TOMATO = 2;
    public const int SQUID_INK = 3;
    public const int BEETROOT = 4;
    public const int TRICOLORE = 5;
    public const int CANDY_CANE = 6;
    public const int GOLDEN = 7;
    public const int COUNT = 8;

    public const int LENGTH = 256;
    public const int THICKNESS = 48;

    /// <summary>Body thickness as a share of the ribbon (two touch radii of the ribbon's 3.061).</summary>
    private const float BODY_SHARE = 2f / 3.061f;

    private static readonly ArtCache<(int, int)> cache = new();

    public static Texture Start(int look) => Cached(look, 0, () => PaintStrip(look, true));

    public static Texture Middle(int look) => Cached(look, 1, () => PaintStrip(look, false));

    /// <summary>A short wavy noodle on a transparent square, for the shop.</summary>
    public static Texture Showcase(int look) => Cached(look, 2, () => PaintShowcase(look));

    private static Texture Cached(int look, int part, Func<Texture> paint) => cache.Get((look, part), paint);

    internal static Texture PaintStrip(int look, bool isStart)
    {
        var art = new ItemArt(LENGTH, THICKNESS);
        var half = THICKNESS * BODY_SHARE * 0.5f;
        var cy = THICKNESS * 0.5f;
        var capX = half + 2f;

        Vector2 Offset(Vector2 p) => isStart && p.X < capX ? new Vector2(p.X - capX, p.Y - cy) : new Vector2(0f, p.Y - cy);
        float Body(Vector2 p) => Offset(p).Length() - half;

        // A soft contact shadow keeps the strand readable on light and dark backgrounds alike.
        art.Glow(p => Body(p - new Vector2(0f, 2.5f)), new Color(0.12f, 0.05f, 0.02f, 0.35f), 5f);
        art.Fill(Body, (x, y) =>
        {
            var q = Offset(new Vector2(x, y)) / half;
            var nz = MathF.Sqrt(MathF.Max(0f, 1f - q.LengthSquared()));
            return Lit(look, x, q.Y, new Vector3(q.X, q.Y, nz));
        });
        return art.ToTexture(isStart ? $"skin-{look}-start" : $"skin-{look}-middle");
    }

    internal static Texture PaintShowcase(int look)
    {
        const int S = 128;
        var art = new ItemArt(S, S);
        const float radius = 11f;
        var pts = new Vector2[33];
        for (var i = 0; i < pts.Length; i++)
        {
            var t = i / (float)(pts.Length - 1);
            pts[i] = new Vector2(16f + (t * 96f), 64f + (26f * MathF.Sin(t * MathF.PI * 2f)));
        }
        float Curve(Vector2 p)
        {
            // Points run left to right three pixels apart, so only the pieces near p.X can be nearest
            // within the reach any fill asks for; farther ones are bounded by the horizontal gap.
            var d = float.MaxValue;
            for (var i = 1; i < pts.Length; i++)
            {
                var gap = MathF.Max(pts[i - 1].X - p.X, p.X - pts[i].X);
                if (gap - radius < d)
                {
                    d = MathF.Min(d, SegmentDistance(p, pts[i - 1], pts[i]) - radius);
                }
            }
            return d;
        }
        art.Glow(p => Curve(p - new Vector2(0f, 4f)), new Color(0.12f, 0.05f, 0.02f, 0.3f), 7f);
        art.Fill(Curve, (x, y) =>
        {
            var d = Curve(new Vector2(x, y));
            var s = Math.Clamp(1f + (d / radius), 0f, 1f);
            // The side of the curve only changes the sign; the upper half takes the light.
            var below = y > 64f + (26f * MathF.Sin((x - 16f) / 96f * MathF.PI * 2f));
            var q = below ? s : -s;
            return Lit(look, x * 2f, q, new Vector3(0f, q, MathF.Sqrt(MathF.Max(0f, 1f - (q * q)))));
        });
        return art.ToTexture($"skin-{look}-showcase");
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    /// <summary>The look's colour at a point, lit as a round noodle from the upper left.</summary>
    private static Color Lit(int look, float u, float v, Vector3 normal)
    {
        var light = Vector3.Normalize(new Vector3(-0.35f, -0.65f, 0.7f));
        var diffuse = MathF.Max(0f, Vector3.Dot(normal, light));
        var reflect = (2f * Vector3.Dot(normal, light) * normal) - light;
        var highlight = MathF.Pow(MathF.Max(0f, reflect.Z), Gloss(look));
        var grain = 0.93f + (0.07f * ItemArt.Noise(u / 4f, (v + 1f) * 3f, 11 + look, LENGTH / 4));
        var baseColour = Surface(look, u, v);
        var rim = 1f - (0.25f * MathF.Pow(1f - normal.Z, 3f));
        var c = ItemArt.Scale(baseColour, (0.42f + (0.7f * diffuse)) * grain * rim);
        var shine = highlight * Shine(look);
        return new Color(Math.Min(1f, c.r + shine), Math.Min(1f, c.g + shine), Math.Min(1f, c.b + shine), 1f);
    }

    private static Color Surface(int look, float u, float v)
    {
        switch (look)
        {
            case SPINACH:
            {
                // Two octaves of noise give round flecks of leaf instead of square ones.
                var fleck = (0.65f * ItemArt.Noise(u / 8f, (v + 1f) * 4f, 5, LENGTH / 8)) + (0.35f * ItemArt.Noise(u / 4f, (v + 1f) * 8f, 6, LENGTH / 4));
                return ItemArt.Mix(Color.FromHex(0x74A83C), Color.FromHex(0x3F6B1E), 0.85f * Smooth(0.55f, 0.68f, fleck));
            }
            case TOMATO:
            {
                var speck = (0.65f * ItemArt.Noise(u / 8f, (v + 1f) * 3f, 7, LENGTH / 8)) + (0.35f * ItemArt.Noise(u / 4f, (v + 1f) * 6f, 8, LENGTH / 4));
                return ItemArt.Mix(Color.FromHex(0xE2502C), Color.FromHex(0xF58A4B), 0.7f * Smooth(0.58f, 0.7f, speck));
            }
            case SQUID_INK:
                return Color.FromHex(0x26242E);
            case BEETROOT:
            {
                var swirl = 0.5f + (0.5f * MathF.Sin((u / LENGTH * MathF.PI * 8f) + (v * 2.2f)));
                return ItemArt.Mix(Color.FromHex(0xA3224F), Color.FromHex(0xC9457A), swirl * 0.6f);
            }
            case TRICOLORE:
            {
                // Six soft bands along the piece: green, cream, red, twice.
                var band = u / LENGTH * 6f;
                var i = (int)MathF.Floor(band);
                var f = band - i;
                Color[] colours = [Color.FromHex(0x3E9A4A), Color.FromHex(0xF7EFD8), Color.FromHex(0xD63A2F)];
                var a = colours[i % 3];
                var b = colours[(i + 1) % 3];
                var blend = Math.Clamp((f - 0.85f) / 0.15f, 0f, 1f);
                return ItemArt.Mix(a, b, blend);
            }
            case CANDY_CANE:
            {
                var stripe = ((u + (v * 14f)) / 32f) % 1f;
                if (stripe < 0f)
                {
                    stripe += 1f;
                }
                var edge = Math.Clamp((MathF.Abs(stripe - 0.5f) - 0.22f) / 0.05f, 0f, 1f);
                return ItemArt.Mix(Color.FromHex(0xD7263D), Color.FromHex(0xFBF6F0), edge);
            }
            case GOLDEN:
            {
                var sparkle = ItemArt.Hash((int)(u / 2f), (int)((v + 1f) * 12f), 3);
                return sparkle > 0.985f ? Color.FromHex(0xFFF6C8) : Color.FromHex(0xE3AE2A);
            }
            default:
                return ItemArt.Mix(Color.FromHex(0xF3C653), Color.FromHex(0xE8AE3A), 0.5f + (0.5f * v));
        }
    }

    private static float Smooth(float from, float to, float v) => Math.Clamp((v - from) / (to - from), 0f, 1f);

    private static float Gloss(int look) => look switch
    {
        SQUID_INK => 40f,
        GOLDEN => 30f,
        CANDY_CANE => 26f,
        _ => 18f,
    };

    private static float Shine(int look) => look switch
    {
        SQUID_INK => 0.55f,
        GOLDEN => 0.65f,
        CANDY_CANE => 0.45f,
        _ => 0.32f,
    };
}
