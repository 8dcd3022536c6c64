/*
 * Checks InputScript by parsing short texts and replaying them host frame by host frame, each into
 * a fresh InputFrame whose pointers are then read. Apply places the script's actions on frames,
 * while Observe feeds it log lines that can release a wait. Frames are replayed in rising order,
 * because a wait moves everything after it.
 */
using Tangloop.Engine.Hosting;
using Tangloop.Engine.Input;

namespace Tangloop.Engine.Tests.Hosting;

public sealed class InputScriptTests
{
    [Theory]
    [InlineData("10 drag 100 200 100 400 2.5")]
    [InlineData("10 drag 100 200 100 400")]
    [InlineData("10 tap 100 abc")]
    [InlineData("10 wheel")]
    [InlineData("10 jump 1 2")]
    [InlineData("ten down 1 2")]
    [InlineData("10 finger x down 1 2")]
    [InlineData("10 wait")]
    [InlineData("10 wait   ")]
    public void A_malformed_line_is_rejected_when_the_script_is_read(string line)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("# header\n" + line + "\n"));
        Assert.StartsWith("Script line 2:", e.Message);
    }

    [Fact]
    public void A_drag_moves_the_finger_over_its_frames_then_lifts_it()
    {
        // With a height of 960, y runs from 960 - 960 = 0 to 960 - 460 = 500, so 4 frames give
        // steps of 125. Frame 15 lifts the finger where it stopped.
        var script = InputScript.Parse("10 drag 0 960 0 460 4\n");
        var ys = new List<float>();
        var downs = new List<bool>();
        for (var frame = 10; frame <= 15; frame++)
        {
            var input = new InputFrame();
            script.Apply(frame, input, 540, 960);
            Assert.Single(input.pointers);
            ys.Add(input.pointers[0].position.Y);
            downs.Add(input.pointers[0].down);
        }
        // Script positions are top-left based; the frame's are bottom-left based.
        Assert.Equal(new[] { 0f, 125f, 250f, 375f, 500f, 500f }, ys);
        Assert.Equal(new[] { true, true, true, true, true, false }, downs);
    }

    /// <summary>Frames (host frames) at which finger 0 was down, over the given frames.</summary>
    private static List<long> DownFrames(InputScript script, long from, long to, Action<long>? beforeFrame = null)
    {
        var downs = new List<long>();
        for (var frame = from; frame <= to; frame++)
        {
            // Runs before Apply, so a line observed here can release a wait in the same frame.
            beforeFrame?.Invoke(frame);
            var input = new InputFrame();
            script.Apply(frame, input, 540, 960);
            if (input.pointers.Count > 0 && input.pointers[0].down)
            {
                downs.Add(frame);
            }
        }
        return downs;
    }

    [Fact]
    public void A_wait_holds_the_rest_of_the_script_until_its_line_is_logged_and_later_frames_count_on_from_there()
    {
        // The tap before the wait runs on time; the one in the wait's frame after it, and the later one, follow the line.
        var script = InputScript.Parse("10 tap 1 1\n20 wait Got assigned player\n20 tap 2 2\n25 tap 3 3\n");
        Assert.True(script.hasWaits);
        var downs = DownFrames(script, 0, 80, frame =>
        {
            // Other lines pass the script by; the awaited one comes before host frame 51's input.
            script.Observe("Connecting to matchmaking server...");
            if (frame == 51)
            {
                script.Observe("Got assigned player index 1");
            }
        });
        // A tap is down for 3 frames. The wait due at 20 ends at 51, a shift of 31, so the tap at
        // 20 starts at 51 and the one at 25 at 56.
        Assert.Equal(new long[] { 10, 11, 12, 51, 52, 53, 56, 57, 58 }, downs);
    }

    [Fact]
    public void A_wait_whose_line_was_logged_before_it_is_reached_passes_at_once()
    {
        var script = InputScript.Parse("5 wait ready\n5 tap 1 1\n");
        // The awaited text need only occur within the line.
        script.Observe("[3] server ready on 8081");
        Assert.Equal(new long[] { 5, 6, 7 }, DownFrames(script, 0, 20));
        Assert.False(InputScript.Parse("5 tap 1 1\n").hasWaits);
    }
}
