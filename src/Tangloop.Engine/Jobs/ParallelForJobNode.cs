using System.Collections;

namespace Tangloop.Engine.Jobs;

/// <summary>
/// Runs a per-index job. The length is read from the list when the node starts (after its dependencies), so an
/// earlier job may still change the list. The node is queued once per worker; workers claim batches with one atomic add.
/// </summary>
internal sealed class ParallelForJobNode<T> : JobNode where T : struct, IJobParallelFor
{
    public T job;
    public ICollection? list;
    public int fixedLength;
    public int batchSize;
    private int length;
    private int nextIndex;
    private int activeWorkers;

    public override void Execute()
    {
        var local = job;
        while (true)
        {
            var start = Interlocked.Add(ref nextIndex, batchSize) - batchSize;
            if (start >= length)
            {
                break;
            }
            var end = Math.Min(start + batchSize, length);
            for (var i = start; i < end; i++)
            {
                try
                {
                    local.Execute(i);
                }
                catch (Exception e)
                {
                    JobScheduler.Report(e);
                }
            }
        }
        if (Interlocked.Decrement(ref activeWorkers) == 0)
        {
            Done(true);
        }
    }

    protected override void Start(bool runInline)
    {
        length = list != null ? list.Count : fixedLength;
        if (length <= 0)
        {
            Done(runInline);
            return;
        }
        var batches = (length + batchSize - 1) / batchSize;
        var workers = Math.Min(batches, JobScheduler.maxWorkersPerJob);
        nextIndex = 0;
        activeWorkers = workers;
        // A worker that just finished the previous step takes one share itself.
        for (var w = runInline ? 1 : 0; w < workers; w++)
        {
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
        if (runInline)
        {
            RunInline();
        }
    }

    protected override void ReturnToPool() => JobPool<ParallelForJobNode<T>>.Return(this);

    private void Done(bool onWorker)
    {
        job = default;
        list = null;
        Finish(onWorker);
    }
}
