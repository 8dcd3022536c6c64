using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>
/// What a round shows when something happens, in the frame it happens: a cut flashes its line, throws a
/// burst of pasta crumbs along it and pops its points; a smashed meatball bursts in sauce colours and pops
/// too; a loss remembers where it happened, so the game-over window can keep that spot in sight. Every
/// particle, pop and flash is a pooled node made by the scene, so effects allocate nothing. Purely
/// cosmetic: nothing here feeds back into the round, and its randomness is its own, never the round's.
/// </summary>
public sealed class RoundEffects : Component
{
    private static readonly string[] PointTexts = ["+0", "+1", "+2", "+3", "+4", "+5", "+6", "+7", "+8", "+9"];

    public SpriteRenderer[] particles = [];
    public TextRenderer[] pops = [];
    public TextRenderer[] popShadows = [];
    public LineRenderer[] flashes = [];
    public Color[] pastaColors = [Color.White];
    public Color[] sauceColors = [Color.White];
    public Color popColor = Color.White;
    public int crumbsPerCut = 22;
    public int crumbsPerSmash = 12;
    public float particleLife = 0.45f;
    public float popDuration = 0.75f;
    public float flashDuration = 0.16f;
    public float gravity = -9f;

    private readonly Random random = new(0x5EED);
    private Particle[] state = [];
    private float[] popAge = [];
    private Vector2[] popAt = [];
    private float[] flashAge = [];
    private int nextParticle;
    private int nextPop;
    private int nextFlash;

    /// <summary>Where the last loss happened (world), while the round is lost; none for a round still running.</summary>
    public Vector2? lossPoint { get; private set; }

    /// <summary>Particles now flying (for tests and the gallery).</summary>
    public int liveParticles
    {
        get
        {
            var n = 0;
            for (var i = 0; i < state.Length; i++)
            {
                n += state[i].alive ? 1 : 0;
            }
            return n;
        }
    }

    public override void OnCreated()
    {
        state = new Particle[particles.Length];
        popAge = new float[pops.Length];
        popAt = new Vector2[pops.Length];
        flashAge = new float[flashes.Length];
        Clear();
    }

    /// <summary>Hides every effect and forgets the loss (a new round or a continue).</summary>
    public void Clear()
    {
        for (var i = 0; i < particles.Length; i++)
        {
            state[i].alive = false;
            particles[i].enabled = false;
        }
        for (var i = 0; i < pops.Length; i++)
        {
            popAge[i] = float.PositiveInfinity;
            pops[i].enabled = false;
            if (i < popShadows.Length)
            {
                popShadows[i].enabled = false;
            }
        }
        for (var i = 0; i < flashes.Length; i++)
        {
            flashAge[i] = float.PositiveInfinity;
            flashes[i].enabled = false;
        }
        lossPoint = null;
    }

    /// <summary>A zone was cut along the finger's line from <paramref name="from"/> to <paramref name="to"/> (world), for <paramref name="points"/>.</summary>
    public void Cut(Vector2 from, Vector2 to, int points)
    {
        var centre = (from + to) * 0.5f;
        var along = to - from;
        along = along.LengthSquared() < 1e-8f ? Vector2.UnitX : Vector2.Normalize(along);
        var across = new Vector2(-along.Y, along.X);
        Flash(centre - (along * 0.55f), centre + (along * 0.55f));
        for (var k = 0; k < crumbsPerCut; k++)
        {
            // Crumbs leave the cut on both sides, mostly across it, a little upwards.
            var side = (k & 1) == 0 ? 1f : -1f;
            var start = centre + (along * Range(-0.3f, 0.3f));
            var velocity = (across * side * Range(1.2f, 3.2f)) + (along * Range(-1.2f, 1.2f)) + new Vector2(0f, Range(0.5f, 2f));
            Emit(start, velocity, pastaColors[k % pastaColors.Length], Range(0.1f, 0.19f));
        }
        Pop(centre + new Vector2(0.55f, 0.25f), points);
    }

    /// <summary>A meatball of radius <paramref name="radius"/> was smashed at <paramref name="at"/> (world), for <paramref name="points"/>.</summary>
    public void Smash(Vector2 at, float radius, int points)
    {
        for (var k = 0; k < crumbsPerSmash; k++)
        {
            var angle = (MathF.Tau * k / crumbsPerSmash) + Range(-0.25f, 0.25f);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            Emit(at + (dir * radius * 0.5f), (dir * Range(1.5f, 3f)) + new Vector2(0f, 1f), sauceColors[k % sauceColors.Length], Range(0.1f, 0.18f));
        }
        Pop(at + new Vector2(0f, radius + 0.1f), points);
    }

    /// <summary>The round was lost at <paramref name="at"/> (world): the crash spot, or where the strand dropped out.</summary>
    public void Loss(Vector2 at) => lossPoint = at;

    public override void Update()
    {
        // Real time: the effects finish even while slow motion or a held round changes game time.
        var dt = time.unscaledDeltaTime;
        for (var i = 0; i < state.Length; i++)
        {
            ref var p = ref state[i];
            if (!p.alive)
            {
                continue;
            }
            p.age += dt;
            var s = particles[i];
            if (p.age >= p.life)
            {
                p.alive = false;
                s.enabled = false;
                continue;
            }
            p.velocity += new Vector2(0f, gravity * dt);
            p.position += p.velocity * dt;
            var f = p.age / p.life;
            s.node.worldPosition = new Vector3(p.position, 0f);
            var size = p.size * (1f - (0.6f * f));
            s.size = new Vector2(size, size);
            s.color = p.color.WithAlpha(1f - (f * f));
        }
        for (var i = 0; i < pops.Length; i++)
        {
            if (float.IsPositiveInfinity(popAge[i]))
            {
                continue;
            }
            popAge[i] += dt;
            var f = popAge[i] / popDuration;
            if (f >= 1f)
            {
                popAge[i] = float.PositiveInfinity;
                pops[i].enabled = false;
                if (i < popShadows.Length)
                {
                    popShadows[i].enabled = false;
                }
                continue;
            }
            // Pops in large, settles, rises and fades in its last third.
            var grow = 1f + (0.6f * MathF.Max(0f, 1f - (f * 6f)));
            var alpha = f < 0.66f ? 1f : 1f - ((f - 0.66f) / 0.34f);
            pops[i].node.worldPosition = new Vector3(popAt[i] + new Vector2(0f, 0.7f * f * (2f - f)), 0f);
            pops[i].node.localScale = new Vector3(grow, grow, 1f);
            pops[i].color = popColor.WithAlpha(alpha);
            if (i < popShadows.Length)
            {
                popShadows[i].color = new Color(0f, 0f, 0f, 0.55f * alpha);
            }
        }
        for (var i = 0; i < flashes.Length; i++)
        {
            if (float.IsPositiveInfinity(flashAge[i]))
            {
                continue;
            }
            flashAge[i] += dt;
            var f = flashAge[i] / flashDuration;
            if (f >= 1f)
            {
                flashAge[i] = float.PositiveInfinity;
                flashes[i].enabled = false;
                continue;
            }
            var c = Color.White.WithAlpha(1f - f);
            flashes[i].startColor = c;
            flashes[i].endColor = c;
        }
    }

    private void Flash(Vector2 from, Vector2 to)
    {
        if (flashes.Length == 0)
        {
            return;
        }
        var i = nextFlash;
        nextFlash = (nextFlash + 1) % flashes.Length;
        var line = flashes[i];
        line.SetPosition(0, new Vector3(from, 0f));
        line.SetPosition(1, new Vector3(to, 0f));
        line.startColor = Color.White;
        line.endColor = Color.White;
        line.enabled = true;
        flashAge[i] = 0f;
    }

    private void Pop(Vector2 at, int points)
    {
        if (pops.Length == 0)
        {
            return;
        }
        var i = nextPop;
        nextPop = (nextPop + 1) % pops.Length;
        var text = PointTexts[Math.Clamp(points, 0, PointTexts.Length - 1)];
        pops[i].text = text;
        pops[i].enabled = true;
        pops[i].color = popColor;
        pops[i].node.worldPosition = new Vector3(at, 0f);
        pops[i].node.localScale = new Vector3(1.6f, 1.6f, 1f);
        if (i < popShadows.Length)
        {
            popShadows[i].text = text;
            popShadows[i].color = new Color(0f, 0f, 0f, 0.55f);
            popShadows[i].enabled = true;
        }
        popAt[i] = at;
        popAge[i] = 0f;
    }

    private void Emit(Vector2 at, Vector2 velocity, Color color, float size)
    {
        if (particles.Length == 0)
        {
            return;
        }
        var i = nextParticle;
        nextParticle = (nextParticle + 1) % particles.Length;
        // Each crumb starts up to two frames into its flight, so the frame of the cut already shows a spray.
        at += velocity * Range(0f, 2f / 60f);
        state[i] = new Particle { alive = true, position = at, velocity = velocity, color = color, size = size, life = particleLife * Range(0.75f, 1.15f) };
        var s = particles[i];
        s.enabled = true;
        s.node.worldPosition = new Vector3(at, 0f);
        s.size = new Vector2(size, size);
        s.color = color;
    }

    private float Range(float lo, float hi) => lo + ((hi - lo) * (float)random.NextDouble());

    private struct Particle
    {
        public bool alive;
        public Vector2 position;
        public Vector2 velocity;
        public Color color;
        public float size;
        public float age;
        public float life;
    }
}
