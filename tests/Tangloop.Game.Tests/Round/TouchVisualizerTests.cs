/*
 * Checks the marker drawn under a touch, in its two modes. During a round the marker reads the
 * live touch with its index each frame, so those tests press or lift fingers through the fixture
 * and step before looking. A cinematic marker ignores touches and changes only through
 * UpdateCinematic. Positions are compared in world space, with a small tolerance where the touch
 * was converted from the screen.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.Round;

public sealed class TouchVisualizerTests
{
    [Fact]
    public void The_marker_follows_its_touch_hides_on_lift_and_starts_a_new_trail_elsewhere()
    {
        using var f = new RoundFixture();
        f.StartRound();
        f.Down(-2f, -4f);
        f.h.Step(2);
        // The marker appears during the steps after the touch, so it can't be looked up earlier.
        var marker = f.Child(f.gc.gameTransform!, "FingerVisualizer")!.GetComponent<TouchVisualizer>()!;
        var sr = marker.node.GetComponent<SpriteRenderer>()!;
        var tr = marker.node.GetComponent<TrailRenderer>()!;
        // A second Down for the same finger moves the touch, which gives the trail its further
        // point.
        f.Down(-2f, -3f);
        f.h.Step();
        Assert.True(sr.enabled);
        Assert.Equal(-3f, marker.node.worldPosition.Y, 0.01f);
        Assert.True(tr.pointCount >= 2);

        f.h.Up();
        f.h.Step();
        f.h.Step();
        Assert.False(sr.enabled);
        Assert.False(marker.IsTouching());

        f.Down(2f, 3f);
        f.h.Step();
        Assert.True(sr.enabled);
        Assert.Equal(new Vector3(2f, 3f, 0f), marker.node.worldPosition, new Vec3Tolerance(0.01f));
        // One point means the trail was emptied; otherwise a line would run from the old place to
        // the new one.
        Assert.Equal(1, tr.pointCount);
    }

    [Fact]
    public void A_marker_follows_a_touch_index_not_a_finger()
    {
        using var f = new RoundFixture();
        f.StartRound();
        f.Down(-2f, -4f, 0);
        f.Down(2f, -3f, 1);
        f.h.Step(2);
        TouchVisualizer? first = null;
        foreach (var child in f.gc.gameTransform!.Children)
        {
            if (child.GetComponent<TouchVisualizer>() is { touchID: 0 } v)
            {
                first = v;
            }
        }
        Assert.Equal(-2f, first!.node.worldPosition.X, 0.01f);
        // With finger 0 lifted, finger 1 becomes the touch at index 0. The marker with touchID 0
        // therefore jumps from x = -2 to x = 2.
        f.h.Up(0);
        f.h.Step(2);
        Assert.Equal(2f, first.node.worldPosition.X, 0.01f);
        Assert.True(first.IsTouching());
    }

    [Fact]
    public void After_the_round_ended_every_own_marker_is_hidden()
    {
        using var f = new RoundFixture();
        f.StartRound();
        f.Down(-2f, -4f, 0);
        f.Down(2f, -4f, 1);
        f.h.Step(2);
        f.gc.GameOver(true);
        f.h.Step();
        var n = 0;
        foreach (var child in f.gc.gameTransform!.Children)
        {
            if (child.GetComponent<TouchVisualizer>() is { } v)
            {
                Assert.False(v.node.GetComponent<SpriteRenderer>()!.enabled);
                n++;
            }
        }
        // The count proves that both markers were found; without it the loop could pass by
        // checking nothing.
        Assert.Equal(2, n);
    }

    [Fact]
    public void A_cinematic_marker_takes_its_colour_and_moves_only_when_told()
    {
        using var f = new RoundFixture();
        var node = f.world.Instantiate(RoundScene.FingerVisualizer, f.gc.spectateTransform!);
        var v = node.GetComponent<TouchVisualizer>()!;
        var color = new Color(1f, 0.2f, 0.2f, 0.4f);
        v.Init(0, color, true);
        var sr = node.GetComponent<SpriteRenderer>()!;
        var tr = node.GetComponent<TrailRenderer>()!;
        Assert.Equal(color, sr.color);
        Assert.Equal(color, tr.startColor);
        Assert.Equal(-1, sr.sortingOrder);
        Assert.Equal(-2, tr.sortingOrder);

        f.Down(1f, 1f);
        f.h.Step();
        // A real touch must not switch on a marker that shows someone else's finger.
        Assert.False(sr.enabled);
        v.UpdateCinematic(new Vector3(-1f, 2f, 0f), true);
        // The call takes effect at once, with no step in between.
        Assert.True(sr.enabled);
        Assert.Equal(-1f, node.worldPosition.X);
        v.UpdateCinematic(new Vector3(-1f, 2f, 0f), false);
        Assert.False(sr.enabled);
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Two vectors that count as equal within the tolerance must share a hash code, and a
        /// constant is a simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
