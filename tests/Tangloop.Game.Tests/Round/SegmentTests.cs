/*
 * Checks how a strand segment looks and falls. One test toggles the shield and then breaks the
 * segment; the other breaks a cinematic segment through MoveSegments and follows its sinking and
 * turning.
 */
using System.Numerics;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.Round;

public sealed class SegmentTests
{
    [Fact]
    public void The_shield_look_changes_only_the_first_layer_and_a_broken_segment_drops_it()
    {
        using var f = new RoundFixture();
        f.StartRound();
        var seg = f.strand.spaghettiSegments[1];
        var skin = seg.lr!.materials[^1].mainTexture;
        seg.SetShieldStatus(true);
        Assert.Same(seg.shieldOn, seg.lr.materials[0].mainTexture);
        Assert.Same(skin, seg.lr.materials[^1].mainTexture);
        // Materials are the segment's own: the others keep their look.
        Assert.Same(seg.shieldOff, f.strand.spaghettiSegments[2].lr!.materials[0].mainTexture);

        seg.SetBroken(50f);
        f.h.Step();
        Assert.Same(seg.shieldOff, seg.lr.materials[0].mainTexture);
    }

    [Fact]
    public void A_broken_cinematic_segment_sinks_through_its_fall_distance_even_after_the_round()
    {
        using var f = new RoundFixture();
        var s = f.world.Instantiate(RoundScene.Spaghetti, f.gc.spectateTransform!).GetComponent<SpaghettiController>()!;
        s.Init(3f, null, true);
        // No round was started, so the fall has to advance while the game counts as over.
        Assert.True(f.gc.IsGameOver());
        s.MoveSegments(0f, false, 1, Vector3.Zero, new Vector3(0.1f, 0.1f, 0f));
        var seg = s.spaghettiSegments[0];
        f.h.Step(60);
        Assert.Equal(2f, seg.GetFallDistance(), 0.05f);
        // Sixty steps make one second, so a turn of 50 degrees means 50 degrees per second.
        Assert.Equal(50f, seg.node.localRotation, 1f);
        s.MoveSegments(1f, false, 1, Vector3.Zero, Vector3.Zero);
        // Scroll and fall add up: 7.25 at rest, less 1 scrolled, less about 2 fallen, gives about
        // 4.25.
        Assert.Equal(6f + 1.25f - 1f - seg.GetFallDistance(), seg.node.localPosition.Y, 1e-4f);
    }
}
