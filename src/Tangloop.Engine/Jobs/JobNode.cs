namespace Tangloop.Engine.Jobs;

/// <summary>
/// One scheduled work item. Nodes are pooled: a node's version changes when it is recycled, so handles that still
/// name an older version read as completed.
/// </summary>
internal abstract class JobNode : IThreadPoolWorkItem
{
    /// <summary>Deepest chain of work run inline on one worker before the rest goes back to the pool.</summary>
    private const int MAX_INLINE_DEPTH = 16;

    [ThreadStatic]
    private static int inlineDepth;

    private readonly object gate = new();
    private readonly List<JobNode> dependents = new(4);
    private int version = 1;
    private bool done = true;
    private int pendingDependencies;

    /// <summary>Readies a freshly rented node; the extra pending count is a guard released by <see cref="Release"/>.</summary>
    internal JobHandle Begin()
    {
        lock (gate)
        {
            done = false;
            pendingDependencies = 1;
            return new JobHandle(this, version);
        }
    }

    internal void DependOn(JobHandle handle)
    {
        var dep = handle.node;
        if (dep == null)
        {
            return;
        }
        // Count first: the dependency may finish the moment it holds us.
        Interlocked.Increment(ref pendingDependencies);
        if (!dep.TryAddDependent(handle.version, this))
        {
            Interlocked.Decrement(ref pendingDependencies);
        }
    }

    /// <summary>Drops the scheduling guard: the node starts as soon as all its dependencies are done.</summary>
    internal void Release() => DependencyDone(JobScheduler.runReadyJobsInline);

    internal bool IsCompleted(int v)
    {
        lock (gate)
        {
            return version != v || done;
        }
    }

    internal void Wait(int v)
    {
        lock (gate)
        {
            while (version == v && !done)
            {
                Monitor.Wait(gate);
            }
        }
    }

    public abstract void Execute();

    /// <summary>
    /// Called when every dependency has run: queue the work (or finish at once if there is none). With
    /// <paramref name="runInline"/> the caller is a worker whose own work just ended, and the work may run right
    /// there, which saves a hand-over to another thread.
    /// </summary>
    protected abstract void Start(bool runInline);

    /// <summary>Runs work inline on this worker, counting the depth so long chains cannot grow the stack without bound.</summary>
    protected void RunInline()
    {
        inlineDepth++;
        try
        {
            Execute();
        }
        finally
        {
            inlineDepth--;
        }
    }

    protected abstract void ReturnToPool();

    /// <summary>
    /// Marks the work done, wakes waiters, starts dependents and recycles the node. Touch no field after it.
    /// <paramref name="onWorker"/>: called on a worker thread, so the last dependent may run right here.
    /// </summary>
    protected void Finish(bool onWorker)
    {
        lock (gate)
        {
            done = true;
            Monitor.PulseAll(gate);
        }
        // No dependent can be added once done is set, so the list is stable here.
        var count = dependents.Count;
        if (count > FewNodes.LENGTH)
        {
            var last = count - 1;
            for (var i = 0; i <= last; i++)
            {
                dependents[i].DependencyDone(onWorker && i == last && inlineDepth < MAX_INLINE_DEPTH);
            }
            dependents.Clear();
            lock (gate)
            {
                version++;
            }
            ReturnToPool();
            return;
        }
        // The usual case: the node goes back to its pool before its dependents start. A dependent may run inline right
        // here, and a thread waiting for the end of that chain would otherwise schedule its next work while this node
        // is still out, and the pool would make one more.
        var run = default(FewNodes);
        for (var i = 0; i < count; i++)
        {
            run[i] = dependents[i];
        }
        dependents.Clear();
        lock (gate)
        {
            version++;
        }
        ReturnToPool();
        for (var i = 0; i < count; i++)
        {
            run[i]!.DependencyDone(onWorker && i == count - 1 && inlineDepth < MAX_INLINE_DEPTH);
        }
    }

    /// <summary>Room on the stack for the dependents of one node (more are started the slower way).</summary>
    [System.Runtime.CompilerServices.InlineArray(LENGTH)]
    private struct FewNodes
    {
        public const int LENGTH = 4;
        private JobNode? first;
    }

    private bool TryAddDependent(int v, JobNode node)
    {
        lock (gate)
        {
            if (version != v || done)
            {
                return false;
            }
            dependents.Add(node);
            return true;
        }
    }

    private void DependencyDone(bool runInline)
    {
        if (Interlocked.Decrement(ref pendingDependencies) == 0)
        {
            Start(runInline);
        }
    }
}
