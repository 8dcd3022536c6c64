using System.Globalization;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Net;
using Tangloop.Engine.Platform;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Scripts.Multiplayer.TestClient;

namespace Tangloop.EndToEnd.Tests;

/// <summary>
/// An online match in the window: a match server and a headless test player in this process, the game in the
/// window. The window's player opens the queue, plays until the strand reaches the bottom, watches the other
/// player and goes home.
/// </summary>
public sealed class MultiplayerWindowTests
{
    private static void PrepareProfile(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var save = new SaveRoot
        {
            version = GameManager.CURRENT_SAVE_FILE_VERSION,
            account = new SaveAccount { age = 16, highscore = 1, id = "windowplayer1", name = "window", redeemedCodes = [] },
            player = new SavePlayer { coins = 0 },
        };
        SaveFiles.In(dataDir).WriteSaveData(save);
    }

    /// <summary>The match server on its own thread, paced at 60 ticks a second in real time.</summary>
    private sealed class ServerThread : IDisposable
    {
        private readonly Thread thread;
        private readonly ManualResetEventSlim ready = new();
        private volatile bool stop;

        public ServerThread()
        {
            thread = new Thread(Run) { IsBackground = true, Name = "Test match server" };
            thread.Start();
            // Only a guard against a hang: a busy machine may take long over building the server.
            Assert.True(ready.Wait(TimeSpan.FromMinutes(2)), "the match server did not start");
            Assert.NotEqual(0, port);
        }

        public int port { get; private set; }

        private DevLog? log;

        /// <summary>What the server logged so far (its lines may be added meanwhile; the log is safe to read).</summary>
        public string Log() => log == null ? "" : string.Join('\n', log.lines);

        private void Run()
        {
            using var h = new HeadlessHarness();
            log = h.log;
            var settings = new MatchServerSettings { port = 0, useDebugConfig = false, playersPerMatch = 2 };
            var server = h.Build(ServerScene.Create(settings)).Find("Server")!.GetComponent<BrServer>()!;
            h.Step();
            server.CompleteFrameWork();
            port = server.boundPort;
            ready.Set();
            while (!stop)
            {
                h.Step();
                Thread.Sleep(16);
            }
            server.CompleteFrameWork();
        }

        public void Dispose()
        {
            stop = true;
            thread.Join(TimeSpan.FromSeconds(5));
            ready.Dispose();
        }
    }

    [WindowFact]
    public void QueueLoseWatchTheOtherPlayerAndGoHome()
    {
        using var host = new DesktopProcess();
        PrepareProfile(host.dataDir);
        using var server = new ServerThread();
        using var tess = new BrTestClient(new BrPlayer("tess", 4321.5f, 0).ToJson());
        tess.Connect(NetEndPoint.LoopbackIpv4((ushort)server.port));
        // The test player waits in the queue before the window starts (a hang guard only bounds it).
        var queued = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (!tess.connected)
        {
            Assert.True(DateTime.UtcNow < queued && !tess.disconnected, "the test player could not connect\n" + server.Log());
            tess.Poll();
            Thread.Sleep(5);
        }

        // The start page's "Online" tile, then the round runs out by itself (no finger touches the strand).
        var script = string.Join('\n',
            "60 tap 459 835",
            "150 screenshot " + host.PathOf("queue.png"),
            "1100 screenshot " + host.PathOf("game-over.png"),
            "1110 tap 270 470",
            "1200 screenshot " + host.PathOf("spectate.png"),
            "1210 key back",
            "1260 screenshot " + host.PathOf("home.png"),
            "1270 quit");
        var running = host.Start("--fixed-step", "--match-server-ip", "127.0.0.1", "--match-server-port", server.port.ToString(CultureInfo.InvariantCulture),
            "--script", host.WriteScript(script));

        // The test player plays along in real time: it scrolls, holds a finger down and shows a meatball.
        var scrolled = 0f;
        var windowStates = new List<GameState>();
        var end = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (!running.process.HasExited && DateTime.UtcNow < end)
        {
            tess.Poll();
            if (tess.inMatch && !tess.disconnected)
            {
                scrolled += 0.03f;
                tess.SendState(new GameState
                {
                    playerIndex = (byte)tess.playerIndex,
                    score = 3,
                    totalScrolled = scrolled,
                    isTouching = true,
                    touchPosX = 0.4f,
                    touchPosY = -1.5f,
                    meatball1Type = 5,
                    meatball1Id = 1,
                    meatball1PosX = -1f,
                    meatball1PosY = 2f,
                });
                tess.Flush();
            }
            Thread.Sleep(16);
        }
        var result = host.WaitForExit(running, TimeSpan.FromSeconds(30));
        for (var i = 0; i < 50; i++)
        {
            tess.Poll();
            Thread.Sleep(10);
        }
        foreach (var s in tess.states)
        {
            if (s.playerIndex != tess.playerIndex)
            {
                windowStates.Add(s);
            }
        }

        var keep = Environment.GetEnvironmentVariable("TANGLOOP_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in new[] { "queue.png", "game-over.png", "spectate.png", "home.png" })
            {
                if (File.Exists(host.PathOf(shot)))
                {
                    File.Copy(host.PathOf(shot), Path.Combine(keep, "online-" + shot), true);
                }
            }
        }

        Assert.True(result.exitCode == 0, result.ToString());
        Assert.True(tess.inMatch, $"the test player never joined a match (disconnected: {tess.disconnected})\n{result}\n--- server\n{server.Log()}");
        Assert.Contains("Connecting to matchmaking server done", result.log, StringComparison.Ordinal);
        Assert.Contains("Got assigned player index", result.log, StringComparison.Ordinal);
        Assert.Contains("Disconnected from server", result.log, StringComparison.Ordinal);
        // The window's strand moved, then its round ended and it went on sending the short game-over state.
        Assert.Contains(windowStates, s => !s.isGameOver && s.totalScrolled > 2f);
        Assert.Contains(windowStates, s => s.isGameOver);
        foreach (var shot in new[] { "queue.png", "game-over.png", "spectate.png", "home.png" })
        {
            Assert.True(File.Exists(host.PathOf(shot)), shot + " was not written\n" + result);
        }
        // The window's paper-white panel covers the middle of the game-over shot; watching, the round shows there instead.
        static int Paper(PngImage png) => png.Count(70, 270, 470, 420, c => c.g > 245 && c.b > 236);
        var over = Paper(PngImage.Load(host.PathOf("game-over.png")));
        var watching = Paper(PngImage.Load(host.PathOf("spectate.png")));
        Assert.True(over > 400 * 150 / 2, $"no window panel in the game-over shot ({over} paper pixels)");
        Assert.True(watching < over / 4, $"the panel stayed while watching ({watching} paper pixels)");
    }
}
