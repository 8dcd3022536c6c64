/*
 * Creates the instruments on one meter and gives the rest of the server small methods to feed
 * them. Refreshes, write batches and refusals are pushed as they happen, while board sizes are
 * pulled through the BoardSizes delegate whenever metrics are collected. Until that delegate is
 * set, the gauge reports nothing.
 */
using System.Diagnostics.Metrics;

namespace Tangloop.LeaderboardServer.Telemetry;

/// <summary>
/// The server's own instruments, next to ASP.NET Core's request metrics (<c>http.server.request.duration</c>
/// by route and status, which give requests per operation and their latency). Exported for Prometheus
/// through OpenTelemetry; see <see cref="MetricsEndpoint"/>.
/// </summary>
internal sealed class LeaderboardMetrics
{
    /// <summary>
    /// MetricsEndpoint subscribes to the meter by this name; instruments on a meter it doesn't name
    /// are not exported.
    /// </summary>
    public const string METER = "Tangloop.Leaderboard";

    private readonly Histogram<double> refreshDuration;
    private readonly Counter<long> rowsApplied;
    private readonly Histogram<int> writeBatch;
    private readonly Counter<long> refusals;

    public LeaderboardMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(METER);
        // Boundaries are upper bounds in seconds, matching TotalSeconds in RecordRefresh: a 3 ms
        // refresh records 0.003 and lands in the bucket up to 0.005.
        refreshDuration = meter.CreateHistogram("leaderboard.refresh.duration", "s",
            "Time of one board refresh: reading the changed best rows and applying them to both copies of the boards",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });
        rowsApplied = meter.CreateCounter<long>("leaderboard.refresh.rows", "{row}", "Best rows applied to the in-memory boards by refreshes");
        // A batch of 5 results counts in the bucket up to 8; anything above 256 goes to the
        // overflow bucket.
        writeBatch = meter.CreateHistogram("leaderboard.write.batch.size", "{result}",
            "Results committed in one transaction (SQLite groups what arrived meanwhile; PostgreSQL commits each result on its own)",
            advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256] });
        refusals = meter.CreateCounter<long>("leaderboard.rate_limit.refusals", "{request}", "Write requests refused by the per-client rate limit");
        meter.CreateObservableGauge("leaderboard.board.players", ObservePlayers, "{player}", "Players on each board held in memory");
    }

    /// <summary>Where the board sizes come from; set once the boards exist.</summary>
    public Func<(int AllTime, int Weekly)>? BoardSizes { get; set; }

    /// <summary>
    /// A refresh that applied 0 rows still adds a duration sample, so the histogram's count is the
    /// number of refreshes recorded, not of those that changed something.
    /// </summary>
    public void RecordRefresh(int rows, TimeSpan duration)
    {
        refreshDuration.Record(duration.TotalSeconds);
        rowsApplied.Add(rows);
    }

    public void RecordWriteBatch(int results) => writeBatch.Record(results);

    public void RecordRefusal(string? operation) => refusals.Add(1, new KeyValuePair<string, object?>("operation", operation ?? "unknown"));

    private IEnumerable<Measurement<int>> ObservePlayers()
    {
        // Returning no measurements keeps a scrape during startup from showing empty boards as 0
        // players.
        if (BoardSizes is not { } sizes)
        {
            return [];
        }
        // One call supplies both sizes, which become two series of the same gauge, told apart by
        // the board tag.
        var (allTime, weekly) = sizes();
        return
        [
            new Measurement<int>(allTime, new KeyValuePair<string, object?>("board", "all_time")),
            new Measurement<int>(weekly, new KeyValuePair<string, object?>("board", "weekly")),
        ];
    }
}
