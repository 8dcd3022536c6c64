using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;

namespace Tangloop.Game.Content;

/// <summary>
/// The small painter behind the shop's item art: an RGBA float canvas with y pointing down, shapes given as
/// signed distance functions (negative inside) and drawn anti-aliased with real alpha. Everything is
/// deterministic, so every machine paints the same pixels.
/// </summary>
internal sealed class ItemArt
{
    public delegate float Shape(Vector2 p);

    private readonly Vector4[] px;

    public ItemArt(int width, int height)
    {
        this.width = width;
        this.height = height;
        px = new Vector4[width * height];
    }

    public int width { get; }
    public int height { get; }

    /// <summary>Paints every pixel with a colour computed from its centre.</summary>
    public void Shade(Func<float, float, Color> colour)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                Blend(x, y, colour(x + 0.5f, y + 0.5f), 1f);
            }
        }
    }

    public void Fill(Shape shape, Color c) => Fill(shape, (_, _) => c);

    /// <summary>Fills a shape whose colour may vary across it; edges are one pixel soft.</summary>
    public void Fill(Shape shape, Func<float, float, Color> colour, float softness = 1f)
    {
        ForEachNear(shape, 0.5f * softness, (x, y, d) =>
        {
            var cover = Math.Clamp(0.5f - (d / softness), 0f, 1f);
            if (cover > 0f)
            {
                Blend(x, y, colour(x + 0.5f, y + 0.5f), cover);
            }
        });
    }

    /// <summary>A soft drop shadow: the shape blurred by a distance falloff.</summary>
    public void Glow(Shape shape, Color c, float radius)
    {
        ForEachNear(shape, radius, (x, y, d) =>
        {
            var t = Math.Clamp(1f - (d / radius), 0f, 1f);
            if (t > 0f)
            {
                Blend(x, y, c, t * t);
            }
        });
    }

    /// <summary>
    /// Visits the pixels within <paramref name="reach"/> of a shape. Blocks whose centre lies far outside
    /// are skipped: a distance function changes by at most its slope per pixel, and the slack of two per
    /// pixel covers the steepest shapes painted here (the rolling hill lines), so nothing visible is lost.
    /// </summary>
    private void ForEachNear(Shape shape, float reach, Action<int, int, float> visit)
    {
        const int B = 8;
        const float SLACK = 2f * B * 0.7072f;
        for (var by = 0; by < height; by += B)
        {
            for (var bx = 0; bx < width; bx += B)
            {
                var centre = new Vector2(bx + (B * 0.5f), by + (B * 0.5f));
                if (shape(centre) > reach + SLACK)
                {
                    continue;
                }
                var yEnd = Math.Min(by + B, height);
                var xEnd = Math.Min(bx + B, width);
                for (var y = by; y < yEnd; y++)
                {
                    for (var x = bx; x < xEnd; x++)
                    {
                        visit(x, y, shape(new Vector2(x + 0.5f, y + 0.5f)));
                    }
                }
            }
        }
    }

    public Texture ToTexture(string name)
    {
        var t = new Texture(width, height, name);
        for (var i = 0; i < px.Length; i++)
        {
            var v = px[i];
            // Stored premultiplied while painting; textures hold straight alpha.
            t.pixels[i] = v.W <= 0f ? 0u : new Color(v.X / v.W, v.Y / v.W, v.Z / v.W, v.W).ToRgba32();
        }
        t.Apply();
        return t;
    }

    private void Blend(int x, int y, Color c, float cover)
    {
        var a = c.a * cover;
        ref var d = ref px[(y * width) + x];
        d = new Vector4(c.r * a, c.g * a, c.b * a, a) + (d * (1f - a));
    }

    // Shapes

    public static Shape Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    public static Shape Ellipse(Vector2 centre, Vector2 radii) => p =>
    {
        var q = (p - centre) / radii;
        return (q.Length() - 1f) * MathF.Min(radii.X, radii.Y);
    };

    public static Shape Box(Vector2 min, Vector2 max, float round = 0f) => p =>
    {
        var c = (min + max) * 0.5f;
        var h = ((max - min) * 0.5f) - new Vector2(round);
        var q = Vector2.Abs(p - c) - h;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    };

    public static Shape Segment(Vector2 a, Vector2 b, float radius) => p =>
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t)) - radius;
    };

    /// <summary>A convex or concave polygon, corners rounded by <paramref name="round"/>.</summary>
    public static Shape Polygon(float round, params Vector2[] v) => p =>
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f));
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }
        return (s * MathF.Sqrt(d)) - round;
    };

    public static Shape Union(Shape a, Shape b) => p => MathF.Min(a(p), b(p));

    public static Shape Cut(Shape a, Shape b) => p => MathF.Max(a(p), -b(p));

    public static Shape Intersect(Shape a, Shape b) => p => MathF.Max(a(p), b(p));

    // Noise

    /// <summary>A repeatable value in [0, 1) for an integer lattice point.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 144665));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth value noise in [0, 1], repeating every <paramref name="period"/> cells along x so strips tile.</summary>
    public static float Noise(float x, float y, int seed, int period = 1 << 20)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        var xa = Mod(x0, period);
        var xb = Mod(x0 + 1, period);
        var a = Hash(xa, y0, seed) + ((Hash(xb, y0, seed) - Hash(xa, y0, seed)) * fx);
        var b = Hash(xa, y0 + 1, seed) + ((Hash(xb, y0 + 1, seed) - Hash(xa, y0 + 1, seed)) * fx);
        return a + ((b - a) * fy);
    }

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    public static Color Scale(Color c, float k) => new(Math.Clamp(c.r * k, 0f, 1f), Math.Clamp(c.g * k, 0f, 1f), Math.Clamp(c.b * k, 0f, 1f), c.a);

    private static int Mod(int v, int m) => ((v % m) + m) % m;
}
