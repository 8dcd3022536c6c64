/*
 * Tests scrolling by drag, wheel, code and inertia, along with clipping and clicks on rows inside
 * a view. Make builds a fixture with a vertical view and records each notified position; the
 * caller owns the fixture and disposes it. The hidden range is content height minus view height,
 * and the normalized position is 1 - y / range, so 1 is the top and 0 the bottom. Content that
 * moves up has a growing y.
 */
using System.Numerics;
using Tangloop.Engine.UI;

namespace Tangloop.Engine.Tests.UI;

public sealed class ScrollViewTests
{
    // A 600 × 800 vertical view over 2000 units of content: 1200 units can be hidden. One pixel = two units.
    private static (UiFixture f, ScrollView view, List<Vector2> changes) Make(float contentHeight = 2000f, bool inertia = false)
    {
        var f = new UiFixture();
        var view = UiFactory.CreateScrollView(f.root, new Vector2(600, 800));
        view.content!.sizeDelta = new Vector2(0, contentHeight);
        view.inertia = inertia;
        var changes = new List<Vector2>();
        view.onValueChanged.AddListener(changes.Add);
        // Listening starts before this step, and tests count notifications from an empty list, so
        // settling into the start position must not notify.
        f.harness.Step();
        return (f, view, changes);
    }

    [Fact]
    public void Starts_at_the_top_and_a_drag_moves_the_content_with_the_finger()
    {
        var (f, view, changes) = Make();
        using var _ = f;
        Assert.Equal(1f, view.verticalNormalizedPosition);

        // 100 pixels up = 200 units of content moved up, despite the drag threshold.
        f.Drag(f.Screen(0, 0), f.Screen(0, 0) + new Vector2(0, 100));

        Assert.Equal(200f, view.content!.anchoredPosition.Y, 3);
        // The range is 2000 - 800 = 1200, so 200 units leave the position at about 0.8333.
        Assert.Equal(1f - (200f / 1200f), view.verticalNormalizedPosition, 4);
        Assert.NotEmpty(changes);
        Assert.Equal(view.verticalNormalizedPosition, changes[^1].Y, 4);
        Assert.Equal(0f, view.content.anchoredPosition.X);
    }

    /// <summary>
    /// The first drag would put y at -300 and the second at 2000, both outside 0 to 1200, so they
    /// stop at the ends.
    /// </summary>
    [Theory]
    [InlineData(-150f, 1f)] // pulled down past the top
    [InlineData(1000f, 0f)] // pushed up past the bottom
    public void Drags_are_clamped_to_the_content(float pixelsUp, float expected)
    {
        var (f, view, _) = Make();
        using var _f = f;

        f.Drag(f.Screen(0, 0), f.Screen(0, 0) + new Vector2(0, pixelsUp), steps: 10);

        Assert.Equal(expected, view.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void The_wheel_scrolls_and_normalized_position_can_be_set_with_one_notification_per_change()
    {
        var (f, view, changes) = Make();
        using var _ = f;

        view.verticalNormalizedPosition = 0.5f;
        // The setter moves the content right away, with no step in between. The two idle steps
        // that follow must not notify a second time.
        Assert.Equal(600f, view.content!.anchoredPosition.Y, 3);
        f.harness.Step();
        f.harness.Step();
        Assert.Equal(new[] { 0.5f }, changes.Select(c => MathF.Round(c.Y, 4)));

        // A notch towards the user shows what lies further down.
        f.harness.Step(extra: i =>
        {
            // The wheel needs a pointer position as well, since only a view under the pointer
            // scrolls.
            i.wheel = -1f;
            i.hasPointer = true;
            i.pointerPosition = f.Screen(0, 0);
        });
        // One notch moves 120 units: 600 becomes 720, and 1 - 720 / 1200 is 0.4.
        Assert.Equal(720f, view.content.anchoredPosition.Y, 3);
        Assert.Equal(2, changes.Count);
        Assert.Equal(0.4f, changes[^1].Y, 4);

        // 2 is beyond the top and is clamped to 1. This is the third change, and the wheel below
        // must not add a fourth, as x = 500 lies outside the view's half width of 300.
        view.normalizedPosition = new Vector2(0f, 2f);
        Assert.Equal(0f, view.content.anchoredPosition.Y, 3);
        // Over something else the wheel does nothing.
        f.harness.Step(extra: i =>
        {
            i.wheel = -3f;
            i.hasPointer = true;
            i.pointerPosition = f.Screen(500, 0);
        });
        Assert.Equal(1f, view.verticalNormalizedPosition);
        Assert.Equal(3, changes.Count);
    }

    [Fact]
    public void Growing_the_content_changes_the_position_and_notifies()
    {
        var (f, view, changes) = Make();
        using var _ = f;
        view.verticalNormalizedPosition = 0f;
        f.harness.Step();
        // Drops the notification from the jump to the bottom, so that just the one caused by the
        // growth is counted.
        changes.Clear();

        // The range grows from 1200 to 2400 while y stays at 1200, so the position goes from 0 to
        // 0.5 although nothing has moved.
        view.content!.sizeDelta = new Vector2(0, 3200f);
        f.harness.Step();

        // The rows already seen stay where they were; the bottom moved away.
        Assert.Equal(1f - (1200f / 2400f), Assert.Single(changes).Y, 4);
    }

    [Fact]
    public void Content_smaller_than_the_viewport_rests_at_the_top_and_does_not_move()
    {
        var (f, view, _) = Make(contentHeight: 300f);
        using var _f = f;

        // With 300 units of content in an 800 view there is no range to scroll. Neither the drag
        // nor the setter may move it, and the position reads 1 instead of dividing by a range that
        // is not positive.
        f.Drag(f.Screen(0, 0), f.Screen(0, 0) + new Vector2(0, 100));
        view.verticalNormalizedPosition = 0f;

        Assert.Equal(0f, view.content!.anchoredPosition.Y, 3);
        Assert.Equal(1f, view.verticalNormalizedPosition);
    }

    [Fact]
    public void A_drag_that_starts_on_a_row_button_scrolls_without_clicking_and_a_tap_clicks()
    {
        var (f, view, _) = Make();
        using var _f = f;
        var row = UiFactory.CreateButton(view.content!.node, "Row", new Vector2(500, 156));
        row.rectTransform!.SetAnchor(new Vector2(0.5f, 1f)).SetPosition(new Vector2(0, -20));
        var clicks = 0;
        row.onClick.AddListener(() => clicks++);
        f.harness.Step();
        // The row's centre is taken in its own local space, so the point is right wherever the
        // row's pivot lies.
        var onRow = f.ScreenOfLocal(row.node, row.rectTransform.rect.center);

        // The drag has to take the press away from the button: 30 pixels scroll the content by 60
        // units, with no click and no button left pressed.
        f.Drag(onRow, onRow + new Vector2(0, 30));
        Assert.Equal(0, clicks);
        Assert.Equal(60f, view.content.anchoredPosition.Y, 3);
        Assert.False(row.isPressed);

        f.harness.Step();
        // The row has moved with the content, so its screen point is worked out again.
        f.Tap(f.ScreenOfLocal(row.node, row.rectTransform.rect.center));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_cannot_be_hit()
    {
        var (f, view, _) = Make();
        using var _f = f;
        var row = UiFactory.CreateImage(view.content!.node, new Vector2(500, 156), name: "Row");
        row.rectTransform!.SetAnchor(new Vector2(0.5f, 1f)).SetPosition(new Vector2(0, -20));
        f.harness.Step();
        var rowCentre = f.ScreenOfLocal(row.node, row.rectTransform.rect.center);
        Assert.Equal("Row", f.Raycast(rowCentre)[0].node.name);

        // Half the range is 600 units, which carries the row from the top of the view to above its
        // upper edge at 400.
        view.verticalNormalizedPosition = 0.5f;
        f.harness.Step();

        // The row now lies above the viewport; the point where it would be shows nothing of it.
        var moved = f.ScreenOfLocal(row.node, row.rectTransform.rect.center);
        // Makes sure the point really is above the view, so the missing hit is due to clipping.
        Assert.True(moved.Y > f.Screen(0, 400).Y);
        Assert.DoesNotContain(f.Raycast(moved), h => h.node.name == "Row");
    }

    /// <summary>
    /// Two fixtures get the same drag and differ only in inertia. Without it the content has to
    /// stay exactly where it was released; with it the content travels more than 50 further units
    /// in ten steps and is slower ten steps later.
    /// </summary>
    [Fact]
    public void Inertia_keeps_a_released_drag_gliding_and_slowing_only_when_enabled()
    {
        var (still, stillView, _) = Make();
        using var _s = still;
        var (glide, glideView, _) = Make(inertia: true);
        using var _g = glide;

        still.Drag(still.Screen(0, 0), still.Screen(0, 0) + new Vector2(0, 100), steps: 5);
        glide.Drag(glide.Screen(0, 0), glide.Screen(0, 0) + new Vector2(0, 100), steps: 5);
        var stillAt = stillView.content!.anchoredPosition.Y;
        var glideAt = glideView.content!.anchoredPosition.Y;
        still.harness.Step(10);
        glide.harness.Step(10);

        Assert.Equal(stillAt, stillView.content.anchoredPosition.Y);
        Assert.True(glideView.content.anchoredPosition.Y > glideAt + 50f);
        var speed = glideView.velocity.Y;
        glide.harness.Step(10);
        Assert.True(glideView.velocity.Y < speed);
    }

    [Fact]
    public void A_horizontal_view_scrolls_sideways_only()
    {
        using var f = new UiFixture();
        var view = UiFactory.CreateScrollView(f.root, new Vector2(600, 300), vertical: false, horizontal: true);
        view.content!.sizeDelta = new Vector2(1800, 0);
        f.harness.Step();
        Assert.Equal(0f, view.horizontalNormalizedPosition, 4);

        // 150 pixels to the left are 300 units of the 1800 - 600 = 1200 range, hence 0.25.
        // Sideways the position starts at 0, and the 80 pixels upwards must have no effect.
        f.Drag(f.Screen(0, 0), f.Screen(0, 0) + new Vector2(-150, 80));

        Assert.Equal(0.25f, view.horizontalNormalizedPosition, 4);
        Assert.Equal(0f, view.content.anchoredPosition.Y);
    }
}
