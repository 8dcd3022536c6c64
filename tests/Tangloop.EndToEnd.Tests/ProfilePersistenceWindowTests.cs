using System.Globalization;
using Tangloop.Engine.Platform;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Common.Ads;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.EndToEnd.Tests;

/// <summary>
/// The profile in the window across starts: a first start earns coins from the shop's rewarded ad and plays a
/// round, quitting saves, and a second start on the same data folder shows and keeps the same profile. A
/// damaged save gives its alert and a fresh profile. Every tap is planned headless on the same fixed clock and
/// seed first, so it lands on the real button.
/// </summary>
[Collection(PlannedRuns.NAME)]
public sealed class ProfilePersistenceWindowTests
{
    private const int SEED = 7061;
    private const string ADS_STARTED = "Initializing advertisements not directed to children";
    private const string CORRUPTED = "Could not read save data because it is corrupted or unsupported";

    private static string Label(RoundPlanner plan, string path) =>
        plan.FindOnScreen(path)?.GetComponent<UiLabel>()?.text ?? throw new InvalidOperationException($"no label '{path}'");

    private static void Shot(RoundPlanner plan, DesktopProcess host, string name, int after = 0)
    {
        plan.Step(after);
        plan.Add(plan.Frame, "screenshot " + host.PathOf(name));
        plan.Step();
    }

    private static DesktopResult Replay(DesktopProcess host, string script, string name) =>
        host.Run(TimeSpan.FromMinutes(2), "--fixed-step", "--random-seed", SEED.ToString(CultureInfo.InvariantCulture),
            "--script", host.WriteScript(script, name));

    /// <summary>The log lines the last run added (the log file grows across starts).</summary>
    private static string LogSince(DesktopResult result, int start) => result.log.Length >= start ? result.log[start..] : result.log;

    private static void KeepShots(DesktopProcess host, params string[] shots)
    {
        var keep = Environment.GetEnvironmentVariable("TANGLOOP_KEEP_SHOTS");
        if (string.IsNullOrEmpty(keep))
        {
            return;
        }
        Directory.CreateDirectory(keep);
        foreach (var shot in shots)
        {
            if (File.Exists(host.PathOf(shot)))
            {
                File.Copy(host.PathOf(shot), Path.Combine(keep, shot), true);
            }
        }
    }

    private static PngImage LoadShot(DesktopProcess host, string name, DesktopResult result)
    {
        Assert.True(File.Exists(host.PathOf(name)), $"{name} missing\n{result}");
        var image = PngImage.Load(host.PathOf(name));
        Assert.True(image.DistinctColors() > 200, $"{name} is nearly blank");
        return image;
    }


    /// <summary>The first session on a fresh folder: age, the shop's free coins through the ad card, one tutorial round, home, quit.</summary>
    private static string PlanFirstSession(DesktopProcess host, string planDir)
    {
        Directory.CreateDirectory(planDir);
        using var plan = new RoundPlanner(planDir, SEED);
        plan.Step(30);
        Assert.NotNull(plan.FindOnScreen("AgeSelection/Panel/Continue"));
        Shot(plan, host, "first-age.png");
        plan.TapPath("AgeSelection/Panel/Continue");
        Assert.Null(plan.FindOnScreen("AgeSelection"));
        Assert.Equal("0", Label(plan, "StartPage/Coins/Value"));
        Shot(plan, host, "first-start.png", 5);
        var ads = GameManager.GetInstance().GetAdManager();
        plan.StepUntil(() => ads.isRewardedLoaded, "loading the rewarded ad");

        plan.TapPath("StartPage/Shop");
        Assert.NotNull(plan.FindOnScreen("ShopPage"));
        Assert.Equal("0", Label(plan, "ShopPage/Coins/Value"));
        plan.TapPath("ShopPage/FreeCoins");
        plan.StepUntil(() => plan.world.root.GetComponentInChildren<AdCard>() != null, "the ad card");
        var card = plan.world.root.GetComponentInChildren<AdCard>()!;
        Shot(plan, host, "first-ad-card.png", 60);
        plan.StepUntil(() => card.isComplete, "the end of the countdown");
        plan.Step(10);
        plan.TapPath("AdCard/Close");
        var player = GameManager.GetInstance().GetPlayer();
        plan.StepUntil(() => player.GetCoins() == 50, "the shop reward");
        plan.Step(5);
        Assert.Equal("50", Label(plan, "ShopPage/Coins/Value"));
        Shot(plan, host, "first-shop-paid.png");
        plan.TapPath("ShopPage/TopBar/Back");
        Assert.Equal("50", Label(plan, "StartPage/Coins/Value"));

        // A first-time player gets the tutorial: the strand holds until the first point, after which a touch loses.
        plan.TapButton<PlayButton>();
        Assert.True(plan.round.IsShieldActive(), "a first round without the tutorial's protection");
        Assert.True(plan.Cut(), $"the cut did not score\n{plan.Log}");
        plan.Step(20);
        Assert.False(plan.round.IsShieldActive(), "the tutorial still protects the strand after the first point");
        plan.TouchStrand();
        Assert.True(plan.round.IsGameOver(), $"touching the strand after the first point did not lose\n{plan.Log}");
        plan.StepUntil(() => plan.FindOnScreen("GameOverWindow/Panel/Home") != null, "the game-over window");
        plan.Step(30);
        plan.TapPath("GameOverWindow/Panel/Home");
        Assert.NotNull(plan.FindOnScreen("StartPage"));
        Shot(plan, host, "first-home.png", 20);
        Assert.Equal(1, GameManager.GetInstance().GetQuests().GetPlayedGamesTotal());
        plan.Add(plan.Frame + 5, "quit");
        return plan.Script;
    }

    [WindowFact]
    public void CoinsEarnedInTheWindowItemsAndQuestsSurviveAQuitAndASecondStart()
    {
        using var host = new DesktopProcess();
        var script = PlanFirstSession(host, host.PathOf("plan"));

        var first = Replay(host, script, "first.txt");
        KeepShots(host, "first-age.png", "first-start.png", "first-ad-card.png", "first-shop-paid.png", "first-home.png");
        Assert.True(first.exitCode == 0, first.ToString());
        Assert.True(first.log.Contains("Lost: TOUCHED spaghetti", StringComparison.Ordinal), "The window did not replay the plan:\n" + script + "\n" + first);
        Assert.Contains(ADS_STARTED, first.log, StringComparison.Ordinal);
        foreach (var shot in new[] { "first-age.png", "first-start.png", "first-ad-card.png", "first-shop-paid.png", "first-home.png" })
        {
            LoadShot(host, shot, first);
        }

        // The quit notification saved what the session earned.
        var savePath = Path.Combine(host.dataDir, SaveManager.SAVE_FILE_NAME);
        var saved = SaveFiles.In(host.dataDir).ReadSaveData();
        Assert.NotNull(saved);
        Assert.Equal(50, saved!.player?.coins);
        Assert.Equal(1, saved.quests?.playedGamesTotal);
        Assert.Equal(1, saved.account?.highscore);
        Assert.Equal(16, saved.account?.age);
        Assert.NotNull(saved.inventory?.ownedSkins);
        Assert.NotEmpty(saved.quests!.questTypes!);
        var savedAt = File.GetLastWriteTimeUtc(savePath);

        // Second start on the same folder, no input at all: the age is known, so the ads start without the dialog.
        var logStart = first.log.Length;
        var second = Replay(host, "60 screenshot " + host.PathOf("second-home.png") + "\n120 quit\n", "second.txt");
        KeepShots(host, "second-home.png");
        Assert.True(second.exitCode == 0, second.ToString());
        var secondLog = LogSince(second, logStart);
        Assert.Contains(ADS_STARTED, secondLog, StringComparison.Ordinal);
        Assert.DoesNotContain("No save file found", secondLog, StringComparison.Ordinal);
        Assert.DoesNotContain("Could not read save", secondLog, StringComparison.Ordinal);

        // The start page looks as the first session left it, no age dialog over it, and its coin counter
        // (top left) reads 50 like then, not the 0 it read before the ad.
        var home = LoadShot(host, "first-home.png", first);
        var again = LoadShot(host, "second-home.png", second);
        var age = LoadShot(host, "first-age.png", first);
        var broke = LoadShot(host, "first-start.png", first);
        var w = again.width;
        var h = again.height;
        Assert.True(PngImage.Changed(home, again, 0, 0, w, h) < w * h / 50, "the second start does not show the start page the first session left");
        Assert.True(PngImage.Changed(age, again, 0, 0, w, h) > w * h / 10, "the second start looks like the age dialog");
        var (cx, cy) = (w * 42 / 100, h * 10 / 100);
        Assert.True(PngImage.Changed(home, again, 0, 0, cx, cy) < 20, "the coin counter differs from the first session's 50");
        Assert.True(PngImage.Changed(broke, again, 0, 0, cx, cy) > 100, "the coin counter reads as it did before the ad");

        // Quitting saved again, and the profile came through unchanged.
        Assert.True(File.GetLastWriteTimeUtc(savePath) > savedAt, "the second session did not save");
        var kept = SaveFiles.In(host.dataDir).ReadSaveData();
        Assert.NotNull(kept);
        Assert.Equal(50, kept!.player?.coins);
        Assert.Equivalent(saved.inventory, kept.inventory, strict: true);
        Assert.Equivalent(saved.quests, kept.quests, strict: true);
        Assert.Equivalent(saved.account, kept.account, strict: true);
    }

    [WindowFact]
    public void ADamagedSaveGivesTheCorruptionAlertAndAFreshProfile()
    {
        using var host = new DesktopProcess();
        var planDir = host.PathOf("plan");

        // A rich profile, cut short: had it been read, the game would show 500 coins and no age dialog.
        var rich = new SaveRoot
        {
            version = GameManager.CURRENT_SAVE_FILE_VERSION,
            account = new SaveAccount { age = 30, highscore = 40, redeemedCodes = [] },
            player = new SavePlayer { coins = 500 },
            quests = new SaveQuests { playedGamesTotal = 12, questTypes = [] },
        };
        foreach (var dir in new[] { planDir, host.dataDir })
        {
            Directory.CreateDirectory(dir);
            SaveFiles.In(dir).WriteSaveData(rich);
            var path = Path.Combine(dir, SaveManager.SAVE_FILE_NAME);
            var bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes[..(bytes.Length * 2 / 3)]);
            Assert.Null(SaveFiles.In(dir).ReadSaveData());
        }

        string script;
        using (var plan = new RoundPlanner(planDir, SEED))
        {
            plan.Step(4);
            Assert.NotNull(plan.FindOnScreen("AgeSelection"));
            Assert.Null(plan.FindOnScreen("Alert"));
            Shot(plan, host, "damaged-before-alert.png");
            plan.StepUntil(() => plan.FindOnScreen("Alert") != null, "the alert");
            Assert.Equal("Error: Corrupted or unsupported save data", Label(plan, "Alert/Panel/Message"));
            Shot(plan, host, "damaged-alert.png", 10);
            plan.TapPath("Alert/Panel/Ok");
            Assert.Null(plan.FindOnScreen("Alert"));
            Shot(plan, host, "damaged-age.png", 5);
            plan.TapPath("AgeSelection/Panel/Continue");
            Assert.Equal("0", Label(plan, "StartPage/Coins/Value"));
            Shot(plan, host, "damaged-home.png", 5);
            plan.Add(plan.Frame + 60, "quit");
            script = plan.Script;
        }

        var result = Replay(host, script, "damaged.txt");
        KeepShots(host, "damaged-before-alert.png", "damaged-alert.png", "damaged-age.png", "damaged-home.png");
        Assert.True(result.exitCode == 0, result.ToString());
        Assert.Contains(CORRUPTED, result.log, StringComparison.Ordinal);
        Assert.Contains(ADS_STARTED, result.log, StringComparison.Ordinal);

        // The alert lands in the middle of the age dialog, and OK takes exactly it away again.
        var before = LoadShot(host, "damaged-before-alert.png", result);
        var alert = LoadShot(host, "damaged-alert.png", result);
        var after = LoadShot(host, "damaged-age.png", result);
        var w = alert.width;
        var h = alert.height;
        Assert.True(PngImage.Changed(before, alert, w / 8, h / 4, w * 7 / 8, h * 3 / 4) > w * h / 20, "no alert over the age dialog");
        Assert.True(PngImage.Changed(before, after, 0, 0, w, h) < w * h / 100, "OK did not leave the age dialog as it was");
        LoadShot(host, "damaged-home.png", result);

        // The fresh profile replaced the damaged file when the game quit.
        var fresh = SaveFiles.In(host.dataDir).ReadSaveData();
        Assert.NotNull(fresh);
        Assert.Equal(0, fresh!.player?.coins);
        Assert.Equal(16, fresh.account?.age);
        Assert.Equal(0, fresh.account?.highscore);
        Assert.Equal(0, fresh.quests?.playedGamesTotal);
    }
}
