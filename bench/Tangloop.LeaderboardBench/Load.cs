using System.Diagnostics;

namespace Tangloop.LeaderboardBench;

/// <summary>Load over real HTTP from this process: closed loops of connections, or requests paced at a fixed rate.</summary>
internal static class Load
{
    // Fresh for every run: with the data kept between runs, the same seeds would send the very results of
    // the run before, which raise no best any more and so measure a cheaper path than real play.
    private static readonly int RUN_SEED = Environment.TickCount;

    // Bounded in count as well as in time.
    private const long MAX_REQUESTS = 20_000_000;

    /// <summary>
    /// <paramref name="connections"/> loops, each sending its next request when the last reply is in, for
    /// <paramref name="seconds"/>; the loops are spread over the given clients (one per server instance).
    /// </summary>
    public static async Task<LoadResult> ClosedAsync(IReadOnlyList<HttpClient> clients, int connections, double seconds,
        Func<Random, long, HttpRequestMessage> request)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        long issued = 0;
        var latencies = new List<double>[connections];
        var failures = new long[connections];
        var start = Stopwatch.GetTimestamp();
        var workers = Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
        {
            var random = new Random(HashCode.Combine(RUN_SEED, w));
            var http = clients[w % clients.Count];
            var mine = latencies[w] = new List<double>(1 << 16);
            while (Stopwatch.GetTimestamp() < deadline)
            {
                var n = Interlocked.Increment(ref issued);
                if (n > MAX_REQUESTS)
                {
                    break;
                }
                if (!await SendAsync(http, request(random, n), mine))
                {
                    failures[w]++;
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        return LoadResult.Of(latencies, failures.Sum(), Stopwatch.GetElapsedTime(start).TotalSeconds);
    }

    /// <summary>Requests started at <paramref name="rate"/> a second whatever the replies do (at most 1,024 in flight), until <paramref name="stop"/>.</summary>
    public static async Task<LoadResult> PacedAsync(HttpClient http, int rate, CancellationToken stop, Func<Random, long, HttpRequestMessage> request)
    {
        var random = new Random(HashCode.Combine(RUN_SEED, -1));
        var latencies = new List<double>(1 << 16);
        long failures = 0;
        using var inFlight = new SemaphoreSlim(1024);
        var running = new List<Task>();
        var start = Stopwatch.GetTimestamp();
        long sent = 0;
        while (!stop.IsCancellationRequested)
        {
            var due = (long)(Stopwatch.GetElapsedTime(start).TotalSeconds * rate);
            for (; sent < due; sent++)
            {
                if (!inFlight.Wait(0))
                {
                    // Over a thousand replies outstanding: the server is not keeping up; skip rather than pile up.
                    continue;
                }
                var message = request(random, sent);
                running.Add(Task.Run(async () =>
                {
                    var own = new List<double>(1);
                    var ok = await SendAsync(http, message, own);
                    lock (latencies)
                    {
                        latencies.AddRange(own);
                        if (!ok)
                        {
                            failures++;
                        }
                    }
                    inFlight.Release();
                }));
            }
            running.RemoveAll(t => t.IsCompleted);
            await Task.Delay(1);
        }
        await Task.WhenAll(running);
        return LoadResult.Of([latencies], failures, Stopwatch.GetElapsedTime(start).TotalSeconds);
    }

    private static async Task<bool> SendAsync(HttpClient http, HttpRequestMessage message, List<double> latencies)
    {
        var begin = Stopwatch.GetTimestamp();
        try
        {
            using (message)
            using (var response = await http.SendAsync(message))
            {
                var body = await response.Content.ReadAsByteArrayAsync();
                latencies.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
                return response.IsSuccessStatusCode && body.AsSpan().IndexOf("\"success\":true"u8) >= 0;
            }
        }
        catch (HttpRequestException)
        {
            latencies.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
            return false;
        }
    }
}
