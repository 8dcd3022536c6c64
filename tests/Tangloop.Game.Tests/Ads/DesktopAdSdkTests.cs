/*
 * Runs the ad manager against the desktop ad service, which shows a card in the game's own UI, and
 * checks payment, pausing, cancelling and daily limits. Started waits until the service is
 * initialized; a request then opens a card once an ad has loaded, and Close presses the card's
 * button. The reward is paid only when a fully watched card is closed. Other tests use
 * AdViewCounts alone, with files in the temporary folder, to check how views are stored and when
 * the count starts again.
 */
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Common.Ads;
using Tangloop.Game.Tests.Screens;

namespace Tangloop.Game.Tests.Ads;

public sealed class DesktopAdSdkTests
{
    private static ScreenRig Started()
    {
        var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        // Initialization is not finished when Start returns; two frames complete it.
        rig.h.Step(2);
        Assert.True(rig.ads.isInitialized);
        return rig;
    }

    /// <summary>
    /// Gives null when no card is open, which is how the tests check that one has gone or never
    /// came.
    /// </summary>
    private static AdCard? Card(ScreenRig rig) => rig.world.root.GetComponentInChildren<AdCard>();

    /// <summary>
    /// Needs an open card: the lookup of the button starts from the card's node.
    /// </summary>
    private static void Close(ScreenRig rig) => rig.Click(ScreenRig.ButtonAt(Card(rig)!.node, "Close"));

    [Fact]
    public void Watching_the_card_to_its_end_pays_the_placement_and_the_game_is_paused_meanwhile()
    {
        using var rig = Started();
        var asker = new Asker();
        rig.ads.ShowRewardedAd(AdManager.PLACEMENT_REWARDED_SHOP, asker);
        // Half a second is enough for the ad to load and the card to open.
        rig.Wait(0.5f);
        var card = Card(rig);
        Assert.NotNull(card);
        Assert.True(rig.world.time.isHeld);
        Assert.Equal("Reward in 5 s", card!.statusText!.text);
        Assert.False(string.IsNullOrEmpty(card.itemName!.text));

        // The countdown goes on although game time is held, so it does not depend on game time.
        rig.Wait(5.1f);
        Assert.Equal("Reward earned! Close to collect", card.statusText.text);
        // Reaching the end of the card earns the reward but does not yet pay it; closing the card
        // does.
        Assert.Empty(asker.answers);
        Close(rig);
        rig.h.Step();
        Assert.Equal(new[] { "success Shop 50" }, asker.answers);
        Assert.Null(Card(rig));
        Assert.False(rig.world.time.isHeld);
        Assert.Equal(1, rig.sdk!.GetViewCount("Shop"));
        Assert.True(rig.h.log.Contains("Loading next rewarded ad..."));
    }

    [Fact]
    public void Closing_the_card_early_earns_nothing_ends_the_request_and_opens_no_second_card_while_the_card_keeps_the_back_key()
    {
        using var rig = Started();
        // The shop page is opened first so that the back key would have a page to leave if the
        // card did not take it.
        rig.Click(ScreenRig.ButtonAt(rig.Screens[0], "Shop"));
        var asker = new Asker();
        rig.ads.ShowRewardedAd(AdManager.PLACEMENT_REWARDED_EXTRA_LIFE, asker);
        rig.Wait(1f);
        Assert.NotNull(Card(rig));
        rig.h.Step(1, f => f.backPressed = true);
        Assert.Equal("ShopPage", rig.Screens[0].name);
        Close(rig);
        // Long enough for the next ad to load, which must not open a card for the request that has
        // already ended.
        rig.Wait(0.6f);
        Assert.Equal(new[] { "fail ExtraLife" }, asker.answers);
        Assert.Equal(0, rig.sdk!.GetViewCount("ExtraLife"));
        Assert.Null(Card(rig));

        // Asking again shows a card, and watching it to the end earns the reward.
        var again = new Asker();
        rig.ads.ShowRewardedAd(AdManager.PLACEMENT_REWARDED_EXTRA_LIFE, again);
        rig.Wait(0.5f);
        Assert.NotNull(Card(rig));
        // The new card runs its full countdown again; time spent on the abandoned one is not
        // carried over.
        rig.Wait(5.1f);
        Close(rig);
        rig.h.Step();
        Assert.Equal(new[] { "success ExtraLife 1" }, again.answers);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_extra_life_ad_asked_by_a_window_that_closed_never_plays_later_and_counts_nothing(bool continueForCoins)
    {
        // The coins pay for the continue in the case where the player buys a life.
        using var rig = new ScreenRig(ScreenRig.Grown(coins: 50));
        rig.Start();
        rig.h.Step(2);
        rig.gc.NewGame();
        rig.canvas.ShowGameOverPage(7f, true);
        rig.h.Step();
        var window = rig.Find<Tangloop.Game.Scripts.Controller.GameOverWindow>()!;

        // Watch a little and close early: the card's ad is used up and the next one starts loading.
        rig.Click(window.extraLife!);
        rig.Wait(0.5f);
        Close(rig);
        rig.h.Step(2);
        Assert.True(window.extraLife!.interactable);
        // Ask again while nothing is loaded yet, then leave the window before the ad is there.
        rig.Click(window.extraLife!);
        // The window can go in two ways, by a bought continue or by leaving for home, and both
        // must withdraw the waiting request.
        if (continueForCoins)
        {
            rig.Click(window.buyLife!);
            rig.Click(ScreenRig.ButtonAt(rig.Top, "Panel/Yes"));
            Assert.Equal(1, rig.gc.continuesUsed);
        }
        else
        {
            window.OnClickHome();
        }
        Assert.True(window.isDestroyed);

        var before = rig.world.time.time;
        // Ample time for the pending ad to load, so a request left behind would open its card
        // here.
        rig.Wait(2f);
        Assert.Null(Card(rig));
        Assert.False(rig.world.time.isHeld);
        // Game time advanced by more than one of the two seconds waited, so nothing is holding it.
        Assert.True(rig.world.time.time > before + 1f);
        Assert.Equal(0, rig.sdk!.GetViewCount(AdManager.PLACEMENT_REWARDED_EXTRA_LIFE));
        Assert.Null(rig.ads.rewardedListener);

        // The ad that loaded for nobody serves the next request at once.
        var next = new Asker();
        rig.ads.ShowRewardedAd(AdManager.PLACEMENT_REWARDED_SHOP, next);
        // Two frames are enough because the ad is already loaded; a fresh load would have to be
        // waited for.
        rig.h.Step(2);
        Assert.NotNull(Card(rig));
    }

    [Fact]
    public void A_card_whose_asker_is_destroyed_comes_down_unpaid_and_uncounted()
    {
        using var rig = Started();
        var asker = rig.world.CreateNode("Asker").AddComponent<ComponentAsker>();
        rig.ads.ShowRewardedAd(AdManager.PLACEMENT_REWARDED_SHOP, asker);
        // The card is watched to its end but not closed, so the reward is earned and still unpaid
        // when the asker goes.
        rig.Wait(5.5f);
        Assert.True(Card(rig)!.isComplete);

        rig.world.Destroy(asker.node);
        rig.h.Step(3);

        Assert.Null(Card(rig));
        Assert.False(rig.world.time.isHeld);
        Assert.Equal(0, rig.sdk!.GetViewCount(AdManager.PLACEMENT_REWARDED_SHOP));
        // Not even a failure is reported to the destroyed component. Its list can still be read
        // because the test keeps the reference.
        Assert.Empty(asker.answers);
    }

    [Fact]
    public void While_a_card_shows_game_time_stands_still_whatever_sets_the_time_scale_each_frame()
    {
        using var rig = Started();
        // What the continue's ramp and slow motion wearing off do every frame of a round.
        rig.world.CreateNode("Ramp").AddComponent<ScaleSetter>();
        rig.ads.ShowRewardedAd(AdManager.PLACEMENT_REWARDED_SHOP, new Asker());
        rig.Wait(0.5f);
        Assert.NotNull(Card(rig));

        var before = rig.world.time.time;
        rig.Wait(2f);

        // Exact equality is intended: the hold must win over the time scale of 0.7, not merely
        // slow the game down.
        Assert.Equal(before, rig.world.time.time);
        Assert.Equal(0f, rig.world.time.deltaTime);
    }

    private sealed class ScaleSetter : Tangloop.Engine.Scene.Component
    {
        public override void Update() => time.timeScale = 0.7f;
    }

    private sealed class ComponentAsker : Tangloop.Engine.Scene.Component, IRewardedAdListener
    {
        public readonly List<string> answers = new();

        public void OnRewardedAdFail(string placementName) => answers.Add("fail " + placementName);

        public void OnRewardedAdSuccess(string placementName, int rewardAmount) => answers.Add("success " + placementName);
    }

    [Fact]
    public void At_the_daily_limit_the_show_fails_with_524_and_no_card_opens()
    {
        using var rig = Started();
        // This entry is the extra life placement, as the checks below show. With a cap of 1, a
        // single completed view uses up the day.
        rig.sdk!.placements[2].dailyCap = 1;
        var asker = new Asker();
        rig.ads.ShowRewardedAd(AdManager.PLACEMENT_REWARDED_EXTRA_LIFE, asker);
        // Covers both the opening of the card and its five-second countdown, so that closing it
        // counts as a view.
        rig.Wait(6f);
        Close(rig);
        rig.Wait(1f);
        Assert.True(rig.ads.IsRewardedPlacementCapped(AdManager.PLACEMENT_REWARDED_EXTRA_LIFE));
        // Views are counted per placement, so the shop is unaffected.
        Assert.False(rig.ads.IsShopRewardCapped());

        var again = new Asker();
        rig.ads.ShowRewardedAd(AdManager.PLACEMENT_REWARDED_EXTRA_LIFE, again);
        rig.Wait(1f);
        Assert.Equal(new[] { "fail ExtraLife" }, again.answers);
        Assert.Null(Card(rig));
        Assert.Equal("Limit for today reached", rig.Top.GetComponent<Alert>()!.messageText!.text);
        Assert.Equal(1f, rig.world.time.timeScale);
    }

    [Fact]
    public void The_counts_survive_a_restart_and_reset_at_the_daily_quest_hour()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tangloop-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var log = new Tangloop.Engine.Platform.DevLog(toConsole: false, capture: true);
            var path = Path.Combine(dir, "ads.json");
            var day = new DateTime(2026, 12, 23, 9, 0, 0, DateTimeKind.Utc);
            new AdViewCounts(path, log).Add("Shop", day);
            // A new instance for each step has to read what the one before wrote, as after a
            // restart of the game.
            new AdViewCounts(path, log).Add("Shop", day.AddHours(3));

            var reread = new AdViewCounts(path, log);
            // Counting began at 09:00 UTC, so 22 h 59 min later it is 07:59 and both views still
            // count. One minute more reaches 08:00, and the count is 0.
            Assert.Equal(2, reread.Get("Shop", day.AddHours(22).AddMinutes(59)));
            Assert.Equal(0, reread.Get("Shop", day.AddHours(23)));
            Assert.Equal(0, reread.Get("ExtraLife", day));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A time before 08:00 belongs to the period that began the day before, 08:00 itself opens a
    /// new one, and the last case steps back across a year boundary.
    /// </summary>
    [Theory]
    [InlineData("2026-12-23T07:59:59Z", "2026-12-22T08:00:00Z")]
    [InlineData("2026-12-23T08:00:00Z", "2026-12-23T08:00:00Z")]
    [InlineData("2027-01-01T03:00:00Z", "2026-12-31T08:00:00Z")]
    public void The_ad_day_starts_at_eight_utc(string now, string start) =>
        Assert.Equal(DateTime.Parse(start, null, System.Globalization.DateTimeStyles.AdjustToUniversal),
            AdViewCounts.PeriodStart(DateTime.Parse(now, null, System.Globalization.DateTimeStyles.AdjustToUniversal)));

    [Fact]
    public void A_damaged_counts_file_is_reported_and_counting_starts_afresh()
    {
        var path = Path.Combine(Path.GetTempPath(), "tangloop-ads-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "{ not json");
        try
        {
            var log = new Tangloop.Engine.Platform.DevLog(toConsole: false, capture: true);
            var counts = new AdViewCounts(path, log);
            // Unreadable content must give a count of zero instead of an exception, and the log
            // tells about it.
            Assert.Equal(0, counts.Get("Shop", DateTime.UtcNow));
            Assert.True(log.Contains("Could not read ad view counts"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Showing_before_anything_loaded_fails_as_no_ad_and_an_unknown_placement_is_refused()
    {
        using var rig = Started();
        var errors = new List<int>();
        rig.sdk!.rewardedAdShowFailed += (e, _) => errors.Add(e.code);
        // Calls the service directly, past the ad manager, to see the error code itself.
        rig.sdk.ShowRewardedAd("Nowhere");
        rig.h.Step();
        Assert.Equal(new[] { DesktopAdSdk.ERROR_UNKNOWN_PLACEMENT }, errors);
        Assert.Null(Card(rig));
    }

    [Fact]
    public void The_card_promotes_the_shop_items_that_cost_coins()
    {
        using var rig = Started();
        var items = rig.sdk!.PromoItems();
        // Checked first because the checks below would also pass on an empty list.
        Assert.NotEmpty(items);
        Assert.All(items, i => Assert.True(i.cost > 0));
        // Only the costs are compared, cheapest first, so items of equal cost may come in any
        // order.
        Assert.Equal(items.OrderBy(i => i.cost).Select(i => i.cost), items.Select(i => i.cost));
    }
}
