using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>
/// One player's strand: a seeded wavy path laid out as pairs of an ordinary segment and a zone, scrolled
/// down the view faster and faster, recycled at the bottom and extended at the top. The own strand also
/// runs the finger rules (the touch step); another player's strand is driven by received values.
/// </summary>
public sealed partial class SpaghettiController : Component
{
    /// <summary>Mean of the engine's noise along the line the strand samples (y = 0), so the wave centres on x = 0.</summary>
    public const float PERLIN_AVERAGE = 0.5f;

    /// <summary>A crossing cuts the zone whose centre lies closer to it than this, in world units.</summary>
    public const float CUT_SEARCH_DISTANCE = 1f;

    /// <summary>Pairs kept alive on a strand.</summary>
    public const int PAIRS = 4;

    public float pointDistance = 0.1f;
    public float startY = 6f;
    public float spaghettiRadius = 0.15f;
    public int spaghettiSegmentPoints = 25;
    public float zoneBorderFraction = 0.8f;
    public int zoneSegmentPoints = 10;
    public Template? crashMarker;
    public Template? spaghettiSegment;
    public Template? spaghettiStart;
    public Template? zoneSegment;

    internal Vector3 entrancePos;
    internal Vector3 exitPos;
    internal GameController? gc;
    internal float halfSpaghettiY;
    internal float halfZoneY;
    internal float interpolationLastUpdate;
    internal float interpolationSpeed;

    // How far a copy slid on by itself since its scroll was last set (see LateUpdate).
    private float slid;

    /// <summary>
    /// Whether a copy slides on between received scrolls at its estimated speed; off when its owner sets a scroll
    /// every frame at a steady pace already (the match recorder's smoothed copies).
    /// </summary>
    public bool slidesBetweenUpdates = true;
    internal bool isCinematic;
    internal int lastBrokenSegment;
    internal float offset1;
    internal float screenBottomY;
    internal DataSkin? skin;
    internal readonly List<SpaghettiSegment> spaghettiSegments = new();
    internal float totalScrolled;
    internal int totalSegmentPairs;
    internal readonly List<ZoneSegment> zoneSegments = new();

    /// <summary>Opacity of another player's copy while the own round runs: there, but behind the own strand.</summary>
    public float cinematicAlpha = 0.42f;

    /// <summary>Opacity of another player's copy once the own round is over and the player watches.</summary>
    public float watchingAlpha = 0.9f;

    /// <summary>Another player's copy is tinted towards that player's scoreboard colour, so it is easy to tell whose it is.</summary>
    internal Color cinematicTint = Color.White;

    private float appliedAlpha = -1f;

    // Point buffer reused by every pair this strand creates.
    private Vector3[] pointBuffer = Array.Empty<Vector3>();

    public void Init(float seed, DataSkin? skin, bool isCinematic)
    {
        entrancePos = Vector3.Zero;
        exitPos = Vector3.Zero;
        gc = GameController.Of(node);
        halfSpaghettiY = pointDistance * 0.5f * spaghettiSegmentPoints;
        halfZoneY = pointDistance * 0.5f * zoneSegmentPoints;
        interpolationLastUpdate = time.realtimeSinceStartup;
        interpolationSpeed = 0f;
        this.isCinematic = isCinematic;
        lastBrokenSegment = 0;
        offset1 = seed;
        screenBottomY = -(world.mainCamera?.orthographicSize ?? 5f);
        this.skin = skin;
        for (var i = spaghettiSegments.Count - 1; i >= 0; i--)
        {
            world.Destroy(spaghettiSegments[i].node);
            world.Destroy(zoneSegments[i].node);
        }
        spaghettiSegments.Clear();
        zoneSegments.Clear();
        totalScrolled = 0f;
        totalSegmentPairs = 0;
        while (spaghettiSegments.Count < PAIRS)
        {
            CreateSegmentPair();
        }
    }

    /// <summary>Path height spanned by one pair.</summary>
    private float PairHeight => pointDistance * (spaghettiSegmentPoints + zoneSegmentPoints);

    public float CalculateX(float y)
    {
        var n = Perlin.Noise((y * 0.2f) + offset1, 0f);
        var a = Math.Clamp((y - 20f) * 0.01f, 0f, 1f);
        if (!isCinematic && gc != null && gc.continuesUsed >= 1)
        {
            a = Math.Clamp(y * 0.05f, 0f, 1f);
        }
        return (n - PERLIN_AVERAGE) * 4f * a;
    }

    public float CalculateSpaghettiCenterY(int segmentNo) =>
        halfSpaghettiY + (startY + (pointDistance * segmentNo * (spaghettiSegmentPoints + zoneSegmentPoints))) - totalScrolled;

    public bool IsZoneSegment(float y)
    {
        // C#'s % keeps the dividend's sign, so negative heights never land in a zone.
        return y % PairHeight > pointDistance * (spaghettiSegmentPoints - 1);
    }

    public int GetFirstIntactSegmentIndex()
    {
        for (var i = 0; i < spaghettiSegments.Count; i++)
        {
            if (!spaghettiSegments[i].isBroken)
            {
                return i;
            }
        }
        return -1;
    }

    public void CreateSegmentPair()
    {
        var n = totalSegmentPairs;
        var p = pointDistance;
        var s = spaghettiSegmentPoints;
        var z = zoneSegmentPoints;
        var baseY = p * n * (s + z);
        var count = Math.Max(s, z) + 2;
        if (pointBuffer.Length < count)
        {
            pointBuffer = new Vector3[count];
        }

        var h = baseY - p;
        for (var i = 0; i <= s + 1; i++)
        {
            pointBuffer[i] = new Vector3(CalculateX(h), (p * (i - 1)) - halfSpaghettiY, 0f);
            h += p;
        }
        var template = n == 0 ? spaghettiStart : spaghettiSegment;
        var segNode = template != null ? world.Instantiate(template, node) : world.CreateNode("SpaghettiSegment", node);
        var segment = segNode.GetComponent<SpaghettiSegment>() ?? segNode.AddComponent<SpaghettiSegment>();
        var texture = SkinTexture(n == 0);
        segment.Init(n, pointBuffer.AsSpan(0, s + 2), spaghettiRadius, texture, isCinematic);
        var segY = halfSpaghettiY + (startY + baseY) - totalScrolled;
        segNode.localPosition = new Vector3(0f, segY, 0f);
        spaghettiSegments.Add(segment);
        // A new piece of a copy takes the copy's look on its first frame.
        appliedAlpha = -1f;

        h -= 2f * p;
        for (var i = 0; i <= z + 1; i++)
        {
            pointBuffer[i] = new Vector3(CalculateX(h), (p * (i - 1)) - halfZoneY, 0f);
            h += p;
        }
        var zoneNode = zoneSegment != null ? world.Instantiate(zoneSegment, node) : world.CreateNode("ZoneSegment", node);
        var zone = zoneNode.GetComponent<ZoneSegment>() ?? zoneNode.AddComponent<ZoneSegment>();
        zone.Init(pointBuffer.AsSpan(0, z + 2), spaghettiRadius, isCinematic);
        if (n == 0)
        {
            zone.SetBreakable();
        }
        zoneNode.localPosition = new Vector3(0f, segY + halfSpaghettiY + halfZoneY, 0f);
        zoneSegments.Add(zone);

        totalSegmentPairs++;
    }

    /// <summary>The own strand's scroll step: speed from the round time, music speed to match.</summary>
    public void MoveSegments()
    {
        if (gc == null)
        {
            return;
        }
        var t = gc.GetRoundTime();
        if (t < 0f)
        {
            return;
        }
        gc.gm?.GetAudioManager()?.SetMusicSpeed(MusicSpeed(t));
        var v = ScrollSpeed(t);
        MoveSegments(totalScrolled + (v * time.deltaTime), gc.IsShieldVisible(), lastBrokenSegment, entrancePos, exitPos);
    }

    /// <summary>Music speed at a round time: 1.02 at the start, 2 from 420 s on, in steps of 0.01.</summary>
    public static float MusicSpeed(float roundTime)
    {
        // Evaluated in double like the curve's reference steps (1.15 at 60 s; float rounding gives 1.16 there).
        var speed = Math.Min((roundTime / 420.0 * 0.98) + 1.02, 2.0);
        return (float)(Math.Floor(speed * 100.0) / 100.0);
    }

    /// <summary>Scroll speed in path height per second of game time at a round time.</summary>
    public static float ScrollSpeed(float roundTime) =>
        roundTime < 140f ? MathF.Pow(roundTime, 0.362f) : 6f + (0.2f * MathF.Floor((roundTime - 140f) * 0.05f));

    /// <summary>
    /// Sets the scroll, the shield look and the last break. The own strand calls it every frame; another
    /// player's strand gets received values, and this is also where a received break is shown.
    /// </summary>
    public void MoveSegments(float newTotalScrolled, bool isShieldVisible, int newLastBrokenSegment, Vector3 newEntrancePos, Vector3 newExitPos)
    {
        entrancePos = newEntrancePos;
        exitPos = newExitPos;
        lastBrokenSegment = newLastBrokenSegment;

        var broken = Math.Abs(lastBrokenSegment);
        for (var i = 0; i < spaghettiSegments.Count; i++)
        {
            var segment = spaghettiSegments[i];
            if (broken != segment.segmentNo + 1 || segment.isBroken)
            {
                continue;
            }
            BreakPair(i, lastBrokenSegment > 0);
        }

        if (newTotalScrolled != totalScrolled)
        {
            var u = time.realtimeSinceStartup;
            var elapsed = u - interpolationLastUpdate;
            // Two values within one frame would divide by zero; the speed then keeps its last estimate.
            if (elapsed > 0f)
            {
                interpolationSpeed += time.unscaledDeltaTime * 0.5f * (((newTotalScrolled - totalScrolled) / elapsed) - interpolationSpeed);
            }
            interpolationLastUpdate = u;
            totalScrolled = newTotalScrolled;
            slid = 0f;
            var pair = PairHeight;
            for (var i = 0; i < spaghettiSegments.Count; i++)
            {
                var segment = spaghettiSegments[i];
                var y = halfSpaghettiY + (startY + (pair * segment.segmentNo)) - totalScrolled - segment.fallDistance;
                var sp = segment.node.localPosition;
                segment.node.localPosition = new Vector3(sp.X, y, sp.Z);
                segment.SetShieldStatus(isShieldVisible);
                var zone = zoneSegments[i].node;
                var zp = zone.localPosition;
                zone.localPosition = new Vector3(zp.X, y + halfSpaghettiY + halfZoneY, zp.Z);
            }
        }

        if (spaghettiSegments.Count > 0 && spaghettiSegments[0].node.localPosition.Y < screenBottomY - halfSpaghettiY)
        {
            world.Destroy(spaghettiSegments[0].node);
            world.Destroy(zoneSegments[0].node);
            spaghettiSegments.RemoveAt(0);
            zoneSegments.RemoveAt(0);
            CreateSegmentPair();
        }
    }

    /// <summary>
    /// Breaks pair i: the segment falls with a spin whose sign follows the side the cut came from, the zone
    /// splits along the last cut and the zone above becomes the one to cut. The topmost pair has no pair
    /// above it yet, so one is added first: the cut stays fair and there is always a zone left to cut.
    /// </summary>
    private void BreakPair(int i, bool fromRight)
    {
        if (i + 1 >= spaghettiSegments.Count)
        {
            CreateSegmentPair();
        }
        spaghettiSegments[i].SetBroken(fromRight ? 50f : -50f);
        zoneSegments[i].SetBroken(entrancePos, exitPos, spaghettiSegments[i + 1], spaghettiSegments[i]);
        zoneSegments[i + 1].SetBreakable();
    }

    public override void LateUpdate()
    {
        if (isCinematic)
        {
            var alpha = gc != null && gc.IsGameOver() ? watchingAlpha : cinematicAlpha;
            if (alpha != appliedAlpha)
            {
                ApplyCinematicLook(alpha);
            }
            if (!slidesBetweenUpdates)
            {
                return;
            }
            var dy = time.unscaledDeltaTime * (interpolationSpeed + 0.02f);
            slid += dy;
            for (var i = 0; i < spaghettiSegments.Count; i++)
            {
                spaghettiSegments[i].node.localPosition -= new Vector3(0f, dy, 0f);
                zoneSegments[i].node.localPosition -= new Vector3(0f, dy, 0f);
            }
            return;
        }
        TouchStep();
    }

    /// <summary>Tints another player's copy with that player's colour (mixed with white, so the skin still shows).</summary>
    public void SetCinematicTint(Color playerColor)
    {
        cinematicTint = Color.Lerp(Color.White, playerColor, 0.45f);
        appliedAlpha = -1f;
    }

    private void ApplyCinematicLook(float alpha)
    {
        appliedAlpha = alpha;
        var c = cinematicTint.WithAlpha(alpha);
        for (var i = 0; i < spaghettiSegments.Count; i++)
        {
            if (spaghettiSegments[i].lr is { } lr)
            {
                lr.startColor = c;
                lr.endColor = c;
            }
        }
    }

    public float GetTotalScrolled() => totalScrolled;

    /// <summary>The scroll a copy is drawn at: the last one set, plus what it slid on by itself since then.</summary>
    public float GetShownScrolled() => totalScrolled + slid;

    public int GetLastBrokenSegment() => lastBrokenSegment;

    public Vector3 GetEntrancePos() => entrancePos;

    public Vector3 GetExitPos() => exitPos;

    public float GetSeed() => offset1;

    public IReadOnlyList<SpaghettiSegment> GetSegments() => spaghettiSegments;

    public IReadOnlyList<ZoneSegment> GetZones() => zoneSegments;

    private Texture? SkinTexture(bool isStart)
    {
        var t = skin == null ? null : isStart ? skin.start : skin.middle;
        return t ?? (isStart ? RoundArt.NoodleStart : RoundArt.NoodleMiddle);
    }
}
