/*
 * Builds small UI scenes in a headless harness, presses at chosen points and asks the game manager
 * which node lies there. Each press is followed by a step before the query, so the answer reflects
 * the new pointer position. The first test covers nesting within one canvas, the second the order
 * between two canvases.
 */
using System.Numerics;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Tests.Core;

public sealed class ObjectUnderPointerTests
{
    [Fact]
    public void The_deepest_element_under_the_pointer_is_returned_and_empty_space_gives_none()
    {
        using var h = new HeadlessHarness();
        var gm = new GameManager(h.platform.persistentDataPath, h.log);
        // The instance is static and outlives the test, which is why the finally block clears it
        // even when an assertion fails.
        GameManager.SetInstance(gm);
        try
        {
            Node? back = null, front = null;
            h.Build(new Template("Scene", root =>
            {
                var camera = root.world.CreateNode("Camera", root).AddComponent<Camera>();
                var canvas = UiFactory.CreateCanvas(root.world, camera);
                back = UiFactory.CreatePanel(canvas.node, new Vector2(600f, 600f), name: "Back").node;
                // Front is a child of Back and smaller, so a point over Front lies in both panels,
                // and only depth in the tree decides between them.
                front = UiFactory.CreatePanel(back, new Vector2(200f, 200f), name: "Front").node;
                front.tag = "BlockTouch";
            }));
            h.Step();

            h.Down(new Vector2(270f, 480f));
            h.Step();
            Assert.Same(front, gm.GetObjectUnderPointer());
            Assert.Equal("BlockTouch", gm.GetObjectUnderPointer()!.tag);

            // Inside the back panel but outside the front one.
            h.Down(new Vector2(270f + 120f, 480f));
            h.Step();
            Assert.Same(back, gm.GetObjectUnderPointer());

            // Near the corner, beyond the edges of both panels. The canvas itself must not count
            // as a hit, so null is expected.
            h.Down(new Vector2(10f, 10f));
            h.Step();
            Assert.Null(gm.GetObjectUnderPointer());
        }
        finally
        {
            GameManager.SetInstance(null);
        }
    }

    [Fact]
    public void A_shallow_element_of_a_canvas_on_top_wins_over_a_deep_one_beneath()
    {
        using var h = new HeadlessHarness();
        var gm = new GameManager(h.platform.persistentDataPath, h.log);
        GameManager.SetInstance(gm);
        try
        {
            Node? overlay = null;
            h.Build(new Template("Scene", root =>
            {
                var camera = root.world.CreateNode("Camera", root).AddComponent<Camera>();
                // Pages holds six nested panels while Overlay holds one. Depth alone would pick
                // Deeper4; the sorting order, 1000 against 100, has to be compared first for Card
                // to win.
                var pages = UiFactory.CreateCanvas(root.world, camera, "Pages", sortingOrder: 100);
                var deep = UiFactory.CreatePanel(pages.node, new Vector2(600f, 600f), name: "Page").node;
                for (var i = 0; i < 5; i++)
                {
                    deep = UiFactory.CreatePanel(deep, new Vector2(300f, 300f), name: "Deeper" + i).node;
                }
                var top = UiFactory.CreateCanvas(root.world, camera, "Overlay", sortingOrder: 1000);
                overlay = UiFactory.CreatePanel(top.node, new Vector2(900f, 900f), name: "Card").node;
            }));
            h.Step();

            // The same point as in the nesting test, covered here by Card and by the panels of the
            // canvas beneath it.
            h.Down(new Vector2(270f, 480f));
            h.Step();

            Assert.Same(overlay, gm.GetObjectUnderPointer());
        }
        finally
        {
            GameManager.SetInstance(null);
        }
    }
}
