namespace Tangloop.Engine.Hosting;

/// <summary>
/// When the next frame is due, on an absolute schedule: each frame is due one step after the previous one was
/// due, not one step after it actually started, so a sleep that overshoots is made up by the next wait and the
/// loop keeps its rate (60.0 frames a second, not 59.5, on a busy machine). After a stall longer than
/// <see cref="MAX_BEHIND"/> the schedule restarts from now instead of running a burst of frames to catch up.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Seconds the loop may fall behind its schedule before it gives the lost frames up.</summary>
    public const double MAX_BEHIND = 0.25;

    private double due;
    private bool started;

    /// <summary>The time the next frame is due, given the time now and the current step; the first frame is due at once.</summary>
    public double Next(double now, double step)
    {
        if (!started)
        {
            started = true;
            due = now;
            return due;
        }
        due += step;
        if (now - due > MAX_BEHIND)
        {
            due = now;
        }
        return due;
    }
}
