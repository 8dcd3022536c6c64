/*
 * Checks that a panel can be hit at normal scale and nowhere once its scale is zero, using
 * raycasts at the screen centre and near a corner.
 */
using System.Numerics;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;

namespace Tangloop.Engine.Tests.UI;

public sealed class ZeroScaleHitTests
{
    [Fact]
    public void An_element_scaled_to_nothing_is_hit_nowhere()
    {
        using var h = new HeadlessHarness();
        UiImage? panel = null;
        h.Build(new Template("Scene", root =>
        {
            var camera = root.world.CreateNode("Camera", root).AddComponent<Camera>();
            var canvas = UiFactory.CreateCanvas(root.world, camera);
            panel = UiFactory.CreatePanel(canvas.node, new Vector2(200f, 200f));
        }));
        h.Step();
        var centre = new Vector2(270f, 480f);
        var far = new Vector2(20f, 20f);
        var hits = new List<RaycastResult>();
        EventSystem.For(h.world).RaycastAll(centre, hits);
        Assert.Single(hits);

        panel!.node.localScale = Vector3.Zero;
        // No frame runs after the scale change, so the raycast itself must see it. The list still
        // holds the earlier hit, so it must also be cleared by the call.
        EventSystem.For(h.world).RaycastAll(centre, hits);
        Assert.Empty(hits);
        EventSystem.For(h.world).RaycastAll(far, hits);
        Assert.Empty(hits);
    }
}
