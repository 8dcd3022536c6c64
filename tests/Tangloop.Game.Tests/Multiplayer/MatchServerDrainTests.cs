/*
 * Exercises a match server's shutdown from outside and inside. The first test drives a ServerRig
 * frame by frame on the test thread while HTTP requests read the health endpoint, and takes the
 * server from ready, through draining with one match still running, to drained. The second runs a
 * whole host on its own thread and hands it SIGTERM through DrainSignals, with and without a drain
 * time. Both need the server up before the drain or signal, since the assertions compare the state
 * before and after it.
 */
using System.Net;
using System.Runtime.InteropServices;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Hosting;
using Tangloop.Engine.Platform;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.MatchServer.Health;

namespace Tangloop.Game.Tests.Multiplayer;

/// <summary>What an orchestrator relies on: the health checks over HTTP and a drain on SIGTERM that lets matches end.</summary>
public sealed class MatchServerDrainTests
{
    [Fact]
    public async Task A_draining_server_lets_the_queue_go_refuses_newcomers_plays_its_matches_out_and_reports_it()
    {
        var port = TcpPorts.Free();
        using var rig = new ServerRig(playersPerMatch: 2);
        using var health = new HealthEndpoint(rig.server, port, "localhost");
        using var http = new HttpClient();
        var a = rig.Connect("a");
        var b = rig.Connect("b");
        // Two players fill the match, so the client connecting next has to wait in the queue.
        // Connecting it earlier could put it in the match instead.
        rig.FramesUntil(() => a.inMatch && b.inMatch);
        var queued = rig.Connect("q");
        rig.FramesUntil(() => rig.server.queueConnectionList.Count == 1);
        Assert.Equal((HttpStatusCode.OK, "ready\n"), await Get(http, port, "/readyz"));
        Assert.Equal((HttpStatusCode.OK, "ok\n"), await Get(http, port, "/healthz"));
        Assert.Equal(HttpStatusCode.NotFound, (await Get(http, port, "/")).status);

        rig.server.BeginDrain();
        rig.Frame();
        Assert.True(rig.server.isDraining);
        // The match of a and b still runs, so one frame after the drain began the server is
        // draining but not yet drained.
        Assert.False(rig.server.isDrained);
        Assert.True(rig.harness.log.Contains("[MM] Draining: no new players, 1 queued players disconnected, 1 matches play on"));
        // WaitFor polls clients without running server frames, so the queued player has to be
        // dropped by the single frame above.
        rig.WaitFor(() => queued.disconnected);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "draining\n"), await Get(http, port, "/readyz"));
        // Liveness stays OK while readiness fails: an orchestrator should stop sending players
        // here but not kill the process.
        Assert.Equal(HttpStatusCode.OK, (await Get(http, port, "/healthz")).status);

        var late = rig.Connect("late");
        rig.FramesUntil(() => late.disconnected);
        Assert.False(late.connected);
        Assert.True(rig.harness.log.Contains(" because the server is not listening"));

        // The match plays on: a's state reaches b.
        a.SendState(new GameState { playerIndex = (byte)a.playerIndex, score = 3 });
        a.Flush();
        rig.FramesUntil(() => b.states.Any(s => s.playerIndex == a.playerIndex && s.score == 3));

        a.Disconnect();
        b.Disconnect();
        rig.FramesUntil(() => rig.server.isDrained);
        Assert.True(rig.harness.log.Contains("[MM] Drained: every match has ended"));
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(0, false)]
    public void SIGTERM_stops_a_server_without_matches_after_draining_or_at_once_without_a_drain_time(int drainSeconds, bool drains)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tangloop-drain-" + Guid.NewGuid().ToString("N"));
        using var log = new DevLog(toConsole: false, capture: true);
        using var backend = new HeadlessBackend(new HeadlessPlatform(dir));
        var host = new GameHost(backend, HostOptions.Parse(["--headless"]), log);
        // With catchSignals off, the test delivers the signal itself through Signal, and the test
        // process is not signalled.
        using var signals = new DrainSignals(host, log, drainSeconds, catchSignals: false);
        BrServer? server = null;
        var settings = new MatchServerSettings { port = 0, useDebugConfig = false };
        // Run blocks until the host stops, so it gets its own thread. The created callback hands
        // the server back to the test thread.
        var run = new Thread(() => host.Run(ServerScene.Create(settings, created: s =>
        {
            signals.Attach(s);
            server = s;
        })));
        run.Start();
        try
        {
            // The result of the wait is dropped because the assertion after it fails on a timeout.
            SpinWait.SpinUntil(() => server?.isAccepting == true, 10000);
            Assert.True(server!.isAccepting);
            Assert.True(signals.Signal(PosixSignal.SIGTERM));
            Assert.True(run.Join(10000), "the host did not stop");
            Assert.Equal(drains, server.isDraining);
            Assert.Equal(drains, log.Contains("Draining on SIGTERM"));
            Assert.Equal(drains, log.Contains("Drained: stopping"));
            Assert.Equal(!drains, log.Contains("Quitting on SIGTERM"));
            // A signal after the stop began is left to the runtime's default.
            Assert.False(signals.Signal(PosixSignal.SIGTERM));
        }
        finally
        {
            // Also reached when an assertion fails, so the host thread is asked to end before its
            // directory is deleted.
            host.RequestQuit();
            run.Join(5000);
            try
            {
                Directory.Delete(dir, true);
            }
            catch (DirectoryNotFoundException)
            {
            }
        }
    }

    private static async Task<(HttpStatusCode status, string text)> Get(HttpClient http, int port, string path)
    {
        using var reply = await http.GetAsync($"http://localhost:{port}{path}");
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }
}
