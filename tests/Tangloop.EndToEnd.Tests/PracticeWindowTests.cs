using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.EndToEnd.Tests;

/// <summary>
/// One window alone, with the game's own embedded servers: pressing Online starts a match within the practice wait,
/// with practice players on the scoreboard; the player never touches the strand, loses, and sees the rank.
/// </summary>
public sealed class PracticeWindowTests
{
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [WindowFact]
    public void AloneOnlineTheQueueFillsWithPracticePlayersAndTheRoundEndsWithARank()
    {
        using var host = new DesktopProcess();
        Directory.CreateDirectory(host.dataDir);
        SaveFiles.In(host.dataDir).WriteSaveData(new SaveRoot
        {
            version = GameManager.CURRENT_SAVE_FILE_VERSION,
            account = new SaveAccount { age = 16, highscore = 1, id = "alone1", name = "alone", redeemedCodes = [] },
            player = new SavePlayer { coins = 0 },
        });
        // The game's server clock runs in real time, the window's frames in fixed steps: the script waits for the
        // match the server starts after its five-second wait, and counts its frames from there (the untouched round
        // drops about 11 s of round time later).
        var script = string.Join('\n',
            "60 tap 459 835",
            "70 screenshot " + host.PathOf("queue.png"),
            "71 wait Got assigned player index",
            "371 screenshot " + host.PathOf("playing.png"),
            "372 wait Online round over",
            "432 screenshot " + host.PathOf("game-over.png"),
            "442 quit");
        // No match server address: the embedded one, on a port of its own so other runs on this machine do not meet.
        var result = host.Run(TimeSpan.FromMinutes(3), "--fixed-step", "--match-server-port", FreeUdpPort().ToString(CultureInfo.InvariantCulture),
            "--script", host.WriteScript(script));

        var keep = Environment.GetEnvironmentVariable("TANGLOOP_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in new[] { "queue.png", "playing.png", "game-over.png" })
            {
                if (File.Exists(host.PathOf(shot)))
                {
                    File.Copy(host.PathOf(shot), Path.Combine(keep, "practice-" + shot), true);
                }
            }
        }

        Assert.True(result.exitCode == 0, result.ToString());
        Assert.Contains("[MM] Seating 4 practice players", result.log, StringComparison.Ordinal);
        Assert.Contains("[MM] Starting match with 5 players...", result.log, StringComparison.Ordinal);
        Assert.Contains("Got assigned player index 0", result.log, StringComparison.Ordinal);
        Assert.Contains("\"practice\":true", result.log, StringComparison.Ordinal);
        Assert.Contains("Lost: DROPPED spaghetti", result.log, StringComparison.Ordinal);
        foreach (var shot in new[] { "queue.png", "playing.png", "game-over.png" })
        {
            Assert.True(File.Exists(host.PathOf(shot)), shot + " was not written\n" + result);
        }
        // The scoreboard's five coloured rows sit at the top right while playing; the queue page has none there.
        static int Rows(PngImage png) => png.Count(250, 30, 520, 220, c => c.r + c.g + c.b < 600 && Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) > 80);
        Assert.True(Rows(PngImage.Load(host.PathOf("playing.png"))) > 1500, "no scoreboard rows while playing");
        // The game-over window's paper-white panel covers the middle.
        var paper = PngImage.Load(host.PathOf("game-over.png")).Count(70, 270, 470, 420, c => c.g > 245 && c.b > 236);
        Assert.True(paper > 400 * 150 / 2, $"no game-over window ({paper} paper pixels)");
    }
}
