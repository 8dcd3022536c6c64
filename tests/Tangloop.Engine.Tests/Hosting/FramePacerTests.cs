using Tangloop.Engine.Hosting;

namespace Tangloop.Engine.Tests.Hosting;

/// <summary>The frame schedule on a simulated clock: every wait overshoots, as sleeps do on a busy machine.</summary>
public sealed class FramePacerTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.0015)]
    [InlineData(0.006)]
    public void Oversleeping_is_made_up_so_ten_seconds_hold_600_frames(double overshoot)
    {
        var pacer = new FramePacer();
        var now = 0.0;
        var frames = 0;
        while (true)
        {
            var due = pacer.Next(now, 1.0 / 60);
            // The wait ends late by the overshoot (never early), then the frame's work takes 4 ms.
            now = Math.Max(now, due) + overshoot;
            if (now >= 10.0)
            {
                break;
            }
            frames++;
            now += 0.004;
        }
        Assert.InRange(frames, 599, 601);
    }

    [Fact]
    public void A_long_stall_restarts_the_schedule_instead_of_a_burst()
    {
        var pacer = new FramePacer();
        var now = 0.0;
        for (var i = 0; i < 10; i++)
        {
            now = Math.Max(now, pacer.Next(now, 1.0 / 60));
        }
        now += 2.0;
        var afterStall = pacer.Next(now, 1.0 / 60);
        Assert.Equal(now, afterStall);
        Assert.Equal(now + 1.0 / 60, pacer.Next(now, 1.0 / 60), 9);
    }
}
