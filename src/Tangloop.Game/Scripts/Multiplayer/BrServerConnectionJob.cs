using System.Runtime.InteropServices;
using Tangloop.Engine.Jobs;
using Tangloop.Engine.Net;
using Tangloop.Engine.Platform;
using Tangloop.Game.Scripts.Multiplayer.Practice;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// Once per frame: tidies the queue, accepts new connections, closes finished matches and forms a match when
/// enough players are ready. The only work item that changes the lengths of the server's lists.
/// </summary>
public struct BrServerConnectionJob : IJob
{
    /// <summary>Seconds the queue timer restarts from.</summary>
    public const float QUEUE_TIMER_START = 31f;

    public NetDriver driver;
    public List<BrMatch> matches;
    public List<NetConnection> matchConnections;
    public uint maxMatchTicks;
    public int playersPerMatch;
    public List<NetConnection> queueConnections;
    public List<PlayerDataSlot> queuePlayerData;

    /// <summary>Server time at which each queue entry was accepted, parallel to <see cref="queueConnections"/>.</summary>
    public List<float> queueJoinTimes;

    /// <summary>Seconds an entry may wait without its player info before it is disconnected.</summary>
    public float queueInfoTimeout;

    public float[] queueTimer;
    public NetPipeline reliablePipeline;
    public float time;
    public ILog log;

    /// <summary>Scratch for the texts of a match being formed (kept by the server to avoid allocating).</summary>
    public List<PlayerDataSlot> taken;

    /// <summary>Fills quiet queues with practice players; null when the server seats none.</summary>
    public PracticeSeating? practice;

    /// <summary>Counts what the item allocates off the game thread.</summary>
    internal TickAllocation allocation;

    public void Execute()
    {
        var begun = TickAllocation.Begin();
        try
        {
            Run();
        }
        finally
        {
            allocation.End(begun);
        }
    }

    private void Run()
    {
        var changed = false;

        // 1. Remove entries emptied by a disconnect, and drop the ones that stayed silent too long (a silent
        // connection costs a slot and transport state, and an honest client introduces itself at once); count
        // the ready ones.
        var ready = 0;
        var keep = 0;
        var silent = 0;
        for (var i = 0; i < queueConnections.Count; i++)
        {
            if (queueConnections[i] == NetConnection.Null)
            {
                changed = true;
                continue;
            }
            if (!queuePlayerData[i].isEmpty)
            {
                ready++;
            }
            else if (time - queueJoinTimes[i] >= queueInfoTimeout)
            {
                driver.Disconnect(queueConnections[i]);
                silent++;
                changed = true;
                continue;
            }
            if (keep != i)
            {
                queueConnections[keep] = queueConnections[i];
                queuePlayerData[keep] = queuePlayerData[i];
                queueJoinTimes[keep] = queueJoinTimes[i];
            }
            keep++;
        }
        Truncate(keep);
        if (silent > 0)
        {
            BrServerLog.Info(log, time, $"[MM] Dropped {silent} clients that sent no player info within {queueInfoTimeout:0.#} s");
        }
        while (driver.TryTakeRefusal(out var refusal))
        {
            BrServerLog.Info(log, time, "[MM] Could not accept " + refusal);
        }

        // 2. Accept everyone waiting.
        NetConnection c;
        while ((c = driver.Accept()) != NetConnection.Null)
        {
            queueConnections.Add(c);
            queuePlayerData.Add(default);
            queueJoinTimes.Add(time);
            BrServerLog.Info(log, time, "[MM] Client connected");
            changed = true;
        }

        // 3. Close finished matches, last first so earlier slot positions stay put.
        for (var i = matches.Count - 1; i >= 0; i--)
        {
            var first = i * playersPerMatch;
            if (matches[i].tick < maxMatchTicks)
            {
                if (HasLiveSlot(first))
                {
                    continue;
                }
                BrServerLog.Info(log, time, "[MM] Closing empty match...");
            }
            else
            {
                BrServerLog.Info(log, time, "[MM] Closing max duration match...");
                for (var k = first; k < first + playersPerMatch; k++)
                {
                    var slot = matchConnections[k];
                    if (slot == NetConnection.Null)
                    {
                        continue;
                    }
                    while (driver.PopEventForConnection(slot, out _) != NetEventType.Empty)
                    {
                    }
                    driver.Disconnect(slot);
                }
            }
            PracticeSeating.Release(matches[i].practice);
            matches.RemoveAt(i);
            matchConnections.RemoveRange(first, playersPerMatch);
        }

        // 4. With at most one ready member the countdown is held, unless practice players may fill the match:
        // then one ready person is enough, and the countdown is never longer than the practice wait.
        var fills = practice != null && practice.canFill;
        if (ready == 0 || (ready == 1 && !fills))
        {
            queueTimer[0] = QUEUE_TIMER_START;
        }
        else if (fills && queueTimer[0] > practice!.wait)
        {
            queueTimer[0] = practice.wait;
        }

        // 5. Form a match when it is full, or when the countdown ran out with two or more ready (or one, to be
        // filled with practice players). A queue holding several full matches forms them all in this frame: after a
        // restart or a burst of arrivals, one match a frame would hold a crowd in the queue for many seconds.
        if (ready >= playersPerMatch || ((ready >= 2 || fills) && queueTimer[0] <= 0f))
        {
            do
            {
                ready -= FormMatch();
            }
            while (ready >= playersPerMatch);
        }
        else if (changed)
        {
            BrServerLog.Info(log, time, $"[MM] {queueConnections.Count} players are in the queue");
        }
    }

    /// <summary>Starts a match with the first ready members of the queue; returns how many people it took.</summary>
    private int FormMatch()
    {
        matches.Add(default);
        queueTimer[0] = QUEUE_TIMER_START;
        taken.Clear();
        var firstSlot = matchConnections.Count;
        var keep = 0;
        for (var i = 0; i < queueConnections.Count; i++)
        {
            if (taken.Count < playersPerMatch && !queuePlayerData[i].isEmpty)
            {
                matchConnections.Add(queueConnections[i]);
                taken.Add(queuePlayerData[i]);
                continue;
            }
            if (keep != i)
            {
                queueConnections[keep] = queueConnections[i];
                queuePlayerData[keep] = queuePlayerData[i];
                queueJoinTimes[keep] = queueJoinTimes[i];
            }
            keep++;
        }
        Truncate(keep);
        var people = taken.Count;
        if (practice != null)
        {
            var seated = practice.Seat(people, playersPerMatch - people, playersPerMatch, taken);
            CollectionsMarshal.AsSpan(matches)[^1].practice = seated;
            if (seated != null)
            {
                BrServerLog.Info(log, time, $"[MM] Seating {taken.Count - people} practice players");
            }
        }
        var n = taken.Count;
        BrServerLog.Info(log, time, $"[MM] Starting match with {n} players...");
        var texts = CollectionsMarshal.AsSpan(taken);
        for (var k = 0; k < people; k++)
        {
            if (driver.BeginSend(reliablePipeline, matchConnections[firstSlot + k], out var w) != 0)
            {
                continue;
            }
            w.WriteByte((byte)QueueMessages.gameStart);
            w.WriteByte((byte)n);
            for (var t = 0; t < n; t++)
            {
                BrMessageWriter.WriteText(w, texts[t].text);
            }
            driver.EndSend(w);
        }
        // Practice players' slots hold no connection: a match with no person left closes like an empty one.
        for (var k = people; k < playersPerMatch; k++)
        {
            matchConnections.Add(NetConnection.Null);
        }
        BrServerLog.Info(log, time, $"[MM] {queueConnections.Count} players are in the queue");
        return people;
    }

    private readonly bool HasLiveSlot(int first)
    {
        for (var k = first; k < first + playersPerMatch; k++)
        {
            if (matchConnections[k] != NetConnection.Null)
            {
                return true;
            }
        }
        return false;
    }

    private readonly void Truncate(int count)
    {
        if (count < queueConnections.Count)
        {
            queueConnections.RemoveRange(count, queueConnections.Count - count);
            queuePlayerData.RemoveRange(count, queuePlayerData.Count - count);
            queueJoinTimes.RemoveRange(count, queueJoinTimes.Count - count);
        }
    }
}
