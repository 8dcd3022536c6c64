using System.Diagnostics;

namespace Tangloop.MatchLoad;

/// <summary>
/// The schedule of a load thread: a number of poll slots a tick, the thread asleep between them. Each slot runs
/// under the thread's lock, where its players take what has arrived and have their turns. Sleeping between slots
/// instead of waking for each datagram keeps the thread's cost growing with the traffic, not with wake-ups.
/// </summary>
internal static class SlotLoop
{
    /// <summary>Runs slots until <paramref name="stopped"/>; <paramref name="slot"/> gets the time (Stopwatch ticks) and one tick's send period, under <paramref name="gate"/>, where <paramref name="stats"/> counts them.</summary>
    public static void Run(int tickrate, int slotsPerTick, Func<bool> stopped, object gate, SlotStats stats, Action<long, long> slot)
    {
        var slotPeriod = Stopwatch.Frequency / (tickrate * slotsPerTick);
        var sendPeriod = Stopwatch.Frequency / tickrate;
        var nextSlot = Stopwatch.GetTimestamp();
        while (!stopped())
        {
            var now = Stopwatch.GetTimestamp();
            if (now < nextSlot)
            {
                Thread.Sleep((int)Math.Max(1, (nextSlot - now) * 1000 / Stopwatch.Frequency));
                continue;
            }
            var late = now - nextSlot > slotPeriod;
            // After a stall the slots go on from now instead of catching up in a burst.
            nextSlot = Math.Max(nextSlot + slotPeriod, now);
            lock (gate)
            {
                slot(now, sendPeriod);
                stats.slots++;
                stats.late += late ? 1 : 0;
                stats.longest = Math.Max(stats.longest, Stopwatch.GetTimestamp() - now);
            }
        }
    }
}
