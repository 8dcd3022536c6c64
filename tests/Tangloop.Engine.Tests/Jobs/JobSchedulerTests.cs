/*
 * Exercises the job scheduler with small struct jobs that record what ran, in which order or on
 * which thread. Tests schedule jobs, chain them through JobHandle and call Complete before reading
 * the results. The jobs write into arrays, lists and queues owned by the test, since those are
 * shared by reference even when the struct is copied. Two tests change static settings of
 * JobScheduler and put them back in a finally block.
 */
using System.Collections.Concurrent;
using Tangloop.Engine.Jobs;

namespace Tangloop.Engine.Tests.Jobs;

public sealed class JobSchedulerTests
{
    private struct AppendJob : IJob
    {
        public ConcurrentQueue<int> log;
        public int value;
        public int delayMs;

        public void Execute()
        {
            if (delayMs > 0)
            {
                Thread.Sleep(delayMs);
            }
            log.Enqueue(value);
        }
    }

    /// <summary>
    /// List is not thread-safe, so whatever reads the list must depend on this job.
    /// </summary>
    private struct GrowListJob : IJob
    {
        public List<int> list;
        public int count;

        public void Execute()
        {
            for (var i = 0; i < count; i++)
            {
                list.Add(i);
            }
        }
    }

    /// <summary>
    /// The increment is atomic so that two threads visiting one index would leave 2 there, not a
    /// lost update that looks like a single visit.
    /// </summary>
    private struct MarkJob : IJobParallelFor
    {
        public int[] hits;

        public void Execute(int index) => Interlocked.Increment(ref hits[index]);
    }

    private struct ThrowJob : IJob
    {
        public void Execute() => throw new InvalidOperationException("boom");
    }

    private struct ThreadJob : IJob
    {
        /// <summary>
        /// A one-element array, because a plain field would be set only in the job's own copy of
        /// the struct.
        /// </summary>
        public int[] thread;
        public ManualResetEventSlim? gate;

        public void Execute()
        {
            gate?.Wait();
            thread[0] = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void Ready_jobs_run_on_the_scheduling_thread_when_asked_and_waiting_ones_stay_on_the_pool()
    {
        var caller = Environment.CurrentManagedThreadId;
        using var gate = new ManualResetEventSlim();
        var ready = new int[1];
        var blocked = new int[1];
        var after = new int[1];
        // Must be scheduled before the inline flag is set: run on this thread, it would wait for a
        // gate that only this thread opens.
        var busy = new ThreadJob { thread = blocked, gate = gate }.Schedule();
        JobScheduler.runReadyJobsInline = true;
        try
        {
            // Nothing to wait for: done, here, before Schedule returns.
            var h = new ThreadJob { thread = ready }.Schedule();
            Assert.True(h.IsCompleted);
            Assert.Equal(caller, ready[0]);
            // Behind work still running elsewhere: left to the pool, not waited for here.
            var later = new ThreadJob { thread = after }.Schedule(busy);
            Assert.False(later.IsCompleted);
            gate.Set();
            later.Complete();
            Assert.NotEqual(caller, after[0]);
        }
        finally
        {
            // The flag is static and would leak into other tests. The gate is set again in case an
            // assertion failed first, which would leave a pool thread blocked.
            JobScheduler.runReadyJobsInline = false;
            gate.Set();
        }
    }

    [Fact]
    public void Chained_jobs_run_in_dependency_order()
    {
        var log = new ConcurrentQueue<int>();
        // The default handle counts as completed, so the first job has nothing to wait for.
        var h = default(JobHandle);
        for (var i = 0; i < 20; i++)
        {
            // Earlier items sleep longer, so only the dependency keeps the order.
            h = new AppendJob { log = log, value = i, delayMs = i < 3 ? 20 - i * 5 : 0 }.Schedule(h);
        }
        h.Complete();
        Assert.True(h.IsCompleted);
        Assert.Equal(Enumerable.Range(0, 20), log.ToArray());
    }

    [Fact]
    public void Per_index_job_reads_the_list_length_when_it_starts()
    {
        var list = new List<int>();
        var hits = new int[1000];
        var grow = new GrowListJob { list = list, count = 777 }.Schedule();
        // Scheduled while the list may still be empty; only a length read after grow has finished
        // gives 777.
        var each = new MarkJob { hits = hits }.ScheduleParallel(list, 1, grow);
        each.Complete();
        Assert.All(hits.Take(777), h => Assert.Equal(1, h));
        Assert.All(hits.Skip(777), h => Assert.Equal(0, h));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(5, 64)]
    [InlineData(10_000, 7)]
    public void Per_index_job_visits_every_index_once(int length, int batch)
    {
        // Length 0 still gets one slot, which must stay at 0.
        var hits = new int[Math.Max(1, length)];
        // 5 items in batches of 64 make one short batch; 10,000 in batches of 7 leave a last one
        // of 4.
        new MarkJob { hits = hits }.ScheduleParallel(length, batch).Complete();
        Assert.Equal(length, hits.Take(length).Count(h => h == 1));
        Assert.DoesNotContain(hits, h => h > 1);
    }

    [Fact]
    public void Combined_handle_waits_for_both_and_old_handles_stay_completed()
    {
        var log = new ConcurrentQueue<int>();
        var a = new AppendJob { log = log, value = 1, delayMs = 30 }.Schedule();
        var b = new AppendJob { log = log, value = 2 }.Schedule();
        var both = JobHandle.CombineDependencies(a, b);
        var after = new AppendJob { log = log, value = 3 }.Schedule(both);
        // Holds whichever way the timing falls: a job still running passes, and a completed one
        // must have all three entries behind it.
        Assert.False(after.IsCompleted && log.Count < 3);
        after.Complete();
        Assert.Equal(3, log.Last());
        Assert.Equal(3, log.Count);
        // Pooled nodes are reused by later work; a kept handle must not start waiting on that.
        for (var i = 0; i < 50; i++)
        {
            // These append to the same log, so its count had to be checked before.
            new AppendJob { log = log, value = 9, delayMs = 1 }.Schedule();
        }
        Assert.True(a.IsCompleted);
        Assert.False(a.KeepWaiting);
        a.Complete();
        Assert.True(default(JobHandle).IsCompleted);
    }

    [Fact]
    public void A_throwing_job_is_reported_and_still_releases_its_dependents()
    {
        var reported = new ConcurrentQueue<Exception>();
        var previous = JobScheduler.exceptionHandler;
        JobScheduler.exceptionHandler = reported.Enqueue;
        try
        {
            var log = new ConcurrentQueue<int>();
            var h = new ThrowJob().Schedule();
            new AppendJob { log = log, value = 5 }.Schedule(h).Complete();
            Assert.Equal(new[] { 5 }, log.ToArray());
            // The handler serves the whole process, so the test looks for its own message and does
            // not count the entries.
            Assert.Contains(reported, e => e.Message == "boom");
        }
        finally
        {
            JobScheduler.exceptionHandler = previous;
        }
    }
}
