using Tangloop.Game.Scripts.Common;

namespace Tangloop.EndToEnd.Tests;

/// <summary>A single-player round in the window that loses focus, stands still, and runs again after a click and a countdown.</summary>
public sealed class PauseWindowTests
{
    [WindowFact]
    public void LosingFocusPausesTheRoundAndAClickResumesItAfterTheCountdown()
    {
        using var host = new DesktopProcess();
        Directory.CreateDirectory(host.dataDir);
        // A player who has played before (no tutorial) and told the age (no age dialog).
        SaveFiles.In(host.dataDir).WriteSaveData(new SaveRoot
        {
            version = GameManager.CURRENT_SAVE_FILE_VERSION,
            account = new SaveAccount { age = 16, highscore = 1, redeemedCodes = [] },
            player = new SavePlayer { coins = 0 },
        });
        var script = string.Join('\n',
            "60 tap 270 470",
            "200 focus off",
            "230 screenshot " + host.PathOf("paused.png"),
            "260 focus on",
            "290 screenshot " + host.PathOf("back.png"),
            "300 tap 270 300",
            "330 screenshot " + host.PathOf("countdown-start.png"),
            "500 screenshot " + host.PathOf("countdown-end.png"),
            "600 screenshot " + host.PathOf("running.png"),
            "610 quit");

        var result = host.Run("--fixed-step", "--script", host.WriteScript(script));

        Assert.True(result.exitCode == 0, result.ToString());
        Assert.Contains("Round paused because the window lost focus", result.log, StringComparison.Ordinal);
        Assert.Contains("Round resumed", result.log, StringComparison.Ordinal);
        Assert.DoesNotContain("Lost:", result.log, StringComparison.Ordinal);
        var paused = PngImage.Load(host.PathOf("paused.png"));
        // The pause card's paper-white panel covers the middle while paused, through the focus coming back.
        static int Paper(PngImage png) => png.Count(70, 380, 470, 580, c => c.g > 245 && c.b > 236);
        Assert.True(Paper(paused) > 400 * 200 / 2, "no pause card");
        // Nothing scrolls while paused, and the countdown runs while the strand stands still (a small margin
        // for decoration that may pulse in real time); after it the strand scrolls on.
        Assert.InRange(PngImage.Changed(paused, PngImage.Load(host.PathOf("back.png")), 0, 0, 540, 960), 0, 540 * 960 / 100);
        var start = PngImage.Load(host.PathOf("countdown-start.png"));
        var end = PngImage.Load(host.PathOf("countdown-end.png"));
        Assert.InRange(PngImage.Changed(start, end, 0, 0, 540, 300), 0, 540 * 300 / 100);
        var moved = PngImage.Changed(end, PngImage.Load(host.PathOf("running.png")), 0, 0, 540, 960);
        Assert.True(moved > 540 * 960 / 50, $"the round did not run on ({moved} pixels changed)");
    }
}
