namespace Tangloop.LeaderboardBench;

/// <summary>One measurement, run in slices: what it loads, and a second result it may give (the paced writes beside reads).</summary>
internal sealed record Phase(string Store, string What, Func<double, Task<LoadResult[]>> Run, string? Second = null);
