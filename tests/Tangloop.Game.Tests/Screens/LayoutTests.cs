/*
 * Opens each screen by name, lets a frame pass for layout and then measures its parts in world
 * space. The names feed the theory, and a helper turns each into the call that shows the screen. A
 * new screen needs both a name and a case there, because an unmatched name would just measure the
 * start page again. Text width is an estimate from the approximate measurer, compared with the
 * room in the label.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Tests.Screens;

/// <summary>Every screen at 540 × 960: nothing pokes out of its panel or the screen, and no caption overflows its button.</summary>
public sealed class LayoutTests
{
    public static TheoryData<string> Screens() => new() { "start", "alert", "confirmation", "name", "notification", "age", "update", "gameover", "shop" };

    /// <summary>
    /// "start" has no case because that page is already open. The age dialog is instantiated
    /// directly, since the save used here already holds an age and the dialog would not open by
    /// itself.
    /// </summary>
    private static Node Open(ScreenRig rig, string screen)
    {
        switch (screen)
        {
            case "alert": rig.canvas.ShowAlert("Error: Loading without save data failed aswell"); break;
            case "confirmation": rig.canvas.ShowConfirmation("Sure you want to delete save?", null); break;
            case "name": rig.canvas.ShowProfileSettings(false, null); break;
            case "notification": rig.canvas.ShowNotification(49); break;
            case "age": rig.world.Instantiate(rig.canvas.ageSelection!, rig.canvas.node); break;
            case "update": rig.canvas.ToggleUpdatePage(true); break;
            case "gameover": rig.canvas.ShowGameOverPage(1234, true); break;
            case "shop": rig.Click(ScreenRig.ButtonAt(rig.Screens[0], "Shop")); break;
        }
        rig.h.Step();
        return rig.Top;
    }

    private static Rect WorldRect(RectTransform rt)
    {
        // Corners 0 and 2 are diagonally opposite, so taking their minimum and maximum gives a
        // proper box even if a part is mirrored.
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        return Rect.FromMinMax(Vector2.Min(c[0], c[2]), Vector2.Max(c[0], c[2]));
    }

    /// <summary>
    /// The slack widens the outer box on all four sides, and touching its edge counts as inside.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer, float slack) =>
        inner.x >= outer.x - slack && inner.y >= outer.y - slack && inner.xMax <= outer.xMax + slack && inner.yMax <= outer.yMax + slack;

    [Theory]
    [MemberData(nameof(Screens))]
    public void Everything_lies_inside_its_panel_and_the_screen_and_captions_fit(string screen)
    {
        using var rig = new ScreenRig(ScreenRig.Grown(coins: 123456));
        rig.Start();
        var top = Open(rig, screen);
        var view = rig.world.mainCamera!.viewRect;
        // A tolerance of 0.2 percent of the view height, just under 2 pixels at 960, absorbs
        // rounding in the layout.
        var slack = view.height * 0.002f;
        // Stays null for a screen without a panel, which is then checked against the view only.
        var panel = top.Find("Panel")?.GetComponent<RectTransform>();
        var all = new List<RectTransform>();
        top.GetComponentsInChildren(all);
        foreach (var rt in all)
        {
            // Switched-off parts are not drawn (a showcase's vanished entries lie beyond the screen).
            if (!rt.node.activeInHierarchy)
            {
                continue;
            }
            var r = WorldRect(rt);
            Assert.True(Inside(r, view, slack), $"{screen}: '{rt.node.name}' leaves the screen");
            // The panel is not compared with itself, and its badge may stick out with everything
            // under it. Both must still lie on the screen, as checked above.
            if (panel != null && rt != panel && IsBelow(rt.node, panel.node) && !IsBelow(rt.node, panel.node.Find("Badge")))
            {
                Assert.True(Inside(r, WorldRect(panel), slack), $"{screen}: '{rt.node.name}' leaves its panel");
            }
        }

        var labels = new List<UiLabel>();
        top.GetComponentsInChildren(labels);
        foreach (var label in labels)
        {
            if (!label.node.activeInHierarchy)
            {
                continue;
            }
            // Best-fit text may shrink to half its size; other text must fit as it is.
            var size = label.bestFit ? label.fontSize * 0.5f : label.fontSize;
            var rect = label.rectTransform!.rect;
            // A wrapped label gets as many lines as fit its height, but at least one: a height of
            // 50 at size 20 gives 2. The text may then be as wide as all those lines together.
            var lines = label.wrap ? Math.Max(1, (int)(rect.height / size)) : 1;
            var width = ApproximateTextMeasurer.shared.MeasureWidth(label.text, size);
            Assert.True(width <= (rect.width * lines) + 1f, $"{screen}: '{label.text}' does not fit '{label.node.name}'");
        }
    }

    /// <summary>
    /// A node counts as below itself. A null ancestor gives false, so a panel without a badge
    /// exempts nothing.
    /// </summary>
    private static bool IsBelow(Node node, Node? ancestor)
    {
        for (var n = node; n != null; n = n.parent)
        {
            if (n == ancestor)
            {
                return true;
            }
        }
        return false;
    }
}
