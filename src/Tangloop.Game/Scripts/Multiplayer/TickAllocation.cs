namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// Counts the bytes a tick's work items allocate on threads other than the game thread, whose own share the
/// server reads around its whole update. Each item reads its thread's allocation counter before and after its
/// work, so the transport's own threads, which allocate on their own schedule, never count as the tick's.
/// </summary>
internal readonly struct TickAllocation
{
    private readonly long[] total;
    private readonly int gameThread;

    public TickAllocation(long[] total, int gameThread)
    {
        this.total = total;
        this.gameThread = gameThread;
    }

    /// <summary>The calling thread's allocation counter, to hand to <see cref="End"/>.</summary>
    public static long Begin() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Adds what this thread allocated since <paramref name="begun"/>, unless it is the game thread (counted whole).</summary>
    public void End(long begun)
    {
        if (total == null || Environment.CurrentManagedThreadId == gameThread)
        {
            return;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - begun;
        if (bytes != 0)
        {
            Interlocked.Add(ref total[0], bytes);
        }
    }
}
