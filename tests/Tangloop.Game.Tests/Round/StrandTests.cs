/*
 * Checks how the strand is laid out, curved, scrolled, recycled and broken. Most tests start a
 * round at scroll 0 and call MoveSegments directly with a scroll total, a shield flag, a signed
 * break number and the cut's entrance and exit, then read the node positions. Pair n has its base
 * at 6 + 3.5n and moves down by the scroll total, which gives the expected heights. The path, the
 * noise average and the two speed curves are compared with formulas or tables.
 */
using System.Numerics;
using Tangloop.Engine.Platform;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.Round;

public sealed class StrandTests
{
    [Fact]
    public void Pairs_sit_on_bases_of_3_5_with_segment_and_zone_nodes_1_25_and_3_above()
    {
        using var f = new RoundFixture();
        f.StartRound(scrolled: 0f);
        var s = f.strand;
        Assert.Equal(4, s.spaghettiSegments.Count);
        Assert.Equal(4, s.zoneSegments.Count);
        for (var n = 0; n < 4; n++)
        {
            // For n = 2 the base is 13, so the segment node sits at 14.25 and the zone node at 16.
            var b = 6f + (3.5f * n);
            Assert.Equal(n, s.spaghettiSegments[n].GetSegmentNo());
            Assert.Equal(b + 1.25f, s.spaghettiSegments[n].node.localPosition.Y, 1e-4f);
            Assert.Equal(b + 3.0f, s.zoneSegments[n].node.localPosition.Y, 1e-4f);
            Assert.Equal(b + 1.25f, s.CalculateSpaghettiCenterY(n), 1e-4f);
            // Zones open in order: at the start only the lowest one can be cut.
            Assert.Equal(n == 0, s.zoneSegments[n].IsBreakable());
        }
        // Pieces overlap their neighbours by one point interval: a segment's points run 0.1 below its base.
        var seg = s.spaghettiSegments[1].lr!;
        Assert.Equal(27, seg.positionCount);
        // Positions are relative to the node, which is 1.25 above the base. The 27 points lie 0.1
        // apart, so they span 2.6, from -1.35 to 1.25.
        Assert.Equal(-1.35f, seg.GetPosition(0).Y, 1e-4f);
        Assert.Equal(1.25f, seg.GetPosition(26).Y, 1e-4f);
        Assert.Equal(12, s.zoneSegments[1].lr!.positionCount);
        Assert.Equal(0.15f * 3.061f, seg.widthMultiplier, 1e-5f);
    }

    [Fact]
    public void Zones_are_the_last_interval_and_a_half_of_each_pair()
    {
        using var f = new RoundFixture();
        f.StartRound(scrolled: 0f);
        var s = f.strand;
        Assert.False(s.IsZoneSegment(2.4f));
        Assert.True(s.IsZoneSegment(2.45f));
        Assert.True(s.IsZoneSegment(3.45f));
        Assert.False(s.IsZoneSegment(3.55f));
        // The pattern repeats every 3.5 units: 20.5 is five whole pairs plus 3, which lies in the
        // zone part.
        Assert.True(s.IsZoneSegment(3.5f * 5 + 3f));
        // Below the start there are no zones. Wrapped into the period, -0.5 would become 3 and
        // wrongly count as one.
        Assert.False(s.IsZoneSegment(-0.5f));
        Assert.False(s.IsZoneSegment(-3.4f));
    }

    [Fact]
    public void The_path_is_straight_for_20_units_and_after_a_continue_only_at_its_start()
    {
        using var f = new RoundFixture();
        f.StartRound(scrolled: 0f);
        var s = f.strand;
        for (var y = -1f; y <= 20f; y += 0.5f)
        {
            Assert.Equal(0f, s.CalculateX(y));
        }
        var swing = 0f;
        for (var y = 120f; y < 220f; y += 0.5f)
        {
            // The noise may be near its average at a single height, so the largest swing over 100
            // units is taken.
            swing = MathF.Max(swing, MathF.Abs(s.CalculateX(y)));
        }
        Assert.True(swing > 0.5f, $"full swing only {swing}");

        // The path reads this count on each call, so the same strand changes shape without a
        // restart.
        f.gc.continuesUsed = 1;
        Assert.Equal(0f, s.CalculateX(0f));
        var n = Perlin.Noise((10f * 0.2f) + s.GetSeed(), 0f);
        // At height 10 the swing has half its full width. It is 0 at height 0 and complete at 30,
        // where the factor 0.5 is gone.
        Assert.Equal((n - SpaghettiController.PERLIN_AVERAGE) * 4f * 0.5f, s.CalculateX(10f), 1e-6f);
        var n2 = Perlin.Noise((30f * 0.2f) + s.GetSeed(), 0f);
        Assert.Equal((n2 - SpaghettiController.PERLIN_AVERAGE) * 4f, s.CalculateX(30f), 1e-6f);
    }

    [Fact]
    public void The_noise_average_is_the_mean_along_the_sampled_line()
    {
        // The lattice repeats every 256 units; a period's mean is the mean of the whole line.
        double sum = 0;
        // Steps of 1/200 over 256 units cover one period once, without counting its end point
        // twice.
        const int STEPS = 256 * 200;
        for (var i = 0; i < STEPS; i++)
        {
            sum += Perlin.Noise(i / 200f, 0f);
        }
        Assert.Equal(SpaghettiController.PERLIN_AVERAGE, sum / STEPS, 1e-4);
    }

    /// <summary>
    /// The rows on both sides of 140 and 160 pin the ends of a flat stretch at 6.0. At 160 the
    /// speed jumps by 0.2, far more than the tolerance.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 2.30f)]
    [InlineData(60f, 4.40f)]
    [InlineData(139.99f, 5.98f)]
    [InlineData(140f, 6.0f)]
    [InlineData(159.9f, 6.0f)]
    [InlineData(160f, 6.2f)]
    [InlineData(420f, 8.8f)]
    public void Scroll_speed_follows_the_curve(float t, float v)
    {
        Assert.Equal(v, SpaghettiController.ScrollSpeed(t), 0.01f);
    }

    /// <summary>
    /// The tolerance is much finer than a hundredth, so an unrounded speed would fail. The rows for
    /// 420 and 1000 show that the speed stops rising at 2.0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.02f)]
    [InlineData(60f, 1.15f)]
    [InlineData(210f, 1.51f)]
    [InlineData(420f, 2.0f)]
    [InlineData(1000f, 2.0f)]
    public void Music_speed_follows_the_round_time_in_whole_hundredths(float t, float speed)
    {
        Assert.Equal(speed, SpaghettiController.MusicSpeed(t), 1e-5f);
    }

    [Fact]
    public void Scrolling_moves_every_piece_and_recycles_one_pair_at_the_bottom()
    {
        using var f = new RoundFixture();
        f.StartRound(scrolled: 0f);
        var s = f.strand;
        var firstSeg = s.spaghettiSegments[0];
        // At 13.4 the first pair must still be there and at 13.6 it must be gone, so the recycling
        // limit lies between the two.
        s.MoveSegments(13.4f, false, 0, Vector3.Zero, Vector3.Zero);
        Assert.Same(firstSeg, s.spaghettiSegments[0]);
        Assert.Equal(6f + 1.25f - 13.4f, firstSeg.node.localPosition.Y, 1e-4f);
        Assert.Equal(6f + 3.5f + 3f - 13.4f, s.zoneSegments[1].node.localPosition.Y, 1e-4f);

        s.MoveSegments(13.6f, true, 0, Vector3.Zero, Vector3.Zero);
        Assert.Equal(4, s.spaghettiSegments.Count);
        Assert.Equal(1, s.spaghettiSegments[0].GetSegmentNo());
        Assert.Equal(4, s.spaghettiSegments[3].GetSegmentNo());
        // Pair 4 has its base at 20, so its segment appears at 20 + 1.25 - 13.6 = 7.65.
        Assert.Equal(6f + (3.5f * 4) + 1.25f - 13.6f, s.spaghettiSegments[3].node.localPosition.Y, 1e-4f);
        Assert.True(firstSeg.node.isDestroyed);
        // This counts the pairs made since the start, so it reaches 5 while the list stays at 4.
        Assert.Equal(5, s.totalSegmentPairs);
        // The shield look reached every segment.
        Assert.Same(s.spaghettiSegments[0].shieldOn, s.spaghettiSegments[0].lr!.materials[0].mainTexture);
    }

    [Fact]
    public void A_received_value_equal_to_the_scroll_moves_nothing_but_still_breaks_and_recycles()
    {
        using var f = new RoundFixture();
        f.StartRound(scrolled: 0f);
        var s = f.strand;
        s.MoveSegments(5f, false, 0, Vector3.Zero, Vector3.Zero);
        // The speed is an estimate from received values; a repeated value must not disturb it.
        var speed = s.interpolationSpeed;
        var y = s.spaghettiSegments[1].node.localPosition.Y;

        var e = new Vector3(0f, s.zoneSegments[0].node.localPosition.Y - 0.1f, 0f);
        var x = new Vector3(0.1f, s.zoneSegments[0].node.localPosition.Y + 0.1f, 0f);
        // The break number is the segment number plus one, and its sign gives the turning
        // direction. So -1 breaks segment 0 and turns it at -50, while 0 means no break.
        s.MoveSegments(5f, false, -1, e, x);
        Assert.Equal(speed, s.interpolationSpeed);
        Assert.Equal(y, s.spaghettiSegments[1].node.localPosition.Y);
        Assert.True(s.spaghettiSegments[0].IsBroken());
        Assert.Equal(-50f, s.spaghettiSegments[0].rotationSpeed);
        // Breaking a segment opens the zone of the next one.
        Assert.True(s.zoneSegments[1].IsBreakable());
        Assert.Equal(e, s.GetEntrancePos());

        // A break for a segment no longer in the list changes nothing.
        s.MoveSegments(16f, false, 0, Vector3.Zero, Vector3.Zero);
        // Index 0 now holds segment 1. Break number 1 still means the recycled segment 0, so it
        // must be matched by segment number and not by list position.
        Assert.Equal(1, s.spaghettiSegments[0].GetSegmentNo());
        s.MoveSegments(16f, false, 1, e, x);
        Assert.False(s.spaghettiSegments[0].IsBroken());
        Assert.True(s.zoneSegments[0].IsBreakable());
    }

    [Fact]
    public void A_break_of_the_topmost_zone_first_extends_the_strand()
    {
        using var f = new RoundFixture();
        f.StartRound(scrolled: 0f);
        var s = f.strand;
        for (var no = 1; no <= 4; no++)
        {
            var zone = s.zoneSegments[no - 1].node.localPosition;
            // Without scrolling no new pair arrives by itself. Break 4 cuts the topmost zone, so a
            // fifth pair has to be added during that call to carry on the strand.
            s.MoveSegments(0f, false, no, zone - new Vector3(0.5f, 0f, 0f), zone + new Vector3(0.5f, 0f, 0f));
        }
        Assert.Equal(5, s.spaghettiSegments.Count);
        Assert.Equal(5, s.zoneSegments.Count);
        Assert.True(s.spaghettiSegments[3].IsBroken());
        Assert.False(s.spaghettiSegments[4].IsBroken());
        Assert.True(s.zoneSegments[4].IsBreakable());
        Assert.Equal(4, s.GetFirstIntactSegmentIndex());
        // The upper half of a cut zone hangs on the segment above it, so that segment must exist
        // before the cut is made.
        Assert.NotNull(f.Child(s.spaghettiSegments[4].node, "UpperZone"));

        // The strand goes on as usual from there.
        f.h.Step(10);
        Assert.False(f.gc.IsGameOver());
    }

    [Fact]
    public void A_cinematic_strand_glides_between_received_values()
    {
        using var f = new RoundFixture();
        var node = f.world.Instantiate(Tangloop.Game.Scene.RoundScene.Spaghetti, f.gc.spectateTransform!);
        var s = node.GetComponent<SpaghettiController>()!;
        s.Init(42f, null, true);
        // Negative orders put the cinematic strand behind anything drawn at order 0, with its
        // zones still one above its segments.
        Assert.Equal(-5, s.spaghettiSegments[0].lr!.sortingOrder);
        Assert.Equal(-4, s.zoneSegments[0].lr!.sortingOrder);
        Assert.Equal(0.3f, s.spaghettiSegments[0].lr!.startColor.a, 1e-6f);
        Assert.Same(s.zoneSegments[0].spectateTexture, s.zoneSegments[0].lr!.material.mainTexture);

        // Received one unit per second, one value each second.
        for (var i = 1; i <= 20; i++)
        {
            f.h.Step(60);
            s.MoveSegments(i, false, 0, Vector3.Zero, Vector3.Zero);
        }
        Assert.True(s.interpolationSpeed > 0.05f && s.interpolationSpeed < 1f, $"speed {s.interpolationSpeed}");
        var y = s.spaghettiSegments[1].node.localPosition.Y;
        f.h.Step(30);
        var glide = y - s.spaghettiSegments[1].node.localPosition.Y;
        // Thirty steps are half a second. Between values the strand glides at the estimated speed
        // plus 0.02 units per second.
        Assert.Equal(0.5f * (s.interpolationSpeed + 0.02f), glide, 1e-3f);
    }
}
