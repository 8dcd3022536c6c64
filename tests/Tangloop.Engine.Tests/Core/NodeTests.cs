/*
 * These tests cover the node tree: how local placement combines with that of the parents, what
 * reparenting keeps, and how active state and path lookup follow the hierarchy. Each one builds a
 * few nodes in a fresh headless world, where a node created without a parent hangs under the
 * world's root. Rotations are in degrees, counter-clockwise.
 */
using System.Numerics;
using Tangloop.Engine.Headless;

namespace Tangloop.Engine.Tests.Core;

public sealed class NodeTests
{
    /// <summary>
    /// Compares to four decimals, since rotating through sines and cosines leaves small rounding
    /// errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    [Fact]
    public void World_position_goes_through_the_parents_scale_rotation_and_position()
    {
        using var h = new HeadlessHarness();
        var parent = h.world.CreateNode("Parent");
        parent.localPosition = new Vector3(10, 0, 1);
        parent.localRotation = 90f;
        parent.localScale = new Vector3(2, 2, 1);
        var child = h.world.CreateNode("Child", parent);
        child.localPosition = new Vector3(1, 0, 2);

        // (1, 0) scaled to (2, 0), turned a quarter to (0, 2), moved to (10, 2); z adds up.
        Near(new Vector3(10, 2, 3), child.worldPosition);
        Assert.Equal(90f, child.worldRotation);
        Assert.Equal(new Vector2(2, 2), child.lossyScale);

        // Setting the world position runs the same steps backwards. Less the parent's position it
        // is (0, -4, -1), turned back a quarter (-4, 0), halved (-2, 0); z is only shifted, to -1.
        child.worldPosition = new Vector3(10, -4, 0);
        Near(new Vector3(-2, 0, -1), child.localPosition);
        Near(new Vector3(10, -4, 0), child.worldPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_told_otherwise()
    {
        using var h = new HeadlessHarness();
        var a = h.world.CreateNode("A");
        a.localPosition = new Vector3(3, 4, 0);
        a.localRotation = 30f;
        a.localScale = new Vector3(2, 3, 1);
        var b = h.world.CreateNode("B");
        b.localPosition = new Vector3(-5, 1, 0);
        b.localRotation = -45f;
        b.localScale = new Vector3(0.5f, 0.5f, 1);
        var n = h.world.CreateNode("N", a);
        n.localPosition = new Vector3(1, 2, 0);
        n.localRotation = 10f;
        var before = n.worldPosition;

        n.SetParent(b);
        Assert.Same(b, n.parent);
        Assert.Contains(n, b.Children);
        Assert.DoesNotContain(n, a.Children);
        Near(before, n.worldPosition);
        // The world angle is the sum along the old chain, 30 + 10, and must stay 40 under a parent
        // turned by -45.
        Assert.Equal(40f, n.worldRotation, 4);

        // Taken after the first move, because that one rewrote the local values to hold the node
        // in place.
        var local = n.localPosition;
        n.SetParent(null, keepWorldPosition: false);
        // A null parent means the root. The local values are kept this time, and as the root adds
        // no offset they become the world position.
        Assert.Same(h.world.root, n.parent);
        Near(local, n.worldPosition);
    }

    [Fact]
    public void A_node_cannot_go_under_its_own_descendant()
    {
        using var h = new HeadlessHarness();
        var a = h.world.CreateNode("A");
        var b = h.world.CreateNode("B", a);

        // The refused move must leave the tree as it was, with B still under A; otherwise the two
        // would form a loop cut off from the root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Same(a, b.parent);
    }

    [Fact]
    public void Active_in_hierarchy_needs_every_ancestor_active_and_find_follows_paths()
    {
        using var h = new HeadlessHarness();
        var a = h.world.CreateNode("A");
        var b = h.world.CreateNode("B", a);
        var c = h.world.CreateNode("C", b);

        Assert.Same(c, a.Find("B/C"));
        Assert.Null(a.Find("B/X"));
        a.SetActive(false);
        Assert.False(c.activeInHierarchy);
        // Switching off an ancestor does not touch the node's own flag, so switching the ancestor
        // on again is enough to bring C back.
        Assert.True(c.activeSelf);
        a.SetActive(true);
        Assert.True(c.activeInHierarchy);
    }
}
