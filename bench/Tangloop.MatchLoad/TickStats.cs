using System.Diagnostics;

namespace Tangloop.MatchLoad;

/// <summary>Tick durations, CPU time and allocations of a server over a measuring window.</summary>
internal sealed class TickStats
{
    private readonly List<double> ticks = new(1 << 16);
    private TimeSpan cpuStart;
    private long allocStart;
    private int gcStart;
    private long wallStart;
    private bool measuring;
    private Pacer? pacer;
    private double spinStart;
    private long ownBytes;
    private long ownTicks;
    private long allocatingTicks;
    private long skippedStart;
    private long skippedLast;
    private long skippingTicks;
    private long mostSkipped;

    /// <summary>The server's count of relays it did not send because no state of the match had come (0 when it keeps none).</summary>
    public Func<long>? relaysSkipped;

    public void Start(Pacer? pacer = null)
    {
        this.pacer = pacer;
        spinStart = pacer?.spinSeconds ?? 0;
        ticks.Clear();
        ownBytes = 0;
        ownTicks = 0;
        allocatingTicks = 0;
        skippedStart = relaysSkipped?.Invoke() ?? 0;
        skippedLast = skippedStart;
        skippingTicks = 0;
        mostSkipped = 0;
        cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        allocStart = GC.GetTotalAllocatedBytes(false);
        gcStart = GC.CollectionCount(0);
        wallStart = Stopwatch.GetTimestamp();
        measuring = true;
    }

    public void Add(double milliseconds)
    {
        if (measuring)
        {
            ticks.Add(milliseconds);
            // Whether the ticks without a state are spread out or come together (many matches in one tick).
            var skipped = relaysSkipped?.Invoke() ?? 0;
            if (skipped != skippedLast)
            {
                skippingTicks++;
                mostSkipped = Math.Max(mostSkipped, skipped - skippedLast);
                skippedLast = skipped;
            }
        }
    }

    /// <summary>
    /// Bytes one tick allocated on the tick's own threads (the server's game thread and its work items, not the
    /// transport's threads), as the server counts them.
    /// </summary>
    public void AddAllocated(long bytes)
    {
        if (measuring)
        {
            ownBytes += bytes;
            ownTicks++;
            allocatingTicks += bytes != 0 ? 1 : 0;
        }
    }

    /// <summary>
    /// One line: ticks p50 p99 max cpu% (without the pacer's spin) allocated-bytes-per-tick gen0-collections ticks-per-second
    /// own-bytes-per-tick (the tick's threads only) ticks-that-allocated relays-skipped-in-the-window ticks-that-skipped most-skipped-in-one-tick; the caller appends
    /// memory, connections, refused handshakes and relays sent.
    /// </summary>
    public string Finish()
    {
        measuring = false;
        var wall = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
        // The pacer's spin before each tick is for an even cadence, not work: it is left out.
        var spin = (pacer?.spinSeconds ?? 0) - spinStart;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds - spin;
        var alloc = GC.GetTotalAllocatedBytes(false) - allocStart;
        var gcs = GC.CollectionCount(0) - gcStart;
        ticks.Sort();
        double P(double q) => ticks.Count == 0 ? 0 : ticks[Math.Min(ticks.Count - 1, (int)(q * ticks.Count))];
        var perTick = ticks.Count == 0 ? 0 : alloc / (double)ticks.Count;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"RESULT {ticks.Count} {P(0.5):F3} {P(0.99):F3} {(ticks.Count == 0 ? 0 : ticks[^1]):F3} {100 * cpu / wall:F1} {perTick:F1} {gcs} {ticks.Count / wall:F2} {(ownTicks == 0 ? 0 : ownBytes / (double)ownTicks):F1} {allocatingTicks} {(relaysSkipped?.Invoke() ?? 0) - skippedStart} {skippingTicks} {mostSkipped}");
    }
}
