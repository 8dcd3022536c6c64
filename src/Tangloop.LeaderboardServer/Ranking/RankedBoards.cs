using System.Diagnostics;
using Tangloop.LeaderboardServer.Storage;
using Tangloop.LeaderboardServer.Telemetry;

namespace Tangloop.LeaderboardServer.Ranking;

/// <summary>
/// The all-time board and the current week's board held in memory, kept in step with storage by refreshes
/// that fetch only the best rows changed since the last one. Readers never wait for a refresh: they read
/// the last complete state from one of two copies (<see cref="LeftRight{T}"/>) while a refresh changes
/// the other. Writes of other server instances and of the operator command show up the same way.
/// </summary>
internal sealed class RankedBoards : IAsyncDisposable
{
    // A reader arriving this long after the last refresh began starts another one (without waiting
    // for it): other instances' results show up within about this time of the next read.
    private static readonly long FRESH_TICKS = Stopwatch.Frequency / 1000;

    private readonly ILeaderboardStore store;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly LeaderboardMetrics? metrics;
    private readonly LeftRight<BoardSet> sides = new(new BoardSet(), new BoardSet());

    private readonly Lock sync = new();
    private bool running;
    private bool disposed;
    private Task loop = Task.CompletedTask;
    private TaskCompletionSource? next;
    private long lastStarted = long.MinValue;
    private long heldWeek = long.MinValue;

    // Owned by the refresh loop, which runs one refresh at a time.
    private ChangeCursor cursor = ChangeCursor.START;
    private bool loaded;

    public RankedBoards(ILeaderboardStore store, LeaderboardServerOptions options, ILogger<RankedBoards> logger, LeaderboardMetrics? metrics = null)
    {
        this.store = store;
        clock = options.Clock;
        this.logger = logger;
        this.metrics = metrics;
        if (metrics is not null)
        {
            metrics.BoardSizes = Counts;
        }
    }

    /// <summary>
    /// Completes once a refresh that started after this call has been applied: everything committed before
    /// the call is then on the boards. Concurrent callers share refreshes.
    /// </summary>
    public Task RefreshAsync(CancellationToken ct) => Request().WaitAsync(ct);

    /// <summary>
    /// Makes sure the boards a reader is about to read are this week's, and starts a refresh in the
    /// background when the last one is older than a millisecond; waits only when the week has changed.
    /// </summary>
    public Task BeforeReadAsync(CancellationToken ct)
    {
        if (Volatile.Read(ref heldWeek) != CurrentWeek())
        {
            return RefreshAsync(ct);
        }
        if (Stopwatch.GetTimestamp() - Volatile.Read(ref lastStarted) >= FRESH_TICKS)
        {
            _ = Request();
        }
        return Task.CompletedTask;
    }

    /// <summary>All-time and weekly place of a player, 0 where the player has no result.</summary>
    public (int AllTime, int Weekly) RanksOf(long userKey)
    {
        using var scope = sides.Read();
        return (scope.Value.AllTime.RankOf(userKey), scope.Value.Weekly.RankOf(userKey));
    }

    /// <summary>The player's score on the all-time board, null where the player has none.</summary>
    public int? AllTimeBestOf(long userKey)
    {
        using var scope = sides.Read();
        return scope.Value.AllTime.ScoreOf(userKey);
    }

    public List<RankEntry> Page(bool isWeekly, int offset, int count)
    {
        var page = new List<RankEntry>(count);
        using var scope = sides.Read();
        (isWeekly ? scope.Value.Weekly : scope.Value.AllTime).CopyPage(offset, count, page);
        return page;
    }

    /// <summary>Players on the all-time and on the weekly board.</summary>
    public (int AllTime, int Weekly) Counts()
    {
        using var scope = sides.Read();
        return (scope.Value.AllTime.Count, scope.Value.Weekly.Count);
    }

    /// <summary>Lets a running refresh finish before storage closes, and starts no more.</summary>
    public async ValueTask DisposeAsync()
    {
        Task last;
        lock (sync)
        {
            disposed = true;
            last = loop;
        }
        try
        {
            await last;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Already logged by the loop.
        }
    }

    private Task Request()
    {
        lock (sync)
        {
            if (disposed)
            {
                return Task.CompletedTask;
            }
            if (running)
            {
                // The running refresh may have read storage before the caller's change: the caller waits for the next.
                next ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                return next.Task;
            }
            running = true;
            var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            loop = Task.Run(() => RunAsync(first));
            return first.Task;
        }
    }

    private async Task RunAsync(TaskCompletionSource current)
    {
        while (true)
        {
            try
            {
                await RefreshOnceAsync();
                current.TrySetResult();
            }
            catch (Exception e)
            {
                logger.LogError(e, "Refreshing the boards from storage failed");
                current.TrySetException(e);
            }
            lock (sync)
            {
                if (next is null)
                {
                    running = false;
                    return;
                }
                current = next;
                next = null;
            }
        }
    }

    private async Task RefreshOnceAsync()
    {
        var started = Stopwatch.GetTimestamp();
        Volatile.Write(ref lastStarted, started);
        var week = CurrentWeek();
        var wholeWeek = Volatile.Read(ref heldWeek) != week;
        var changes = await store.ReadBoardChangesAsync(cursor, week, wholeWeek, CancellationToken.None);
        var initial = !loaded;
        sides.Write(set => Apply(set, changes, initial, wholeWeek));
        cursor = changes.Cursor;
        loaded = true;
        Volatile.Write(ref heldWeek, week);
        metrics?.RecordRefresh(changes.AllTime.Count + changes.Weekly.Count, Stopwatch.GetElapsedTime(started));
    }

    private long CurrentWeek() => WeekCalendar.WeekStartOf(clock.GetUtcNow().ToUnixTimeSeconds());

    private static void Apply(BoardSet set, BoardChanges changes, bool initial, bool wholeWeek)
    {
        Apply(set.AllTime, changes.AllTime, initial);
        Apply(set.Weekly, changes.Weekly, wholeWeek);
    }

    private static void Apply(RankIndex index, List<BestRow> rows, bool whole)
    {
        if (whole)
        {
            var entries = new RankEntry[rows.Count];
            for (var i = 0; i < rows.Count; i++)
            {
                entries[i] = new RankEntry(rows[i].Highscore, rows[i].Seq, rows[i].UserKey);
            }
            index.Load(entries);
            return;
        }
        foreach (var row in rows)
        {
            index.Set(row.UserKey, row.Highscore, row.Seq);
        }
    }

    /// <summary>One copy of both boards.</summary>
    private sealed class BoardSet
    {
        public RankIndex AllTime { get; } = new();

        public RankIndex Weekly { get; } = new();
    }
}
