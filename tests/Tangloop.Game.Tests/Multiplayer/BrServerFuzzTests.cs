/*
 * Floods a server that has one running match and a part-filled queue, then checks that the match
 * still relays. Honest and hostile players share the match, more hostile clients sit in the queue,
 * and a bare UDP socket sends from outside any connection. After each batch of up to 1,000
 * payloads the honest players send a state and the server steps a frame, so good and bad traffic
 * mix. Job failures are counted through a static handler, which the test borrows and must give
 * back.
 */
using System.Net;
using System.Net.Sockets;
using Tangloop.Engine.Jobs;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Scripts.Multiplayer.TestClient;

namespace Tangloop.Game.Tests.Multiplayer;

/// <summary>Hostile traffic at a running server: random payloads from connected peers and random raw datagrams.</summary>
public sealed class BrServerFuzzTests
{
    [Fact]
    public void Random_payloads_on_both_channels_in_both_phases_never_stop_a_live_match()
    {
        const int total = 100_000;
        // A fixed seed repeats the same picks, lengths and bytes on each run; arrival times can
        // still differ.
        var random = new Random(20261223);
        var jobErrors = 0;
        var previous = JobScheduler.exceptionHandler;
        JobScheduler.exceptionHandler = _ => Interlocked.Increment(ref jobErrors);
        try
        {
            using var rig = new ServerRig(playersPerMatch: 4);
            var honest = new[] { rig.Connect("h0"), rig.Connect("h1") };
            // These two and the honest pair make exactly four, so all share one match.
            var hostileInMatch = new[] { rig.Connect("x0"), rig.Connect("x1") };
            rig.FramesUntil(() => honest.Concat(hostileInMatch).All(p => p.inMatch));
            var hostileQueued = Enumerable.Range(0, 3).Select(i => rig.Connect("q" + i, sendInfo: i == 0)).ToArray();
            rig.FramesUntil(() => rig.server.queueConnectionList.Count == 3);

            using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            var serverEndPoint = new IPEndPoint(IPAddress.Loopback, rig.server.boundPort);
            var senders = hostileInMatch.Concat(hostileQueued).ToArray();
            var buffer = new byte[2048];
            var sent = 0;
            var frames = 0;
            while (sent < total)
            {
                for (var i = 0; i < 1000 && sent < total; i++, sent++)
                {
                    // With five senders the draw is 0 to 5: 0 to 4 pick a client, 5 the raw
                    // socket.
                    var pick = random.Next(senders.Length + 1);
                    var reliable = random.Next(10) == 0;
                    // Upper bounds are exclusive, so the longest payload is 2,047 bytes and fits
                    // the buffer; lengths from 1,024 up come only when reliable is drawn.
                    var length = random.Next(4) switch
                    {
                        0 => random.Next(0, 8),
                        1 => random.Next(60, 72),
                        2 => random.Next(0, 1024),
                        _ => reliable ? random.Next(1024, 2048) : random.Next(0, 600),
                    };
                    random.NextBytes(buffer.AsSpan(0, length));
                    // Two header bytes are written, hence the length check. In a game state the
                    // second is the player index: 0 to 3 exist in this match, 4 and 5 do not.
                    if (length > 1 && random.Next(3) == 0)
                    {
                        // Plausible headers make the relay and text paths do real work.
                        buffer[0] = (byte)random.Next(3);
                        buffer[1] = (byte)random.Next(6);
                    }
                    if (pick == senders.Length)
                    {
                        raw.SendTo(buffer.AsSpan(0, length), SocketFlags.None, serverEndPoint);
                    }
                    else
                    {
                        senders[pick].SendRaw(buffer.AsSpan(0, length), reliable);
                    }
                }
                foreach (var h in honest)
                {
                    // The score stays at 99 or below over the 100 batches, so none of these states
                    // can pass for the 60000 sent afterwards.
                    h.SendState(new GameState { playerIndex = (byte)h.playerIndex, score = (ushort)frames });
                }
                rig.Frame();
                rig.Settle(2);
                frames++;
            }

            // The match still relays the honest players' states to each other.
            foreach (var h in honest)
            {
                h.states.Clear();
            }
            for (var f = 0; f < 5; f++)
            {
                foreach (var h in honest)
                {
                    h.SendState(new GameState { playerIndex = (byte)h.playerIndex, score = 60000 });
                    h.Flush();
                }
                rig.Frame();
                rig.Settle(5);
            }
            // The flood may still be draining from the socket: the honest states come through in whichever frames they land.
            rig.FramesUntil(() => honest.All(h => honest.All(o => h.states.Any(s => s.score == 60000 && s.playerIndex == o.playerIndex))));
            foreach (var h in honest)
            {
                Assert.False(h.disconnected);
                Assert.Contains(h.states, s => s.score == 60000 && s.playerIndex == honest[0].playerIndex);
                Assert.Contains(h.states, s => s.score == 60000 && s.playerIndex == honest[1].playerIndex);
            }
            Assert.Equal(0, jobErrors);
            // Catches failures that were logged instead of reaching the job handler.
            Assert.DoesNotContain(rig.harness.log.lines, l => l.Contains("Exception", StringComparison.Ordinal));
            Assert.Single(rig.server.matchList);
        }
        finally
        {
            // Left in place, the counting handler would also take the job errors of later tests.
            JobScheduler.exceptionHandler = previous;
        }
    }
}
