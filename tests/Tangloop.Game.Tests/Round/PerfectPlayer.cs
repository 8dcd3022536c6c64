using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.Round;

/// <summary>
/// Plays a round as well as the rules let anyone: finger 0 cuts each zone the moment it becomes breakable
/// inside the view (down beside the strand, across it the next frame, up the frame after), finger 1 taps every
/// meatball that is clear of the strand, so every multiplier is taken as early as it can be.
/// </summary>
internal sealed class PerfectPlayer
{
    private const float SWIPE_HALF_WIDTH = 0.7f;
    private const float VIEW_TOP = 4.9f;
    private const float VIEW_BOTTOM = -4.5f;
    // A tapping finger stays put while the strand scrolls past: keep it well clear of the body.
    private const float TAP_CLEARANCE = 0.6f;

    private readonly RoundFixture f;
    private int cutPhase;
    private ZoneSegment? cutting;
    private bool fromRight;
    private bool tapping;

    public PerfectPlayer(RoundFixture fixture)
    {
        f = fixture;
    }

    public int cuts { get; private set; }

    public int taps { get; private set; }

    /// <summary>Sets this frame's fingers; the caller steps the world.</summary>
    public void Act()
    {
        var s = f.strand;
        switch (cutPhase)
        {
            case 0:
                cutting = BreakableZoneInView(s);
                if (cutting != null)
                {
                    fromRight = !fromRight;
                    Touch(s, cutting, fromRight);
                    cutPhase = 1;
                }
                break;
            case 1:
                Touch(s, cutting!, !fromRight);
                cuts++;
                cutPhase = 2;
                break;
            default:
                f.h.Up(0);
                cutPhase = 0;
                break;
        }

        if (tapping)
        {
            f.h.Up(1);
            tapping = false;
            return;
        }
        foreach (var m in f.gc.GetMeatballs())
        {
            if (m.isDestroyed || m.IsSmashed())
            {
                continue;
            }
            var p = m.node.worldPosition;
            if (p.Y > VIEW_TOP || p.Y < VIEW_BOTTOM || MathF.Abs(p.X - StrandX(s, p.Y)) < TAP_CLEARANCE)
            {
                continue;
            }
            f.Down(p.X, p.Y, finger: 1);
            tapping = true;
            taps++;
            return;
        }
    }

    private void Touch(SpaghettiController s, ZoneSegment zone, bool right)
    {
        var y = zone.node.localPosition.Y;
        f.Down(StrandX(s, y) + (right ? SWIPE_HALF_WIDTH : -SWIPE_HALF_WIDTH), y);
    }

    private static ZoneSegment? BreakableZoneInView(SpaghettiController s)
    {
        foreach (var zone in s.zoneSegments)
        {
            if (zone.IsBreakable() && zone.node.activeSelf)
            {
                var y = zone.node.localPosition.Y;
                return y < VIEW_TOP && y > VIEW_BOTTOM ? zone : null;
            }
        }
        return null;
    }

    private static float StrandX(SpaghettiController s, float worldY) => s.CalculateX(worldY + s.totalScrolled - s.startY);
}
