using System.Diagnostics;

namespace Tangloop.MatchLoad;

/// <summary>Keeps a loop at a fixed rate: sleeps most of the gap and spins the last bit.</summary>
internal sealed class Pacer
{
    private readonly long period;
    private long next;

    private readonly bool spin;

    /// <param name="hz">Ticks per second.</param>
    /// <param name="spin">Spin the last two milliseconds for an even cadence (servers); load threads only sleep, so they leave the cores to the server.</param>
    public Pacer(int hz, bool spin = true)
    {
        this.spin = spin;
        period = Stopwatch.Frequency / hz;
        next = Stopwatch.GetTimestamp() + period;
    }

    /// <summary>Waits for the next tick; returns the seconds since the previous one.</summary>
    public double Wait()
    {
        var before = next - period;
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            var left = next - now;
            if (left <= 0)
            {
                break;
            }
            if (!spin || left > Stopwatch.Frequency / 500)
            {
                Thread.Sleep(1);
            }
            else
            {
                Thread.SpinWait(50);
            }
        }
        var at = Stopwatch.GetTimestamp();
        // A late tick does not try to catch up with a burst.
        next = Math.Max(next + period, at - period / 2);
        return (at - before) / (double)Stopwatch.Frequency;
    }
}
