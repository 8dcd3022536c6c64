/*
 * Turns signed distance functions into the interface's textures. A property asks Cached for a key,
 * and its paint method creates a Painter, lays shapes from back to front and ends with ToTexture.
 * A shape is a closure giving the distance in pixels from a point to an outline, so Union,
 * Intersect and Subtract can build one outline before any pixel is touched; the Painter then
 * samples it at pixel centres and converts distance into coverage. Call order matters: fills
 * composite over earlier ones, Cut erases only what is already there, and Gradient overwrites the
 * canvas. Painters last for one picture, and the cache is the state shared between calls.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;

namespace Tangloop.Game.Content;

/// <summary>
/// The interface's art, painted in code from signed distance shapes: nine-slice panels and buttons (normal,
/// pressed, disabled), counter pills, and the icons. Icons are white so a label or button can tint them,
/// except the coin, the star and the trophy, which carry their own colours. Everything is deterministic and
/// painted once per process on first use.
/// </summary>
public static class UiArt
{
    /// <summary>Nine-slice border of <see cref="Panel"/> and every button face, in texture pixels.</summary>
    public static readonly Vector4 SLICE = new(40f, 40f, 40f, 40f);

    /// <summary>Reference units per texture pixel for the slices' corners.</summary>
    public const float SLICE_SCALE = 1.1f;

    /// <summary>
    /// Icon shapes use literal coordinates on this 128-pixel square, so changing the size alone
    /// would leave the drawings off centre or cropped.
    /// </summary>
    private const int ICON = 128;
    /// <summary>
    /// Two 40-pixel slice borders leave 112 - 80 = 32 pixels in the middle to stretch.
    /// </summary>
    private const int FACE = 112;

    /// <summary>
    /// One cache serves panels, faces and icons alike, so keys must be unique across the whole
    /// class and name everything that changes the picture.
    /// </summary>
    private static readonly ArtCache<string> cache = new();

    public static Texture Panel => Cached("panel", () => PaintPanel(Theme.Paper, Theme.Crust, Theme.CrustDark));
    public static Texture PanelWarm => Cached("panel-warm", () => PaintPanel(Theme.Cream, Theme.Mustard, Theme.MustardDark));
    public static Texture Pill => Cached("pill", () => PaintPill(new Color(0.29f, 0.16f, 0.1f, 0.88f)));

    /// <summary>A white pill to tint (bars and fills).</summary>
    public static Texture PillWhite => Cached("pill-white", () => PaintPill(Color.White));
    public static Texture Shade => Cached("shade", () => Texture.Solid(Theme.Shade, "shade"));
    public static Texture White => Cached("white", () => Texture.Solid(Color.White, "white"));
    public static Texture FallbackBackground => Cached("background", PaintBackground);
    public static Texture Noodle => Cached("noodle", PaintNoodle);
    public static Texture Rays => Cached("rays", PaintRays);
    public static Texture Glow => Cached("glow", PaintGlow);

    /// <summary>A raised button face in the given colours; <paramref name="pressed"/> sinks it onto its lip.</summary>
    public static Texture ButtonFace(Color face, Color lip, bool pressed) =>
        Cached($"button-{face}-{lip}-{pressed}", () => PaintButton(face, lip, pressed));

    /// <summary>
    /// Goes through ButtonFace, so it shares the cache entry of any call with the same colours and
    /// no press.
    /// </summary>
    public static Texture ButtonDisabled => ButtonFace(Theme.Disabled, Theme.DisabledDark, false);

    /// <summary>A round raised face (the play button).</summary>
    public static Texture RoundFace(Color face, Color lip, bool pressed) =>
        Cached($"round-{face}-{lip}-{pressed}", () => PaintRound(face, lip, pressed));

    /// <summary>
    /// Round(4f) subtracts 4 from the distance, which moves the outline out by 4 pixels: the left
    /// edge at x = 46 is drawn at 42 and the tip at 104 reaches 108. Leave that room when placing
    /// vertices near the canvas edge.
    /// </summary>
    public static Texture IconPlay => Icon("play", static p => p.Fill(Polygon(p.Round(4f), new(46, 28), new(46, 100), new(104, 64))));
    public static Texture IconBack => Icon("back", static p => p.Fill(Union(Segment(new(78, 24), new(38, 64), 10f), Segment(new(38, 64), new(78, 104), 10f))));
    public static Texture IconClose => Icon("close", static p => p.Fill(Union(Segment(new(36, 36), new(92, 92), 10f), Segment(new(92, 36), new(36, 92), 10f))));
    public static Texture IconHome => Icon("home", PaintHome);
    public static Texture IconGear => Icon("gear", PaintGear);
    public static Texture IconShop => Icon("shop", PaintShop);
    public static Texture IconQuests => Icon("quests", PaintQuests);
    public static Texture IconRanks => Icon("ranks", static p => p.Fill(Union(Union(
        Box(new(14, 58), new(38, 114), 8f), Box(new(50, 26), new(78, 114), 8f)), Box(new(90, 74), new(114, 114), 8f))));
    public static Texture IconPeople => Icon("people", PaintPeople);
    public static Texture IconHeart => Icon("heart", PaintHeart);
    public static Texture IconVideo => Icon("video", static p => p.Fill(Union(Box(new(12, 34), new(84, 94), 12f),
        Polygon(p.Round(3f), new(92, 64), new(118, 40), new(118, 88)))));
    public static Texture IconCoin => Icon("coin", PaintCoin);
    public static Texture IconTrophy => Icon("trophy", PaintTrophy);
    public static Texture IconStar => Icon("star", static p => p.Fill(StarShape(5f), Theme.Gold));
    /// <summary>
    /// The same star is painted twice, grown by 5 and then shrunk by 6, which leaves an outline 11
    /// pixels wide along the straight edges. The middle is opaque paper colour, not a hole.
    /// </summary>
    public static Texture IconStarEmpty => Icon("star-empty", static p =>
    {
        p.Fill(StarShape(5f), Theme.DisabledDark);
        p.Fill(StarShape(-6f), Theme.Paper);
    });
    public static Texture IconCheck => Icon("check", static p => p.Fill(Union(Segment(new(26, 66), new(52, 92), 11f), Segment(new(52, 92), new(102, 38), 11f))));
    public static Texture IconWarning => Icon("warning", static p =>
    {
        p.Fill(Polygon(p.Round(8f), new(64, 14), new(118, 110), new(10, 110)));
        // The exclamation mark must be cut after the triangle is filled, because Cut only lowers
        // the alpha of pixels already painted.
        p.Cut(Union(Segment(new(64, 46), new(64, 78), 7f), Circle(new(64, 95), 7f)));
    });

    /// <summary>
    /// The prefix keeps icon keys apart from the other keys in the shared cache, so an icon may
    /// reuse a plain name such as "glow".
    /// </summary>
    private static Texture Icon(string name, Action<Painter> paint) => Cached("icon-" + name, () =>
    {
        var p = new Painter(ICON, ICON);
        paint(p);
        return p.ToTexture("icon-" + name);
    });

    private static Texture Cached(string key, Func<Texture> paint) => cache.Get(key, paint);

    private static Texture PaintPanel(Color fill, Color border, Color shadowEdge)
    {
        var p = new Painter(FACE, FACE);
        p.Soft(Box(new(4, 10), new(FACE - 4, FACE - 1), 30f), Theme.Shadow, 5f);
        // Three boxes share the same top and sides but end at different heights. The edge colour
        // stops at y = 104 and the border at 100, so 4 pixels of edge show below as a lip.
        p.Fill(Box(new(4, 4), new(FACE - 4, FACE - 8), 30f), shadowEdge);
        p.Fill(Box(new(4, 4), new(FACE - 4, FACE - 12), 30f), border);
        // The inset is 7 pixels on every side of the border box: 4 to 11 at the left and top, 100
        // to 93 at the bottom.
        p.Fill(Box(new(11, 11), new(FACE - 11, FACE - 19), 24f), fill);
        return p.ToTexture("panel");
    }

    private static Texture PaintButton(Color face, Color lip, bool pressed)
    {
        var p = new Painter(FACE, FACE);
        // Drop is how much lip shows below the face. Raised, the face spans y = 2 to 97; pressed,
        // 10 to 105. Both are 95 pixels high and the lip's bottom stays at 109, so only the face
        // appears to move. Change drop and top together to keep that height.
        var drop = pressed ? 4f : 12f;
        var top = pressed ? 10f : 2f;
        p.Soft(Box(new(4, top + 8), new(FACE - 4, FACE - 1), 32f), Theme.Shadow, 4f);
        p.Fill(Box(new(4, top), new(FACE - 4, FACE - 3), 32f), lip);
        p.Fill(Box(new(4, top), new(FACE - 4, FACE - 3 - drop), 32f), face);
        // A soft highlight on the upper half makes the face read as raised.
        p.Fill(Box(new(14, top + 8), new(FACE - 14, top + 30), 12f), Color.Lerp(face, Color.White, 0.28f).WithAlpha(0.55f));
        return p.ToTexture("button");
    }

    private static Texture PaintRound(Color face, Color lip, bool pressed)
    {
        const int S = 256;
        var p = new Painter(S, S);
        // Pressing lowers the face by 8 pixels and cuts the visible lip from 18 to 6. The lip's
        // own centre moves from y = 132 to 128.
        var drop = pressed ? 6f : 18f;
        var cy = pressed ? 122f : 114f;
        p.Soft(Circle(new(128, cy + 16), 110f), Theme.Shadow, 8f);
        p.Fill(Circle(new(128, cy + drop), 108f), lip);
        p.Fill(Circle(new(128, cy), 108f), face);
        p.Fill(Ring(new(128, cy), 92f, 5f), Color.Lerp(face, Color.White, 0.25f).WithAlpha(0.7f));
        // The second circle is centred 70 pixels higher, so the overlap is a lens from cy - 84
        // down to cy + 30 that lightens mainly the upper face.
        p.Fill(Intersect(Circle(new(128, cy), 84f), Circle(new(128, cy - 70f), 100f)), Color.Lerp(face, Color.White, 0.3f).WithAlpha(0.35f));
        return p.ToTexture("round");
    }

    private static Texture PaintPill(Color c)
    {
        var p = new Painter(FACE, FACE);
        // The radius stays inside the slice border, so stretched edges stay straight.
        p.Fill(Box(new(2, 2), new(FACE - 2, FACE - 2), 38f), c);
        return p.ToTexture("pill");
    }

    private static Texture PaintBackground()
    {
        // The size has the 9:16 shape of the 1080 × 1920 reference canvas at a quarter of its
        // width and height.
        const int W = 270, H = 480;
        var p = new Painter(W, H);
        // The gradient has to come first, since it replaces pixels instead of blending and would
        // wipe out the dots.
        p.Gradient(Color.FromHex(0xFFEBC9), Color.FromHex(0xF7C9A0));
        // Faint tomato-dot pattern, offset every other row.
        for (var row = 0; row < 14; row++)
        {
            for (var col = 0; col < 8; col++)
            {
                // The grid overshoots so that shifted rows still reach the right edge. Dots beyond
                // the canvas cost nothing: row 13 is centred at y = 508, and its box clipped to a
                // height of 480 has no rows to visit.
                var c = new Vector2((col * 40f) + (row % 2 == 0 ? 12f : 32f), (row * 38f) + 14f);
                // A dot covers nothing beyond its radius and half a pixel: painting only its box is the same picture.
                p.Soft(Circle(c, 5f), new Color(1f, 1f, 1f, 0.22f), 1f, c - new Vector2(7f), c + new Vector2(7f));
            }
        }
        return p.ToTexture("background");
    }

    private static Texture PaintNoodle()
    {
        const int W = 640, H = 160;
        var p = new Painter(W, H);
        var pts = new Vector2[81];
        for (var i = 0; i < pts.Length; i++)
        {
            // Points step 7.5 pixels from x = 20 to 620, leaving room for the 22-pixel round ends.
            // Because x only grows, Polyline can use its fast search.
            var x = 20f + (i * (W - 40f) / (pts.Length - 1));
            pts[i] = new Vector2(x, 80f + (44f * MathF.Sin(x / W * MathF.PI * 3f)));
        }
        // Four strokes of the same curve build up the round look: shadow, dark body, lighter body,
        // highlight. Moving the lighter body up by 2 leaves a dark rim of about 3 pixels above and
        // 7 below on level stretches.
        p.Soft(Polyline(pts, new Vector2(0, 8), 22f), Theme.Shadow, 5f);
        p.Fill(Polyline(pts, Vector2.Zero, 22f), Theme.MustardDark);
        p.Fill(Polyline(pts, new Vector2(0, -2), 17f), Color.FromHex(0xF9CF5B));
        p.Fill(Polyline(pts, new Vector2(0, -9), 5f), Color.FromHex(0xFFF0B8).WithAlpha(0.8f));
        return p.ToTexture("noodle");
    }

    private static Texture PaintRays()
    {
        const int S = 256;
        var p = new Painter(S, S);
        var c = new Vector2(S / 2f, S / 2f);
        p.Paint((x, y) =>
        {
            var d = new Vector2(x, y) - c;
            var a = MathF.Atan2(d.Y, d.X);
            // Cosine of twelve times the angle gives twelve rays. The factor must be a whole
            // number, or the pattern would break where Atan2 jumps from π to -π.
            var ray = MathF.Cos(a * 12f);
            var fall = Mathf.Clamp01(1f - (d.Length() / (S / 2f)));
            // Scaling and clamping sharpen the wave: alpha is zero where the cosine is at most 0.4
            // and reaches its plateau from about 0.73. The fall-off brings it to zero at a radius
            // of 128, so no ray meets the texture edge.
            return new Color(1f, 0.95f, 0.8f, Mathf.Clamp01((ray * 3f) - 1.2f) * fall * 0.55f);
        });
        return p.ToTexture("rays");
    }

    private static Texture PaintGlow()
    {
        const int S = 128;
        var p = new Painter(S, S);
        p.Paint((x, y) =>
        {
            var d = (new Vector2(x, y) - new Vector2(S / 2f)).Length() / (S / 2f);
            var a = Mathf.Clamp01(1f - d);
            // Squaring makes the light fade gently into nothing: halfway out the alpha is 0.25,
            // not 0.5.
            return new Color(1f, 1f, 1f, a * a);
        });
        return p.ToTexture("glow");
    }

    private static void PaintHome(Painter p)
    {
        var roof = Polygon(p.Round(5f), new(64, 14), new(118, 62), new(10, 62));
        var body = Box(new(28, 52), new(100, 112), 8f);
        // The door runs to y = 120, past the body's end at 112, so the opening breaks through the
        // bottom edge with no sliver left beneath it.
        var door = Box(new(54, 78), new(74, 120), 5f);
        p.Fill(Subtract(Union(roof, body), door));
    }

    private static void PaintGear(Painter p)
    {
        var c = new Vector2(64, 64);
        var shape = Circle(c, 36f);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Union captures the delegate it is given, so reassigning shape wraps the previous one
            // and does not refer to itself. Each tooth starts at radius 32, inside the disc of 36,
            // and ends at 48 + 11 = 59, which stays within the 64 pixels from centre to edge.
            shape = Union(shape, Segment(c + (dir * 32f), c + (dir * 48f), 11f));
        }
        p.Fill(Subtract(shape, Circle(c, 15f)));
    }

    private static void PaintShop(Painter p)
    {
        var bag = Box(new(22, 44), new(106, 114), 12f);
        // With invert set, the half plane keeps y < 46, the upper arc of the ring. That is 2
        // pixels past the bag's top at 44, so handle and bag join without a gap.
        var handle = Intersect(Ring(new(64, 44), 22f, 6f), HalfPlaneBelow(46f, invert: true));
        p.Fill(Union(bag, handle));
        p.Cut(Circle(new(44, 60), 6f));
        p.Cut(Circle(new(84, 60), 6f));
    }

    private static void PaintQuests(Painter p)
    {
        var sheet = Box(new(18, 24), new(110, 114), 14f);
        var rings = Union(Segment(new(42, 12), new(42, 32), 7f), Segment(new(86, 12), new(86, 32), 7f));
        p.Fill(Union(sheet, rings));
        p.Cut(Union(Segment(new(38, 72), new(56, 90), 8f), Segment(new(56, 90), new(92, 52), 8f)));
    }

    private static void PaintPeople(Painter p)
    {
        // The rear figure goes first and at 0.7 alpha. The opaque front figure then covers the
        // overlap, and the difference in alpha tells the two apart although both are white.
        p.Fill(Union(Circle(new(86, 40), 16f), Box(new(62, 62), new(116, 112), 24f)), new Color(1f, 1f, 1f, 0.7f));
        p.Fill(Union(Circle(new(46, 38), 19f), Box(new(14, 64), new(80, 116), 28f)));
    }

    private static void PaintHeart(Painter p)
    {
        // Growing the triangle by 4 takes its sides to x = 16 and 112, the outer edges of the two
        // circles, so the lobes run on into the point.
        p.Fill(Union(Union(Circle(new(44, 48), 28f), Circle(new(84, 48), 28f)), Polygon(p.Round(4f), new(20, 62), new(108, 62), new(64, 112))));
    }

    private static void PaintCoin(Painter p)
    {
        var c = new Vector2(64, 64);
        p.Soft(Circle(c + new Vector2(0, 4), 56f), Theme.Shadow, 4f);
        p.Fill(Circle(c, 56f), Theme.GoldDark);
        // Raising the lighter disc by 3 makes the rim uneven, 1 pixel at the top and 7 at the
        // bottom, which reads as thickness.
        p.Fill(Circle(c - new Vector2(0, 3), 52f), Theme.Gold);
        p.Fill(Ring(c - new Vector2(0, 3), 40f, 4f), Theme.GoldDark.WithAlpha(0.6f));
        // The identity function leaves the distance as it is, so this star keeps sharp points.
        p.Fill(Polygon(static d => d, Star(c - new Vector2(0, 3), 24f, 11f)), Theme.GoldDark);
        p.Fill(Intersect(Circle(c - new Vector2(0, 3), 50f), Circle(c - new Vector2(18, 40), 40f)), new Color(1f, 1f, 1f, 0.3f));
    }

    private static void PaintTrophy(Painter p)
    {
        // The circle cut by a square-cornered box gives a bowl with a flat rim at y = 16 and a
        // round bottom at 80.
        var cup = Intersect(Circle(new(64, 40), 40f), Box(new(24, 16), new(104, 80), 0f));
        var handles = Union(Ring(new(26, 40), 14f, 5f), Ring(new(102, 40), 14f, 5f));
        var stem = Segment(new(64, 70), new(64, 96), 8f);
        var foot = Box(new(38, 96), new(90, 114), 6f);
        p.Fill(Union(Union(cup, handles), Union(stem, foot)), Theme.GoldDark);
        // The gold layers are inset copies of the bowl and foot, so the darker colour underneath
        // stays visible as their outline and as the whole of the handles and stem.
        p.Fill(Intersect(Circle(new(64, 38), 35f), Box(new(29, 20), new(99, 76), 0f)), Theme.Gold);
        p.Fill(Box(new(43, 99), new(85, 110), 4f), Theme.Gold);
    }

    /// <summary>
    /// Positive grow moves the outline outwards, negative inwards. The centre sits at y = 68
    /// because the star reaches 58 up but only about 47 down, so it spans roughly 10 to 115 before
    /// growing.
    /// </summary>
    private static Func<float, float, float> StarShape(float grow) =>
        Polygon(d => d - grow, Star(new Vector2(64, 68), 58f, 24f));

    private static Vector2[] Star(Vector2 c, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starting at -π/2 points the first tip up, as y runs down. Vertices follow every 36
            // degrees, even ones on the outer radius and odd ones on the inner.
            var a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }

    // Signed distance shapes in pixel coordinates (y down), negative inside.

    private static Func<float, float, float> Circle(Vector2 c, float r) => (x, y) => (new Vector2(x, y) - c).Length() - r;

    /// <summary>
    /// The band reaches halfWidth to both sides of r: a radius of 22 with 6 covers 16 to 28.
    /// </summary>
    private static Func<float, float, float> Ring(Vector2 c, float r, float halfWidth) =>
        (x, y) => MathF.Abs((new Vector2(x, y) - c).Length() - r) - halfWidth;

    private static Func<float, float, float> Box(Vector2 min, Vector2 max, float radius) => (x, y) =>
    {
        var c = (min + max) * 0.5f;
        // The core is shrunk by the radius, which is taken off the distance again at the end, so
        // min and max remain the true outer bounds. For the box (22, 44) to (106, 114) with radius
        // 12, h is (30, 23); the point (106, 79) gives q = (12, -23) and a distance of 12 - 12 =
        // 0, exactly on the edge.
        var h = ((max - min) * 0.5f) - new Vector2(radius);
        var q = Vector2.Abs(new Vector2(x, y) - c) - h;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>
    /// Gives a bar with round ends that extends r beyond both a and b.
    /// </summary>
    private static Func<float, float, float> Segment(Vector2 a, Vector2 b, float r) => (x, y) => SegmentDistance(new Vector2(x, y), a, b) - r;

    /// <summary>
    /// Distance to a line through <paramref name="pts"/>, moved by <paramref name="offset"/>, less <paramref name="r"/>.
    /// A point's nearest segment is searched outwards from the segments beside it: each segment's bounding box
    /// bounds its distance from below, and when the points run left to right the boxes are in order along x, so
    /// the search stops as soon as the gap in x alone exceeds the best distance so far. The margin keeps a rounding
    /// difference between the two distances from ever skipping the true nearest segment: the result is the
    /// minimum over every segment, bit for bit, at a small share of the cost.
    /// </summary>
    internal static Func<float, float, float> Polyline(Vector2[] pts, Vector2 offset, float r)
    {
        const float MARGIN = 0.01f;
        // Needs at least two points. The returned function keeps using the caller's array together
        // with the boxes computed here, so the points must not change afterwards.
        var n = pts.Length - 1;
        var min = new Vector2[n];
        var max = new Vector2[n];
        var leftToRight = true;
        for (var i = 0; i < n; i++)
        {
            min[i] = Vector2.Min(pts[i], pts[i + 1]);
            max[i] = Vector2.Max(pts[i], pts[i + 1]);
            // Equal x values are allowed: the box ends then still never decrease, which is all the
            // search relies on.
            leftToRight &= pts[i + 1].X >= pts[i].X;
        }
        if (!leftToRight)
        {
            return (x, y) =>
            {
                var q = new Vector2(x, y) - offset;
                var best = float.MaxValue;
                for (var i = 0; i < n; i++)
                {
                    best = MathF.Min(best, SegmentDistance(q, pts[i], pts[i + 1]));
                }
                return best - r;
            };
        }
        return (x, y) =>
        {
            var q = new Vector2(x, y) - offset;
            // The first segment that does not end left of the point: segments' ends grow along the line.
            int lo = 0, hi = n - 1;
            // Finds the starting segment by halving. With the noodle's points and q.X = 100 it
            // settles on segment 10, which ends at 102.5. Since hi starts at n - 1, a point right
            // of the whole line gets the last segment.
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (max[mid].X < q.X)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }
            var best = SegmentDistance(q, pts[lo], pts[lo + 1]);
            // Going right, the gap in x only grows while best only shrinks, so once the test fails
            // no later segment can pass it.
            for (var i = lo + 1; i < n && min[i].X - q.X <= best + MARGIN; i++)
            {
                // A distant box is skipped, not a reason to stop, because a later segment may come
                // nearer again in y.
                if (BoxDistance(q, min[i], max[i]) <= best + MARGIN)
                {
                    best = MathF.Min(best, SegmentDistance(q, pts[i], pts[i + 1]));
                }
            }
            // The leftward walk starts from the best distance found on the right, so it usually
            // has less to visit.
            for (var i = lo - 1; i >= 0 && q.X - max[i].X <= best + MARGIN; i--)
            {
                if (BoxDistance(q, min[i], max[i]) <= best + MARGIN)
                {
                    best = MathF.Min(best, SegmentDistance(q, pts[i], pts[i + 1]));
                }
            }
            return best - r;
        };
    }

    /// <summary>
    /// On each axis at most one of the two differences is positive, and inside the box neither is,
    /// so the result there is zero.
    /// </summary>
    private static float BoxDistance(Vector2 p, Vector2 min, Vector2 max) =>
        Vector2.Max(Vector2.Max(min - p, p - max), Vector2.Zero).Length();

    /// <summary>
    /// Takes the distance to the nearest edge and finds the sign by counting crossings, so vertices
    /// may run either way round and the outline may be concave, as the star is. Neighbouring
    /// vertices must differ, or the projection divides zero by zero.
    /// </summary>
    private static Func<float, float, float> Polygon(Func<float, float> round, params Vector2[] v) => (x, y) =>
    {
        var p = new Vector2(x, y);
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        // Vertex j trails i by one, starting at the last, so the closing edge is included.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = (e.X * w.Y) > (e.Y * w.X);
            // The sign flips for each edge crossed to the right of the point. One comparison
            // includes its end and the other does not, so a vertex level with the point counts
            // once. In the play triangle, (64, 64) is level with the tip at (104, 64): only the
            // edge from the tip to (46, 100) flips it, giving inside.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }
        // Distances stay squared in the loop, so one root is enough. Rounding is applied after the
        // sign, which lets it move the outline from either side.
        return round(s * MathF.Sqrt(d));
    };

    /// <summary>
    /// Despite the name, invert = true keeps the part above y0 on screen; false keeps the part
    /// below.
    /// </summary>
    private static Func<float, float, float> HalfPlaneBelow(float y0, bool invert) => (_, y) => invert ? y - y0 : y0 - y;

    /// <summary>
    /// The nearer outline wins. Joining shapes before filling also avoids blending a translucent
    /// colour twice where they overlap.
    /// </summary>
    private static Func<float, float, float> Union(Func<float, float, float> a, Func<float, float, float> b) => (x, y) => MathF.Min(a(x, y), b(x, y));

    private static Func<float, float, float> Intersect(Func<float, float, float> a, Func<float, float, float> b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    /// <summary>
    /// Negating b turns it inside out, so what remains is inside a and outside b.
    /// </summary>
    private static Func<float, float, float> Subtract(Func<float, float, float> a, Func<float, float, float> b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    internal static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point on the segment: for p = (5, 3) and a segment from (0,
        // 0) to (4, 0), t = 20 / 16 becomes 1 and the distance is measured to the end at (4, 0).
        // The ends must differ, or the division has no valid result.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0f, 1f);
        return (p - (a + (ab * t))).Length();
    }

    /// <summary>A float RGBA canvas that composites anti-aliased shapes over each other.</summary>
    private sealed class Painter
    {
        private readonly int width;
        private readonly int height;
        /// <summary>
        /// Rows follow one another, x fastest. Colours are not multiplied by their alpha, which is
        /// in W, and the canvas starts fully transparent.
        /// </summary>
        private readonly Vector4[] px;

        public Painter(int width, int height)
        {
            this.width = width;
            this.height = height;
            px = new Vector4[width * height];
        }

        /// <summary>Rounds a shape's corners by shrinking its distance field.</summary>
        public Func<float, float> Round(float r) => d => d - r;

        public void Fill(Func<float, float, float> sdf) => Fill(sdf, Color.White);

        public void Fill(Func<float, float, float> sdf, Color c) => Soft(sdf, c, 1f);

        /// <summary>Fills with an edge of the given softness in pixels (1 = crisp anti-aliasing).</summary>
        public void Soft(Func<float, float, float> sdf, Color c, float softness) =>
            Soft(sdf, c, softness, Vector2.Zero, new Vector2(width, height));

        /// <summary>As <see cref="Soft(Func{float, float, float}, Color, float)"/>, visiting only the pixels inside the box from <paramref name="from"/> to <paramref name="to"/>.</summary>
        public void Soft(Func<float, float, float> sdf, Color c, float softness, Vector2 from, Vector2 to)
        {
            // Rounding outwards keeps partly covered pixels, and clamping lets a box lie partly or
            // wholly off the canvas. The caller must pass a box that holds the whole soft edge, or
            // the shape is cropped.
            var x0 = Math.Max(0, (int)MathF.Floor(from.X));
            var y0 = Math.Max(0, (int)MathF.Floor(from.Y));
            var x1 = Math.Min(width, (int)MathF.Ceiling(to.X));
            var y1 = Math.Min(height, (int)MathF.Ceiling(to.Y));
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var d = sdf(x + 0.5f, y + 0.5f);
                    // The outline itself gets half coverage, and the ramp is softness pixels wide:
                    // at 4, pixels are full from 2 inside and empty from 2 outside. Softness must
                    // be above zero.
                    var cover = Math.Clamp(0.5f - (d / softness), 0f, 1f);
                    if (cover > 0f)
                    {
                        Blend(x, y, c, cover);
                    }
                }
            }
        }

        /// <summary>Punches a shape out of everything painted so far.</summary>
        public void Cut(Func<float, float, float> sdf)
        {
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var cover = Math.Clamp(0.5f - sdf(x + 0.5f, y + 0.5f), 0f, 1f);
                    // Only alpha changes, so a later fill can paint over the hole again.
                    px[(y * width) + x].W *= 1f - cover;
                }
            }
        }

        public void Gradient(Color top, Color bottom)
        {
            for (var y = 0; y < height; y++)
            {
                // Dividing by height - 1 makes the last row exactly the bottom colour; the canvas
                // needs at least two rows.
                var c = Color.Lerp(top, bottom, y / (float)(height - 1));
                for (var x = 0; x < width; x++)
                {
                    px[(y * width) + x] = c.ToVector4();
                }
            }
        }

        public void Paint(Func<float, float, Color> shade)
        {
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var c = shade(x + 0.5f, y + 0.5f);
                    // Full coverage leaves the opacity to the alpha that shade returns.
                    Blend(x, y, c, 1f);
                }
            }
        }

        public Texture ToTexture(string name)
        {
            var t = new Texture(width, height, name);
            for (var i = 0; i < px.Length; i++)
            {
                var v = px[i];
                // Values become Rgba32 only here, so stacked layers blend in float without
                // rounding at every step.
                t.pixels[i] = new Color(v.X, v.Y, v.Z, v.W).ToRgba32();
            }
            t.Apply();
            return t;
        }

        private void Blend(int x, int y, Color c, float cover)
        {
            ref var dst = ref px[(y * width) + x];
            var a = c.a * cover;
            // Normal "over" blending. Dividing by the combined alpha keeps colours unmultiplied:
            // half coverage of an opaque colour on an empty pixel stores that colour unchanged
            // with alpha 0.5, so edges do not darken.
            var outA = a + (dst.W * (1f - a));
            // When both source and pixel are fully transparent there is no colour to work out, and
            // the division below would be by zero.
            if (outA <= 0f)
            {
                return;
            }
            var rgb = ((new Vector3(c.r, c.g, c.b) * a) + (new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a))) / outA;
            dst = new Vector4(rgb, outA);
        }
    }
}
