/*
 * Turns raw request latencies into a rate and percentiles; every path that builds a result here
 * sorts first, because Percentile indexes by rank.
 */
namespace Tangloop.LeaderboardBench;

/// <summary>Requests done in one load phase, and the latency of each, sorted.</summary>
internal sealed record LoadResult(long Count, long Failed, double Seconds, double[] Sorted)
{
    public double Rate => Count / Seconds;

    public double P50 => Percentile(0.5);

    public double P99 => Percentile(0.99);

    /// <summary>
    /// Nearest rank: 5 samples at p = 0.5 give ceil(2.5) - 1 = index 2, the middle one; no samples
    /// give NaN.
    /// </summary>
    public double Percentile(double p) => Sorted.Length == 0 ? double.NaN : Sorted[Math.Min(Sorted.Length - 1, (int)Math.Ceiling(p * Sorted.Length) - 1)];

    /// <summary>Two slices of one measurement taken together.</summary>
    public static LoadResult operator +(LoadResult a, LoadResult b)
    {
        var all = new double[a.Sorted.Length + b.Sorted.Length];
        a.Sorted.CopyTo(all, 0);
        b.Sorted.CopyTo(all, a.Sorted.Length);
        Array.Sort(all);
        // Seconds add up, so Rate becomes the mean over both slices, weighted by their length.
        return new LoadResult(a.Count + b.Count, a.Failed + b.Failed, a.Seconds + b.Seconds, all);
    }

    public static LoadResult Of(IEnumerable<List<double>> latencies, long failed, double seconds)
    {
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return new LoadResult(all.Length, failed, seconds, all);
    }
}
