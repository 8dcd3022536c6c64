namespace Tangloop.Engine.Jobs;

/// <summary>
/// One scheduled work item. Nodes are pooled: a node's version changes when it is recycled, so handles that still
/// name an older version read as completed.
/// </summary>
internal abstract class JobNode : IThreadPoolWorkItem
{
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
    internal void Release() => DependencyDone();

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

    /// <summary>Called when every dependency has run: queue the work (or finish at once if there is none).</summary>
    protected abstract void Start();

    protected abstract void ReturnToPool();

    /// <summary>Marks the work done, wakes waiters, starts dependents and recycles the node. Touch no field after it.</summary>
    protected void Finish()
    {
        lock (gate)
        {
            done = true;
            Monitor.PulseAll(gate);
        }
        // No dependent can be added once done is set, so the list is stable here.
        for (var i = 0; i < dependents.Count; i++)
        {
            dependents[i].DependencyDone();
        }
        dependents.Clear();
        lock (gate)
        {
            version++;
        }
        ReturnToPool();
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

    private void DependencyDone()
    {
        if (Interlocked.Decrement(ref pendingDependencies) == 0)
        {
            Start();
        }
    }
}
