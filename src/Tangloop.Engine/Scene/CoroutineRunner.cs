/*
 * Keeps a list of running coroutines and drives each through its stack of enumerators, the
 * innermost on top. Start adds a routine and advances it at once; each Tick then skips those whose
 * wait is not over and advances the others to their next yield, which is stored on the coroutine
 * as its new wait. Stopping, an exception or a destroyed owner only sets isDone, and the entry
 * leaves the list at the end of Tick, so count can include ended routines until then.
 */
using System.Collections;

namespace Tangloop.Engine.Scene;

/// <summary>Steps every coroutine once per frame, after all per-frame calls and before the after-all calls.</summary>
public sealed class CoroutineRunner
{
    private readonly World world;
    private readonly List<Coroutine> running = new();

    internal CoroutineRunner(World world) => this.world = world;

    public int count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.isDestroyed)
        {
            co.isDone = true;
            return co;
        }
        running.Add(co);
        // Like the rest of the frame, a started routine runs up to its first yield immediately.
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co) => co.isDone = true;

    internal void StopAll(Component owner)
    {
        foreach (var co in running)
        {
            if (co.owner == owner)
            {
                co.isDone = true;
            }
        }
    }

    internal void Tick()
    {
        // Routines started during this pass run their first step at once and join from the next frame.
        var n = running.Count;
        // A step may start or stop routines, but nothing is removed before the loop ends, so
        // indexes below n stay valid.
        for (var i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.isDone || co.owner.isDestroyed)
            {
                co.isDone = true;
                continue;
            }
            if (IsWaiting(co))
            {
                continue;
            }
            Advance(co);
        }
        running.RemoveAll(static c => c.isDone);
    }

    private bool IsWaiting(Coroutine co)
    {
        switch (co.waitingFor)
        {
            case null:
                return false;
            case WaitForSeconds:
                return world.time.timeAsDouble < co.resumeAt;
            case WaitForSecondsRealtime:
                return world.time.realtimeAsDouble < co.resumeAt;
            // Covers yielding another Coroutine, which holds this one until that one is done.
            case IYieldInstruction y:
                return y.KeepWaiting;
            default:
                return false;
        }
    }

    private void Advance(Coroutine co)
    {
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                world.log.Exception(e);
                co.isDone = true;
                return;
            }
            // The step itself may have stopped this routine or destroyed its owner, so no outer
            // enumerator may continue.
            if (co.isDone || co.owner.isDestroyed)
            {
                co.isDone = true;
                return;
            }
            // A finished inner enumerator hands back to its caller in the same pass, without
            // costing a frame.
            if (!moved)
            {
                co.stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                co.stack.Push(nested);
                continue;
            }
            co.waitingFor = y;
            switch (y)
            {
                // At time 2.0 a wait of 0.5 gives 2.5; the first Tick at or after that resumes it.
                case WaitForSeconds w:
                    co.resumeAt = world.time.timeAsDouble + w.seconds;
                    break;
                case WaitForSecondsRealtime r:
                    co.resumeAt = world.time.realtimeAsDouble + r.seconds;
                    break;
            }
            return;
        }
        co.isDone = true;
    }
}
