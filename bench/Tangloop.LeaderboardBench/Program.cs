/*
 * Benchmarks the leaderboard server from the client side and prints a Markdown table of rates and
 * latencies. With the bare-endpoint mode as first argument, it serves that endpoint and does
 * nothing else. Otherwise it prepares the data of each chosen store, starts the servers, times
 * single requests in sequence, and then runs the load phases in interleaved rounds whose slices
 * are summed per phase. Targets and cleanup actions are gathered on the way, and the finally block
 * stops the servers before it removes their data.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tangloop.LeaderboardBench;
using Tangloop.LeaderboardServer;

// Each phase's measuring time is cut into this many slices: 10 seconds become five slices of 2
// seconds.
const int ROUNDS = 5;

// Load tool for the leaderboard server. The server runs as its own program in child processes (one
// or two instances), the plain-JSON ceiling is a bare ASP.NET Core endpoint in another child process,
// and this process is only the load client. Measures over real HTTP on loopback, on SQLite and PostgreSQL.
if (args.Length > 0 && args[0] == BareJsonServer.MODE)
{
    // ChildServer.StartBareAsync starts this program with the mode word first; the arguments after
    // it, such as --urls, go on to the endpoint.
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
    // Bad arguments end the run with exit code 2 before any server or database is touched.
    Console.Error.WriteLine(e.Message);
    return 2;
}

// The load average comes from /proc, so the tool needs Linux.
Console.WriteLine($"{Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()} at start; " +
    $"{settings.Players:N0} players, {settings.Results:N0} results, {settings.Concurrency} connections, {settings.Seconds:F0} s a measurement");

// The connection cap matches the load put on a client, so that requests don't queue inside the
// client and count as server latency. The infinite lifetime keeps connections from being replaced
// in the middle of a measurement.
HttpClient Client(Uri address, int connections) =>
    new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan }) { BaseAddress = address };

// Every server runs at once, and the measurements take turns in short slices, so that the other load
// on the machine, which comes and goes, weighs on all of them alike.
ChildServer.CoresEach = settings.ServerCores;
// CoresEach must be set before this first start, since pinning happens as each process is launched
// and takes cores from the top down.
await using var bare = await ChildServer.StartBareAsync();
using var bareHttp = Client(bare.Address, settings.Concurrency);
var targets = new List<Target>();
var latencyRows = new List<string>();
// Filled while stores are prepared and run in the finally block, so a run that fails later still
// removes the data registered so far.
var cleanups = new List<Func<Task>>();
try
{
    // The array fixes the order, SQLite first; a store takes part only if its exact name is in the
    // comma-separated setting.
    foreach (var store in new[] { "sqlite", "postgres" }.Where(s => settings.Stores.Split(',').Contains(s)))
    {
        Console.WriteLine($"== {store}");
        BenchData data;
        Dictionary<string, string> serverSettings;
        if (store == "sqlite")
        {
            // The process ID gives each run without a named database a file of its own. A named
            // file that already exists is read as it is instead of being loaded again.
            var sqlitePath = settings.Database ?? Path.Combine(Path.GetTempPath(), $"tangloop-bench-{settings.Players}-{Environment.ProcessId}.db");
            data = File.Exists(sqlitePath) ? await BenchData.ReadSqliteAsync(sqlitePath) : await BenchData.LoadSqliteAsync(sqlitePath, settings, Console.Out);
            serverSettings = new() { ["SqlitePath"] = sqlitePath };
            // A database the user named is left in place, whatever Keep says.
            if (!settings.Keep && settings.Database is null)
            {
                cleanups.Add(() =>
                {
                    // Pooled connections keep the file open after use, so they are closed before
                    // the delete. The -wal and -shm files are SQLite's write-ahead log companions;
                    // File.Delete accepts it when they are absent.
                    SqliteConnection.ClearAllPools();
                    foreach (var file in new[] { sqlitePath, sqlitePath + "-wal", sqlitePath + "-shm" })
                    {
                        File.Delete(file);
                    }
                    return Task.CompletedTask;
                });
            }
        }
        else
        {
            // The name carries the data sizes, so a later run with the same sizes finds the schema
            // again and PreparePostgresAsync can reuse it.
            var schema = $"bench_{settings.Players}_{settings.Results}";
            // The search path lets unqualified table names resolve to this schema, both for the
            // loader here and for the servers that receive the string.
            var connection = new NpgsqlConnectionStringBuilder(settings.Postgres) { SearchPath = schema, MaxPoolSize = settings.PostgresPool }.ConnectionString;
            data = await PreparePostgresAsync(settings, connection, schema);
            serverSettings = new() { ["PostgresConnectionString"] = connection };
            if (!settings.Keep)
            {
                cleanups.Add(async () =>
                {
                    await using var admin = new NpgsqlConnection(settings.Postgres);
                    await admin.OpenAsync();
                    await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", admin);
                    await drop.ExecuteNonQueryAsync();
                });
            }
        }
        serverSettings["WriteRequestsPerMinute"] = "0";
        // Measures until the child reports its listening address, because StartLeaderboardAsync
        // completes only then.
        var started = Stopwatch.StartNew();
        var servers = new List<ChildServer> { await ChildServer.StartLeaderboardAsync(serverSettings) };
        Console.WriteLine($"Server up after {started.Elapsed.TotalSeconds:F1} s (storage migrated, boards loaded)");
        if (store == "postgres")
        {
            // Both instances get the same connection string and so work on the same schema.
            servers.Add(await ChildServer.StartLeaderboardAsync(serverSettings));
        }
        // Paced writes have a client of their own, so they don't compete with the measured reads
        // for pooled connections.
        var target = new Target(store, data.Best, servers, servers.Select(server => Client(server.Address, settings.Concurrency)).ToList(),
            Client(servers[0].Address, 256));
        targets.Add(target);
        // Taken before any measured request, so that ServerFigures can subtract what the server
        // did while starting. Only the first instance is scraped.
        target.AtStart = await ScrapeAsync(target.Http[0]);
        latencyRows.AddRange(await SequentialAsync(target, settings.Samples));
    }

    // The bare endpoint must stay the first phase: the report takes totals[0][0] as the 100%
    // ceiling for all rows.
    var phases = new List<Phase>
    {
        new("bare ASP.NET Core", "plain JSON envelope", async seconds =>
            [await Load.ClosedAsync([bareHttp], settings.Concurrency, seconds, (_, _) => new HttpRequestMessage(HttpMethod.Get, BareJsonServer.PATH))]),
    };
    foreach (var target in targets)
    {
        phases.Add(new(target.Store, $"getUserRank, {settings.Concurrency} connections", async seconds =>
            [await Load.ClosedAsync([target.Http[0]], settings.Concurrency, seconds, target.Rank)]));
        phases.Add(new(target.Store, $"updateHighscore, {settings.Concurrency} connections", async seconds =>
            [await Load.ClosedAsync([target.Http[0]], settings.Concurrency, seconds, target.Write)]));
        phases.Add(new(target.Store, $"getUserRank, {settings.ReadConcurrency} connections, no writes", async seconds =>
            [await Load.ClosedAsync([target.Http[0]], settings.ReadConcurrency, seconds, target.Rank)]));
        // Reads while results arrive at a fixed rate, as players finishing games would send them.
        phases.Add(new(target.Store, $"getUserRank, {settings.ReadConcurrency} connections, while {settings.WriteRate:N0} results/s are sent", async seconds =>
        {
            using var stop = new CancellationTokenSource();
            // Not awaited yet: the writes run beside the reads and end only when the token is
            // cancelled, so the reads decide how long the slice lasts.
            var paced = Load.PacedAsync(target.Writer, settings.WriteRate, stop.Token, target.Write);
            var reads = await Load.ClosedAsync([target.Http[0]], settings.ReadConcurrency, seconds, target.Rank);
            await stop.CancelAsync();
            // The order matters: index 0 is reported under What and index 1 under Second.
            return [reads, await paced];
        }, $"updateHighscore paced at {settings.WriteRate:N0}/s (alongside)"));
        if (target.Http.Count > 1)
        {
            // ClosedAsync deals its loops out to the clients in turn, so the doubled count gives
            // each instance the full number of connections. The write phase below keeps the total
            // instead, which halves the share of each instance.
            phases.Add(new(target.Store, $"getUserRank, two instances, {settings.Concurrency} connections each", async seconds =>
                [await Load.ClosedAsync(target.Http, settings.Concurrency * 2, seconds, target.Rank)]));
            phases.Add(new(target.Store, $"updateHighscore, two instances, {settings.Concurrency} connections in all", async seconds =>
                [await Load.ClosedAsync(target.Http, settings.Concurrency, seconds, target.Write)]));
        }
    }

    // A short warm-up of each, then the slices.
    foreach (var phase in phases)
    {
        // Results are dropped; the run only warms up code paths and connections, for one second at
        // most.
        await phase.Run(Math.Min(1, settings.Seconds / ROUNDS));
    }
    // One row per phase with two slots; the second stays null for phases that return a single
    // result.
    var totals = phases.Select(_ => new LoadResult?[2]).ToArray();
    for (var round = 0; round < ROUNDS; round++)
    {
        for (var i = 0; i < phases.Count; i++)
        {
            var results = await phases[i].Run(settings.Seconds / ROUNDS);
            for (var k = 0; k < results.Length; k++)
            {
                // The first round stores its slice, later rounds merge theirs, so percentiles are
                // taken over all samples and not averaged per round.
                totals[i][k] = totals[i][k] is { } sum ? sum + results[k] : results[k];
            }
        }
        Console.WriteLine($"  round {round + 1} of {ROUNDS} done, load average {File.ReadAllText("/proc/loadavg").Trim()}");
    }

    var ceiling = totals[0][0]!.Rate;
    Console.WriteLine();
    Console.WriteLine($"Load average at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
    Console.WriteLine("| Store | Load | Requests/s | of plain JSON | p50 ms | p99 ms | failed |");
    Console.WriteLine("|---|---|---:|---:|---:|---:|---:|");
    for (var i = 0; i < phases.Count; i++)
    {
        Console.WriteLine(Row(phases[i].Store, phases[i].What, totals[i][0]!, ceiling));
        if (phases[i].Second is { } second)
        {
            Console.WriteLine(Row(phases[i].Store, second, totals[i][1]!, ceiling));
        }
    }
    Console.WriteLine();
    Console.WriteLine($"| Store | Sequential request, {settings.Samples} samples | p50 ms | p99 ms |");
    Console.WriteLine("|---|---|---:|---:|");
    latencyRows.ForEach(Console.WriteLine);
    Console.WriteLine();
    foreach (var target in targets)
    {
        Console.WriteLine(target.Store + " " + ServerFigures(await ScrapeAsync(target.Http[0]), target.AtStart!));
    }
}
finally
{
    // Servers go first: they hold the database file or schema open, which the cleanups then
    // delete.
    foreach (var target in targets)
    {
        await target.DisposeAsync();
    }
    foreach (var cleanup in cleanups)
    {
        await cleanup();
    }
}
return 0;

// The share is relative to the bare endpoint: 5,000 requests/s against a ceiling of 20,000 prints
// as 25%.
static string Row(string store, string what, LoadResult r, double ceiling) =>
    $"| {store} | {what} | {r.Rate:N0} | {r.Rate / ceiling:P0} | {r.P50:F2} | {r.P99:F2} | {r.Failed:N0} of {r.Count:N0} |";

// Times one request at a time on the first instance, so the figures show service time without
// queueing, and returns finished table rows.
static async Task<List<string>> SequentialAsync(Target target, int samples)
{
    var http = target.Http[0];
    var best = target.Best;
    int top = 0, bottom = 0;
    // On ties the top keeps the lowest index and the bottom takes the highest: scores 5, 9, 9, 1,
    // 1 give top 1 and bottom 4.
    for (var i = 1; i < best.Length; i++)
    {
        top = best[i] > best[top] ? i : top;
        bottom = best[i] <= best[bottom] ? i : bottom;
    }
    var api = Target.API;
    var topUrl = $"{api}/getUserRank.php?id={BenchData.IdOf(top)}";
    var bottomUrl = $"{api}/getUserRank.php?id={BenchData.IdOf(bottom)}";
    Console.WriteLine($"Top player: {await http.GetStringAsync(topUrl)}");
    Console.WriteLine($"Bottom player: {await http.GetStringAsync(bottomUrl)}");
    var (topRank, bottomRank) = await MeasurePairAsync(http, topUrl, bottomUrl, samples);
    // Half way down the list, capped at 500,000, so the offset lies within the data for small sets
    // too.
    var deep = Math.Min(500_000, best.Length / 2);
    var (firstPage, deepPage) = await MeasurePairAsync(http,
        $"{api}/getAllTimeLeaderboard.php?id={BenchData.IdOf(top)}&offset=0",
        $"{api}/getAllTimeLeaderboard.php?id={BenchData.IdOf(top)}&offset={deep}", samples);
    return [.. new[] { ("getUserRank, top player", topRank), ("getUserRank, bottom player", bottomRank),
        ("all-time page at offset 0", firstPage), ($"all-time page at offset {deep:N0}", deepPage) }
        .Select(r => $"| {target.Store} | {r.Item1} | {Pct(r.Item2, 0.5):F3} | {Pct(r.Item2, 0.99):F3} |")];
}


// The server's own account of the run, from its metrics: how refreshes and write batches went since the start.
static string ServerFigures(Dictionary<string, double> now, Dictionary<string, double> start)
{
    // Growth of a series since the first scrape; a name missing from either scrape counts as zero.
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
        // The name ends at the label block or, without labels, at the space. The value is what
        // follows the last space, so lines must carry no timestamp. Two series x{a="1"} 3 and
        // x{a="2"} 4 sum to x = 7.
        var name = line[..line.IndexOfAny([' ', '{'])];
        sums[name] = sums.GetValueOrDefault(name) + double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
    }
    return sums;
}

// Same nearest-rank rule as LoadResult.Percentile but without its empty case: the array must be
// sorted and hold at least one sample.
static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

// Reuses a schema holding exactly this data set; loads it otherwise.
static async Task<BenchData> PreparePostgresAsync(BenchSettings settings, string connection, string schema)
{
    // This connection uses the plain settings, because the schema in the other connection string
    // may not exist yet.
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
            // Only an exact match with the requested player count is reused; anything else falls
            // through to the drop and full reload below.
            if ((long)(await count.ExecuteScalarAsync())! == settings.Players)
            {
                Console.WriteLine($"Reusing PostgreSQL schema {schema}");
                var best = new int[settings.Players];
                await using var rows = new NpgsqlCommand("SELECT user_key, highscore FROM all_time_best", data);
                await using var reader = await rows.ExecuteReaderAsync();
                while (await reader.ReadAsync())
                {
                    // User keys start at 1 and the array at 0, so key 1 lands in best[0]; keys
                    // must therefore lie within 1 to Players.
                    best[reader.GetInt64(0) - 1] = reader.GetInt32(1);
                }
                return BenchData.FromBest(best);
            }
        }
        // Clears whatever a partial load left. A schema name can't be a command parameter, hence
        // the interpolation.
        await using var recreate = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE; CREATE SCHEMA {schema}", admin);
        await recreate.ExecuteNonQueryAsync();
    }
    Console.WriteLine($"Loading PostgreSQL schema {schema}");
    return await BenchData.LoadPostgresAsync(connection, settings, Console.Out);
}

// Alternates the two requests so that drift of the machine hits both alike.
static async Task<(double[] A, double[] B)> MeasurePairAsync(HttpClient http, string a, string b, int samples)
{
    // Up to 200 untimed pairs first, so that cold caches and the first connection stay out of the
    // samples.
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
    // Sorted because Pct picks by position; the pairing of samples is lost here.
    Array.Sort(ta);
    Array.Sort(tb);
    return (ta, tb);
}

static async Task<double> TimeAsync(HttpClient http, string url)
{
    var start = Stopwatch.GetTimestamp();
    using var response = await http.GetAsync(url);
    var body = await response.Content.ReadAsStringAsync();
    // The clock stops after the body is read but before it is checked, so validation adds nothing
    // to the sample.
    var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    if (!response.IsSuccessStatusCode || !body.Contains("\"success\":true", StringComparison.Ordinal))
    {
        // A failed request aborts the whole run here, whereas the load phases count failures and
        // go on.
        throw new InvalidOperationException($"Request {url} failed: {body}");
    }
    return elapsed;
}
