/*
 * Paints round profile badges in code and caches the textures by look. Picture goes through the
 * cache to Paint, which lays down the rim and the tinted face, calls one motif painter and
 * finishes with a gloss over the motif. The motifs combine ItemArt's distance shapes at fixed
 * pixel positions around (64, 64), so they do not adapt if SIZE changes. Most of them call Shadow
 * before filling the body, because later layers blend over earlier ones. Sphere supplies the lit
 * colouring for the rounded motifs.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using static Tangloop.Game.Content.ItemArt;

namespace Tangloop.Game.Content;

/// <summary>Profile pictures: round badges with one kitchen motif each, 128 pixels square.</summary>
public static class PictureArt
{
    public const int MEATBALL = 0;
    public const int NOODLE_NEST = 1;
    public const int TOMATO = 2;
    public const int BASIL = 3;
    public const int CHEF_HAT = 4;
    public const int MUSHROOM = 5;
    public const int CHEESE = 6;
    public const int CHILI = 7;
    public const int GARLIC = 8;
    public const int OLIVES = 9;
    public const int GOLDEN_FORK = 10;
    public const int STAR_CHEF = 11;
    /// <summary>
    /// Looks run from 0 to COUNT - 1, and badges needs one colour for each, in the same order. A
    /// new look also needs a case in Paint, or it shows the meatball.
    /// </summary>
    public const int COUNT = 12;

    public const int SIZE = 128;

    private static readonly ArtCache<int> cache = new();

    /// <summary>
    /// Badge colours indexed by look, so the order has to follow the constants above.
    /// </summary>
    private static readonly uint[] badges =
    [
        0xF6D7A7, 0xFBE8B0, 0xCDE7B0, 0xF7D3CF, 0x9CC9E8, 0xE9DCC9,
        0x7A4B8F, 0xFFE3A3, 0xC7B8E0, 0xF2C9A0, 0x2F3A56, 0x5B2A6E,
    ];

    public static Texture Picture(int look) => cache.Get(look, () => Paint(look));

    internal static Texture Paint(int look)
    {
        var art = new ItemArt(SIZE, SIZE);
        var c = new Vector2(64f, 64f);
        // An out-of-range look takes the nearest end of the palette, while the switch below falls
        // back to the meatball: look 40 gives a meatball on the STAR_CHEF colour.
        var badge = Color.FromHex(badges[Math.Clamp(look, 0, badges.Length - 1)]);
        // A darker disc 5 pixels wider than the face forms the rim. Nothing is painted outside it,
        // so the corners of the texture stay transparent.
        art.Fill(Circle(c, 62f), Scale(badge, 0.78f));
        art.Fill(Circle(c, 57f), (x, y) => Mix(Scale(badge, 1.08f), badge, y / SIZE));
        switch (look)
        {
            case NOODLE_NEST: NoodleNest(art); break;
            case TOMATO: Tomato(art); break;
            case BASIL: Basil(art); break;
            case CHEF_HAT: ChefHat(art); break;
            case MUSHROOM: Mushroom(art); break;
            case CHEESE: Cheese(art); break;
            case CHILI: Chili(art); break;
            case GARLIC: Garlic(art); break;
            case OLIVES: Olives(art); break;
            case GOLDEN_FORK: Fork(art); break;
            case STAR_CHEF: Star(art); break;
            default: Meatball(art); break;
        }
        // A glossy arc on the badge's rim.
        art.Fill(Intersect(Cut(Circle(c, 57f), Circle(c + new Vector2(6f, 8f), 57f)), p => p.Y - 64f), Color.White.WithAlpha(0.35f));
        // The gloss just painted is the face disc minus a copy moved by (6, 8), a crescent up to
        // 10 pixels thick at the upper left; the p.Y - 64 term limits it to the top half.
        return art.ToTexture($"picture-{look}");
    }

    /// <summary>
    /// Samples the shape 4 pixels higher, which drops the shadow by 4, then fades it over 6. Inside
    /// the shape the glow has full strength, so it must be painted before the body or it would
    /// darken it.
    /// </summary>
    internal static void Shadow(ItemArt art, Shape s) => art.Glow(p => s(p - new Vector2(0f, 4f)), new Color(0.15f, 0.06f, 0.02f, 0.35f), 6f);

    /// <summary>
    /// Returns a colour function that lights a ball of radius r from the upper left front.
    /// Brightness goes from 0.55 of the base colour in shade to 1.15 facing the light. The result
    /// is opaque whatever the alpha of baseColour.
    /// </summary>
    internal static Func<float, float, Color> Sphere(Vector2 c, float r, Color baseColour) => (x, y) =>
    {
        var q = (new Vector2(x, y) - c) / r;
        // Height of the ball's surface at this pixel. The Max matters just outside r, reached by
        // soft edges and by ellipses wider than r, where the root of a negative number would give
        // NaN.
        var nz = MathF.Sqrt(MathF.Max(0f, 1f - q.LengthSquared()));
        var light = Vector3.Normalize(new Vector3(-0.4f, -0.6f, 0.7f));
        var d = MathF.Max(0f, Vector3.Dot(new Vector3(q, nz), light));
        var shade = Scale(baseColour, 0.55f + (0.6f * d));
        // The high power confines the shine to a small spot: at the ball's centre d is about 0.7
        // and the term is practically 0.
        var highlight = MathF.Pow(d, 22f) * 0.45f;
        return new Color(Math.Min(1f, shade.r + highlight), Math.Min(1f, shade.g + highlight), Math.Min(1f, shade.b + highlight), 1f);
    };

    private static void Meatball(ItemArt art)
    {
        var c = new Vector2(64f, 68f);
        var ball = Circle(c, 34f);
        Shadow(art, ball);
        art.Fill(ball, Sphere(c, 34f, Color.FromHex(0x8B4A2B)));
        for (var i = 0; i < 14; i++)
        {
            // Freckles are spread up to 25 pixels from the centre on each axis, at places fixed by
            // the hash.
            var p = c + (new Vector2(Hash(i, 0, 31) - 0.5f, Hash(i, 1, 31) - 0.5f) * 50f);
            art.Fill(Circle(p, 1.6f + (Hash(i, 2, 31) * 1.6f)), Color.FromHex(0x5E2E18).WithAlpha(0.7f));
        }
        art.Fill(Ellipse(new Vector2(52f, 62f), new Vector2(5f, 6.5f)), Color.White);
        art.Fill(Ellipse(new Vector2(76f, 62f), new Vector2(5f, 6.5f)), Color.White);
        art.Fill(Circle(new Vector2(53.5f, 63.5f), 2.8f), Color.FromHex(0x2B1408));
        art.Fill(Circle(new Vector2(77.5f, 63.5f), 2.8f), Color.FromHex(0x2B1408));
        // The smile is a disc minus the same disc 4 pixels higher, which leaves a crescent 4
        // pixels thick at the bottom; 70 - p.Y trims its horns above y = 70.
        art.Fill(Intersect(Cut(Circle(new Vector2(64f, 72f), 12f), Circle(new Vector2(64f, 68f), 12f)), p => 70f - p.Y), Color.FromHex(0x2B1408));
        // A basil leaf on top, slightly tilted.
        art.Fill(Intersect(Circle(new Vector2(70f, 34f), 10f), Circle(new Vector2(60f, 40f), 10f)), Color.FromHex(0x4E9A2F));
    }

    internal static void NoodleNest(ItemArt art)
    {
        var c = new Vector2(64f, 66f);
        // Subtracting 3.6 turns the spiral line into a strand 7.2 pixels wide. Turns lie about 20
        // pixels apart, so gaps remain between them.
        Shape nest = p => SpiralDistance(p - c, 3.2f, 40f) - 3.6f;
        // A solid ellipse stands in for the strand here, so the shadow also darkens the gaps
        // between the turns.
        Shadow(art, Ellipse(c, new Vector2(40f, 30f)));
        art.Fill(nest, (x, y) =>
        {
            var d = nest(new Vector2(x, y));
            // Goes from 0 on the strand's centre line to 1 at its edge, so brightness falls from
            // 1.1 to 0.65 and the noodle looks round.
            var s = Math.Clamp(1f + (d / 3.6f), 0f, 1f);
            return Scale(Color.FromHex(0xF3C653), 1.1f - (0.45f * s * s));
        });
        // The bowl is painted after the nest to hide its lower part.
        art.Fill(Box(new Vector2(22f, 78f), new Vector2(106f, 92f), 6f), Color.FromHex(0xD9472B));
        art.Fill(Box(new Vector2(30f, 90f), new Vector2(98f, 100f), 5f), Color.FromHex(0xA8321C));
    }

    /// <summary>Distance to an Archimedean spiral r = step·θ within a radius.</summary>
    private static float SpiralDistance(Vector2 q, float step, float maxRadius)
    {
        var r = q.Length();
        var theta = MathF.Atan2(q.Y, q.X);
        if (theta < 0f)
        {
            theta += MathF.Tau;
        }
        var turn = MathF.Tau * step;
        // Picks the turn nearest to r along this direction. For q = (0, 25), the first arm is at
        // 5.03 and a turn adds 20.11, so k = 1, the arm is at 25.13 and the distance 0.13. It is
        // measured radially, not as the true shortest distance.
        var k = MathF.Round((r - (step * theta)) / turn);
        var spiralR = (step * theta) + (k * turn);
        var d = MathF.Abs(r - spiralR);
        // Past maxRadius the overshoot takes over, which ends the spiral there instead of letting
        // it wind on.
        return r > maxRadius ? MathF.Max(d, r - maxRadius) : d;
    }

    private static void Tomato(ItemArt art)
    {
        var c = new Vector2(64f, 70f);
        var body = Ellipse(c, new Vector2(38f, 33f));
        Shadow(art, body);
        // The lighting radius of 37 lies between the body's 38 and 33, as Sphere takes only one.
        art.Fill(body, Sphere(c, 37f, Color.FromHex(0xE0402C)));
        var star = Polygon(1.5f,
            new Vector2(64, 30), new Vector2(69, 40), new Vector2(82, 38), new Vector2(72, 46), new Vector2(76, 56),
            new Vector2(64, 48), new Vector2(52, 56), new Vector2(56, 46), new Vector2(46, 38), new Vector2(59, 40));
        art.Fill(star, Color.FromHex(0x3F8A2A));
        art.Fill(Segment(new Vector2(64, 40), new Vector2(66, 24), 2.6f), Color.FromHex(0x3F8A2A));
    }

    private static void Basil(ItemArt art)
    {
        // The overlap of two equal circles gives a pointed leaf about 45 pixels wide.
        var leaf = Intersect(Circle(new Vector2(84f, 72f), 44f), Circle(new Vector2(44f, 56f), 44f));
        Shadow(art, leaf);
        art.Fill(leaf, (x, y) => Mix(Color.FromHex(0x6DB443), Color.FromHex(0x3C7F24), ((x - 20f) / 90f) + ((y - 30f) / 200f)));
        art.Fill(Segment(new Vector2(34, 96), new Vector2(94, 32), 1.8f), Color.FromHex(0x2F6A1B));
        for (var i = 1; i < 5; i++)
        {
            // Side veins branch off at 20, 40, 60 and 80% of the midrib, one to each side.
            var a = Vector2.Lerp(new Vector2(34, 96), new Vector2(94, 32), i / 5f);
            art.Fill(Segment(a, a + new Vector2(14f, 8f), 1.1f), Color.FromHex(0x2F6A1B).WithAlpha(0.8f));
            art.Fill(Segment(a, a + new Vector2(-8f, -14f), 1.1f), Color.FromHex(0x2F6A1B).WithAlpha(0.8f));
        }
        art.Fill(Segment(new Vector2(34, 96), new Vector2(26, 106), 2.4f), Color.FromHex(0x2F6A1B));
    }

    private static void ChefHat(ItemArt art)
    {
        var puff = Union(Union(Circle(new Vector2(46, 56), 19f), Circle(new Vector2(82, 56), 19f)), Circle(new Vector2(64, 44), 23f));
        // Puffs and crown form one shape, so the shading runs across them without seams.
        var hat = Union(puff, Box(new Vector2(40, 56), new Vector2(88, 84), 4f));
        Shadow(art, hat);
        art.Fill(hat, (x, y) => Mix(Color.White, Color.FromHex(0xDCD6CF), (y - 24f) / 70f));
        // Starts 2 pixels above the crown's lower end, so no gap shows between them.
        art.Fill(Box(new Vector2(38, 82), new Vector2(90, 98), 4f), Color.FromHex(0xE9E4DD));
        art.Fill(Segment(new Vector2(52, 66), new Vector2(52, 80), 1.4f), Color.FromHex(0xC7BFB5));
        art.Fill(Segment(new Vector2(64, 62), new Vector2(64, 80), 1.4f), Color.FromHex(0xC7BFB5));
        art.Fill(Segment(new Vector2(76, 66), new Vector2(76, 80), 1.4f), Color.FromHex(0xC7BFB5));
    }

    private static void Mushroom(ItemArt art)
    {
        // The p.Y - 68 term keeps only the upper half of the ellipse, giving the cap a flat
        // underside.
        var cap = Intersect(Ellipse(new Vector2(64, 68), new Vector2(40f, 34f)), p => p.Y - 68f);
        // Starts 10 pixels above the cap's underside; as the cap is painted later, it hides the
        // joint.
        var stem = Box(new Vector2(52, 58), new Vector2(76, 102), 9f);
        Shadow(art, Union(cap, stem));
        art.Fill(stem, (x, y) => Mix(Color.FromHex(0xFFF6E6), Color.FromHex(0xE6D5BC), (x - 52f) / 24f));
        art.Fill(cap, Sphere(new Vector2(64, 68), 40f, Color.FromHex(0xD7362A)));
        art.Fill(Circle(new Vector2(50, 48), 6f), Color.FromHex(0xFFF6EA));
        art.Fill(Circle(new Vector2(72, 40), 5f), Color.FromHex(0xFFF6EA));
        art.Fill(Circle(new Vector2(86, 54), 4f), Color.FromHex(0xFFF6EA));
        art.Fill(Circle(new Vector2(62, 58), 3.5f), Color.FromHex(0xFFF6EA));
    }

    private static void Cheese(ItemArt art)
    {
        var top = Polygon(2f, new Vector2(26, 60), new Vector2(100, 40), new Vector2(104, 60));
        var side = Box(new Vector2(26, 60), new Vector2(104, 92), 3f);
        var wedge = Union(top, side);
        var holes = Union(Union(Circle(new Vector2(44, 76), 7f), Circle(new Vector2(72, 84), 5f)), Union(Circle(new Vector2(90, 70), 6f), Circle(new Vector2(58, 64), 3.5f)));
        Shadow(art, wedge);
        art.Fill(Cut(side, holes), Color.FromHex(0xF6C445));
        art.Fill(top, Color.FromHex(0xFFE07A));
        // Fills exactly what the cut above left open, in a darker tone. It follows the top because
        // that polygon's rounding reaches down to y = 62, over the small hole that begins at 60.5.
        art.Fill(Intersect(side, holes), Color.FromHex(0xD9A22B));
    }

    private static void Chili(ItemArt art)
    {
        Shape body = p =>
        {
            var d = float.MaxValue;
            var last = new Vector2(40, 42);
            for (var i = 1; i <= 12; i++)
            {
                var t = i / 12f;
                var next = new Vector2(40f + (t * 52f) + (10f * MathF.Sin(t * 2.6f)), 42f + (t * 56f) - (14f * t * t));
                // The body is a chain of 12 capsules along a curve, and the smallest distance
                // wins. The radius shrinks from about 12.2 for the first to 3.25 for the last,
                // which forms the pointed tip. The chain is rebuilt for each sampled point.
                d = MathF.Min(d, Segment(last, next, 13f * (1f - (0.75f * t)))(p));
                last = next;
            }
            return d;
        };
        Shadow(art, body);
        art.Fill(body, (x, y) => Mix(Color.FromHex(0xF0452E), Color.FromHex(0xB3201A), ((x - 30f) / 80f) + ((y - 40f) / 160f)));
        art.Fill(Segment(new Vector2(36, 48), new Vector2(62, 62), 2.6f), Color.White.WithAlpha(0.35f));
        art.Fill(Ellipse(new Vector2(38, 36), new Vector2(11f, 6f)), Color.FromHex(0x3F8A2A));
        art.Fill(Segment(new Vector2(36, 34), new Vector2(30, 22), 2.6f), Color.FromHex(0x3F8A2A));
    }

    private static void Garlic(ItemArt art)
    {
        var bulb = Union(Ellipse(new Vector2(64, 74), new Vector2(34f, 28f)), Polygon(4f, new Vector2(64, 26), new Vector2(80, 56), new Vector2(48, 56)));
        Shadow(art, bulb);
        art.Fill(bulb, (x, y) => Mix(Color.FromHex(0xFFFBF2), Color.FromHex(0xE8DCCB), (y - 26f) / 80f));
        for (var i = -2; i <= 2; i++)
        {
            var x = 64f + (i * 11f);
            art.Fill(Intersect(Ellipse(new Vector2(64f + (i * 5f), 74f), new Vector2(MathF.Abs(i * 11f) + 1f, 26f)), p => MathF.Abs(p.X - x) - 0.9f), Color.FromHex(0xCDBBA5));
        }
        art.Fill(Box(new Vector2(52, 98), new Vector2(76, 102), 2f), Color.FromHex(0xB59B7C));
    }

    private static void Olives(ItemArt art)
    {
        Olive(art, new Vector2(48, 70), -0.5f);
        // Overlaps the first olive and is painted with its own shadow, so it appears to lie in
        // front.
        Olive(art, new Vector2(80, 60), 0.4f);
        art.Fill(Segment(new Vector2(80, 32), new Vector2(92, 18), 2.4f), Color.FromHex(0x6B4A2A));
        art.Fill(Intersect(Circle(new Vector2(98, 30), 11f), Circle(new Vector2(90, 20), 11f)), Color.FromHex(0x5E8C31));
    }

    /// <summary>
    /// Tilt is in radians; with y pointing down, a positive value turns the olive clockwise.
    /// </summary>
    private static void Olive(ItemArt art, Vector2 c, float tilt)
    {
        var dir = new Vector2(MathF.Cos(tilt), MathF.Sin(tilt));
        Shape s = p =>
        {
            var q = p - c;
            // Rotates the point into the olive's own axes, where a plain ellipse around zero can
            // be used.
            var local = new Vector2(Vector2.Dot(q, dir), (q.X * -dir.Y) + (q.Y * dir.X));
            return Ellipse(Vector2.Zero, new Vector2(24f, 18f))(local);
        };
        Shadow(art, s);
        // Lit in canvas coordinates, not the rotated ones, so both olives get their light from the
        // same side.
        art.Fill(s, Sphere(c, 22f, Color.FromHex(0x6E8F2A)));
        // The filling sits 12 pixels along the long axis: for the left olive at about (58.5,
        // 64.2).
        art.Fill(Circle(c + (dir * 12f), 6.5f), Color.FromHex(0xD63A2F));
    }

    private static void Fork(ItemArt art)
    {
        var handle = Segment(new Vector2(64, 104), new Vector2(64, 62), 5.5f);
        var head = Box(new Vector2(46, 46), new Vector2(82, 62), 6f);
        var tines = Union(Union(Segment(new Vector2(49, 50), new Vector2(49, 22), 2.8f), Segment(new Vector2(59, 50), new Vector2(59, 20), 2.8f)),
            Union(Segment(new Vector2(69, 50), new Vector2(69, 20), 2.8f), Segment(new Vector2(79, 50), new Vector2(79, 22), 2.8f)));
        // Joined into one shape so that the metallic bands run unbroken from handle to tines.
        var fork = Union(Union(handle, head), tines);
        Shadow(art, fork);
        art.Fill(fork, (x, y) =>
        {
            // Stays within 0 to 1 and repeats about every 18 pixels across, slightly slanted by
            // the y term.
            var band = 0.5f + (0.5f * MathF.Sin((x * 0.35f) + (y * 0.08f)));
            return Mix(Color.FromHex(0xE3AE2A), Color.FromHex(0xFFE58A), band);
        });
        art.Fill(Circle(new Vector2(40, 34), 2.5f), Color.FromHex(0xFFF6C8));
        art.Fill(Circle(new Vector2(90, 78), 1.8f), Color.FromHex(0xFFF6C8));
    }

    private static void Star(ItemArt art)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up, as y points down, and advances 36° a step. Even points are tips
            // and odd ones notches: point 0 is (64, 28).
            var a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? 40f : 17f;
            pts[i] = new Vector2(64f + (r * MathF.Cos(a)), 68f + (r * MathF.Sin(a)));
        }
        // Rounding by 3 also grows the outline, so the top tip reaches y = 25 and meets the hat,
        // whose lower edge is at 26.
        var star = Polygon(3f, pts);
        Shadow(art, star);
        art.Fill(star, (x, y) => Mix(Color.FromHex(0xFFE27A), Color.FromHex(0xE0A21F), (y - 28f) / 80f));
        art.Fill(Box(new Vector2(50, 14), new Vector2(78, 26), 5f), Color.White);
        art.Fill(Union(Circle(new Vector2(56, 14), 7f), Circle(new Vector2(72, 14), 7f)), Color.White);
    }
}
