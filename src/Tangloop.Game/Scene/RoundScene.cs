using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Scene;

/// <summary>
/// Scene data of a round: the round controller with its nodes (own objects, other players' copies,
/// overlays, scoreboard) and every template a round instantiates. The view it is laid out for is the main
/// camera's, centred on the origin with a half height of 5 at 9:16.
/// </summary>
public static class RoundScene
{
    /// <summary>Half width of the 9:16 view in world units.</summary>
    public const float VIEW_HALF_WIDTH = 5f * 9f / 16f;

    public const int HUD_ORDER = 30;

    /// <summary>Effects of the round (crumbs, pops, the cut's flash) draw over the strands, under the HUD.</summary>
    public const int EFFECTS_ORDER = 20;

    /// <summary>The tutorial hint's text colour, on <see cref="RoundArt.HintBacking"/>.</summary>
    public static readonly Color HINT_TEXT = Color.White;

    /// <summary>Pool sizes of the round's effects: enough for two cuts and a smash in flight at once.</summary>
    public const int EFFECT_PARTICLES = 64;
    public const int EFFECT_POPS = 4;
    public const int EFFECT_FLASHES = 2;

    /// <summary>
    /// Round time at which the tutorial holds the strand. The strand starts above the view (y 6), so the hold
    /// waits until the first zone has scrolled well into it.
    /// </summary>
    public const float TUTORIAL_DELAY = 5f;

    /// <summary>Height of the tutorial's swiping hand: the first zone's centre at the hold, a little below.</summary>
    public const float TUTORIAL_HAND_Y = 2.2f;

    public static readonly Template SpaghettiStart = new("SpaghettiStart", n => BuildSegment(n));
    public static readonly Template SpaghettiSegment = new("SpaghettiSegment", n => BuildSegment(n));
    public static readonly Template ZoneSegment = new("ZoneSegment", BuildZone);
    public static readonly Template CrashMarker = new("CrashMarker", BuildCrashMarker);
    public static readonly Template Spaghetti = new("Spaghetti", BuildSpaghetti);
    public static readonly Template Meatball = new("Meatball", BuildMeatball);
    public static readonly Template FingerVisualizer = new("FingerVisualizer", BuildFinger);
    public static readonly Template Countdown = new("Countdown", BuildCountdown);

    /// <summary>Creates the round controller and its nodes under <paramref name="parent"/>; no round runs until <see cref="GameController.NewGame()"/>.</summary>
    public static GameController Build(World world, Node parent)
    {
        GameController? gc = null;
        world.Instantiate(new Template("GameController", n => gc = BuildController(n)), parent);
        return gc!;
    }

    private static GameController BuildController(Node n)
    {
        var world = n.world;
        // Other players' copies draw behind the own round: their renderers sort lower, and their node comes
        // first for the pieces that tie (the cut halves).
        var spectate = world.CreateNode("SpectateTransform", n);
        var game = world.CreateNode("GameTransform", n);
        var overlay = world.CreateNode("OverlayTransform", n);

        var scoreNode = world.CreateNode("Score", overlay);
        scoreNode.localPosition = new Vector3(0f, 4.2f, 0f);
        var score = scoreNode.AddComponent<TextRenderer>();
        score.size = 0.8f;
        score.color = Color.White;
        score.sortingOrder = HUD_ORDER;
        // A drop shadow keeps the score readable where the strand passes behind it.
        var shadowNode = world.CreateNode("Shadow", scoreNode);
        shadowNode.localPosition = new Vector3(0.05f, -0.05f, 0f);
        var shadow = shadowNode.AddComponent<TextRenderer>();
        shadow.size = score.size;
        shadow.color = new Color(0f, 0f, 0f, 0.6f);
        shadow.sortingOrder = HUD_ORDER - 1;
        shadowNode.AddComponent<TextShadow>().source = score;

        // The multiplier shows only its badge: a third edge glow over the shield's would muddy both.
        var multiplicator = Overlay(overlay, "Multiplicator", null, RoundArt.BadgeMultiplier, new Vector3(-VIEW_HALF_WIDTH + 0.5f, 4.45f, 0f));
        var shield = Overlay(overlay, "Shield", RoundArt.VignetteShield, RoundArt.BadgeShield, new Vector3(-VIEW_HALF_WIDTH + 0.5f, 3.6f, 0f));
        var slowMotion = Overlay(overlay, "SlowMotion", RoundArt.VignetteSlowMotion, RoundArt.BadgeSlowMotion, new Vector3(-VIEW_HALF_WIDTH + 0.5f, 2.75f, 0f));

        // The hold comes at round time 5, when the first zone is at about y 1.8 … 2.9: the hand swipes
        // across it and the text sits under the strand's end.
        var tutorial = world.CreateNode("Tutorial", overlay);
        var hintNode = world.CreateNode("Text", tutorial);
        hintNode.localPosition = new Vector3(0f, -1.6f, 0f);
        var hint = hintNode.AddComponent<TextRenderer>();
        hint.text = "Swipe across the white part!";
        hint.size = 0.32f;
        hint.color = HINT_TEXT;
        hint.sortingOrder = HUD_ORDER;
        // White text on the cream backgrounds is unreadable: the hint sits on a dark pill that keeps it
        // above 4.5:1 on every background.
        var backing = world.CreateNode("Backing", hintNode).AddComponent<SpriteRenderer>();
        backing.sprite = RoundArt.HintPill;
        backing.color = RoundArt.HintBacking;
        backing.size = new Vector2(5.2f, 0.56f);
        backing.sortingOrder = HUD_ORDER - 1;
        var handNode = world.CreateNode("Hand", tutorial);
        handNode.localPosition = new Vector3(0f, TUTORIAL_HAND_Y, 0f);
        var hand = handNode.AddComponent<SpriteRenderer>();
        hand.sprite = RoundArt.TutorialHand;
        hand.size = new Vector2(0.9f, 0.9f);
        hand.sortingOrder = HUD_ORDER;
        handNode.AddComponent<SwipeHint>();
        tutorial.SetActive(false);

        var scoreboard = world.CreateNode("Scoreboard", overlay);
        scoreboard.localPosition = new Vector3(VIEW_HALF_WIDTH - 0.9f, 4.5f, 0f);
        // Rows are laid out in scoreboard units (a row is 50 of them).
        scoreboard.localScale = new Vector3(MatchScene.SCOREBOARD_UNIT, MatchScene.SCOREBOARD_UNIT, 1f);

        var effects = BuildEffects(world.CreateNode("Effects", n));

        var gc = n.AddComponent<GameController>();
        gc.effects = effects;
        gc.tutorialDelay = TUTORIAL_DELAY;
        gc.gameTransform = game;
        gc.spectateTransform = spectate;
        gc.overlayMultiplicator = multiplicator;
        gc.overlayScore = score;
        gc.overlayScoreboard = scoreboard;
        gc.overlayShield = shield;
        gc.overlaySlowMotion = slowMotion;
        gc.overlayTransform = overlay;
        gc.overlayTutorial = tutorial;
        gc.countdown = Countdown;
        gc.fingerVisualizer = FingerVisualizer;
        gc.meatball = Meatball;
        gc.spaghetti = Spaghetti;
        return gc;
    }

    /// <summary>The pooled nodes of the round's effects; all hidden until an effect uses them.</summary>
    private static RoundEffects BuildEffects(Node n)
    {
        var world = n.world;
        var particles = new SpriteRenderer[EFFECT_PARTICLES];
        for (var i = 0; i < particles.Length; i++)
        {
            var sr = world.CreateNode("Crumb", n).AddComponent<SpriteRenderer>();
            sr.sprite = RoundArt.Crumb;
            sr.sortingOrder = EFFECTS_ORDER;
            particles[i] = sr;
        }
        var pops = new TextRenderer[EFFECT_POPS];
        var shadows = new TextRenderer[EFFECT_POPS];
        for (var i = 0; i < pops.Length; i++)
        {
            var popNode = world.CreateNode("Pop", n);
            var pop = popNode.AddComponent<TextRenderer>();
            pop.size = 0.5f;
            pop.sortingOrder = EFFECTS_ORDER + 2;
            var shadowNode = world.CreateNode("Shadow", popNode);
            shadowNode.localPosition = new Vector3(0.03f, -0.035f, 0f);
            var shadow = shadowNode.AddComponent<TextRenderer>();
            shadow.size = pop.size;
            shadow.sortingOrder = EFFECTS_ORDER + 1;
            pops[i] = pop;
            shadows[i] = shadow;
        }
        var flashes = new LineRenderer[EFFECT_FLASHES];
        for (var i = 0; i < flashes.Length; i++)
        {
            var lr = world.CreateNode("CutFlash", n).AddComponent<LineRenderer>();
            lr.positionCount = 2;
            lr.useWorldSpace = true;
            lr.widthMultiplier = 0.09f;
            lr.material = new Material(RoundArt.FingerTrail, "cut-flash") { additive = true };
            lr.sortingOrder = EFFECTS_ORDER + 1;
            flashes[i] = lr;
        }
        var effects = n.AddComponent<RoundEffects>();
        effects.particles = particles;
        effects.pops = pops;
        effects.popShadows = shadows;
        effects.flashes = flashes;
        // Light and dark pasta tones, so a burst reads on cream as on the dark backgrounds.
        effects.pastaColors = [Color.FromHex(0xF2C660), Color.FromHex(0xB8862E), Color.FromHex(0xFFF1C9), Color.FromHex(0xD9A23A)];
        effects.sauceColors = [Color.FromHex(0xB3362A), Color.FromHex(0x7A3B22), Color.FromHex(0xE0603A)];
        effects.popColor = Color.FromHex(0xE8502A);
        return effects;
    }

    private static Node Overlay(Node parent, string name, Texture? vignette, Texture badge, Vector3 badgePos)
    {
        var world = parent.world;
        var node = world.CreateNode(name, parent);
        if (vignette != null)
        {
            var glow = world.CreateNode("Glow", node).AddComponent<SpriteRenderer>();
            glow.sprite = vignette;
            glow.size = new Vector2(VIEW_HALF_WIDTH * 2f, 10f);
            glow.sortingOrder = HUD_ORDER - 1;
        }
        var badgeNode = world.CreateNode("Badge", node);
        badgeNode.localPosition = badgePos;
        var b = badgeNode.AddComponent<SpriteRenderer>();
        b.sprite = badge;
        b.size = new Vector2(0.7f, 0.7f);
        b.sortingOrder = HUD_ORDER;
        node.SetActive(false);
        return node;
    }

    private static void BuildSpaghetti(Node n)
    {
        var s = n.AddComponent<SpaghettiController>();
        s.crashMarker = CrashMarker;
        s.spaghettiSegment = SpaghettiSegment;
        s.spaghettiStart = SpaghettiStart;
        s.zoneSegment = ZoneSegment;
    }

    private static void BuildSegment(Node n)
    {
        var lr = n.AddComponent<LineRenderer>();
        lr.materials = new[] { new Material(RoundArt.ShieldOff, "shield"), new Material(RoundArt.NoodleMiddle, "skin") };
        lr.textureMode = LineTextureMode.Stretch;
        var seg = n.AddComponent<Scripts.Controller.SpaghettiSegment>();
        seg.shieldOff = RoundArt.ShieldOff;
        seg.shieldOn = RoundArt.ShieldOn;
    }

    private static void BuildZone(Node n)
    {
        var lr = n.AddComponent<LineRenderer>();
        lr.material = new Material(RoundArt.Zone, "zone");
        lr.textureMode = LineTextureMode.Stretch;
        // The "cut here" halo under the breakable zone: shown only while the zone is the one to cut.
        var haloNode = n.world.CreateNode("Halo", n);
        var halo = haloNode.AddComponent<LineRenderer>();
        halo.material = new Material(RoundArt.ZoneHalo, "zone-halo");
        halo.textureMode = LineTextureMode.Stretch;
        halo.sortingOrder = -1;
        halo.enabled = false;
        haloNode.AddComponent<ZonePulse>();
        var zone = n.AddComponent<Scripts.Controller.ZoneSegment>();
        zone.spectateTexture = RoundArt.Spectate;
        zone.halo = halo;
    }

    private static void BuildCrashMarker(Node n)
    {
        var sr = n.AddComponent<SpriteRenderer>();
        sr.sprite = RoundArt.CrashMarker;
        sr.size = new Vector2(0.6f, 0.6f);
        sr.sortingOrder = 15;
    }

    private static void BuildMeatball(Node n)
    {
        var sr = n.AddComponent<SpriteRenderer>();
        sr.sprite = RoundArt.MeatballNormal;
        sr.size = new Vector2(0.7f, 0.7f);
        sr.sortingOrder = 5;
        n.AddComponent<CircleCollider>().radius = 0.42f;
        var m = n.AddComponent<Scripts.Controller.Meatball>();
        m.normal = RoundArt.MeatballNormal;
        m.multiplier = RoundArt.MeatballMultiplier;
        m.shield = RoundArt.MeatballShield;
        m.slowmo = RoundArt.MeatballSlowmo;
        m.smashed = RoundArt.MeatballSmashed;
    }

    private static void BuildFinger(Node n)
    {
        var tr = n.AddComponent<TrailRenderer>();
        tr.material = new Material(RoundArt.FingerTrail, "trail");
        tr.lifetime = 0.3f;
        tr.startWidth = 0.16f;
        tr.endWidth = 0f;
        tr.startColor = new Color(1f, 1f, 1f, 0.9f);
        tr.endColor = new Color(1f, 1f, 1f, 0f);
        tr.sortingOrder = 12;
        var sr = n.AddComponent<SpriteRenderer>();
        sr.sprite = RoundArt.FingerMarker;
        sr.size = new Vector2(0.4f, 0.4f);
        sr.sortingOrder = 13;
        sr.enabled = false;
        n.AddComponent<TouchVisualizer>();
    }

    private static void BuildCountdown(Node n)
    {
        var ring = n.world.CreateNode("Ring", n).AddComponent<SpriteRenderer>();
        ring.sprite = RoundArt.CountdownRing;
        ring.size = new Vector2(2.4f, 2.4f);
        ring.sortingOrder = HUD_ORDER;
        var digitNode = n.world.CreateNode("Digit", n);
        var digit = digitNode.AddComponent<TextRenderer>();
        digit.text = "3";
        digit.size = 1.5f;
        digit.sortingOrder = HUD_ORDER + 1;
        n.AddComponent<CountdownDisplay>();
    }
}

/// <summary>The countdown before a match round and after a continue: 3, 2, 1 over four real seconds, then it removes itself.</summary>
internal sealed class CountdownDisplay : Component
{
    public const float DURATION = 4f;

    private static readonly string[] Digits = ["1", "2", "3"];

    // Summed real frame steps, like the round's own clock the continue waits on; a paused round switches the
    // display off, so it stops with that clock and goes on in step with it.
    private float elapsed;
    private TextRenderer? digit;

    public override void OnCreated()
    {
        elapsed = 0f;
        digit = node.Find("Digit")?.GetComponent<TextRenderer>();
        Show(0f);
    }

    public override void Update()
    {
        elapsed += time.unscaledDeltaTime;
        if (elapsed >= DURATION)
        {
            world.Destroy(node);
            return;
        }
        Show(elapsed);
    }

    private void Show(float elapsed)
    {
        if (digit == null)
        {
            return;
        }
        var step = DURATION / 3f;
        var n = 3 - (int)MathF.Floor(elapsed / step);
        digit.text = Digits[Math.Clamp(n, 1, 3) - 1];
        // Each digit pops in large and settles.
        var phase = (elapsed % step) / step;
        digit.size = 1.5f * (1f + (0.35f * MathF.Max(0f, 1f - (phase * 4f))));
    }
}

/// <summary>Moves the tutorial's hand across the strand and back, in real time so the hold does not stop it.</summary>
internal sealed class SwipeHint : Component
{
    public override void Update()
    {
        var t = time.realtimeSinceStartup;
        var x = MathF.Sin(t * 2.4f) * 1.1f;
        var p = node.localPosition;
        node.localPosition = new Vector3(x, p.Y, p.Z);
    }
}

/// <summary>Mirrors a label's text into the shadow label on its node.</summary>
internal sealed class TextShadow : Component
{
    public TextRenderer? source;
    private TextRenderer? own;

    public override void OnCreated() => own = GetComponent<TextRenderer>();

    public override void LateUpdate()
    {
        if (own != null && source != null)
        {
            own.text = source.text;
        }
    }
}

/// <summary>Breathes the breakable zone's halo: its glow swells and fades twice a second, in real time.</summary>
internal sealed class ZonePulse : Component
{
    private LineRenderer? halo;

    public override void OnCreated() => halo = GetComponent<LineRenderer>();

    public override void Update()
    {
        if (halo == null || !halo.enabled)
        {
            return;
        }
        var wave = 0.5f + (0.5f * MathF.Sin(time.realtimeSinceStartup * MathF.Tau * 1.6f));
        var c = Color.White.WithAlpha(0.7f + (0.3f * wave));
        halo.startColor = c;
        halo.endColor = c;
    }
}
