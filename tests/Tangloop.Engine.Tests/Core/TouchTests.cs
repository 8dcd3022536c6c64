/*
 * These tests check how raw pointer and key input becomes the per-frame state that game code
 * reads. Down and Up on the harness change what the backend will report, and the next Step turns
 * that into touches with a phase, a position and a movement. The extra callback writes into the
 * frame input of a single step instead. Touch state must therefore be read after each step, as the
 * following one replaces it.
 */
using System.Numerics;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Input;

namespace Tangloop.Engine.Tests.Core;

public sealed class TouchTests
{
    [Fact]
    public void A_finger_goes_through_began_stationary_moved_and_ended_and_is_gone_the_frame_after()
    {
        using var h = new HeadlessHarness();
        var input = h.world.input;
        var seen = new List<(TouchPhase, Vector2, Vector2)>();
        // Called once after each step while the finger exists. It also asserts that there is
        // exactly one touch, so a duplicate or a missing frame fails right there.
        void Record()
        {
            Assert.Equal(1, input.touchCount);
            var t = input.GetTouch(0);
            Assert.Equal(0, t.fingerId);
            seen.Add((t.phase, t.position, t.deltaPosition));
        }

        h.Down(new Vector2(100, 200));
        h.Step();
        Record();
        // With no new call the finger stays down where it was, which makes the phase Stationary.
        h.Step();
        Record();
        // A second Down for a finger already held moves it rather than starting a new touch. The
        // delta is the new position less the last: (110 - 100, 190 - 200).
        h.Down(new Vector2(110, 190));
        h.Step();
        Record();
        h.Up();
        h.Step();
        Record();
        h.Step();

        Assert.Equal(0, input.touchCount);
        Assert.Equal(
            new[]
            {
                (TouchPhase.Began, new Vector2(100, 200), Vector2.Zero),
                (TouchPhase.Stationary, new Vector2(100, 200), Vector2.Zero),
                (TouchPhase.Moved, new Vector2(110, 190), new Vector2(10, -10)),
                (TouchPhase.Ended, new Vector2(110, 190), Vector2.Zero),
            },
            seen);
        // The pointer position outlasts the touch and stays where the finger was lifted.
        Assert.Equal(new Vector2(110, 190), input.pointerPosition);
    }

    [Fact]
    public void Fingers_keep_the_order_they_went_down_in_and_end_independently()
    {
        using var h = new HeadlessHarness();
        var input = h.world.input;
        // Finger 3 goes down before finger 1, so sorting by id would give a different order from
        // the one expected.
        h.Down(new Vector2(10, 10), 3);
        h.Step();
        h.Down(new Vector2(20, 20), 1);
        h.Step();

        Assert.Equal(2, input.touchCount);
        Assert.Equal((3, TouchPhase.Stationary), (input.GetTouch(0).fingerId, input.GetTouch(0).phase));
        Assert.Equal((1, TouchPhase.Began), (input.GetTouch(1).fingerId, input.GetTouch(1).phase));

        h.Up(3);
        h.Step();
        Assert.Equal((3, TouchPhase.Ended), (input.GetTouch(0).fingerId, input.GetTouch(0).phase));
        Assert.Equal((1, TouchPhase.Stationary), (input.GetTouch(1).fingerId, input.GetTouch(1).phase));
        h.Step();
        // An ended finger holds its slot for the frame in which it ends. Only afterwards does
        // finger 1 move up to index 0, so an index must not be kept across frames as if it were a
        // finger id.
        Assert.Equal(1, Assert.Single(Enumerable.Range(0, input.touchCount).Select(input.GetTouch)).fingerId);
    }

    [Fact]
    public void A_finger_the_backend_stops_reporting_ends_in_place()
    {
        using var h = new HeadlessHarness();
        var input = h.world.input;
        // The sample is added to this one frame only. The next step reports no pointer 7 at all,
        // not even as released, and that absence alone must end the touch at its last position.
        h.Step(extra: f => f.pointers.Add(new PointerSample(7, true, new Vector2(30, 40))));

        h.Step();

        var t = input.GetTouch(0);
        Assert.Equal((7, TouchPhase.Ended, new Vector2(30, 40)), (t.fingerId, t.phase, t.position));
    }

    [Fact]
    public void Keys_and_the_wheel_last_one_frame()
    {
        using var h = new HeadlessHarness();
        var input = h.world.input;
        h.Step(extra: f =>
        {
            f.backPressed = true;
            f.enterPressed = true;
            f.backspaceCount = 2;
            f.typed.Append("hé€");
            f.wheel = -1.5f;
        });
        Assert.True(input.backPressed);
        Assert.True(input.enterPressed);
        Assert.Equal(2, input.backspaceCount);
        Assert.Equal("hé€", input.typedText);
        Assert.Equal(-1.5f, input.wheel);

        // A step with no extra input must clear the flags, the count, the text and the wheel, so
        // one press is not acted on twice.
        h.Step();
        Assert.False(input.backPressed || input.enterPressed);
        Assert.Equal(0, input.backspaceCount);
        Assert.Equal("", input.typedText);
        Assert.Equal(0f, input.wheel);
    }
}
