/*
 * Tests the daily quests page from a prepared save to the coins paid out. Set describes the quest
 * progress, Open writes it through PagesRig and opens the page from the start page's tile, and
 * each test then clicks buttons, answers ad requests by hand or moves the clock. An ad request
 * stays pending until WatchAd, FailAd or the fake SDK answers it, which lets the tests look at the
 * page in between. The rig installs a shared GameManager that its Dispose clears, so each test
 * must dispose the rig that Open returns.
 */
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.ShopAndQuests;

public sealed class DailyQuestsPageTests
{
    /// <summary>A set of round points, games and the ad quest, with the given progress, drawn at the rig's start.</summary>
    private static SaveQuests Set(int roundPoints, int playedGames, bool adWatched, bool collected = false) => new()
    {
        questTypes = [(int)QuestType.GET_ROUND_POINTS, (int)QuestType.PLAY_GAMES, (int)QuestType.WATCH_AD],
        roundPoints = roundPoints,
        playedGames = playedGames,
        playedGamesTotal = playedGames,
        adWatched = adWatched,
        rewardCollected = collected,
        lastReset = SaveTime.ToBinary(PagesRig.START),
    };

    /// <summary>
    /// Hands the rig over undisposed. A tuple cannot be declared with using, so callers take it
    /// apart and then write "using var _ = rig".
    /// </summary>
    private static (PagesRig rig, DailyQuests page) Open(SaveQuests quests, int coins = 0)
    {
        var rig = new PagesRig(PagesRig.Save(coins, quests));
        rig.Open("DailyQuests");
        return (rig, rig.Find<DailyQuests>()!);
    }

    private static float Width(RectTransform rt) => rt.rect.width;

    /// <summary>
    /// Checks that the two buttons, their coin icons and the alternative agree on one state. It
    /// does not suit the time while a doubling ad is pending, when the buttons are closed but the
    /// alternative is still shown.
    /// </summary>
    private static void AssertCollectable(DailyQuests page, bool available)
    {
        Assert.Equal(available, page.collectReward!.interactable);
        Assert.Equal(available, page.collectRewardAd!.interactable);
        Assert.Equal(available ? 1f : 0.5f, page.collectRewardCoin!.color.a);
        Assert.Equal(available ? 1f : 0.5f, page.collectRewardAdCoin!.color.a);
        Assert.Equal(available, page.collectAlternative!.activeSelf);
    }

    [Fact]
    public void With_all_three_done_both_ways_to_collect_are_open_and_the_plain_one_pays_the_plain_reward_once()
    {
        var (rig, page) = Open(Set(150, 10, true), coins: 7);
        using var _ = rig;
        AssertCollectable(page, true);
        Assert.Equal("3/3", page.completedStatus!.text);
        Assert.Equal(Width(page.completedBar!), Width(page.completed!), 2);
        // The save holds 150 points, but the status stops at the goal of 100.
        Assert.Equal("100/100", page.quest1!.status!.text);

        rig.Click(page.collectReward!);
        // The plain reward is 5 coins: 7 + 5 = 12.
        Assert.Equal(12, rig.coins);
        AssertCollectable(page, false);
        Assert.False(rig.gm.GetQuests().IsRewardAvailable());

        // A second tap on the closed button pays nothing.
        rig.Click(page.collectReward!);
        Assert.Equal(12, rig.coins);
    }

    [Fact]
    public void The_doubled_reward_closes_both_buttons_while_the_ad_runs_and_pays_only_the_doubled_amount()
    {
        var (rig, page) = Open(Set(100, 12, true));
        using var _ = rig;

        rig.Click(page.collectRewardAd!);
        Assert.False(page.collectReward!.interactable);
        Assert.False(page.collectRewardAd!.interactable);
        Assert.Equal(0.5f, page.collectRewardCoin!.color.a);
        // The reward is not collected yet, so the alternative stays visible while both buttons are
        // closed.
        Assert.True(page.collectAlternative!.activeSelf);

        rig.WatchAd(AdManager.PLACEMENT_REWARDED_DAILY_DOUBLE);
        // Twice the plain 5 coins. A total of 15 would mean that both rewards had been paid.
        Assert.Equal(10, rig.coins);
        AssertCollectable(page, false);
    }

    [Fact]
    public void A_failed_doubling_ad_opens_the_buttons_again_and_pays_nothing()
    {
        var (rig, page) = Open(Set(100, 10, true));
        using var _ = rig;
        rig.Click(page.collectRewardAd!);
        // FailAd also closes the alert that the failure brings up, so the page is on top again for
        // the checks.
        rig.FailAd();
        Assert.Equal(0, rig.coins);
        AssertCollectable(page, true);
    }

    [Fact]
    public void Unfinished_quests_show_their_share_with_a_minimum_bar_and_keep_the_reward_closed()
    {
        var (rig, page) = Open(Set(0, 3, false));
        using var _ = rig;
        AssertCollectable(page, false);
        Assert.Equal("0/3", page.completedStatus!.text);
        // An empty bar is drawn at the minimum width, not at zero.
        Assert.Equal(DailyQuest.MIN_FILL_WIDTH, Width(page.completed!), 2);

        Assert.Equal("Get 100 points in one try", page.quest1!.description!.text);
        Assert.Equal("0/100", page.quest1.status!.text);
        Assert.Equal(DailyQuest.MIN_FILL_WIDTH, Width(page.quest1.progress!), 2);
        Assert.Equal("Play 10 games", page.quest2!.description!.text);
        Assert.Equal("3/10", page.quest2.status!.text);
        var bar = Width(page.quest2.progressBar!);
        // The fill grows linearly from 38 at no progress to the whole bar when done. With 3 of 10
        // games, a bar 138 wide would be filled to 0.3 × 100 + 38 = 68.
        Assert.Equal((0.3f * (bar - 38f)) + 38f, Width(page.quest2.progress!), 2);

        // Only the unwatched ad quest offers its ad.
        Assert.False(page.quest1.watchAdButton!.node.activeSelf);
        Assert.False(page.quest2.watchAdButton!.node.activeSelf);
        Assert.True(page.quest3!.watchAdButton!.node.activeSelf);
        Assert.Equal("Watch one ad", page.quest3.description!.text);
    }

    [Fact]
    public void The_quest_ad_completes_the_ad_quest_and_hides_its_button_and_a_failed_one_offers_it_again()
    {
        var (rig, page) = Open(Set(150, 10, false));
        using var _ = rig;
        var button = page.quest3!.watchAdButton!;

        rig.Click(button);
        // The button is closed while its request is pending, so it cannot ask twice.
        Assert.False(button.interactable);
        rig.FailAd();
        Assert.True(button.interactable);
        Assert.True(button.node.activeSelf);
        Assert.Equal("0/1", page.quest3.status!.text);

        rig.Click(button);
        rig.WatchAd(AdManager.PLACEMENT_REWARDED_DAILY_QUEST);
        Assert.False(button.node.activeSelf);
        Assert.Equal("1/1", page.quest3.status!.text);
        Assert.Equal("3/3", page.completedStatus!.text);
        AssertCollectable(page, true);
        // Finishing the last quest opens the reward but pays nothing until it is collected.
        Assert.Equal(0, rig.coins);
    }

    [Theory]
    [InlineData(AdManager.PLACEMENT_REWARDED_DAILY_QUEST)]
    [InlineData(AdManager.PLACEMENT_REWARDED_DAILY_DOUBLE)]
    public void An_ad_asked_for_by_a_page_that_was_left_before_it_showed_never_shows_counts_or_pays(string placement)
    {
        var doubling = placement == AdManager.PLACEMENT_REWARDED_DAILY_DOUBLE;
        // Doubling needs all three quests done, so the ad quest starts finished in that case and
        // unfinished in the other, where its button must be on offer.
        var (rig, page) = Open(Set(150, 10, doubling));
        using var _ = rig;
        var coins = rig.coins;
        var watched = rig.gm.GetQuests().GetQuestProgress(QuestType.WATCH_AD);
        rig.Click(doubling ? page.collectRewardAd! : page.quest3!.watchAdButton!);
        // Leaves the page while the request is still pending, before any ad has loaded.
        rig.Click(rig.Top.Find("TopBar/Back")!.GetComponent<Button>()!);
        Assert.True(page.isDestroyed);

        // The request ended with its page: the ad that loads now waits for the next request.
        rig.sdk.Ready();
        rig.h.Step();
        Assert.Empty(rig.sdk.shown);
        Assert.True(rig.ads.isRewardedLoaded);
        // A listener left here would tie the next ad to a destroyed page.
        Assert.Null(rig.ads.rewardedListener);
        Assert.Equal(watched, rig.gm.GetQuests().GetQuestProgress(QuestType.WATCH_AD));
        Assert.Equal(coins, rig.coins);
        // In the doubling case the reward stays uncollected and available. In the other the ad
        // quest is still open, so there is none.
        Assert.Equal(doubling, rig.gm.GetQuests().IsRewardAvailable());
    }

    [Fact]
    public void The_countdown_says_no_internet_until_a_trusted_time_and_then_counts_to_the_next_eight_o_clock()
    {
        var (rig, page) = Open(Set(0, 0, false));
        using var _ = rig;
        var label = page.resetRemainingTime!;
        Assert.Equal("No internet", label.text);

        // The countdown needs this trusted time. From 09:00 to 08:00 the next day is 23 hours.
        rig.gm.GetQuests().UpdateWithInternetTime(PagesRig.START);
        rig.h.Step();
        Assert.Equal("Reset in 23h 00m 00s", label.text);

        // This makes it 00:54:51 on the next day, 7 h 5 min 9 s before eight, which also shows
        // that single digits are padded with a zero.
        rig.clock.now = PagesRig.START.AddHours(15).AddMinutes(54).AddSeconds(51);
        rig.h.Step();
        Assert.Equal("Reset in 07h 05m 09s", label.text);
    }

    [Fact]
    public void When_the_countdown_passes_zero_the_page_shows_the_new_set_and_counts_down_from_just_below_a_day()
    {
        var (rig, page) = Open(Set(150, 10, true, collected: true));
        using var _ = rig;
        var quests = rig.gm.GetQuests();
        quests.UpdateWithInternetTime(PagesRig.START);
        rig.h.Step();
        Assert.Equal("3/3", page.completedStatus!.text);

        // One second past the reset at 08:00.
        rig.clock.now = new DateTime(2026, 12, 24, 8, 0, 1, DateTimeKind.Utc);
        rig.h.Step();
        Assert.Equal(rig.clock.now, quests.GetLastReset());
        Assert.Equal("0/3", page.completedStatus!.text);
        DailyQuest[] rows = [page.quest1!, page.quest2!, page.quest3!];
        // The ad quest may land in any row of the new set, so all three are searched.
        Assert.Contains(rows, r => r.description!.text == "Watch one ad" && r.status!.text == "0/1" && r.watchAdButton!.node.activeSelf);
        rig.h.Step();
        // The next reset is at 08:00 the following day, one second short of 24 hours away.
        Assert.Equal("Reset in 23h 59m 59s", page.resetRemainingTime!.text);
    }
}
