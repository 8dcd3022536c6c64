using System.Numerics;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;

namespace Tangloop.Engine.Tests.Rendering;

/// <summary>
/// What the window may keep instead of drawing again: item digests that change exactly when the drawing
/// would, and the plan that keeps a whole frame or a static layer of settled leading items.
/// </summary>
public sealed class StaticLayerTests
{
    private static LayerPlan Frames(StaticLayerPlanner planner, ulong[] items, int count, ulong global = 1)
    {
        var plan = default(LayerPlan);
        for (var i = 0; i < count; i++)
        {
            plan = planner.Plan(items, global);
        }
        return plan;
    }

    [Fact]
    public void An_unchanged_frame_is_kept_whole_and_a_moving_tail_is_drawn_over_a_layer_of_what_settled()
    {
        var planner = new StaticLayerPlanner();
        var items = new ulong[] { 10, 11, 12, 13 };

        Assert.Equal(new LayerPlan(false, false, 0), planner.Plan(items, 1));
        Assert.True(planner.Plan(items, 1).keepFrame);

        // The last item moves every frame: once the three before it have settled they become the layer.
        LayerPlan plan = default;
        var rebuilt = 0;
        for (var f = 0; f < StaticLayerPlanner.SETTLE_FRAMES + 3; f++)
        {
            items[3] = 100 + (ulong)f;
            plan = planner.Plan(items, 1);
            Assert.False(plan.keepFrame);
            rebuilt += plan.rebuildLayer ? 1 : 0;
        }
        Assert.Equal(1, rebuilt);
        Assert.Equal(3, plan.layerItems);

        // A change inside the layer drops it at once; a change of the view drops everything.
        items[1] = 99;
        Assert.Equal(new LayerPlan(false, true, 1), planner.Plan(items, 1));
        Assert.Equal(new LayerPlan(false, false, 0), planner.Plan(items, 2));
        Assert.False(planner.Plan(items, 3).keepFrame);
    }

    [Fact]
    public void An_item_more_or_less_is_a_change_and_the_layer_follows_what_is_still_settled()
    {
        var planner = new StaticLayerPlanner();
        var plan = Frames(planner, [1, 2, 3, 4], StaticLayerPlanner.SETTLE_FRAMES + 2);
        Assert.True(plan.keepFrame);
        // Everything settled while nothing changed: the first changed frame builds the layer from all of it.
        plan = planner.Plan([1, 2, 3, 4, 5], 1);
        Assert.Equal(new LayerPlan(false, true, 4), plan);
        Assert.Equal(new LayerPlan(false, false, 4), planner.Plan([1, 2, 3, 4, 6], 1));
        // An item gone from the layer: it is drawn again from what is still settled.
        Assert.Equal(new LayerPlan(false, true, 3), planner.Plan([1, 2, 3], 1));
    }

    [Fact]
    public void A_digest_changes_exactly_when_what_is_drawn_changes()
    {
        using var h = new HeadlessHarness();
        var world = h.world;
        var spriteNode = world.CreateNode("Sprite");
        var sprite = spriteNode.AddComponent<SpriteRenderer>();
        var texture = new Texture(4, 4);
        sprite.sprite = texture;
        var canvasNode = world.CreateNode("Canvas");
        canvasNode.AddComponent<Canvas>();
        var labelNode = world.CreateNode("Label", canvasNode);
        labelNode.AddComponent<RectTransform>().sizeDelta = new Vector2(200f, 50f);
        var label = labelNode.AddComponent<UiLabel>();
        label.text = "Hello";
        var list = new RenderList();

        ulong[] Digests()
        {
            h.Step();
            list.Build(world);
            return list.items.ToArray().Select(i => RenderSignature.Of(i, world.time.frameCount)).ToArray();
        }

        var first = Digests();
        Assert.Equal(2, first.Length);
        Assert.Equal(first, Digests());

        var changes = new (string what, Action change, int item)[]
        {
            ("sprite colour", () => sprite.color = Color.FromHex(0xFF0000), 0),
            ("sprite moved", () => spriteNode.localPosition = new Vector3(0.5f, 0f, 0f), 0),
            ("texture repainted", texture.Apply, 0),
            ("label text", () => label.text = "Hello!", 1),
            ("label size", () => label.fontSize = 30f, 1),
            ("label box", () => labelNode.GetComponent<RectTransform>()!.sizeDelta = new Vector2(210f, 50f), 1),
            ("label cut short", () => label.ellipsis = true, 1),
        };
        var before = first;
        foreach (var (what, change, item) in changes)
        {
            change();
            var after = Digests();
            Assert.True(before[item] != after[item], $"{what} left the digest as it was");
            Assert.True(before[1 - item] == after[1 - item], $"{what} changed the other item's digest");
            before = after;
        }
    }
}
