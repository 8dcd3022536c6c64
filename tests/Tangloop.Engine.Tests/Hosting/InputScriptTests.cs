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
    public void A_malformed_line_is_rejected_when_the_script_is_read(string line)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("# header\n" + line + "\n"));
        Assert.StartsWith("Script line 2:", e.Message);
    }

    [Fact]
    public void A_drag_moves_the_finger_over_its_frames_then_lifts_it()
    {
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
}
