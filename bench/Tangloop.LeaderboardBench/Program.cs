using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tangloop.LeaderboardBench;
using Tangloop.LeaderboardServer;

// Load tool for the leaderboard server. The server runs as its own program in child processes (one
// or two instances), the plain-JSON ceiling is a bare ASP.NET Core endpoint in another child process,
// and this process is only the load client. Measures over real HTTP on loopback, on SQLite and PostgreSQL.
if (args.Length > 0 && args[0] == BareJsonServer.MODE)
{
    await BareJsonServer.RunAsync(args[1..]);
    return 0;
}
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

Console.WriteLine($"{Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()} at start; " +
    $"{settings.Players:N0} players, {settings.Results:N0} results, {settings.Concurrency} connections, {settings.Seconds:F0} s a phase");
var rows = new List<string>();
void Row(string store, string what, LoadResult r, double ceiling)
{
    var line = $"| {store} | {what} | {r.Rate:N0} | {r.Rate / ceiling:P0} | {r.P50:F2} | {r.P99:F2} | {r.Failed:N0} of {r.Count:N0} |";
    rows.Add(line);
    Console.WriteLine(line);
}

HttpClient Client(Uri address, int connections) =>
    new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan }) { BaseAddress = address };

double ceiling;
await using (var bare = await ChildServer.StartBareAsync())
{
    using var http = Client(bare.Address, settings.Concurrency);
    Func<Random, long, HttpRequestMessage> json = (_, _) => new HttpRequestMessage(HttpMethod.Get, BareJsonServer.PATH);
    await Load.ClosedAsync([http], settings.Concurrency, Math.Min(2, settings.Seconds), json);
    var plain = await Load.ClosedAsync([http], settings.Concurrency, settings.Seconds, json);
    ceiling = plain.Rate;
    Row("bare ASP.NET Core", "plain JSON envelope", plain, ceiling);
}

var latencyRows = new List<string>();
foreach (var store in new[] { "sqlite", "postgres" }.Where(s => settings.Stores.Split(',').Contains(s)))
{
    Console.WriteLine();
    Console.WriteLine($"== {store}");
    BenchData data;
    Dictionary<string, string> serverSettings;
    string? sqlitePath = null;
    string? schema = null;
    if (store == "sqlite")
    {
        sqlitePath = settings.Database ?? Path.Combine(Path.GetTempPath(), $"tangloop-bench-{settings.Players}-{Environment.ProcessId}.db");
        data = File.Exists(sqlitePath) ? await BenchData.ReadSqliteAsync(sqlitePath) : await BenchData.LoadSqliteAsync(sqlitePath, settings, Console.Out);
        serverSettings = new() { ["SqlitePath"] = sqlitePath };
    }
    else
    {
        schema = $"bench_{settings.Players}_{settings.Results}";
        var connection = new NpgsqlConnectionStringBuilder(settings.Postgres) { SearchPath = schema, MaxPoolSize = settings.PostgresPool }.ConnectionString;
        data = await PreparePostgresAsync(settings, connection, schema);
        serverSettings = new() { ["PostgresConnectionString"] = connection };
    }
    serverSettings["WriteRequestsPerMinute"] = "0";
    var best = data.Best;
    var players = best.Length;

    var started = Stopwatch.StartNew();
    await using var first = await ChildServer.StartLeaderboardAsync(serverSettings);
    Console.WriteLine($"Server up after {started.Elapsed.TotalSeconds:F1} s (storage migrated, boards loaded)");
    using var http = Client(first.Address, settings.Concurrency);
    var api = "/Tangloop/api";
    int top = 0, bottom = 0;
    for (var i = 1; i < players; i++)
    {
        top = best[i] > best[top] ? i : top;
        bottom = best[i] <= best[bottom] ? i : bottom;
    }
    // The boards' first load counts as one refresh of every row: the figures below leave it out.
    var atStart = await ScrapeAsync(http);
    var topUrl = $"{api}/getUserRank.php?id={BenchData.IdOf(top)}";
    var bottomUrl = $"{api}/getUserRank.php?id={BenchData.IdOf(bottom)}";
    Console.WriteLine($"Top player: {await http.GetStringAsync(topUrl)}");
    Console.WriteLine($"Bottom player: {await http.GetStringAsync(bottomUrl)}");
    var (topRank, bottomRank) = await MeasurePairAsync(http, topUrl, bottomUrl, settings.Samples);
    var deep = Math.Min(500_000, players / 2);
    var (firstPage, deepPage) = await MeasurePairAsync(http,
        $"{api}/getAllTimeLeaderboard.php?id={BenchData.IdOf(top)}&offset=0",
        $"{api}/getAllTimeLeaderboard.php?id={BenchData.IdOf(top)}&offset={deep}", settings.Samples);
    foreach (var (what, sorted) in new[] { ("getUserRank, top player", topRank), ("getUserRank, bottom player", bottomRank),
        ("all-time page at offset 0", firstPage), ($"all-time page at offset {deep:N0}", deepPage) })
    {
        var line = $"| {store} | {what} | {Pct(sorted, 0.5):F3} | {Pct(sorted, 0.99):F3} |";
        latencyRows.Add(line);
        Console.WriteLine(line);
    }

    Func<Random, long, HttpRequestMessage> rank = (random, _) =>
        new HttpRequestMessage(HttpMethod.Get, $"{api}/getUserRank.php?id={BenchData.IdOf(random.Next(players))}");
    Func<Random, long, HttpRequestMessage> write = (random, n) =>
    {
        var id = BenchData.IdOf(random.Next(players));
        var time = random.Next(10, 600);
        // Scores a round of that length can reach: the server refuses the others without writing.
        var score = random.Next(Math.Min(2000, ResultBound.MaxScore(time) + 1));
        var ended = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - n % 1000;
        return new HttpRequestMessage(HttpMethod.Post, $"{api}/updateHighscore.php")
        {
            Content = new FormUrlEncodedContent(
            [
                new("id", id), new("time", Num(time)), new("highscore", Num(score)),
                new("proof", ResultProof.Compute(id, time, score, ended, ProofSalt.DefaultProofSalt)), new("highscoreTimestamp", Num(ended)),
            ]),
        };
    };

    await Load.ClosedAsync([http], settings.Concurrency, Math.Min(2, settings.Seconds), rank);
    var ranks = await Load.ClosedAsync([http], settings.Concurrency, settings.Seconds, rank);
    Row(store, $"getUserRank, {settings.Concurrency} connections", ranks, ceiling);
    var writes = await Load.ClosedAsync([http], settings.Concurrency, settings.Seconds, write);
    Row(store, $"updateHighscore, {settings.Concurrency} connections", writes, ceiling);

    var calm = await Load.ClosedAsync([http], settings.ReadConcurrency, settings.Seconds, rank);
    Row(store, $"getUserRank, {settings.ReadConcurrency} connections, no writes", calm, ceiling);

    // Reads while results arrive at a fixed rate, as players finishing games would send them.
    using (var writer = Client(first.Address, 256))
    using (var stop = new CancellationTokenSource())
    {
        var paced = Load.PacedAsync(writer, settings.WriteRate, stop.Token, write);
        var mixed = await Load.ClosedAsync([http], settings.ReadConcurrency, settings.Seconds, rank);
        await stop.CancelAsync();
        var written = await paced;
        Row(store, $"getUserRank, {settings.ReadConcurrency} connections, while {settings.WriteRate:N0} results/s are sent", mixed, ceiling);
        Row(store, $"updateHighscore paced at {settings.WriteRate:N0}/s (alongside)", written, ceiling);
    }

    Console.WriteLine(ServerFigures(await ScrapeAsync(http), atStart));

    if (store == "postgres")
    {
        // The same read load spread over two instances on the one database.
        await using var second = await ChildServer.StartLeaderboardAsync(serverSettings);
        using var http2 = Client(second.Address, settings.Concurrency);
        await Load.ClosedAsync([http2], settings.Concurrency, Math.Min(2, settings.Seconds), rank);
        var one = await Load.ClosedAsync([http], settings.Concurrency, settings.Seconds, rank);
        Row(store, $"getUserRank, one instance, {settings.Concurrency} connections", one, ceiling);
        var two = await Load.ClosedAsync([http, http2], settings.Concurrency * 2, settings.Seconds, rank);
        Row(store, $"getUserRank, two instances, {settings.Concurrency} connections each", two, ceiling);
        var twoWrites = await Load.ClosedAsync([http, http2], settings.Concurrency, settings.Seconds, write);
        Row(store, $"updateHighscore, two instances, {settings.Concurrency} connections in all", twoWrites, ceiling);
    }

    await first.DisposeAsync();
    if (sqlitePath is not null && !settings.Keep && settings.Database is null)
    {
        SqliteConnection.ClearAllPools();
        foreach (var file in new[] { sqlitePath, sqlitePath + "-wal", sqlitePath + "-shm" })
        {
            File.Delete(file);
        }
    }
    if (schema is not null && !settings.Keep)
    {
        await using var connection = new NpgsqlConnection(settings.Postgres);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }
}

Console.WriteLine();
Console.WriteLine($"Load average at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
Console.WriteLine("| Store | Load | Requests/s | of plain JSON | p50 ms | p99 ms | failed |");
Console.WriteLine("|---|---|---:|---:|---:|---:|---:|");
rows.ForEach(Console.WriteLine);
Console.WriteLine();
Console.WriteLine($"| Store | Sequential request, {settings.Samples} samples | p50 ms | p99 ms |");
Console.WriteLine("|---|---|---:|---:|");
latencyRows.ForEach(Console.WriteLine);
return 0;

static string Num(long value) => value.ToString(CultureInfo.InvariantCulture);

// The server's own account of the run, from its metrics: how refreshes and write batches went since the start.
static string ServerFigures(Dictionary<string, double> now, Dictionary<string, double> start)
{
    double Since(string name) => now.GetValueOrDefault(name) - start.GetValueOrDefault(name);
    var refreshes = Since("leaderboard_refresh_duration_seconds_count");
    var batches = Since("leaderboard_write_batch_size_count");
    return $"Server: {refreshes:N0} refreshes, {Since("leaderboard_refresh_rows_total") / refreshes:F1} rows and " +
        $"{Since("leaderboard_refresh_duration_seconds_sum") / refreshes * 1000:F2} ms each on average; " +
        $"{batches:N0} write batches of {Since("leaderboard_write_batch_size_sum") / batches:F1} results on average";
}

// Sums of the server's metric series by name (over all labels).
static async Task<Dictionary<string, double>> ScrapeAsync(HttpClient http)
{
    var sums = new Dictionary<string, double>();
    foreach (var line in (await http.GetStringAsync("/metrics")).Split('\n'))
    {
        if (line.Length == 0 || line[0] == '#')
        {
            continue;
        }
        var name = line[..line.IndexOfAny([' ', '{'])];
        sums[name] = sums.GetValueOrDefault(name) + double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
    }
    return sums;
}

static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

// Reuses a schema holding exactly this data set; loads it otherwise.
static async Task<BenchData> PreparePostgresAsync(BenchSettings settings, string connection, string schema)
{
    await using (var admin = new NpgsqlConnection(settings.Postgres))
    {
        await admin.OpenAsync();
        await using var exists = new NpgsqlCommand("SELECT count(*) FROM information_schema.tables WHERE table_schema = @s AND table_name = 'users'", admin);
        exists.Parameters.AddWithValue("s", schema);
        if ((long)(await exists.ExecuteScalarAsync())! == 1)
        {
            await using var data = new NpgsqlConnection(connection);
            await data.OpenAsync();
            // The best rows come last: a load cut short has fewer.
            await using var count = new NpgsqlCommand("SELECT count(*) FROM all_time_best", data);
            if ((long)(await count.ExecuteScalarAsync())! == settings.Players)
            {
                Console.WriteLine($"Reusing PostgreSQL schema {schema}");
                var best = new int[settings.Players];
                await using var rows = new NpgsqlCommand("SELECT user_key, highscore FROM all_time_best", data);
                await using var reader = await rows.ExecuteReaderAsync();
                while (await reader.ReadAsync())
                {
                    best[reader.GetInt64(0) - 1] = reader.GetInt32(1);
                }
                return BenchData.FromBest(best);
            }
        }
        await using var recreate = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE; CREATE SCHEMA {schema}", admin);
        await recreate.ExecuteNonQueryAsync();
    }
    Console.WriteLine($"Loading PostgreSQL schema {schema}");
    return await BenchData.LoadPostgresAsync(connection, settings, Console.Out);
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
