/*
 * Runs one job struct, inline or from the thread pool, and reports its exceptions so that Finish
 * is reached either way.
 */
namespace Tangloop.Engine.Jobs;

internal sealed class SingleJobNode<T> : JobNode where T : struct, IJob
{
    public T job;

    public override void Execute()
    {
        try
        {
            job.Execute();
        }
        catch (Exception e)
        {
            JobScheduler.Report(e);
        }
        // Drops whatever the job struct references, and does so before Finish, because the node
        // may be reused after that.
        job = default;
        Finish(true);
    }

    protected override void Start(bool runInline)
    {
        if (runInline)
        {
            RunInline();
        }
        else
        {
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
    }

    protected override void ReturnToPool() => JobPool<SingleJobNode<T>>.Return(this);
}
