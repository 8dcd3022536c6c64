using System.Collections;

namespace Tangloop.Engine.Jobs;

/// <summary>
/// Schedules work items on the thread pool, each after an optional dependency. Work items are pooled, so
/// scheduling in a steady state allocates nothing. Exceptions thrown by a work item are passed to
/// <see cref="exceptionHandler"/> and the item still counts as done, so the work after it runs.
/// </summary>
public static class JobScheduler
{
    private static int maxWorkers = Environment.ProcessorCount;

    /// <summary>
    /// Most threads one per-index job spreads over (at least 1; the processor count by default). Work that mostly
    /// contends on a shared lock (sending through one socket) runs best on few.
    /// </summary>
    public static int maxWorkersPerJob
    {
        get => Volatile.Read(ref maxWorkers);
        set => Volatile.Write(ref maxWorkers, Math.Max(1, value));
    }

    [ThreadStatic]
    private static bool readyInline;

    /// <summary>
    /// On the calling thread: a job scheduled while its dependencies are already done runs at once, on this thread,
    /// before its Schedule returns, instead of on a pool thread. For a host whose thread has nothing else to do in
    /// the frame (the match server): the hand-over to a worker and back costs more than small work on a busy core.
    /// Parts of a per-index job beyond the first still go to the pool, and so does a job scheduled after work that
    /// is still running elsewhere.
    /// </summary>
    public static bool runReadyJobsInline
    {
        get => readyInline;
        set => readyInline = value;
    }

    /// <summary>Receives exceptions escaping work items; hosts point it at the developer log. Called on worker threads.</summary>
    public static Action<Exception>? exceptionHandler { get; set; }

    /// <summary>Runs <paramref name="job"/> once, after <paramref name="dependsOn"/> has completed.</summary>
    public static JobHandle Schedule<T>(T job, JobHandle dependsOn = default) where T : struct, IJob
    {
        var node = JobPool<SingleJobNode<T>>.Rent();
        node.job = job;
        var handle = node.Begin();
        node.DependOn(dependsOn);
        node.Release();
        return handle;
    }

    /// <summary>
    /// Runs <paramref name="job"/> once per index of <paramref name="list"/>, after <paramref name="dependsOn"/>;
    /// the list's length is read when the work starts, not now.
    /// </summary>
    public static JobHandle ScheduleParallel<T>(T job, ICollection list, int batchSize, JobHandle dependsOn = default)
        where T : struct, IJobParallelFor
    {
        ArgumentNullException.ThrowIfNull(list);
        return ScheduleParallel(job, list, 0, batchSize, dependsOn);
    }

    /// <summary>Runs <paramref name="job"/> once per index below <paramref name="length"/>, after <paramref name="dependsOn"/>.</summary>
    public static JobHandle ScheduleParallel<T>(T job, int length, int batchSize, JobHandle dependsOn = default)
        where T : struct, IJobParallelFor
        => ScheduleParallel(job, null, length, batchSize, dependsOn);

    internal static JobHandle Combine(JobHandle a, JobHandle b)
    {
        var node = JobPool<CombineJobNode>.Rent();
        var handle = node.Begin();
        node.DependOn(a);
        node.DependOn(b);
        node.Release();
        return handle;
    }

    internal static void Report(Exception e)
    {
        var handler = exceptionHandler;
        if (handler != null)
        {
            handler(e);
        }
        else
        {
            Console.Error.WriteLine(e);
        }
    }

    private static JobHandle ScheduleParallel<T>(T job, ICollection? list, int length, int batchSize, JobHandle dependsOn)
        where T : struct, IJobParallelFor
    {
        var node = JobPool<ParallelForJobNode<T>>.Rent();
        node.job = job;
        node.list = list;
        node.fixedLength = length;
        node.batchSize = Math.Max(1, batchSize);
        var handle = node.Begin();
        node.DependOn(dependsOn);
        node.Release();
        return handle;
    }
}
