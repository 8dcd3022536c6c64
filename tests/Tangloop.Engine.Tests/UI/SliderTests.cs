/*
 * Checks how a slider turns finger presses and values assigned by code into its value, its handle
 * and fill anchors and its change notifications. Make builds the slider on a fresh fixture, and X
 * turns a fraction of the range into the canvas position to press. Each Down or Up is followed by
 * a Step, so that a frame handles the input before the slider is read.
 */
using System.Numerics;
using Tangloop.Engine.UI;

namespace Tangloop.Engine.Tests.UI;

public sealed class SliderTests
{
    // A 600 × 40 slider: its handle (40 wide) slides over x = -280 … 280 in canvas units.
    private static (UiFixture f, Slider slider, List<float> changes) Make(float min = 0f, float max = 1f, bool whole = false)
    {
        var f = new UiFixture();
        var slider = UiFactory.CreateSlider(f.root, new Vector2(600, 40), min, max, min, whole);
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);
        // The listener is already attached during this first frame, yet the list stays empty:
        // starting at min does not count as a change.
        f.harness.Step();
        return (f, slider, changes);
    }

    private static float X(float fraction) => -280f + (560f * fraction);

    [Fact]
    public void A_press_jumps_to_the_point_and_a_drag_follows_the_finger_within_the_range()
    {
        var (f, slider, changes) = Make();
        using var _ = f;

        f.harness.Down(f.Screen(X(0.5f), 0));
        f.harness.Step();
        Assert.Equal(0.5f, slider.value, 4);
        // The slider follows the first pixel of movement, without the drag threshold.
        f.harness.Down(f.Screen(X(0.5f), 0) + new Vector2(1, 0));
        f.harness.Step();
        // One screen pixel is two canvas units, so the value grows by 2 / 560, about 0.0036.
        Assert.Equal(0.5f + (2f / 560f), slider.value, 4);
        f.harness.Down(f.Screen(X(0.75f), 0));
        f.harness.Step();
        Assert.Equal(0.75f, slider.value, 4);
        // Past the end, and off the track entirely: clamped.
        f.harness.Down(f.Screen(500, 300));
        f.harness.Step();
        Assert.Equal(1f, slider.value);
        f.harness.Up();
        f.harness.Step();

        // One notification per move: 0.5, about 0.5036, 0.75 and 1. Lifting the finger adds none.
        Assert.Equal(4, changes.Count);
        Assert.Equal(1f, changes[^1]);
        Assert.Equal(1f, slider.handleRect!.anchorMin.X);
        Assert.Equal(1f, slider.fillRect!.anchorMax.X);
    }

    [Theory]
    [InlineData(0.23f, 2f)]
    [InlineData(0.37f, 4f)]
    [InlineData(0.66f, 7f)]
    [InlineData(0f, 0f)]
    public void Whole_numbers_snap_to_the_nearest_whole_value(float fraction, float expected)
    {
        var (f, slider, _) = Make(0f, 10f, true);
        using var _f = f;

        // On a 0 to 10 range, 0.23 lands at 2.3 and snaps down to 2, while 0.37 lands at 3.7 and
        // snaps up to 4.
        f.harness.Down(f.Screen(X(fraction), 0));
        f.harness.Step();

        Assert.Equal(expected, slider.value);
        Assert.Equal(expected / 10f, slider.handleRect!.anchorMin.X, 4);
    }

    [Fact]
    public void Values_set_by_code_are_clamped_and_notify_unless_asked_not_to()
    {
        var (f, slider, changes) = Make(5f, 120f, true);
        using var _ = f;

        // Halves go to the even neighbour.
        slider.value = 12.5f;
        // This rounds to 12 again, which is already the value, so no second notification follows.
        slider.value = 12.5f;
        slider.value = 500f;
        slider.SetValueWithoutNotify(13.5f);

        Assert.Equal(new[] { 12f, 120f }, changes);
        Assert.Equal(14f, slider.value);
        // The silent 13.5 became 14, so the fraction is 9 / 115, about 0.078.
        Assert.Equal((14f - 5f) / 115f, slider.normalizedValue, 5);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_finger()
    {
        var (f, slider, changes) = Make();
        using var _ = f;
        slider.interactable = false;

        f.Drag(f.Screen(X(0.2f), 0), f.Screen(X(0.9f), 0));

        Assert.Equal(0f, slider.value);
        Assert.Empty(changes);
    }
}
