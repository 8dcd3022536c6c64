using System.Runtime.InteropServices;
using Tangloop.Engine.Jobs;
using Tangloop.Engine.Net;
using Tangloop.Engine.Platform;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// Per queue entry: reads the member's player info or its disconnect, and sends it the queue status when the
/// timer crossed a whole second. Touches only entry i; entries run in parallel.
/// </summary>
public struct BrServerMatchmakingJob : IJobParallelFor
{
    public NetDriverConcurrent driver;
    public int playersPerMatch;
    public List<NetConnection> queueConnections;
    public List<PlayerDataSlot> queuePlayerData;
    /// <summary>The timer as the frame step left it, before the connection job may reset it: what the update reports.</summary>
    public float queueTimer;
    public NetPipeline reliablePipeline;
    public bool sendUpdate;
    public float time;
    public ILog log;

    /// <summary>Payloads that were not read because they are no usable player info.</summary>
    public long[] payloadsRefused;

    /// <summary>Counts what the item allocates off the game thread.</summary>
    internal TickAllocation allocation;

    public void Execute(int i)
    {
        var begun = TickAllocation.Begin();
        try
        {
            Handle(i);
        }
        finally
        {
            allocation.End(begun);
        }
    }

    private void Handle(int i)
    {
        var connection = queueConnections[i];
        ref var data = ref CollectionsMarshal.AsSpan(queuePlayerData)[i];
        // Of several player infos in one frame only the last counts (and is logged), so a flood costs one line a frame.
        var received = false;
        var malformed = false;
        PlayerDataSlot latest = default;
        NetEventType e;
        while ((e = driver.PopEventForConnection(connection, out var reader, out _)) != NetEventType.Empty)
        {
            if (e == NetEventType.Data)
            {
                if (BrMessageReader.TryReadText(ref reader, out var text, PlayerDataSlot.CAPACITY) && latest.TrySet(text))
                {
                    received = true;
                }
                else
                {
                    malformed = true;
                    Interlocked.Increment(ref payloadsRefused[0]);
                }
            }
            else if (e == NetEventType.Disconnect)
            {
                BrServerLog.Info(log, time, "[MM] Client disconnected");
                CollectionsMarshal.AsSpan(queueConnections)[i] = NetConnection.Null;
                data.Clear();
                return;
            }
        }
        if (received)
        {
            data = latest;
            BrServerLog.Info(log, time, $"[MM] Received player info: {data.ToLogText()}");
        }
        else if (malformed)
        {
            BrServerLog.Error(log, time, "[MM] Could not read player info because its text is longer than its payload or 509 bytes");
        }
        // Only a member that has introduced itself hears the queue: a reliable update to a silent peer is work and
        // memory (it is kept for resending until acknowledged) spent on a connection that may never answer.
        if (sendUpdate && !data.isEmpty && driver.BeginSend(reliablePipeline, connection, out var w) == 0)
        {
            BrMessageWriter.WriteQueueUpdate(w, queueConnections.Count, playersPerMatch, queueTimer);
            driver.EndSend(w);
        }
    }
}
