using Tangloop.Engine.Net;
using Tangloop.Game.Scripts.Multiplayer;

namespace Tangloop.Game.Tests.Multiplayer;

/// <summary>
/// Once matches run and nobody joins or leaves, a tick allocates nothing on the tick's own threads. Each tick gets
/// exactly one state from every player before it runs, so every tick does the same work and the count of bytes is
/// the same on any machine. On the wire transport only: LiteNetLib's send takes its datagram from a pool that the
/// library refills on demand on the sending thread (and swaps a pooled buffer that is too small for a new one), so
/// with it a tick allocates whenever the library's send thread has not yet handed back enough of them.
/// Runs alone: the job system's pools of work items are the process's, and a server of another test scheduling at
/// the same moment takes the node this server's tick would have reused.
/// </summary>
[Collection(SteadyTickAllocationTests.ALONE)]
public sealed class SteadyTickAllocationTests
{
    public const string ALONE = "steady tick allocation, alone";

    [Theory]
    [InlineData(true, 1)]   // the standalone server: the frame's work on the game thread
    [InlineData(false, 2)]  // as the game's embedded server runs it: the work on pool threads; two sockets
    public void Steady_ticks_of_running_matches_allocate_nothing(bool inline, int sockets)
    {
        using var rig = new ServerRig(configure: s => s.sockets = sockets, transport: NetTransportKind.Wire);
        rig.server.runFrameInline = inline;
        var players = Enumerable.Range(0, 10).Select(i => rig.Connect("p" + i)).ToArray();
        rig.FramesUntil(() => players.All(p => p.inMatch));
        Assert.Equal(2, rig.server.matchList.Count);

        // Warm-up first: the first relays grow buffers and run code for the first time.
        const int WARM_UP = 40;
        const int MEASURED = 60;
        // The report runs inside the tick and counts to it: the list must not grow there.
        var perTick = new List<long>(WARM_UP + MEASURED + 8);
        rig.server.tickAllocated = perTick.Add;
        for (var tick = 0; tick < WARM_UP + MEASURED + 1; tick++)
        {
            foreach (var p in players)
            {
                p.SendState(new GameState { playerIndex = (byte)p.playerIndex, score = (ushort)tick, totalScrolled = tick });
                p.Flush();
            }
            rig.DeliverToServer(() => rig.server.matchConnectionList.All(c => rig.server.transport!.QueuedEvents(c) >= 1));
            rig.Frame();
            rig.Settle(1);
        }
        // Each report is the tick before it: the last loop tick is reported by no further frame.
        var steady = perTick.Skip(perTick.Count - MEASURED).ToArray();
        Assert.True(steady.All(b => b == 0), "bytes per steady tick: " + string.Join(", ", steady));
        rig.WaitFor(() => players.All(p => p.relayTicks.Count >= WARM_UP + MEASURED));
        Assert.Equal(10L * (WARM_UP + MEASURED + 1), rig.server.relaysSent);
        // The counting itself is live: a tick in which players join does allocate (log lines, the game start).
        Assert.True(rig.server.tickBytesAllocated > 0);
    }
}
