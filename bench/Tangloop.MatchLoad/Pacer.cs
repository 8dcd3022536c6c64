using System.Diagnostics;
using Tangloop.Engine.Hosting;

namespace Tangloop.MatchLoad;

/// <summary>
/// Keeps a loop at a fixed rate on the host's absolute schedule (<see cref="FramePacer"/>: an oversleep is made up):
/// sleeps most of the gap and, for servers, spins the last bit.
/// </summary>
internal sealed class Pacer
{
    private readonly double step;
    private readonly bool spin;
    private readonly FramePacer schedule = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double last;
    private long spinTicks;

    /// <param name="hz">Ticks per second.</param>
    /// <param name="spin">Spin the last two milliseconds for an even cadence (servers); load threads only sleep, so they leave the cores to the server.</param>
    public Pacer(int hz, bool spin = true)
    {
        this.spin = spin;
        step = 1.0 / hz;
        schedule.Next(0, step);
    }

    /// <summary>Seconds spent spinning so far (busy, but no work).</summary>
    public double spinSeconds => Interlocked.Read(ref spinTicks) / (double)Stopwatch.Frequency;

    /// <summary>Waits for the next tick; returns the seconds since the previous one.</summary>
    public double Wait()
    {
        var due = schedule.Next(clock.Elapsed.TotalSeconds, step);
        while (true)
        {
            var left = due - clock.Elapsed.TotalSeconds;
            if (left <= 0)
            {
                break;
            }
            if (!spin || left > 0.002)
            {
                Thread.Sleep(1);
            }
            else
            {
                var t0 = Stopwatch.GetTimestamp();
                Thread.SpinWait(50);
                Interlocked.Add(ref spinTicks, Stopwatch.GetTimestamp() - t0);
            }
        }
        var now = clock.Elapsed.TotalSeconds;
        var dt = now - last;
        last = now;
        return dt;
    }
}
