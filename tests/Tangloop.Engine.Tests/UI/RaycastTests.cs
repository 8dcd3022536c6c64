/*
 * Checks which graphics a screen point hits, in what order, and how masks, canvases and visibility
 * limit the result. Elements are created under the fixture's root and laid out explicitly, as most
 * checks run without a harness step, and then a point in canvas units is turned into a screen
 * point and cast. Depth follows drawing order within a canvas, starting at 0, and hits are
 * returned from the top down. Controls are centred unless moved, so half their size tells whether
 * a point lies inside.
 */
using System.Numerics;
using Tangloop.Engine.UI;

namespace Tangloop.Engine.Tests.UI;

public sealed class RaycastTests
{
    [Fact]
    public void Hits_come_top_most_first_with_draw_order_depths_and_tags()
    {
        using var f = new UiFixture();
        var back = UiFactory.CreatePanel(f.root, new Vector2(800, 800), name: "Back");
        back.node.tag = "BlockTouch";
        var middle = UiFactory.CreateImage(back.node, new Vector2(400, 400), name: "Middle");
        var caption = UiFactory.CreateLabel(middle.node, "hi", new Vector2(300, 100));
        // "Top" is the caption; the button's node itself is named "Button", which is the name the
        // hits report.
        var top = UiFactory.CreateButton(f.root, "Top", new Vector2(200, 200));
        f.Layout();

        var hits = f.Raycast(f.Screen(0, 0));

        Assert.Equal(new[] { "Button", "Middle", "Back" }, hits.Select(h => h.node.name));
        // The label draws between Middle and the button (depth 2): it takes a depth without being hit.
        Assert.Equal(new[] { 3, 1, 0 }, hits.Select(h => h.depth));
        Assert.Equal(new[] { "Untagged", "Untagged", "BlockTouch" }, hits.Select(h => h.tag));
        Assert.Same(top.targetGraphic, hits[0].graphic);
        Assert.DoesNotContain(hits, h => h.graphic == caption);

        // Outside the small ones only the back panel is under the point.
        Assert.Equal(new[] { "Back" }, f.Raycast(f.Screen(350, -350)).Select(h => h.node.name));
        Assert.Empty(f.Raycast(f.Screen(450, 0)));
    }

    /// <summary>
    /// All the images cover the same point, so each one that is missing from the hits is missing
    /// because of its state and not its place.
    /// </summary>
    [Fact]
    public void Hidden_elements_are_not_hit()
    {
        using var f = new UiFixture();
        var disabled = UiFactory.CreateImage(f.root, new Vector2(200, 200), name: "Disabled");
        disabled.enabled = false;
        var inactive = UiFactory.CreateImage(f.root, new Vector2(200, 200), name: "Inactive");
        inactive.node.SetActive(false);
        var parent = UiFactory.CreateRect(f.root, new Vector2(200, 200), "Parent");
        UiFactory.CreateImage(parent.node, new Vector2(200, 200), name: "UnderInactiveParent");
        parent.node.SetActive(false);
        var notTarget = UiFactory.CreateImage(f.root, new Vector2(200, 200), name: "NotTarget");
        notTarget.raycastTarget = false;
        var visible = UiFactory.CreateImage(f.root, new Vector2(200, 200), name: "Visible");
        f.Layout();

        var hits = f.Raycast(f.Screen(0, 0));

        var only = Assert.Single(hits);
        Assert.Equal("Visible", only.node.name);
        // Disabled and inactive graphics are not drawn, so they take no depth either.
        Assert.Equal(1, only.depth);
        Assert.Same(visible, only.graphic);
    }

    /// <summary>
    /// The image reaches 500 units up and down but the mask only 200. The points at 300 and -450
    /// are thus on the image and are rejected by the mask alone.
    /// </summary>
    [Fact]
    public void Elements_below_a_mask_are_hit_only_inside_it()
    {
        using var f = new UiFixture();
        var viewport = UiFactory.CreateRect(f.root, new Vector2(400, 400), "Viewport");
        viewport.node.AddComponent<RectMask>();
        var tall = UiFactory.CreateImage(viewport.node, new Vector2(200, 1000), name: "Tall");
        f.Layout();

        Assert.Equal("Tall", Assert.Single(f.Raycast(f.Screen(0, 150))).node.name);
        Assert.Empty(f.Raycast(f.Screen(0, 300)));
        Assert.Empty(f.Raycast(f.Screen(0, -450)));

        Assert.True(RectMask.TryGetClipRect(tall.node, out var clip));
        // The clip rectangle is in world space, so the expected corners, 200 units either side of
        // the centre, are sent through the canvas's transform first.
        var world0 = f.canvas.node.TransformPoint(new Vector2(-200, -200));
        var world1 = f.canvas.node.TransformPoint(new Vector2(200, 200));
        Assert.Equal(world0.X, clip.x, 4);
        Assert.Equal(world0.Y, clip.y, 4);
        Assert.Equal(world1.X, clip.xMax, 4);
        Assert.Equal(world1.Y, clip.yMax, 4);
        // The parent lies above the mask, so no clip applies to it: a mask works downwards only.
        Assert.False(RectMask.TryGetClipRect(viewport.node.parent!, out _));
    }

    [Fact]
    public void Nested_masks_clip_to_their_overlap()
    {
        using var f = new UiFixture();
        var outer = UiFactory.CreateRect(f.root, new Vector2(400, 400), "Outer");
        outer.node.AddComponent<RectMask>();
        var inner = UiFactory.CreateRect(outer.node, new Vector2(400, 400), "Inner");
        inner.SetPosition(new Vector2(300, 0));
        var innerMask = inner.node.AddComponent<RectMask>();
        // Centred at x = 300, the image spans -200 to 800 and covers all three test points, which
        // leaves the masks as the only reason for a miss.
        UiFactory.CreateImage(inner.node, new Vector2(1000, 1000), name: "Big");
        f.Layout();

        // Only x in [100, 200] lies inside both.
        Assert.Single(f.Raycast(f.Screen(150, 0)));
        // 50 is inside Outer (-200 to 200) but not Inner (100 to 500), and 250 is the other way
        // round.
        Assert.Empty(f.Raycast(f.Screen(50, 0)));
        Assert.Empty(f.Raycast(f.Screen(250, 0)));
        // The inner mask's own rectangle would run to 500; its right edge at 200 shows that the
        // outer mask has been applied to it.
        var clip = innerMask.GetWorldClipRect();
        Assert.Equal(f.canvas.node.TransformPoint(new Vector2(100, 0)).X, clip.x, 4);
        Assert.Equal(f.canvas.node.TransformPoint(new Vector2(200, 0)).X, clip.xMax, 4);
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_on_top_whatever_the_tree_order()
    {
        using var f = new UiFixture();
        // Overlay is created before Low yet has to come out above it, so the result cannot come
        // from creation order alone.
        var overlay = UiFactory.CreateCanvas(f.world, f.camera, "Overlay", sortingOrder: 200);
        var low = UiFactory.CreateCanvas(f.world, f.camera, "Low", sortingOrder: 100);
        UiFactory.CreateImage(f.root, new Vector2(100, 100), name: "Main0");
        UiFactory.CreateImage(f.root, new Vector2(100, 100), name: "Main1");
        UiFactory.CreateImage(overlay.node, new Vector2(100, 100), name: "Overlay0");
        UiFactory.CreateImage(low.node, new Vector2(100, 100), name: "Low0");
        f.Layout();
        // The fixture's Layout is not relied on for the two extra canvases, so each is laid out by
        // its own call.
        overlay.Layout();
        low.Layout();

        var hits = f.Raycast(f.Screen(0, 0));

        // Equal orders: the canvas later in the tree draws over the earlier one.
        Assert.Equal(new[] { "Overlay0", "Low0", "Main1", "Main0" }, hits.Select(h => h.node.name));
        // Depth starts again at 0 in each canvas, so it can only rank hits within the same one;
        // the canvas order has to be compared first.
        Assert.Equal(new[] { 0, 0, 1, 0 }, hits.Select(h => h.depth));
    }

    [Fact]
    public void No_camera_means_no_hits()
    {
        using var f = new UiFixture();
        UiFactory.CreateImage(f.root, new Vector2(100, 100));
        f.Layout();
        // The screen point is worked out while the camera still exists, because the camera is gone
        // by the time of the raycast.
        var screen = f.Screen(0, 0);
        f.world.Destroy(f.camera.node);
        f.harness.Step();

        Assert.Empty(f.Raycast(screen));
    }
}
