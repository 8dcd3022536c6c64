/*
 * Checks where a stack layout puts its children, in a vertical scroll view content and in a
 * horizontal row. The tests set the layout's options, add images, run one frame so that the layout
 * is applied, and then compare child edges computed from local position plus rect.
 */
using System.Numerics;
using Tangloop.Engine.UI;

namespace Tangloop.Engine.Tests.UI;

public sealed class StackLayoutTests
{
    [Fact]
    public void Children_stack_from_the_top_with_spacing_and_padding_and_the_container_fits_them()
    {
        using var f = new UiFixture();
        var view = UiFactory.CreateScrollView(f.root, new Vector2(600, 800));
        var stack = view.content!.node.AddComponent<StackLayout>();
        stack.spacing = 10f;
        stack.paddingTop = 20f;
        stack.paddingLeft = 30f;
        stack.paddingRight = 10f;
        stack.fitSize = true;
        var a = UiFactory.CreateImage(view.content.node, new Vector2(100, 100), name: "A");
        var hidden = UiFactory.CreateImage(view.content.node, new Vector2(100, 999), name: "Hidden");
        // The inactive child takes no room: neither its height of 999 nor a spacing appears in the
        // positions below.
        hidden.node.SetActive(false);
        var b = UiFactory.CreateImage(view.content.node, new Vector2(100, 156), name: "B");
        var c = UiFactory.CreateImage(view.content.node, new Vector2(100, 50), name: "C");
        f.harness.Step();

        // Edges in the content's coordinates (origin at its top-centre pivot, 600 wide).
        (float top, float bottom, float left, float right) Edges(UiImage img)
        {
            var r = img.rectTransform!.rect;
            var p = img.node.localPosition;
            return (p.Y + r.yMax, p.Y + r.y, p.X + r.x, p.X + r.xMax);
        }
        // Left is -300 + 30 and right is 300 - 10, so the images are stretched from their own
        // width of 100 to 560.
        Assert.Equal((-20f, -120f, -270f, 290f), Edges(a));
        Assert.Equal((-130f, -286f, -270f, 290f), Edges(b));
        Assert.Equal((-296f, -346f, -270f, 290f), Edges(c));
        // 20 + 100 + 10 + 156 + 10 + 50 = 346: spacing counts only between visible children, with
        // none after the last.
        Assert.Equal(346f, stack.stackLength);
        Assert.Equal(346f, view.content.rect.height);

        // A row moved to the end goes to the bottom of the stack.
        a.node.SetParent(f.root);
        // Leaving the parent and coming back makes A the last child, and child order decides the
        // stacking order.
        a.node.SetParent(view.content.node);
        f.harness.Step();
        Assert.Equal((-246f, -346f, -270f, 290f), Edges(a));
        Assert.Equal((-20f, -176f, -270f, 290f), Edges(b));
    }

    [Fact]
    public void A_horizontal_stack_runs_left_to_right()
    {
        using var f = new UiFixture();
        var row = UiFactory.CreateRect(f.root, new Vector2(1000, 200), "Row");
        var stack = row.node.AddComponent<StackLayout>();
        stack.vertical = false;
        stack.spacing = 20f;
        var a = UiFactory.CreateImage(row.node, new Vector2(100, 50));
        var b = UiFactory.CreateImage(row.node, new Vector2(300, 50));
        f.harness.Step();

        Assert.Equal(-500f, a.node.localPosition.X + a.rectTransform!.rect.x);
        // A ends at -500 + 100 = -400, and the spacing of 20 puts B at -380.
        Assert.Equal(-380f, b.node.localPosition.X + b.rectTransform!.rect.x);
        // Across the stacking direction the child fills the row, growing from 50 to 200.
        Assert.Equal(200f, b.rectTransform.rect.height);
    }
}
