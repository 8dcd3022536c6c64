/*
 * Drives the shop and the quests page headless to record a script, then replays it in the real
 * window and compares the outcome. Plan checks the game's live objects after each step, which is
 * possible only there, as the window runs in another process. The window is judged by what it
 * leaves behind: its exit code, the save written on quit and four screenshots, which are compared
 * with each other by regions and not with stored pictures.
 */
using System.Globalization;
using System.Numerics;
using Tangloop.Engine.Platform;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.EndToEnd.Tests;

/// <summary>
/// The shop and the daily quests page in the window: the skins row is dragged one entry on, the item there is
/// bought after the confirmation and equipped, and the quests page is shown. Every input is planned headless
/// first on the same fixed clock and seed; the save written on quit shows the window did the same.
/// </summary>
[Collection(PlannedRuns.NAME)]
public sealed class ShopAndQuestsWindowTests
{
    private const int SEED = 4242;

    /// <summary>
    /// Builds a new save on each call, one for the planning folder and one for the window's. The
    /// 300 coins cover the skin's price of 150, and only skin 0 is owned, so skin 1 has to be
    /// bought. With this quest progress the page is expected to show one of three quests completed.
    /// </summary>
    private static SaveRoot Profile() => new()
    {
        version = GameManager.CURRENT_SAVE_FILE_VERSION,
        account = new SaveAccount { age = 16, redeemedCodes = [] },
        player = new SavePlayer { coins = 300 },
        inventory = new SaveInventory
        {
            ownedSkins = [0],
            ownedBackgrounds = [0],
            ownedProfilePictures = [0, 1, 2, 3],
        },
        quests = new SaveQuests
        {
            questTypes = [(int)QuestType.GET_ROUND_POINTS, (int)QuestType.PLAY_GAMES, (int)QuestType.WATCH_AD],
            roundPoints = 150,
            playedGames = 4,
            playedGamesTotal = 4,
            lastReset = SaveTime.ToBinary(DateTime.UtcNow),
        },
    };

    private static void Shot(RoundPlanner plan, DesktopProcess host, string name)
    {
        plan.Add(plan.Frame, "screenshot " + host.PathOf(name));
        plan.Step();
    }

    /// <summary>
    /// Taps a rectangle the caller already holds, such as a button of one shop entry. Unlike
    /// TapPath it does not look the node up or check that it is active and interactable, so the
    /// caller must know that it can be tapped.
    /// </summary>
    private static void TapCentre(RoundPlanner plan, RectTransform rt, int settle = 8)
    {
        plan.Add(plan.Frame, "tap " + plan.At(rt.node.TransformPoint(rt.rect.center)));
        plan.Step(settle);
    }

    private static string Plan(DesktopProcess host, string planDir)
    {
        using var plan = new RoundPlanner(planDir, SEED);
        plan.Step(30);
        plan.TapPath("StartPage/Shop", 12);
        var shop = plan.FindOnScreen("ShopPage/Skins")?.GetComponent<ScrollShowcase>() ?? throw new InvalidOperationException("the shop has no skins row");
        Assert.Equal(0f, shop.scrollPosition);
        Shot(plan, host, "shop-open.png");

        // One spacing to the left brings the next skin to the centre; the row then settles on it.
        var row = shop.entrySpawn!.node;
        // Both ends are shifted by the same 150, so the drag is exactly one spacing long. With a
        // spacing of 200 it would run from x = 150 to x = -50 in the row's own coordinates.
        var from = plan.At(row.TransformPoint(new Vector2(150f, 0f)));
        var to = plan.At(row.TransformPoint(new Vector2(150f - shop.spacing, 0f)));
        plan.Add(plan.Frame, $"drag {from} {to} 20");
        plan.Step(60);
        Assert.Equal(1, shop.lastIndex);
        // Compared to one decimal place, because the row settles towards the entry: 0.98 passes,
        // 0.9 does not.
        Assert.Equal(1f, shop.scrollPosition, 1);
        var spinach = shop.entries[1];
        Assert.Equal("Spinach", shop.nameText!.text);

        TapCentre(plan, spinach.buyButton!.rectTransform!);
        Assert.Equal("Confirm purchase?", plan.FindOnScreen("Confirmation/Panel/Question")?.GetComponent<UiLabel>()?.text);
        Shot(plan, host, "shop-confirm.png");
        plan.TapPath("Confirmation/Panel/Yes");
        // 300 coins less the price of 150; the window's save must show the same amount.
        Assert.Equal(150, GameManager.GetInstance().GetPlayer().GetCoins());
        Assert.True(spinach.equipButton!.node.activeSelf);

        TapCentre(plan, spinach.equipButton.rectTransform!);
        Assert.Equal(1, GameManager.GetInstance().GetInventory().GetEquippedSkin()!.id);
        Assert.True(spinach.unequipButton!.activeSelf);
        Shot(plan, host, "shop-equipped.png");

        plan.TapPath("ShopPage/TopBar/Back");
        plan.TapPath("StartPage/DailyQuests", 12);
        var quests = plan.FindOnScreen("DailyQuestsPage")?.GetComponent<DailyQuests>() ?? throw new InvalidOperationException("no daily quests page");
        Assert.Equal("1/3", quests.completedStatus!.text);
        Assert.False(quests.collectReward!.interactable);
        Shot(plan, host, "quests.png");
        // Lies beyond the last planned step, so only the window carries it out; the save checked
        // afterwards depends on this quit.
        plan.Add(plan.Frame + 5, "quit");
        return plan.Script;
    }

    [WindowFact]
    public void The_skins_row_drags_a_skin_into_the_centre_which_is_bought_and_equipped_and_the_quests_page_shows()
    {
        using var host = new DesktopProcess();
        var planDir = host.PathOf("plan");
        // Equal starting saves let the planned inputs fit the window, and separate folders keep
        // the planned purchase out of the save that is checked.
        foreach (var dir in new[] { planDir, host.dataDir })
        {
            Directory.CreateDirectory(dir);
            SaveFiles.In(dir).WriteSaveData(Profile());
        }
        var script = Plan(host, planDir);

        var result = host.Run(TimeSpan.FromMinutes(2), "--fixed-step", "--random-seed", SEED.ToString(CultureInfo.InvariantCulture),
            "--script", host.WriteScript(script, "shop.txt"));
        Assert.True(result.exitCode == 0, result.ToString());
        // Done before the save and pixel checks, so the pictures are there to look at when one of
        // those fails.
        KeepShots(host, "shop-open.png", "shop-confirm.png", "shop-equipped.png", "quests.png");

        // The save written on quit holds what the window did: the skin bought for 150 coins and equipped.
        var saved = SaveFiles.In(host.dataDir).ReadSaveData();
        Assert.NotNull(saved);
        Assert.True(saved!.player?.coins == 150, "The window did not replay the purchase:\n" + script + "\n" + result);
        Assert.Equal(1, saved.inventory?.equippedSkin);
        Assert.Contains(1, saved.inventory!.ownedSkins!);

        var open = Load(host, "shop-open.png");
        var confirm = Load(host, "shop-confirm.png");
        var equipped = Load(host, "shop-equipped.png");
        var quests = Load(host, "quests.png");
        var (w, h) = (open.width, open.height);
        // The skins card (top third) changed between opening and equipping; the dialog shades the whole page.
        Assert.True(PngImage.Changed(open, equipped, 0, h / 10, w, h / 3) > w * h / 200, "the skins row looks as it did when the shop opened");
        // The share asked for is a third of the whole picture: at 540 by 960, more than 172800
        // changed pixels. A small panel alone would not reach that, but a shade over the page
        // does.
        Assert.True(PngImage.Changed(open, confirm, 0, 0, w, h) > w * h / 3, "no confirmation over the shop");
        // The top fifth is left out of the comparison. At 540 by 960 the rest holds 414720 pixels,
        // and more than 103680 of them, a quarter, must differ.
        Assert.True(PngImage.Changed(open, quests, 0, h / 5, w, h) > w * h / 5, "the quests page looks like the shop");
        // The free-coins button (green) sits at the bottom of the shop.
        var green = open.Count(w / 4, h * 90 / 100, w * 3 / 4, h * 96 / 100, p => p.g > p.r + 30 && p.g > p.b + 30);
        // The searched strip is half the width and about six hundredths of the height, so the
        // limit is roughly a twelfth of it: at 540 by 960, more than 1296 of 15390 pixels.
        Assert.True(green > w * h / 400, "no free-coins button at the bottom of the shop");
    }

    private static PngImage Load(DesktopProcess host, string name)
    {
        Assert.True(File.Exists(host.PathOf(name)), $"{name} missing");
        var image = PngImage.Load(host.PathOf(name));
        // An empty or single-coloured window would still give a valid picture file, so the number
        // of colours is checked before any comparison relies on it.
        Assert.True(image.DistinctColors() > 200, $"{name} is nearly blank");
        return image;
    }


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
            // A picture that was not taken is passed over here, so that Load can report it by
            // name.
            if (File.Exists(host.PathOf(shot)))
            {
                File.Copy(host.PathOf(shot), Path.Combine(keep, shot), true);
            }
        }
    }
}
