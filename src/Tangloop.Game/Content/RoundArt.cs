/*
 * Paints the round's textures pixel by pixel and hands them out through static properties backed
 * by Lazy fields. The first read of a property runs its painter; later reads return the same
 * Texture object, so callers share it. A painter loops over its pixels, works out each colour from
 * the position, and calls Apply after the last write. Power-up meatballs and badges add an emblem
 * between the loop and Apply, through StampText, PaintCrest or PaintClock, which mix with the
 * pixels already there through Blend. PaintNoodle can also be called directly with other colours,
 * and that path is not cached.
 */
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Rendering;

namespace Tangloop.Game.Content;

/// <summary>
/// The round's procedural art: the default noodle, zone and spectate strips, shield layers, meatballs,
/// crash and finger markers, the countdown's ring and the overlay badges. Painted once, on first use, the same on
/// every run. Strips are laid out as the line renderer maps them: x along the piece, y across it.
/// </summary>
public static class RoundArt
{
    private const int STRIP_W = 256;
    /// <summary>
    /// With BODY_HALF at about 0.327, the body's half width is 0.327 × 48 = 15.7 pixels, so the
    /// body fills rows 8 to 39. The soft shadow reaches 1.22 times that, rows 5 to 42, and the rows
    /// beyond stay transparent. Changing either constant moves these bands in the noodle, zone and
    /// halo painters together.
    /// </summary>
    private const int STRIP_H = 48;

    /// <summary>Half the noodle's body across its strip: the touch width over the drawn width, 1 / 3.061 of the strip's height.</summary>
    private const float BODY_HALF = 0.5f / 3.061f * 2f;

    private static readonly Color Noodle = Color.FromHex(0xF2C660);
    private static readonly Color NoodleDark = Color.FromHex(0xB8862E);

    /// <summary>
    /// No factory runs while the class initialises, so painters may use static fields declared
    /// further down, such as HaloOutline and Glyphs. A Lazy built this way lets one thread paint
    /// while others wait, and if the painter throws, it keeps the exception and throws it again on
    /// later reads.
    /// </summary>
    private static readonly Lazy<Texture> noodleStart = new(() => PaintNoodle(true, "noodle-start"));
    private static readonly Lazy<Texture> noodleMiddle = new(() => PaintNoodle(false, "noodle-middle"));
    private static readonly Lazy<Texture> zone = new(() => PaintZone(false));
    private static readonly Lazy<Texture> spectate = new(() => PaintZone(true));
    private static readonly Lazy<Texture> shieldOn = new(PaintShieldOn);
    private static readonly Lazy<Texture> shieldOff = new(() => Texture.Solid(Color.Clear, "shield-off"));
    /// <summary>
    /// The number picks the ring colour and emblem in PaintMeatball; PaintBadge uses the same codes
    /// 1 to 3, so the two sets must be renumbered together.
    /// </summary>
    private static readonly Lazy<Texture> meatballNormal = new(() => PaintMeatball(0));
    private static readonly Lazy<Texture> meatballMultiplier = new(() => PaintMeatball(1));
    private static readonly Lazy<Texture> meatballShield = new(() => PaintMeatball(2));
    private static readonly Lazy<Texture> meatballSlowmo = new(() => PaintMeatball(3));
    private static readonly Lazy<Texture> meatballSmashed = new(PaintSmashed);
    private static readonly Lazy<Texture> crash = new(PaintCrash);
    private static readonly Lazy<Texture> finger = new(PaintFinger);
    private static readonly Lazy<Texture> trail = new(PaintTrail);
    private static readonly Lazy<Texture> countdownRing = new(PaintCountdownRing);
    private static readonly Lazy<Texture> badgeMultiplier = new(() => PaintBadge(1));
    private static readonly Lazy<Texture> badgeShield = new(() => PaintBadge(2));
    private static readonly Lazy<Texture> badgeSlowmo = new(() => PaintBadge(3));
    private static readonly Lazy<Texture> vignetteShield = new(() => PaintVignette(Color.FromHex(0x55C8FF), "vignette-shield"));
    private static readonly Lazy<Texture> vignetteSlowmo = new(() => PaintVignette(Color.FromHex(0xB07CFF), "vignette-slowmo"));
    private static readonly Lazy<Texture> hand = new(PaintHand);
    private static readonly Lazy<Texture> zoneHalo = new(PaintZoneHalo);
    private static readonly Lazy<Texture> crumb = new(PaintCrumb);
    private static readonly Lazy<Texture> hintPill = new(PaintHintPill);

    /// <summary>Width of the breakable zone's halo over the zone's own drawn width.</summary>
    public const float ZONE_HALO_WIDTH = 1.8f;

    /// <summary>The halo's ring just outside the zone: dark, so the zone reads on light backgrounds.</summary>
    public static readonly Color HaloOutline = Color.FromHex(0x2B1A12);

    /// <summary>The halo's glow around the ring: warm and bright, so the zone reads on dark backgrounds.</summary>
    public static readonly Color HaloGlow = Color.FromHex(0xFFD54F);

    /// <summary>The tutorial hint's backing: deep cocoa, nearly opaque, under white text on any background.</summary>
    public static readonly Color HintBacking = Color.FromHex(0x2B1A12, 0.86f);

    /// <summary>
    /// Reading a property for the first time paints on the calling thread, so the cost falls on
    /// whichever frame touches it first. The returned texture is shared: writing to it changes it
    /// for all its users.
    /// </summary>
    public static Texture NoodleStart => noodleStart.Value;
    public static Texture NoodleMiddle => noodleMiddle.Value;
    public static Texture Zone => zone.Value;
    public static Texture Spectate => spectate.Value;
    public static Texture ShieldOn => shieldOn.Value;
    public static Texture ShieldOff => shieldOff.Value;
    public static Texture MeatballNormal => meatballNormal.Value;
    public static Texture MeatballMultiplier => meatballMultiplier.Value;
    public static Texture MeatballShield => meatballShield.Value;
    public static Texture MeatballSlowmo => meatballSlowmo.Value;
    public static Texture MeatballSmashed => meatballSmashed.Value;
    public static Texture CrashMarker => crash.Value;
    public static Texture FingerMarker => finger.Value;
    public static Texture FingerTrail => trail.Value;

    public static Texture CountdownRing => countdownRing.Value;
    public static Texture BadgeMultiplier => badgeMultiplier.Value;
    public static Texture BadgeShield => badgeShield.Value;
    public static Texture BadgeSlowMotion => badgeSlowmo.Value;
    public static Texture VignetteShield => vignetteShield.Value;
    public static Texture VignetteSlowMotion => vignetteSlowmo.Value;
    public static Texture TutorialHand => hand.Value;
    public static Texture ZoneHalo => zoneHalo.Value;

    /// <summary>A soft white disc, tinted per particle of a cut's or a smash's burst.</summary>
    public static Texture Crumb => crumb.Value;

    /// <summary>A white rounded bar (capsule), tinted; the tutorial hint sits on it.</summary>
    public static Texture HintPill => hintPill.Value;

    /// <summary>
    /// A noodle strip: a round golden body shaded like a cylinder with a soft highlight, faint lengthwise
    /// grain and a thin dark rim, inside a transparent margin. The start piece ends in a rounded cap on its left.
    /// </summary>
    public static Texture PaintNoodle(bool roundedStart, string name, Color? body = null, Color? rim = null)
    {
        // A null colour falls back to the default golden pair. Each call paints and returns a new
        // texture, so a caller with its own colours should keep the result instead of calling
        // again per frame.
        var baseColor = body ?? Noodle;
        var rimColor = rim ?? NoodleDark;
        var t = new Texture(STRIP_W, STRIP_H, name);
        var capRadiusPx = BODY_HALF * STRIP_H;
        for (var y = 0; y < STRIP_H; y++)
        {
            // The half-pixel offset samples row centres, which keeps the strip symmetric about its
            // middle. The value runs past the body to about ±1.5 at the strip's edges, and that
            // surplus holds the shadow and the clear margin.
            var across = (((y + 0.5f) / STRIP_H) - 0.5f) / BODY_HALF; // −1 … 1 over the body
            for (var x = 0; x < STRIP_W; x++)
            {
                var a = across;
                // The cap's centre sits at x = 17.7, the cap radius plus a two-pixel margin. Left
                // of it the distance is measured from that point, which bends the body's edge into
                // a half circle; right of it only the distance across counts. At the centre dx is
                // 0, so both formulas agree and no seam shows.
                if (roundedStart && x < capRadiusPx + 2f)
                {
                    // Distance from the cap's centre, in units of the body's half width.
                    var dx = (capRadiusPx + 2f - x) / capRadiusPx;
                    a = MathF.Sqrt((across * across) + (dx * dx));
                    // At x = 0 the distance is only about 1.13 on the middle rows, still inside
                    // the shadow band. Forcing it to 2, beyond the 1.22 limit, keeps the two
                    // leftmost columns fully transparent.
                    if (x < 2)
                    {
                        a = 2f;
                    }
                }
                // The noise is sampled far more slowly along x (0.09) than across y (0.6), which
                // stretches its blotches into lengthwise fibres. The offset of 0.5 lets the grain
                // darken as well as lighten.
                var grain = (Perlin.Noise(x * 0.09f, y * 0.6f) - 0.5f) * 0.12f;
                t.SetPixel(x, y, NoodlePixel(a, across, grain, baseColor, rimColor));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Takes two distances: radial follows the rounded cap and decides the edge, shadow and
    /// shading, while across ignores the cap, so the highlight stays a straight line right to the
    /// tip.
    /// </summary>
    private static Color NoodlePixel(float radial, float across, float grain, Color body, Color rim)
    {
        var d = MathF.Abs(radial);
        if (d >= 1.22f)
        {
            return Color.Clear;
        }
        // The shadow falls off with the square of s: alpha 0.35 at the body's edge, about 0.09
        // halfway at d = 1.11, and 0 at 1.22. Returning here also guarantees d < 1 below, which
        // the square root needs.
        if (d >= 1f)
        {
            // A soft shadow just outside the body so the strand reads on any background.
            var s = 1f - ((d - 1f) / 0.22f);
            return new Color(0.15f, 0.08f, 0.02f, 0.35f * s * s);
        }
        // Height of a round cross-section: 1 in the middle gives the pure body colour, and towards
        // the edge it drops to 0.62, mixing in the rim colour.
        var shade = 0.62f + (0.38f * MathF.Sqrt(1f - (d * d)));
        // A narrow bell curve centred 0.38 of the half width above the middle, close to rows 17
        // and 18, adding at most 0.35. It is added after the colour mix, so it whitens the body
        // colour.
        var highlight = MathF.Exp(-MathF.Pow((across + 0.38f) / 0.16f, 2f)) * 0.35f;
        var c = Color.Lerp(rim, body, shade);
        // The rim begins at 0.86 of the half width, roughly the outer two pixels, and reaches 80
        // percent rim colour at the edge.
        var rimBlend = Mathf.Clamp01((d - 0.86f) / 0.14f);
        c = Color.Lerp(c, rim, rimBlend * 0.8f);
        // Blue takes only 0.8 of the highlight, which keeps the shine warm. Clamping is needed
        // because highlight and grain are added on top of a colour that may already be near 1.
        return new Color(
            Mathf.Clamp01(c.r + highlight + grain),
            Mathf.Clamp01(c.g + highlight + grain),
            Mathf.Clamp01(c.b + (highlight * 0.8f) + grain),
            1f);
    }

    /// <summary>
    /// The zone strip: a pale body with dashed marks across it, white so the renderer's tint makes it grey
    /// while it cannot be cut. The spectate version is a flat, half-transparent strip.
    /// </summary>
    /// <summary>
    /// The breakable zone's "cut here" halo, drawn under the zone at <see cref="ZONE_HALO_WIDTH"/> times its
    /// width: a dark ring hugging the body and a warm glow fading outwards, so one of the two stands out on
    /// every background.
    /// </summary>
    private static Texture PaintZoneHalo()
    {
        // The colour depends on y alone, so eight columns are enough. The height is doubled to 96
        // because the halo is drawn wider than the zone.
        var t = new Texture(8, STRIP_H * 2, "zone-halo");
        // The distance at the texture's edge in zone half widths: 0.5 / 0.327 × 1.8, about 2.75.
        // The glow uses it as its end point, so it fades out exactly at the border. The strip has
        // to be drawn at ZONE_HALO_WIDTH, or the ring no longer lines up with the body.
        var outer = 0.5f / BODY_HALF * ZONE_HALO_WIDTH;
        for (var y = 0; y < t.height; y++)
        {
            // Distance from the centre in zone-body half widths.
            var d = MathF.Abs((((y + 0.5f) / t.height) - 0.5f) / BODY_HALF * ZONE_HALO_WIDTH);
            Color c;
            // The ring starts at 0.9, a little inside the body's edge at 1, so no gap opens
            // between them once the zone is drawn on top. Of the 96 rows, the middle 32 stay clear
            // and 7 on each side form the ring.
            if (d < 0.9f)
            {
                c = Color.Clear;
            }
            else if (d < 1.3f)
            {
                c = HaloOutline;
            }
            else
            {
                // Runs from 0 at the ring to 1 at the border, and the squared fall-off takes alpha
                // from 0.85 through about 0.21 at the midpoint to 0.
                var f = Mathf.Clamp01((d - 1.3f) / (outer - 1.3f));
                c = HaloGlow.WithAlpha(0.85f * (1f - f) * (1f - f));
            }
            for (var x = 0; x < t.width; x++)
            {
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    private static Texture PaintCrumb()
    {
        const int S = 24;
        // Gives 240 pixels per unit, so the 24-pixel texture spans 0.1 units. Deriving it from S
        // keeps that size if the resolution changes; the other painters that set this value do the
        // same.
        var t = new Texture(S, S, "crumb") { pixelsPerUnit = S / 0.1f };
        for (var y = 0; y < S; y++)
        {
            for (var x = 0; x < S; x++)
            {
                var nx = ((x + 0.5f) / S * 2f) - 1f;
                var ny = ((y + 0.5f) / S * 2f) - 1f;
                var r = MathF.Sqrt((nx * nx) + (ny * ny));
                // Opaque up to r = 0.75, then a straight fade to 0 at r = 1, which leaves the
                // corners clear. White with varying alpha lets a tint set the whole colour.
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Mathf.Clamp01((1f - r) / 0.25f)));
            }
        }
        t.Apply();
        return t;
    }

    private static Texture PaintHintPill()
    {
        const int W = 256;
        const int H = 48;
        var t = new Texture(W, H, "hint-pill");
        var radius = H * 0.5f;
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                // The nearest point on the pill's centre line, which runs from x = 24 to 232.
                // Pixels between those ends measure straight up or down, giving flat sides; pixels
                // beyond them measure to the end point, giving round ends.
                var cx = Math.Clamp(x + 0.5f, radius, W - radius);
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - radius;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                // Alpha is the distance inside the edge in pixels, so the border softens over a
                // single pixel. Halfway along the top row d is 23.5 and alpha 0.5; at the corner d
                // is about 33 and alpha 0.
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Mathf.Clamp01(radius - d)));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Inside this method spectate is the parameter, which hides the Lazy field of the same name.
    /// True gives one flat, see-through colour with hard edges; false adds cylinder shading,
    /// hatching and a shadow outside the body.
    /// </summary>
    private static Texture PaintZone(bool spectate)
    {
        var t = new Texture(STRIP_W / 2, STRIP_H, spectate ? "spectate" : "zone");
        for (var y = 0; y < STRIP_H; y++)
        {
            var across = (((y + 0.5f) / STRIP_H) - 0.5f) / BODY_HALF;
            var d = MathF.Abs(across);
            for (var x = 0; x < t.width; x++)
            {
                Color c;
                if (d >= 1f)
                {
                    c = d < 1.22f && !spectate ? new Color(0.1f, 0.1f, 0.1f, 0.3f * (1f - ((d - 1f) / 0.22f))) : Color.Clear;
                }
                else if (spectate)
                {
                    c = new Color(0.9f, 0.9f, 0.95f, 0.55f);
                }
                else
                {
                    var shade = 0.72f + (0.28f * MathF.Sqrt(1f - (d * d)));
                    // Diagonal hatching: the place to cut.
                    var stripe = ((x + (y * 0.8f)) % 24f) < 8f ? 0.12f : 0f;
                    var v = Mathf.Clamp01(shade - stripe);
                    c = new Color(v, v, v * 1.02f, 1f);
                }
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>The shield layer: a cyan glow over the whole strip, drawn under the noodle as a halo.</summary>
    private static Texture PaintShieldOn()
    {
        var t = new Texture(16, STRIP_H, "shield-on");
        for (var y = 0; y < STRIP_H; y++)
        {
            var across = MathF.Abs(((y + 0.5f) / STRIP_H) - 0.5f) * 2f; // 0 centre … 1 edge
            // Solid over the central half of the strip, then a straight fade to 0 at the edge. The
            // noodle drawn on top covers up to about 0.65, where alpha is still near 0.62, so a
            // visible glow remains on both sides.
            var a = across < 0.5f ? 0.9f : 0.9f * (1f - ((across - 0.5f) / 0.5f));
            for (var x = 0; x < t.width; x++)
            {
                t.SetPixel(x, y, new Color(0.45f, 0.88f, 1f, Mathf.Clamp01(a)));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Meatballs: 0 plain, 1 multiplier (gold ring, "x2"), 2 shield (blue ring, crest), 3 slow motion (violet ring, clock).</summary>
    private static Texture PaintMeatball(int kind)
    {
        const int S = 128;
        var t = new Texture(S, S, "meatball-" + kind) { pixelsPerUnit = S / 0.7f };
        var ring = kind switch
        {
            1 => Color.FromHex(0xFFC83A),
            2 => Color.FromHex(0x55C8FF),
            3 => Color.FromHex(0xB07CFF),
            _ => Color.Clear,
        };
        for (var y = 0; y < S; y++)
        {
            for (var x = 0; x < S; x++)
            {
                var nx = ((x + 0.5f) / S * 2f) - 1f;
                var ny = ((y + 0.5f) / S * 2f) - 1f;
                var r = MathF.Sqrt((nx * nx) + (ny * ny));
                // Power-up balls shrink to 0.78 to leave room for the ring between 0.8 and 0.98; a
                // plain one fills up to 0.92.
                var ballR = kind == 0 ? 0.92f : 0.78f;
                var c = Color.Clear;
                if (kind != 0 && r > 0.8f && r < 0.98f)
                {
                    // Peaks at the ring's middle, 0.89, and reaches 0 at both borders. The factor
                    // 1.6 with the clamp keeps the middle third or so fully opaque and softens
                    // only the sides.
                    var edge = 1f - (MathF.Abs(r - 0.89f) / 0.09f);
                    c = ring.WithAlpha(Mathf.Clamp01(edge * 1.6f));
                }
                if (r < ballR)
                {
                    var rr = r / ballR;
                    // Height of a unit sphere above this pixel, used as the surface's third
                    // direction in the lighting. The test r < ballR keeps rr below 1, so the root
                    // is valid.
                    var z = MathF.Sqrt(1f - (rr * rr));
                    // Light from the upper left (row 0 is the top).
                    var light = Mathf.Clamp01((0.35f + (0.65f * ((-nx * 0.45f) + (-ny * 0.55f) + (z * 0.7f)))));
                    var lumps = (Perlin.Noise(x * 0.16f, y * 0.16f) - 0.5f) * 0.5f;
                    var specks = Perlin.Noise((x * 0.5f) + 31f, (y * 0.5f) + 7f) > 0.72f ? -0.12f : 0f;
                    var baseC = Color.FromHex(0x8A4A2A);
                    var v = Mathf.Clamp01(light + lumps + specks);
                    // Green and blue gain less from the light than red, so bright parts turn
                    // warmer instead of simply paler.
                    c = new Color(baseC.r * (0.45f + v), baseC.g * (0.45f + (v * 0.9f)), baseC.b * (0.45f + (v * 0.8f)), 1f);
                    var highlight = MathF.Exp(-(MathF.Pow((nx + 0.35f) / 0.2f, 2f) + MathF.Pow((ny + 0.4f) / 0.2f, 2f))) * 0.4f;
                    c = new Color(Mathf.Clamp01(c.r + highlight), Mathf.Clamp01(c.g + highlight), Mathf.Clamp01(c.b + highlight), 1f);
                }
                else if (r < ballR + 0.05f && c.a == 0f)
                {
                    c = new Color(0.1f, 0.05f, 0.02f, 0.5f * (1f - ((r - ballR) / 0.05f)));
                }
                t.SetPixel(x, y, c);
            }
        }
        // Emblems come after the loop because Blend reads the finished ball underneath, and before
        // Apply like other pixel writes. Kind 0 matches no case and stays plain.
        switch (kind)
        {
            case 1:
                StampText(t, "x2", S / 2, S / 2, 5, Color.FromHex(0xFFE27A));
                break;
            case 2:
                PaintCrest(t, S / 2, S / 2, 30, Color.FromHex(0x9BE2FF));
                break;
            case 3:
                PaintClock(t, S / 2, S / 2, 30, Color.FromHex(0xE0C8FF));
                break;
        }
        t.Apply();
        return t;
    }

    /// <summary>A squashed meatball: a flat brown splat with sauce drops around it.</summary>
    private static Texture PaintSmashed()
    {
        const int S = 128;
        var t = new Texture(S, S, "meatball-smashed") { pixelsPerUnit = S / 0.7f };
        for (var y = 0; y < S; y++)
        {
            for (var x = 0; x < S; x++)
            {
                var nx = ((x + 0.5f) / S * 2f) - 1f;
                var ny = ((y + 0.5f) / S * 2f) - 1f;
                var angle = MathF.Atan2(ny, nx);
                var r = MathF.Sqrt((nx * nx) + (ny * ny));
                // The splat's outline as a radius per direction: a base of 0.62, uneven noise, and
                // a sine that adds seven lobes. With noise at 0.5 and the sine at 0, wobble is
                // 0.72, so the sauce ends at 0.84 and the meat at 0.56.
                var wobble = 0.62f + (0.2f * Perlin.Noise((angle * 2.2f) + 10f, 3.3f)) + (0.08f * MathF.Sin(angle * 7f));
                var c = Color.Clear;
                if (r < wobble + 0.12f)
                {
                    c = Color.FromHex(0xB3261E).WithAlpha(0.85f);
                }
                if (r < wobble * 0.78f)
                {
                    var lumps = (Perlin.Noise(x * 0.2f, y * 0.2f) - 0.5f) * 0.4f;
                    var v = Mathf.Clamp01(0.6f + lumps);
                    c = new Color(0.45f * v + 0.1f, 0.22f * v + 0.05f, 0.12f * v + 0.03f, 1f);
                }
                // A few loose drops of sauce.
                var drop = Perlin.Noise(nx * 6f + 50f, ny * 6f + 50f);
                // Drops appear only where nothing is painted yet, so they never cover the splat,
                // and the radius limit keeps them off the texture's corners.
                if (c.a == 0f && r < 0.98f && drop > 0.78f)
                {
                    c = Color.FromHex(0xC0352A).WithAlpha(0.9f);
                }
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Where a round was lost: a red ring with a cross.</summary>
    private static Texture PaintCrash()
    {
        const int S = 96;
        var t = new Texture(S, S, "crash") { pixelsPerUnit = S / 0.6f };
        var red = Color.FromHex(0xFF3B30);
        for (var y = 0; y < S; y++)
        {
            for (var x = 0; x < S; x++)
            {
                var nx = ((x + 0.5f) / S * 2f) - 1f;
                var ny = ((y + 0.5f) / S * 2f) - 1f;
                var r = MathF.Sqrt((nx * nx) + (ny * ny));
                var ringA = Mathf.Clamp01(1f - (MathF.Abs(r - 0.82f) / 0.1f));
                // Distances from the pixel to the two diagonals; dividing by the root of 2 makes
                // them true perpendicular distances. The smaller one draws the cross, whose arms
                // fade out 0.11 from their centre lines.
                var d1 = MathF.Abs(nx - ny) / MathF.Sqrt(2f);
                var d2 = MathF.Abs(nx + ny) / MathF.Sqrt(2f);
                var crossA = r < 0.62f ? Mathf.Clamp01(1f - (MathF.Min(d1, d2) / 0.11f)) : 0f;
                var glow = r < 1f ? 0.25f * (1f - r) : 0f;
                // Taking the largest alpha instead of the sum keeps overlaps from building up. The
                // cross stops at 0.62 and the ring starts at 0.72, so only the faint glow fills
                // the gap.
                var a = MathF.Max(MathF.Max(ringA, crossA), glow);
                t.SetPixel(x, y, red.WithAlpha(a));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>The finger marker: a bright dot with a soft glow.</summary>
    private static Texture PaintFinger()
    {
        const int S = 64;
        var t = new Texture(S, S, "finger") { pixelsPerUnit = S / 0.4f };
        for (var y = 0; y < S; y++)
        {
            for (var x = 0; x < S; x++)
            {
                var nx = ((x + 0.5f) / S * 2f) - 1f;
                var ny = ((y + 0.5f) / S * 2f) - 1f;
                var r = MathF.Sqrt((nx * nx) + (ny * ny));
                // Opaque up to r = 0.36 and gone at 0.42, where the glow is still about 0.19. The
                // larger of the two is used, so the dot passes into its glow without a dark gap.
                var core = Mathf.Clamp01((0.42f - r) / 0.06f);
                var glow = r < 1f ? 0.55f * (1f - r) * (1f - r) : 0f;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, MathF.Max(core, glow)));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>The trail's cross-section: bright in the middle, soft at its edges.</summary>
    private static Texture PaintTrail()
    {
        var t = new Texture(8, 32, "trail");
        for (var y = 0; y < t.height; y++)
        {
            var d = MathF.Abs(((y + 0.5f) / t.height * 2f) - 1f);
            // A parabola: nearly 1 on the middle rows and about 0.06 on the outermost ones.
            var a = Mathf.Clamp01(1f - (d * d));
            for (var x = 0; x < t.width; x++)
            {
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        t.Apply();
        return t;
    }

    private static Texture PaintCountdownRing()
    {
        const int S = 128;
        var t = new Texture(S, S, "countdown-ring") { pixelsPerUnit = S / 2.4f };
        for (var y = 0; y < S; y++)
        {
            for (var x = 0; x < S; x++)
            {
                var nx = ((x + 0.5f) / S * 2f) - 1f;
                var ny = ((y + 0.5f) / S * 2f) - 1f;
                var r = MathF.Sqrt((nx * nx) + (ny * ny));
                var fill = r < 0.9f ? 0.35f : 0f;
                var ring = Mathf.Clamp01(1f - (MathF.Abs(r - 0.9f) / 0.05f));
                var a = MathF.Max(fill, ring * 0.9f);
                // White where the ring outweighs the dark disc, black elsewhere. At r = 0.88 ring
                // is 0.6, so the pixel is white with alpha 0.54; at 0.86 ring is 0.2, below the
                // fill of 0.35, so it stays part of the black disc.
                var c = ring > fill ? new Color(1f, 1f, 1f, a) : new Color(0f, 0f, 0f, a);
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Power-up badges for the overlay: 1 multiplier, 2 shield, 3 slow motion.</summary>
    private static Texture PaintBadge(int kind)
    {
        const int S = 96;
        var t = new Texture(S, S, "badge-" + kind) { pixelsPerUnit = S / 0.8f };
        // Codes other than 1 and 2 get the slow-motion colour here and the clock below, so a new
        // kind needs a case in both switches.
        var col = kind switch
        {
            1 => Color.FromHex(0xFFC83A),
            2 => Color.FromHex(0x55C8FF),
            _ => Color.FromHex(0xB07CFF),
        };
        for (var y = 0; y < S; y++)
        {
            for (var x = 0; x < S; x++)
            {
                var nx = ((x + 0.5f) / S * 2f) - 1f;
                var ny = ((y + 0.5f) / S * 2f) - 1f;
                var r = MathF.Sqrt((nx * nx) + (ny * ny));
                var c = Color.Clear;
                if (r < 0.95f)
                {
                    // Darkens the badge colour to 0.8 in the centre and less than 0.6 near the
                    // rim, so the white emblem and the full-strength rim stand out.
                    var v = 0.55f + (0.25f * (1f - r));
                    c = new Color(col.r * v, col.g * v, col.b * v, 0.92f);
                }
                if (r >= 0.85f && r < 0.95f)
                {
                    c = col;
                }
                t.SetPixel(x, y, c);
            }
        }
        switch (kind)
        {
            case 1:
                StampText(t, "x2", S / 2, S / 2, 4, Color.White);
                break;
            case 2:
                PaintCrest(t, S / 2, S / 2, 26, Color.White);
                break;
            default:
                PaintClock(t, S / 2, S / 2, 26, Color.White);
                break;
        }
        t.Apply();
        return t;
    }

    /// <summary>A glow along the view's edges, stretched over the whole view while a power-up runs.</summary>
    private static Texture PaintVignette(Color color, string name)
    {
        const int W = 72;
        const int H = 128;
        var t = new Texture(W, H, name);
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                var ex = MathF.Min(x + 0.5f, W - x - 0.5f) / W;
                // Both distances end up in units of the width, so the glow is equally thick on all
                // sides, about 6.5 pixels, as long as the view has the texture's 9:16 shape. The
                // cast matters: 128 / 72 in whole numbers would be 1.
                var ey = MathF.Min(y + 0.5f, H - y - 0.5f) / H * (H / (float)W);
                var e = MathF.Min(ex, ey);
                // Full at the border and 0 from 0.09 of the width inwards. Squaring it below makes
                // the glow cling to the edge and leaves the middle of the view clear.
                var a = Mathf.Clamp01(1f - (e / 0.09f));
                t.SetPixel(x, y, color.WithAlpha(0.45f * a * a));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A pointing hand for the tutorial hint (a rounded fist with the index finger out).</summary>
    private static Texture PaintHand()
    {
        const int S = 96;
        var t = new Texture(S, S, "hand") { pixelsPerUnit = S / 0.9f };
        for (var y = 0; y < S; y++)
        {
            for (var x = 0; x < S; x++)
            {
                var px = (x + 0.5f) / S;
                var py = (y + 0.5f) / S;
                var palm = Ellipse(px, py, 0.5f, 0.68f, 0.26f, 0.22f);
                // With row 0 at the top, the bar runs from the fingertip at y = 0.12 down into the
                // palm, so the finger points up. Its outline reaches 0.12 - 0.11 = 0.01, about one
                // pixel from the top, so a longer or thicker finger would be cut off.
                var index = RoundedBar(px, py, 0.44f, 0.12f, 0.44f, 0.62f, 0.08f);
                var thumb = RoundedBar(px, py, 0.27f, 0.55f, 0.2f, 0.72f, 0.07f);
                var inside = palm || index || thumb;
                // The same three shapes grown by 0.03, tested only outside all the fills, so no
                // dark line crosses where palm, finger and thumb overlap. Moving a shape means
                // changing its numbers in both places.
                var outline = !inside && (Ellipse(px, py, 0.5f, 0.68f, 0.29f, 0.25f) || RoundedBar(px, py, 0.44f, 0.12f, 0.44f, 0.62f, 0.11f) || RoundedBar(px, py, 0.27f, 0.55f, 0.2f, 0.72f, 0.1f));
                var c = inside ? Color.FromHex(0xFFE0C2) : outline ? new Color(0.15f, 0.1f, 0.08f, 1f) : Color.Clear;
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Scales each axis by its radius, which turns the test into one against a unit circle. A point
    /// exactly on the edge counts as outside.
    /// </summary>
    private static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        var dx = (x - cx) / rx;
        var dy = (y - cy) / ry;
        return (dx * dx) + (dy * dy) < 1f;
    }

    private static bool RoundedBar(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        var vx = x1 - x0;
        var vy = y1 - y0;
        var len2 = (vx * vx) + (vy * vy);
        // Position of the nearest point along the bar, 0 at the first end and 1 at the second.
        // Clamping gives the round ends. A bar of zero length would divide 0 by 0, so it is
        // treated as a disc around its first point.
        var s = len2 == 0f ? 0f : Mathf.Clamp01((((x - x0) * vx) + ((y - y0) * vy)) / len2);
        var dx = x - (x0 + (s * vx));
        var dy = y - (y0 + (s * vy));
        return (dx * dx) + (dy * dy) < r * r;
    }

    private static void PaintCrest(Texture t, int cx, int cy, int size, Color color)
    {
        // A heater shield: flat top, sides curving to a point at the bottom (row 0 is the top).
        for (var y = -size; y <= size; y++)
        {
            var v = (y + size) / (2f * size); // 0 top … 1 bottom
            // Full width down to 45 percent of the height, then a quarter ellipse closing to 0.
            // For size 30 the half width is 24 at the top and about 20.6 at y = 14. The Max guards
            // the root against a tiny negative value from rounding on the last row.
            var half = v < 0.45f ? size * 0.8f : size * 0.8f * MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow((v - 0.45f) / 0.55f, 2f)));
            for (var x = -size; x <= size; x++)
            {
                if (MathF.Abs(x) <= half)
                {
                    Blend(t, cx + x, cy + y, color);
                }
            }
        }
    }

    private static void PaintClock(Texture t, int cx, int cy, int size, Color color)
    {
        for (var y = -size; y <= size; y++)
        {
            for (var x = -size; x <= size; x++)
            {
                var r = MathF.Sqrt((x * x) + (y * y));
                var ring = MathF.Abs(r - (size * 0.85f)) < size * 0.12f;
                // Negative y is up, so this hand points to twelve and the next one to three. Both
                // are five pixels thick whatever the size; only their lengths scale.
                var minute = x >= -2 && x <= 2 && y <= 0 && y >= -size * 0.65f;
                var hour = y >= -2 && y <= 2 && x >= 0 && x <= size * 0.45f;
                // One combined test blends each pixel at most once, so a half-transparent colour
                // would not darken where the hands cross. Pixels between the ring and hands are
                // left alone and show the background.
                if (ring || minute || hour)
                {
                    Blend(t, cx + x, cy + y, color);
                }
            }
        }
    }

    // A 5 × 7 block font with the glyphs the badges show ("x2").
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['2'] = ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
        ['x'] = ["00000", "00000", "10001", "01010", "00100", "01010", "10001"],
    };

    /// <summary>Stamps text centred on (cx, cy), each font pixel a scale × scale block.</summary>
    private static void StampText(Texture t, string text, int cx, int cy, int scale, Color color)
    {
        // Each character takes a cell of 6 font pixels, 5 for the glyph and 1 for the gap, with no
        // gap after the last. At scale 5, "x2" is 55 × 35 pixels, and centred on (64, 64) it
        // starts at (37, 47).
        var w = ((text.Length * 6) - 1) * scale;
        var h = 7 * scale;
        var x0 = cx - (w / 2);
        var y0 = cy - (h / 2);
        for (var i = 0; i < text.Length; i++)
        {
            // A character without a glyph leaves an empty cell, since positions come from i.
            // Lookup is case-sensitive, so "X2" would show only the 2.
            if (!Glyphs.TryGetValue(text[i], out var rows))
            {
                continue;
            }
            // The loops expect 7 rows of 5 characters; a shorter entry in Glyphs would throw here.
            for (var gy = 0; gy < 7; gy++)
            {
                for (var gx = 0; gx < 5; gx++)
                {
                    if (rows[gy][gx] != '1')
                    {
                        continue;
                    }
                    for (var sy = 0; sy < scale; sy++)
                    {
                        for (var sx = 0; sx < scale; sx++)
                        {
                            Blend(t, x0 + (((i * 6) + gx) * scale) + sx, y0 + (gy * scale) + sy, color);
                        }
                    }
                }
            }
        }
    }

    private static void Blend(Texture t, int x, int y, Color c)
    {
        // Pixels outside the texture are dropped, so an emblem may hang over the edge without its
        // painter checking bounds.
        if (x < 0 || y < 0 || x >= t.width || y >= t.height)
        {
            return;
        }
        var d = t.GetPixel(x, y);
        // Standard "over" mixing for colours not multiplied by their alpha. For example, alpha 0.5
        // over 0.92 gives 0.5 + 0.46 = 0.96.
        var a = c.a + (d.a * (1f - c.a));
        // The colour sums below are divided by a, so two fully transparent pixels would give 0 /
        // 0; the pixel is left as it was.
        if (a <= 0f)
        {
            return;
        }
        t.SetPixel(x, y, new Color(
            ((c.r * c.a) + (d.r * d.a * (1f - c.a))) / a,
            ((c.g * c.a) + (d.g * d.a * (1f - c.a))) / a,
            ((c.b * c.a) + (d.b * d.a * (1f - c.a))) / a,
            a));
    }
}
