using System.Diagnostics;
using Tangloop.LeaderboardServer.Storage;

namespace Tangloop.LeaderboardServer.Ranking;

/// <summary>
/// The all-time board and the current week's board held in memory, kept in step with storage through the
/// change counter: before answering, a reader reads the counter and, if it moved, fetches only the best
/// rows changed since. Writes of other server instances and of the operator command show up the same way.
/// </summary>
internal sealed class RankedBoards : IDisposable
{
    private readonly ILeaderboardStore store;
    private readonly Lock gate = new();
    private readonly SemaphoreSlim refreshing = new(1, 1);
    private readonly RankIndex allTime = new();
    private long allTimeSeen = -1;
    private RankIndex weekly = new();
    private long weeklyWeek = long.MinValue;
    private long weeklySeen = -1;

    // Readers arriving within this window of the last counter read share it, unless this process
    // wrote since: its own results always show at once, other processes' within a millisecond.
    private static readonly long FRESH_TICKS = Stopwatch.Frequency / 1000;
    private long localWrites;
    private long checkedAt = long.MinValue;
    private long checkedLocalWrites = -1;

    public RankedBoards(ILeaderboardStore store)
    {
        this.store = store;
    }

    /// <summary>Brings both boards up to the committed state, switching the weekly board when the week has changed.</summary>
    public async Task RefreshAsync(long currentWeek, CancellationToken ct)
    {
        var writes = Interlocked.Read(ref localWrites);
        var started = Stopwatch.GetTimestamp();
        if (IsFresh(started, writes, currentWeek))
        {
            return;
        }
        var counter = await store.ReadChangeCounterAsync(ct);
        if (IsCurrent(counter, currentWeek))
        {
            MarkChecked(started, writes);
            return;
        }
        await refreshing.WaitAsync(ct);
        try
        {
            // Every change numbered up to the counter is committed, so fetching after reading it misses nothing.
            counter = await store.ReadChangeCounterAsync(ct);
            long allSeen, weekSeen;
            bool newWeek;
            lock (gate)
            {
                allSeen = allTimeSeen;
                newWeek = weeklyWeek != currentWeek;
                weekSeen = newWeek ? -1 : weeklySeen;
            }
            if (counter > allSeen)
            {
                var rows = await store.ReadBestChangesAsync(null, Math.Max(allSeen, 0), ct);
                lock (gate)
                {
                    allTimeSeen = Apply(allTime, rows, allSeen < 0, counter);
                }
            }
            if (newWeek || counter > weekSeen)
            {
                var rows = await store.ReadBestChangesAsync(currentWeek, Math.Max(weekSeen, 0), ct);
                var target = newWeek ? new RankIndex() : weekly;
                if (newWeek)
                {
                    Apply(target, rows, true, counter);
                }
                lock (gate)
                {
                    weeklySeen = newWeek ? Math.Max(counter, MaxSeq(rows)) : Apply(target, rows, false, counter);
                    weekly = target;
                    weeklyWeek = currentWeek;
                }
            }
            MarkChecked(started, writes);
        }
        finally
        {
            refreshing.Release();
        }
    }

    /// <summary>Tells the boards that this process has stored a result, so the next reader looks at storage.</summary>
    public void NoteLocalWrite() => Interlocked.Increment(ref localWrites);

    /// <summary>All-time and weekly place of a player, 0 where the player has no result.</summary>
    public (int AllTime, int Weekly) RanksOf(long userKey)
    {
        lock (gate)
        {
            return (allTime.RankOf(userKey), weekly.RankOf(userKey));
        }
    }

    public List<RankEntry> Page(bool isWeekly, int offset, int count)
    {
        var page = new List<RankEntry>(count);
        lock (gate)
        {
            (isWeekly ? weekly : allTime).CopyPage(offset, count, page);
        }
        return page;
    }

    public void Dispose() => refreshing.Dispose();

    private bool IsFresh(long now, long writes, long currentWeek)
    {
        lock (gate)
        {
            return now - checkedAt < FRESH_TICKS && checkedLocalWrites == writes && weeklyWeek == currentWeek;
        }
    }

    /// <summary>Records a counter read that started at <paramref name="started"/>, after <paramref name="writes"/> local writes.</summary>
    private void MarkChecked(long started, long writes)
    {
        lock (gate)
        {
            if (started > checkedAt)
            {
                checkedAt = started;
                checkedLocalWrites = writes;
            }
        }
    }

    private bool IsCurrent(long counter, long currentWeek)
    {
        lock (gate)
        {
            return counter <= allTimeSeen && weeklyWeek == currentWeek && counter <= weeklySeen;
        }
    }

    private static long Apply(RankIndex index, List<BestRow> rows, bool fresh, long counter)
    {
        if (fresh)
        {
            var entries = new RankEntry[rows.Count];
            for (var i = 0; i < rows.Count; i++)
            {
                entries[i] = new RankEntry(rows[i].Highscore, rows[i].Seq, rows[i].UserKey);
            }
            index.Load(entries);
        }
        else
        {
            foreach (var row in rows)
            {
                index.Set(row.UserKey, row.Highscore, row.Seq);
            }
        }
        return Math.Max(counter, MaxSeq(rows));
    }

    private static long MaxSeq(List<BestRow> rows)
    {
        long max = 0;
        foreach (var row in rows)
        {
            max = Math.Max(max, row.Seq);
        }
        return max;
    }
}
