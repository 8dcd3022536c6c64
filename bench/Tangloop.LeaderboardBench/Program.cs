using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tangloop.LeaderboardBench;
using Tangloop.LeaderboardServer;

// Load tool for the leaderboard server: fills a SQLite file, runs the server in this process on
// loopback, and measures latencies and request rates over real HTTP.
const int ROUNDS = 5;
BenchSettings settings;
try
{
    settings = BenchSettings.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

var path = settings.Database ?? Path.Combine(Path.GetTempPath(), $"tangloop-bench-{settings.Players}-{Environment.ProcessId}.db");
var reuse = File.Exists(path);
Console.WriteLine(reuse ? $"Reusing {path}" : $"Loading {path}");
var best = reuse ? await ReadBestAsync(path) : (await BenchData.LoadAsync(path, settings, Console.Out)).Best;
var players = best.Length;

var started = Stopwatch.StartNew();
var server = await LeaderboardServerHost.StartAsync(new LeaderboardServerOptions { SqlitePath = path, WriteRequestsPerMinute = 0 }, CancellationToken.None);
Console.WriteLine($"Server up at {server.BaseAddress} after {started.Elapsed.TotalSeconds:F2} s (storage migrated, boards loaded)");

try
{
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = settings.Concurrency * 2 }) { BaseAddress = server.BaseAddress };
    var api = server.ApiUrl;
    int top = 0, bottom = 0;
    for (var i = 1; i < players; i++)
    {
        if (best[i] > best[top])
        {
            top = i;
        }
        if (best[i] <= best[bottom])
        {
            bottom = i;
        }
    }
    var topUrl = $"{api}/getUserRank.php?id={BenchData.IdOf(top)}";
    var bottomUrl = $"{api}/getUserRank.php?id={BenchData.IdOf(bottom)}";
    Console.WriteLine($"Top player: {await http.GetStringAsync(topUrl)}");
    Console.WriteLine($"Bottom player: {await http.GetStringAsync(bottomUrl)}");

    var (topRank, bottomRank) = await MeasurePairAsync(http, topUrl, bottomUrl, settings.Samples);
    var deep = Math.Min(500_000, players / 2);
    var (firstPage, deepPage) = await MeasurePairAsync(http,
        $"{api}/getAllTimeLeaderboard.php?id={BenchData.IdOf(top)}&offset=0",
        $"{api}/getAllTimeLeaderboard.php?id={BenchData.IdOf(top)}&offset={deep}", settings.Samples);

    Console.WriteLine();
    Console.WriteLine($"Sequential latency over HTTP, {settings.Samples} samples each (ms)   p50     p99     mean");
    Report("getUserRank, top player", topRank);
    Report("getUserRank, bottom player", bottomRank);
    Report("all-time page at offset 0", firstPage);
    Report($"all-time page at offset {deep:N0}", deepPage);
    Console.WriteLine($"bottom / top rank (p50, p99): {Ratio(bottomRank, 0.5, topRank):F2}, {Ratio(bottomRank, 0.99, topRank):F2}");
    Console.WriteLine($"deep / first page (p50, p99): {Ratio(deepPage, 0.5, firstPage):F2}, {Ratio(deepPage, 0.99, firstPage):F2}");

    Console.WriteLine();
    Console.WriteLine($"Request rates, {settings.Concurrency} connections, {settings.Seconds:F0} s each in {ROUNDS} alternating slices");
    Func<Random, long, HttpRequestMessage> health = (_, _) => new HttpRequestMessage(HttpMethod.Get, "/health");
    Func<Random, long, HttpRequestMessage> rank = (random, _) =>
        new HttpRequestMessage(HttpMethod.Get, $"{api}/getUserRank.php?id={BenchData.IdOf(random.Next(players))}");
    Func<Random, long, HttpRequestMessage> write = (random, n) =>
    {
        var player = random.Next(players);
        var id = BenchData.IdOf(player);
        var time = random.Next(10, 600);
        // Scores a round of that length can reach: the server refuses the others without writing.
        var score = random.Next(Math.Min(2000, ResultBound.MaxScore(time) + 1));
        var ended = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + n % 1000;
        return new HttpRequestMessage(HttpMethod.Post, $"{api}/updateHighscore.php")
        {
            Content = new FormUrlEncodedContent(
            [
                new("id", id), new("time", Num(time)), new("highscore", Num(score)),
                new("proof", ResultProof.Compute(id, time, score, ended, ProofSalt.DefaultProofSalt)), new("highscoreTimestamp", Num(ended)),
            ]),
        };
    };
    // Slices of each kind take turns, so that other load on the machine weighs on all three alike.
    var slice = settings with { Seconds = settings.Seconds / ROUNDS };
    LoadResult plain = default, ranks = default, writes = default;
    for (var round = 0; round < ROUNDS; round++)
    {
        plain += await LoadAsync(http, slice, health);
        ranks += await LoadAsync(http, slice, rank);
        writes += await LoadAsync(http, slice, write);
    }
    ReportRate("plain JSON (/health)", plain, plain.Rate);
    ReportRate("getUserRank", ranks, plain.Rate);
    ReportRate("updateHighscore", writes, plain.Rate);
}
finally
{
    await server.DisposeAsync();
    if (!settings.Keep && settings.Database is null)
    {
        SqliteConnection.ClearAllPools();
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            File.Delete(file);
        }
    }
}
return 0;

static string Num(long value) => value.ToString(CultureInfo.InvariantCulture);

static async Task<int[]> ReadBestAsync(string path)
{
    await using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
    await connection.OpenAsync();
    await using var count = new SqliteCommand("SELECT MAX(user_key) FROM users", connection);
    var best = new int[Convert.ToInt32(await count.ExecuteScalarAsync(), CultureInfo.InvariantCulture)];
    await using var rows = new SqliteCommand("SELECT user_key, highscore FROM all_time_best", connection);
    await using var reader = await rows.ExecuteReaderAsync();
    while (await reader.ReadAsync())
    {
        best[reader.GetInt64(0) - 1] = reader.GetInt32(1);
    }
    return best;
}

// Alternates the two requests so that drift of the machine hits both alike.
static async Task<(double[] A, double[] B)> MeasurePairAsync(HttpClient http, string a, string b, int samples)
{
    for (var i = 0; i < Math.Min(200, samples); i++)
    {
        await TimeAsync(http, a);
        await TimeAsync(http, b);
    }
    var ta = new double[samples];
    var tb = new double[samples];
    for (var i = 0; i < samples; i++)
    {
        ta[i] = await TimeAsync(http, a);
        tb[i] = await TimeAsync(http, b);
    }
    Array.Sort(ta);
    Array.Sort(tb);
    return (ta, tb);
}

static async Task<double> TimeAsync(HttpClient http, string url)
{
    var start = Stopwatch.GetTimestamp();
    using var response = await http.GetAsync(url);
    var body = await response.Content.ReadAsStringAsync();
    var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    if (!response.IsSuccessStatusCode || !body.Contains("\"success\":true", StringComparison.Ordinal))
    {
        throw new InvalidOperationException($"Request {url} failed: {body}");
    }
    return elapsed;
}

static async Task<LoadResult> LoadAsync(HttpClient http, BenchSettings settings, Func<Random, long, HttpRequestMessage> request)
{
    var deadline = Stopwatch.GetTimestamp() + (long)(settings.Seconds * Stopwatch.Frequency);
    // Bounded in count as well as in time.
    const long MAX_REQUESTS = 5_000_000;
    long done = 0, failed = 0;
    var start = Stopwatch.GetTimestamp();
    var workers = Enumerable.Range(0, settings.Concurrency).Select(w => Task.Run(async () =>
    {
        var random = new Random(w);
        while (Stopwatch.GetTimestamp() < deadline)
        {
            var n = Interlocked.Increment(ref done);
            if (n > MAX_REQUESTS)
            {
                break;
            }
            using var message = request(random, n);
            using var response = await http.SendAsync(message);
            await response.Content.ReadAsByteArrayAsync();
            if (!response.IsSuccessStatusCode)
            {
                Interlocked.Increment(ref failed);
            }
        }
    })).ToArray();
    await Task.WhenAll(workers);
    var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
    var count = Math.Min(done, MAX_REQUESTS);
    return new LoadResult(count, failed, seconds);
}

static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

static double Ratio(double[] a, double p, double[] b) => Percentile(a, p) / Percentile(b, p);

static void Report(string what, double[] sorted) =>
    Console.WriteLine($"  {what,-42} {Percentile(sorted, 0.5),7:F3} {Percentile(sorted, 0.99),7:F3} {sorted.Average(),7:F3}");

static void ReportRate(string what, LoadResult result, double plainRate) =>
    Console.WriteLine($"  {what,-24} {result.Rate,10:N0} req/s  ({result.Rate / plainRate:P0} of plain JSON, {result.Failed} failed of {result.Count:N0})");

internal readonly record struct LoadResult(long Count, long Failed, double Seconds)
{
    public double Rate => Count / Seconds;

    public static LoadResult operator +(LoadResult a, LoadResult b) => new(a.Count + b.Count, a.Failed + b.Failed, a.Seconds + b.Seconds);
}
