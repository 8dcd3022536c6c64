/*
 * Plays one seeded round from start to loss through touch input. Each pass of the loop acts as the
 * player for one frame, with the counters cuts and smashed choosing the stage: cut three zones,
 * tap a meatball, then touch the strand. RoundFixture supplies the controller, the strand and the
 * stepping harness. Once the round is lost, the test reads the score, the log and the positions of
 * the pieces.
 */
using System.Numerics;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.Round;

public sealed class ScriptedRoundTests
{
    [Fact]
    public void A_whole_round_cut_three_zones_smash_a_meatball_then_touch_the_strand()
    {
        using var f = new RoundFixture(seed: 23);
        f.gc.NewGame(321f, false);
        f.gc.showTutorial = false;
        var cuts = 0;
        var smashed = 0;
        // The frame limit ends the loop even if a stage is never reached; the asserts below then
        // fail instead of the test hanging.
        for (var frame = 0; frame < 60 * 60 && !f.gc.IsGameOver(); frame++)
        {
            var s = f.strand;
            var first = s.GetFirstIntactSegmentIndex();
            var zone = s.zoneSegments[first];
            var zy = zone.node.worldPosition.Y;
            if (cuts < 3 && zone.IsBreakable() && zy < 2f)
            {
                f.CutZone(zone, fromRight: cuts % 2 == 1);
                cuts++;
                Assert.Equal(cuts, f.gc.GetScore());
                continue;
            }
            if (cuts == 3 && smashed == 0 && TryTapMeatball(f))
            {
                smashed++;
                continue;
            }
            if (cuts == 3 && smashed == 1)
            {
                var seg = s.spaghettiSegments[first];
                var y = seg.node.worldPosition.Y;
                // CalculateX takes a height along the path, so the world height is shifted by the
                // scroll and startY first. The finger then lands on the strand's centre.
                f.Down(s.CalculateX(y + s.totalScrolled - s.startY), y);
                f.h.Step();
                break;
            }
            f.h.Step();
        }

        Assert.Equal(3, cuts);
        Assert.Equal(1, smashed);
        Assert.True(f.gc.IsGameOver());
        Assert.True(f.h.log.Contains("Lost: TOUCHED spaghetti"));
        Assert.False(f.h.log.Contains("DROPPED"));
        // The score was exactly 3 after the last cut, so the remaining 1 or 2 points came later.
        Assert.InRange(f.gc.GetScore(), 4, 5);
        Assert.NotNull(f.Child(f.gc.gameTransform!, "CrashMarker"));
        Assert.Equal("", f.gc.overlayScore!.text);

        // Broken pieces keep falling after the loss; nothing else moves.
        var falling = f.strand.spaghettiSegments[0];
        Assert.True(falling.IsBroken());
        var y0 = falling.node.localPosition.Y;
        var scrolled = f.strand.GetTotalScrolled();
        f.h.Step(30);
        Assert.True(falling.node.localPosition.Y < y0 - 0.9f);
        Assert.Equal(scrolled, f.strand.GetTotalScrolled());
    }

    private static bool TryTapMeatball(RoundFixture f)
    {
        var s = f.strand;
        foreach (var m in f.gc.GetMeatballs())
        {
            if (m.isDestroyed || m.IsSmashed())
            {
                continue;
            }
            var p = m.node.worldPosition;
            var sx = s.CalculateX(p.Y + s.totalScrolled - s.startY);
            // Within 0.6 of the strand a tap could touch it and end the round too early.
            if (p.Y > 4.5f || p.Y < -4f || MathF.Abs(p.X - sx) < 0.6f)
            {
                continue;
            }
            f.Down(p.X, p.Y);
            f.h.Step();
            f.h.Up();
            f.h.Step();
            return m.IsSmashed();
        }
        return false;
    }
}
