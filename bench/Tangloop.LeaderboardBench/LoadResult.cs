namespace Tangloop.LeaderboardBench;

/// <summary>Requests done in one load phase, and the latency of each, sorted.</summary>
internal sealed record LoadResult(long Count, long Failed, double Seconds, double[] Sorted)
{
    public double Rate => Count / Seconds;

    public double P50 => Percentile(0.5);

    public double P99 => Percentile(0.99);

    public double Percentile(double p) => Sorted.Length == 0 ? double.NaN : Sorted[Math.Min(Sorted.Length - 1, (int)Math.Ceiling(p * Sorted.Length) - 1)];

    public static LoadResult Of(IEnumerable<List<double>> latencies, long failed, double seconds)
    {
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return new LoadResult(all.Length, failed, seconds, all);
    }
}
