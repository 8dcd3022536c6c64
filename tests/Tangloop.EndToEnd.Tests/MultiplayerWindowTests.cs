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
/// Online matches in real windows: against a match server and a headless test player in this process, and two
/// windows against a match server process.
/// </summary>
public sealed class MultiplayerWindowTests
{
    private static void PrepareProfile(string dataDir, string name = "window", string id = "windowplayer1")
    {
        Directory.CreateDirectory(dataDir);
        var save = new SaveRoot
        {
            version = GameManager.CURRENT_SAVE_FILE_VERSION,
            account = new SaveAccount { age = 16, highscore = 1, id = id, name = name, redeemedCodes = [] },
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

        // The start page's "Online" tile, then the round runs out by itself (no finger touches the strand). The
        // script follows the match as the window's log tells it (the match starts when the server says so, in real
        // time), and counts its frames from there: the window opens, the player watches the other one, goes home.
        var script = string.Join('\n',
            "60 tap 459 835",
            "70 screenshot " + host.PathOf("queue.png"),
            "71 wait Got assigned player index",
            "72 wait Online round over",
            "132 screenshot " + host.PathOf("game-over.png"),
            "142 tap 270 470",
            "232 screenshot " + host.PathOf("spectate.png"),
            "242 key back",
            "292 screenshot " + host.PathOf("home.png"),
            "302 quit");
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

    /// <summary>The rank a window's log says it shows last: the one it opened with, or its last correction.</summary>
    private static int ShownRank(string log)
    {
        var rank = 0;
        foreach (var line in log.Split('\n'))
        {
            var m = System.Text.RegularExpressions.Regex.Match(line, @"Online round over with rank (\d+)|Rank corrected from \d+ to (\d+)");
            if (m.Success)
            {
                rank = int.Parse(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value, CultureInfo.InvariantCulture);
            }
        }
        return rank;
    }

    private static uint TickIn(string log, string prefix)
    {
        var m = System.Text.RegularExpressions.Regex.Match(log, System.Text.RegularExpressions.Regex.Escape(prefix) + @" at tick (\d+)");
        Assert.True(m.Success, $"no '{prefix}' line in the log\n{log}");
        return uint.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Two windows, each with its own profile, in one match of a match server process. Anna holds a finger where her
    /// strand comes in, so her round ends when its tip gets there; Ben's script waits until his own game shows her out
    /// and touches his strand 18 frames (0.3 s) later. The order comes from that condition, not from the clocks: Ben's
    /// round would only end by itself seconds later. Anna, out first by the server's ticks, shows rank 2; Ben rank 1
    /// with the winner's overlay.
    /// </summary>
    [WindowFact]
    public void Two_windows_whose_players_lose_a_third_of_a_second_apart_show_rank_1_and_rank_2()
    {
        using var server = new MatchServerProcess("--players-per-match", "2");
        using var anna = new DesktopProcess();
        using var ben = new DesktopProcess();
        PrepareProfile(anna.dataDir, "Anna", "twowindowanna");
        PrepareProfile(ben.dataDir, "Ben", "twowindowben");

        // Both press Online, then their scripts follow the match as their logs tell it.
        var annaScript = string.Join('\n',
            "60 tap 459 835",
            "70 wait Got assigned player index",
            "71 down 270 10",
            "80 wait Online round over",
            "110 wait is out at tick",
            "110 wait Own loss relayed",
            "140 screenshot " + anna.PathOf("final.png"),
            "150 quit");
        var benScript = string.Join('\n',
            "60 tap 459 835",
            "70 wait Got assigned player index",
            "71 wait is out at tick",
            "89 down 270 10",
            "100 wait Online round over",
            "130 wait Own loss relayed",
            "160 screenshot " + ben.PathOf("final.png"),
            "170 quit");
        string[] To(DesktopProcess d, string script) =>
            ["--fixed-step", "--match-server-ip", "127.0.0.1", "--match-server-port", server.port.ToString(CultureInfo.InvariantCulture), "--script", d.WriteScript(script)];
        using var annaRun = anna.Start(To(anna, annaScript));
        using var benRun = ben.Start(To(ben, benScript));
        // Generous: the windows wait on each other, and a loaded machine may run them slowly.
        var annaResult = anna.WaitForExit(annaRun, TimeSpan.FromMinutes(5));
        var benResult = ben.WaitForExit(benRun, TimeSpan.FromMinutes(5));

        var keep = Environment.GetEnvironmentVariable("TANGLOOP_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(anna.PathOf("final.png"), Path.Combine(keep, "two-window-anna.png"), true);
            File.Copy(ben.PathOf("final.png"), Path.Combine(keep, "two-window-ben.png"), true);
        }

        Assert.True(annaResult.exitCode == 0, annaResult.ToString());
        Assert.True(benResult.exitCode == 0, benResult.ToString());
        var both = "--- Anna\n" + annaResult.log + "\n--- Ben\n" + benResult.log + "\n--- server\n" + server.log;
        Assert.Contains("Lost: ", annaResult.log, StringComparison.Ordinal);
        Assert.Contains("Lost: ", benResult.log, StringComparison.Ordinal);

        // Anna's loss is relayed first (Ben's round could only end before it by itself, seconds later, on a window running
        // at a fraction of the other's rate); either way the window whose loss came later by the server's ticks shows 1.
        var annaOut = TickIn(annaResult.log, "Own loss relayed");
        var benOut = TickIn(benResult.log, "Own loss relayed");
        Assert.True(annaOut != benOut, $"both losses relayed at tick {annaOut}\n{both}");
        var (first, last) = annaOut < benOut ? (anna, ben) : (ben, anna);
        var (firstLog, lastLog) = annaOut < benOut ? (annaResult.log, benResult.log) : (benResult.log, annaResult.log);
        Assert.True(ShownRank(firstLog) == 2, $"the first out (at tick {Math.Min(annaOut, benOut)}) does not show rank 2\n{both}");
        Assert.True(ShownRank(lastLog) == 1, $"the last out (at tick {Math.Max(annaOut, benOut)}) does not show rank 1\n{both}");

        // The winner's overlay (a gold cup and "Winner!" above the window) is in the winner's window only.
        static int Gold(PngImage png) => png.Count(20, 50, 260, 170, c => c.r > 220 && c.g > 150 && c.b < 100);
        var winnerGold = Gold(PngImage.Load(last.PathOf("final.png")));
        var otherGold = Gold(PngImage.Load(first.PathOf("final.png")));
        Assert.True(winnerGold > 2000, $"no winner's overlay in the rank 1 window ({winnerGold} gold pixels)");
        Assert.True(otherGold < 50, $"a winner's overlay in the rank 2 window ({otherGold} gold pixels)");
    }
}
