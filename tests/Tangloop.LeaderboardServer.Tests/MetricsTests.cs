/*
 * Tests the metrics endpoint in two ways: by causing a known amount of traffic and comparing the
 * numbers with it, and by checking on which port the endpoint answers. Parse turns the metrics
 * text into samples of name, labels and value, which the local function Value filters and sums.
 * The second test covers both a server hosted in this process and the standalone program, with
 * FreePort supplying the metrics port.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Tangloop.LeaderboardServer.Tests;

public sealed class MetricsTests
{
    [Fact]
    public async Task Metrics_show_the_traffic_the_server_handled()
    {
        // A process of its own: metrics are per process, and other tests run servers in this one.
        await using var database = await TestDatabase.CreateAsync(Backend.Sqlite);
        // The burst of 6 covers the three account creations and three submits below. With a refill
        // of one write a minute, the next two submits are refused as long as the test runs
        // quickly.
        await using var process = await ServerProcess.StartAsync(new Dictionary<string, string>
        {
            ["SqlitePath"] = database.SqlitePath!,
            ["WriteRequestsPerMinute"] = "1",
            ["WriteBurst"] = "6",
        });
        var server = process.Client;
        var ids = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            ids.Add(await server.CreatePlayerAsync("M" + i));
        }
        for (var i = 0; i < 3; i++)
        {
            (await server.SubmitNowAsync(ids[i], 100 + i)).Ok();
        }
        await server.RankAsync(ids[0]);
        await server.RankAsync(ids[1]);
        (await server.GetAsync("getUserRank.php?id=" + new string('0', 32))).Failed("Unknown id");
        // The burst of 6 writes is spent: these two are refused.
        (await server.SubmitNowAsync(ids[0], 500)).Failed("Too many requests");
        (await server.SubmitNowAsync(ids[1], 500)).Failed("Too many requests");

        var text = await server.Client.GetStringAsync("/metrics");
        var metrics = Parse(text);
        // Adds up the samples of this name whose label text contains each given fragment. Without
        // fragments it sums over all label sets, and with no match it gives 0, so a missing metric
        // fails the comparison with a positive number.
        double Value(string name, params string[] labels) =>
            metrics.Where(m => m.Name == name && labels.All(l => m.Labels.Contains(l))).Sum(m => m.Value);

        // Five submits reached this route: three were stored and two refused, so the counts split
        // into 3 for status 200 and 2 for status 429.
        Assert.Equal(3, Value("http_server_request_duration_seconds_count", "http_route=\"/Tangloop/api/updateHighscore.php\"", "http_response_status_code=\"200\""));
        Assert.Equal(2, Value("http_server_request_duration_seconds_count", "http_route=\"/Tangloop/api/updateHighscore.php\"", "http_response_status_code=\"429\""));
        Assert.Equal(2, Value("http_server_request_duration_seconds_count", "http_route=\"/Tangloop/api/getUserRank.php\"", "http_response_status_code=\"200\""));
        Assert.Equal(1, Value("http_server_request_duration_seconds_count", "http_route=\"/Tangloop/api/getUserRank.php\"", "http_response_status_code=\"404\""));
        // Latency comes as a histogram: the widest bucket holds every request of the route.
        Assert.Equal(3, Value("http_server_request_duration_seconds_bucket", "http_route=\"/Tangloop/api/createUser.php\"", "le=\"+Inf\""));
        Assert.Equal(2, Value("leaderboard_rate_limit_refusals_total", "operation=\"updateHighscore.php\""));
        Assert.Equal(3, Value("leaderboard_board_players", "board=\"all_time\""));
        Assert.Equal(3, Value("leaderboard_board_players", "board=\"weekly\""));
        // The sum counts results, so it is exactly 3. The count is the number of batches, which
        // may be anything from 1, if all results shared one, to 3, if each had its own.
        Assert.Equal(3, Value("leaderboard_write_batch_size_sum"));
        Assert.InRange(Value("leaderboard_write_batch_size_count"), 1, 3);
        // Each stored result is one all-time and one weekly row, applied by the refresh its reply waited for.
        Assert.InRange(Value("leaderboard_refresh_rows_total"), 6, 1000);
        Assert.True(Value("leaderboard_refresh_duration_seconds_count") >= 4);
    }

    [Fact]
    public async Task Metrics_can_be_turned_off_or_moved_to_a_port_of_their_own()
    {
        await using (var off = await Rig.StartAsync(Backend.Sqlite, configure: o => o.MetricsEnabled = false))
        {
            (await off.Server.GetAsync("/metrics")).Failed("Not found");
        }

        var port = FreePort();
        var directory = Path.Combine(Path.GetTempPath(), "tangloop-lb-" + Guid.NewGuid().ToString("N"));
        var options = new LeaderboardServerOptions { SqlitePath = Path.Combine(directory, "leaderboard.db"), MetricsPort = port, RequireVerifiedResults = false };
        await using (var moved = await LeaderboardServerHost.StartAsync(options, CancellationToken.None, _ => { }))
        {
            using var http = new HttpClient();
            // The two addresses must differ, or the requests below could not tell the API port
            // from the metrics port.
            Assert.NotEqual(port, moved.BaseAddress.Port);
            using var onApi = await http.GetAsync(new Uri(moved.BaseAddress, "/metrics"));
            Assert.Equal(HttpStatusCode.NotFound, onApi.StatusCode);
            var scraped = await http.GetStringAsync($"http://127.0.0.1:{port}/metrics");
            Assert.Contains("leaderboard_board_players", scraped);
        }
        // Pooled SQLite connections keep the database file open after the server is gone, and on
        // Windows an open file would make the delete fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(directory, recursive: true);

        // The standalone program keeps its configured address for the API and adds the metrics port.
        await using var database = await TestDatabase.CreateAsync(Backend.Sqlite);
        var standalonePort = FreePort();
        await using var standalone = await ServerProcess.StartAsync(new Dictionary<string, string>
        {
            ["SqlitePath"] = database.SqlitePath!,
            ["MetricsPort"] = standalonePort.ToString(CultureInfo.InvariantCulture),
        });
        (await standalone.Client.GetAsync("/metrics")).Failed("Not found");
        (await standalone.Client.GetAsync("/Tangloop/api/getMinSupportedVersion.php")).Ok();
        using var scrape = new HttpClient();
        Assert.Contains("leaderboard_board_players", await scrape.GetStringAsync($"http://127.0.0.1:{standalonePort}/metrics"));
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. The listener is released on return,
    /// so that the server under test can bind the same number.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Reads one sample from each line. For example, leaderboard_board_players{board="weekly"} 3
    /// gives the name, the label block with its braces, and 3. A sample without labels gets an
    /// empty label text, and anything after the value is ignored.
    /// </summary>
    private static List<(string Name, string Labels, double Value)> Parse(string text)
    {
        var sample = new Regex(@"^(\w+)(\{[^}]*\})?\s+(\S+)");
        var samples = new List<(string, string, double)>();
        foreach (var line in text.Split('\n'))
        {
            // Lines starting with # carry help and type information, and the empty line after the
            // last newline does not match, so neither becomes a sample.
            if (line.StartsWith('#') || sample.Match(line) is not { Success: true } m)
            {
                continue;
            }
            // The invariant culture reads the point as the decimal sign whatever the machine's
            // regional settings are.
            samples.Add((m.Groups[1].Value, m.Groups[2].Value, double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
        }
        return samples;
    }
}
