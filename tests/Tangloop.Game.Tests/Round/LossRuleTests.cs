/*
 * Pins down which finger movements lose a round, which cut the strand and which do nothing. The
 * tests place fingers at world positions on a straight strand and step single frames, so a touch
 * is judged where it was put down and a movement by the line between two frames. Losses are
 * recognised by the controller's state, by the logged reason and by the crash marker. Zones may be
 * crossed, ordinary segments may not, and only the breakable zone gives a point.
 */
using System.Numerics;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.Round;

// With the strand scrolled by 8 and straight (x = 0): segment 0 spans y −2 … 0.4, zone 0 0.4 … 1.5,
// segment 1 1.5 … 3.9, zone 1 3.9 … 5. The intact base is y = −2.
public sealed class LossRuleTests
{
    /// <summary>
    /// One frame is enough for the verdict, as putting the finger down is itself the offence. Log
    /// line and marker must agree with it, so a loss without a marker, or a marker without a loss,
    /// fails too.
    /// </summary>
    [Theory]
    [InlineData(-1.0f, true)]   // segment 0
    [InlineData(2.5f, true)]    // segment 1
    [InlineData(1.0f, false)]   // zone 0
    [InlineData(4.5f, false)]   // zone 1
    [InlineData(-2.5f, false)]  // below the intact base, where the strand once was
    [InlineData(-1.0f, false, 0.2f)] // beside the strand
    public void A_finger_put_down_loses_at_once_only_on_an_ordinary_part(float y, bool loses, float x = 0f)
    {
        using var f = new RoundFixture();
        f.StartRound();
        f.Down(x, y);
        f.h.Step();

        Assert.Equal(loses, f.gc.IsGameOver());
        Assert.Equal(loses, f.h.log.Contains("Lost: TOUCHED spaghetti"));
        var marker = f.Child(f.gc.gameTransform!, "CrashMarker");
        Assert.Equal(loses, marker != null);
        if (marker != null)
        {
            Assert.Equal(x, marker.worldPosition.X, 0.01f);
            Assert.Equal(y, marker.worldPosition.Y, 0.01f);
        }
    }

    /// <summary>
    /// Neither end touches the strand; only the line between them does. From (-1, -1.2) to (1,
    /// -0.8) it meets x = 0 halfway, at y = -1, which is where the marker belongs.
    /// </summary>
    [Fact]
    public void Jumping_over_an_ordinary_part_loses_with_the_crossing_marked_on_the_centre_line()
    {
        using var f = new RoundFixture();
        f.StartRound();
        f.Down(-1f, -1.2f);
        f.h.Step();
        f.Down(1f, -0.8f);
        f.h.Step();

        Assert.True(f.gc.IsGameOver());
        Assert.True(f.h.log.Contains("Lost: MOVED OVER spaghetti 0"));
        var marker = f.Child(f.gc.gameTransform!, "CrashMarker")!;
        // The halving search stops once its steps are below 0.05, so the point is near, not on, the line.
        Assert.Equal(0f, marker.worldPosition.X, 0.1f);
        Assert.Equal(-1f, marker.worldPosition.Y, 0.05f);
    }

    /// <summary>
    /// Both directions run through the same steps mirrored by side; the direction shows up only in
    /// the sign of the spin and of the last broken segment.
    /// </summary>
    [Theory]
    [InlineData(false, -50f)]
    [InlineData(true, 50f)]
    public void Crossing_the_breakable_zone_cuts_it_and_drops_the_segment_below(bool fromRight, float spin)
    {
        using var f = new RoundFixture();
        f.StartRound();
        var s = f.strand;
        var zone0 = s.zoneSegments[0];
        var seg0 = s.spaghettiSegments[0];
        var seg1 = s.spaghettiSegments[1];
        var zoneY = zone0.node.worldPosition.Y;

        // A steep swipe: its edge points lie beyond the border and must be pulled in.
        var side = fromRight ? 1f : -1f;
        // The whole 3 units of height are covered in a single frame, from below the zone to above
        // it, yet the crossing at x = 0 lies at the zone's centre, so it counts as a cut and not
        // as a loss.
        f.Swipe(new Vector2(0.3f * side, zoneY - 1.5f), new Vector2(-0.3f * side, zoneY + 1.5f), frames: 1);

        Assert.False(f.gc.IsGameOver());
        Assert.Equal(1, f.gc.GetScore());
        Assert.True(seg0.IsBroken());
        Assert.Equal(spin, seg0.rotationSpeed);
        // Segment 0 is reported as 1 or -1: the sign carries the direction, which a plain 0 could
        // not.
        Assert.Equal(fromRight ? 1 : -1, s.GetLastBrokenSegment());
        // The whole zone is hidden and replaced by two pieces, one on each neighbouring segment.
        // The next zone up becomes the breakable one.
        Assert.False(zone0.node.activeSelf);
        Assert.True(s.zoneSegments[1].IsBreakable());
        Assert.NotNull(f.Child(seg0.node, "LowerZone"));
        Assert.NotNull(f.Child(seg1.node, "UpperZone"));

        // zoneY was taken before the swipe; the strand scrolled a little since.
        var border = s.zoneBorderFraction * s.halfZoneY;
        Assert.Equal(0.4f, border, 1e-5f);
        // The extra 0.02 on the lower side allows for the scrolling since zoneY was read.
        Assert.InRange(s.GetEntrancePos().Y, zoneY - border - 0.02f, zoneY + border);
        Assert.InRange(s.GetExitPos().Y, zoneY - border - 0.02f, zoneY + border);
        // The swipe was steep enough for both points to be clamped, the entrance on the lower end.
        Assert.Equal(zoneY - border, s.GetEntrancePos().Y, 0.02f);
        Assert.Equal(zoneY + border, s.GetExitPos().Y, 0.02f);

        // The lower piece falls and spins with its segment; the upper piece stays on the strand.
        var upperY = f.Child(seg1.node, "UpperZone")!.worldPosition.Y;
        var lowerY = f.Child(seg0.node, "LowerZone")!.worldPosition.Y;
        f.h.Step(30);
        // Half a second at 50 degrees per second is 25 degrees, with the sign of the swipe.
        Assert.Equal(spin * 0.5f, seg0.node.localRotation, 1f);
        Assert.True(seg0.GetFallDistance() > 0.9f);
        var lowerDrop = lowerY - f.Child(seg0.node, "LowerZone")!.worldPosition.Y;
        var upperDrop = upperY - f.Child(seg1.node, "UpperZone")!.worldPosition.Y;
        // Both pieces also move down with the scrolling strand, so only the difference between
        // their drops shows the fall.
        Assert.True(lowerDrop > upperDrop + 0.9f, $"lower fell {lowerDrop}, upper {upperDrop}");
    }

    /// <summary>
    /// At the start only zone 0 can be cut. Crossing the zone above it is allowed but gives no
    /// point, hides nothing and breaks nothing.
    /// </summary>
    [Fact]
    public void Crossing_a_grey_zone_only_flips_the_side()
    {
        using var f = new RoundFixture();
        f.StartRound();
        var zone1 = f.strand.zoneSegments[1];
        f.CutZone(zone1);

        Assert.False(f.gc.IsGameOver());
        Assert.Equal(0, f.gc.GetScore());
        Assert.True(zone1.node.activeSelf);
        Assert.False(f.strand.spaghettiSegments[1].IsBroken());
    }

    /// <summary>
    /// From -0.5 to 0.1 the finger passes the centre line but is still within the strand's width,
    /// so it keeps its old side. Only at 0.5, clear of the strand, do the change of side and the
    /// cut happen together.
    /// </summary>
    [Fact]
    public void A_finger_resting_across_the_centre_line_inside_a_zone_cuts_only_when_it_leaves_the_width()
    {
        using var f = new RoundFixture();
        f.StartRound();
        var zoneY = f.strand.zoneSegments[0].node.worldPosition.Y;
        f.Down(-0.5f, zoneY);
        f.h.Step();
        f.Down(0.1f, zoneY);
        f.h.Step(5);
        Assert.Equal(0, f.gc.GetScore());
        Assert.False(f.gc.GetTouchData(f.world.input.GetTouch(0)).IsRightSide());

        f.Down(0.5f, zoneY);
        f.h.Step();
        Assert.Equal(1, f.gc.GetScore());
        Assert.True(f.gc.GetTouchData(f.world.input.GetTouch(0)).IsRightSide());
    }

    /// <summary>
    /// Touches segment 0, then crosses segment 1, which would each lose without the shield. The
    /// drop must still end the round.
    /// </summary>
    [Fact]
    public void The_shield_forgives_touches_and_crossings_but_not_a_drop()
    {
        using var f = new RoundFixture();
        f.StartRound();
        f.gc.AddShield();
        f.Down(0f, -1f);
        f.h.Step();
        f.Down(1f, 2.5f);
        f.h.Step();
        f.Down(-1f, 2.5f);
        f.h.Step();
        Assert.False(f.gc.IsGameOver());
        // The side is kept up to date even while a crossing is forgiven: the finger ended on the
        // left.
        Assert.False(f.gc.GetTouchData(f.world.input.GetTouch(0)).IsRightSide());
        f.h.Up();
        f.h.Step();

        // Scroll until the lowest segment's lower end is below the view.
        f.strand.MoveSegments(11.5f, true, 0, Vector3.Zero, Vector3.Zero);
        f.h.Step();
        Assert.True(f.gc.IsGameOver());
        Assert.True(f.h.log.Contains("Lost: DROPPED spaghetti"));
        // No finger caused this loss, so there is no place to mark.
        Assert.Null(f.Child(f.gc.gameTransform!, "CrashMarker"));
    }

    /// <summary>
    /// Covers both orders. First the cut and the losing touch fall in the same frame, with the
    /// cutting finger earlier in the list; then the loss comes first and the later swipe must count
    /// for nothing.
    /// </summary>
    [Fact]
    public void The_first_losing_finger_hides_the_later_ones_and_the_strand_stays()
    {
        using var f = new RoundFixture();
        f.StartRound();
        var zoneY = f.strand.zoneSegments[0].node.worldPosition.Y;
        f.Down(-0.6f, zoneY, finger: 0);
        f.Down(1f, 2.5f, finger: 1);
        f.h.Step();
        var scrolled = f.strand.GetTotalScrolled();
        f.Down(0.6f, zoneY, finger: 0);
        f.Down(0f, 2.5f, finger: 1);
        f.h.Step();

        // Finger 0 came first in the list: its cut happened before finger 1 touched segment 1.
        Assert.Equal(1, f.gc.GetScore());
        Assert.True(f.gc.IsGameOver());
        // The value was read before the losing frame, so the strand does not move even in the
        // frame of the loss.
        Assert.Equal(scrolled, f.strand.GetTotalScrolled());

        using var g = new RoundFixture();
        g.StartRound();
        g.Down(0f, 2.5f, finger: 0);
        // The second round starts just like the first, so zoneY measured there is valid here too.
        g.Down(-0.6f, zoneY, finger: 1);
        g.h.Step();
        var before = g.strand.GetTotalScrolled();
        Assert.True(g.gc.IsGameOver());
        g.Down(0.6f, zoneY, finger: 1);
        g.h.Step();
        Assert.Equal(0, g.gc.GetScore());
        Assert.Equal(before, g.strand.GetTotalScrolled());
    }

    /// <summary>
    /// Touching a segment for a full second neither ends the round nor moves the strand; only a cut
    /// ends the tutorial.
    /// </summary>
    [Fact]
    public void During_the_tutorial_touches_are_forgiven_and_the_first_cut_releases_the_hold()
    {
        using var f = new RoundFixture();
        f.gc.NewGame(5f, false);
        Assert.True(f.gc.showTutorial);
        Assert.True(f.h.StepUntil(() => f.gc.GetRoundTime() < 0f, 400));
        // While the tutorial holds, round time stands at -1 instead of counting.
        Assert.Equal(-1f, f.gc.GetRoundTime());
        f.h.Step();
        Assert.True(f.gc.overlayTutorial!.activeSelf);
        var held = f.strand.GetTotalScrolled();

        f.Down(0f, f.strand.spaghettiSegments[0].node.worldPosition.Y);
        f.h.Step(60);
        f.h.Up();
        f.h.Step();
        Assert.False(f.gc.IsGameOver());
        Assert.Equal(held, f.strand.GetTotalScrolled());

        f.CutZone(f.strand.zoneSegments[0]);
        Assert.Equal(1, f.gc.GetScore());
        Assert.False(f.gc.showTutorial);
        Assert.False(f.gc.overlayTutorial.activeSelf);
        f.h.Step(10);
        Assert.True(f.strand.GetTotalScrolled() > held);
        // After the release the clock goes on from tutorialDelay or later, and not from the -1 of
        // the hold.
        Assert.True(f.gc.GetRoundTime() >= f.gc.tutorialDelay);
    }

    /// <summary>
    /// The player has to reach the zone and see what the hint refers to, so the hold must come with
    /// the zone on screen and the hand within 0.6 of its height.
    /// </summary>
    [Fact]
    public void The_tutorial_holds_the_strand_with_the_white_zone_in_view_under_the_hint()
    {
        using var f = new RoundFixture();
        f.gc.NewGame(5f, false);
        Assert.True(f.h.StepUntil(() => f.gc.GetRoundTime() < 0f, 60 * 10));
        var zone = f.strand.zoneSegments[0];
        Assert.True(zone.IsBreakable());
        var y = zone.node.worldPosition.Y;
        Assert.InRange(y, -3f, 3.5f);
        var hand = f.gc.overlayTutorial!.Find("Hand")!;
        Assert.Equal(y, hand.worldPosition.Y, 0.6f);
    }

    /// <summary>
    /// The segments are broken directly and not by swipes, so the score is still 0 and any point
    /// would have to come from the fingers below.
    /// </summary>
    [Fact]
    public void With_every_segment_broken_fingers_neither_lose_nor_cut()
    {
        using var f = new RoundFixture();
        f.StartRound();
        foreach (var seg in f.strand.spaghettiSegments)
        {
            seg.SetBroken(50f);
        }
        // -1 means that no whole segment is left; there is then nothing for a finger to lose on or
        // to cut.
        Assert.Equal(-1, f.strand.GetFirstIntactSegmentIndex());
        f.Down(0f, 2.5f);
        f.h.Step();
        f.Down(-1f, 2.5f);
        f.h.Step();
        f.Down(1f, 1.0f);
        f.h.Step();
        Assert.False(f.gc.IsGameOver());
        Assert.Equal(0, f.gc.GetScore());
    }

    /// <summary>
    /// The finger has an entry while it is down, and the frame after the lift must remove it.
    /// </summary>
    [Fact]
    public void A_lifted_finger_is_forgotten()
    {
        using var f = new RoundFixture();
        f.StartRound();
        f.Down(-1f, 2f);
        f.h.Step();
        Assert.Single(f.gc.touchData);
        f.h.Up();
        f.h.Step();
        Assert.Empty(f.gc.touchData);
    }
}
