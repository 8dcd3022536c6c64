/*
 * Walks the ad manager through its states by raising the events of a fake ad service by hand. A
 * request stores one listener, a ready ad is shown if someone is waiting, and a reward, failure or
 * early close answers the listener and releases it. Started gives a running rig with the fake
 * installed, but the service is not initialized until the test calls CompleteInit. The fake raises
 * its events directly, so results can be checked without running a frame.
 */
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Tests.Screens;

namespace Tangloop.Game.Tests.Ads;

public sealed class AdManagerTests
{
    private static (ScreenRig rig, FakeAdSdk sdk) Started(int age = 16)
    {
        var rig = new ScreenRig(ScreenRig.Grown());
        var sdk = new FakeAdSdk();
        // The fake and the age are in place before rig.Start, so that the manager starts up
        // against the fake with that age.
        rig.ads.sdk = sdk;
        rig.account.SetAge(age);
        rig.Start();
        return (rig, sdk);
    }

    /// <summary>
    /// Gives null when the top screen carries no Alert, so a comparison with a text also proves
    /// that an alert is open.
    /// </summary>
    private static string? TopAlert(ScreenRig rig) => rig.Top.GetComponent<Alert>()?.messageText?.text;

    [Theory]
    [InlineData(12, "true", "Initializing advertisements directed to children")]
    [InlineData(13, "false", "Initializing advertisements not directed to children")]
    public void Init_marks_children_for_the_network_and_asks_for_manual_loading_and_a_paused_game(int age, string flag, string line)
    {
        var rig = new ScreenRig(ScreenRig.Grown());
        using var _ = rig;
        var sdk = new FakeAdSdk();
        rig.ads.sdk = sdk;
        rig.ads.Init(age);
        Assert.Equal(flag, sdk.metaData["is_child_directed"]);
        Assert.Equal(flag, sdk.metaData["is_deviceid_optout"]);
        Assert.True(sdk.manualLoad);
        Assert.True(sdk.pauseGame);
        Assert.Equal(1, sdk.initCalls);
        Assert.True(rig.h.log.Contains(line));
    }

    [Fact]
    public void A_request_before_the_service_is_ready_is_answered_once_it_is_ready_and_an_ad_loaded()
    {
        var (rig, sdk) = Started();
        using var _ = rig;
        var asker = new Asker();
        rig.ads.ShowRewardedAd(AdManager.PLACEMENT_REWARDED_EXTRA_LIFE, asker);
        Assert.False(rig.ads.IsShopRewardCapped());
        sdk.CompleteInit();
        // The early request started no load of its own; the single load comes from the completed
        // initialization.
        Assert.Equal(1, sdk.loadCalls);
        Assert.Empty(sdk.shown);
        sdk.Ready();
        Assert.Equal(new[] { "ExtraLife" }, sdk.shown);
        sdk.Reward("ExtraLife", 1);
        Assert.Equal(new[] { "success ExtraLife 1" }, asker.answers);
        // The listener is released once answered, so a later event cannot answer the same request
        // twice.
        Assert.Null(rig.ads.rewardedListener);
    }

    [Fact]
    public void Of_two_quick_requests_only_the_second_asker_is_answered()
    {
        var (rig, sdk) = Started();
        using var _ = rig;
        sdk.CompleteInit();
        var first = new Asker();
        var second = new Asker();
        rig.ads.ShowRewardedAd(AdManager.PLACEMENT_REWARDED_DAILY_QUEST, first);
        // The manager holds one listener, so this request replaces the first, which gets no answer
        // at all, not even a failure.
        rig.ads.ShowRewardedAd(AdManager.PLACEMENT_REWARDED_SHOP, second);
        sdk.Ready();
        Assert.Equal(new[] { "Shop" }, sdk.shown);
        sdk.Reward("Shop", 50);
        // The reward has already released the listener, so closing the ad adds no failure after
        // the success.
        sdk.Closed();
        Assert.Empty(first.answers);
        Assert.Equal(new[] { "success Shop 50" }, second.answers);
    }

    [Fact]
    public void A_ready_ad_waits_when_nobody_asked_and_the_next_request_shows_it_at_once()
    {
        var (rig, sdk) = Started();
        using var _ = rig;
        sdk.CompleteInit();
        sdk.Ready();
        Assert.True(rig.ads.isRewardedLoaded);
        Assert.Empty(sdk.shown);
        rig.ads.ShowRewardedAd(AdManager.PLACEMENT_REWARDED_DAILY_DOUBLE, new Asker());
        Assert.Equal(new[] { "DailyDouble" }, sdk.shown);
        // Showing the ad uses it up and clears the flag. No further load was needed, because the
        // ad was there before the request.
        Assert.False(rig.ads.isRewardedLoaded);
        Assert.Equal(1, sdk.loadCalls);
    }

    [Fact]
    public void The_daily_limit_with_nobody_waiting_still_tells_the_player_and_keeps_the_ad()
    {
        var (rig, sdk) = Started();
        using var _ = rig;
        sdk.CompleteInit();
        sdk.ShowFail(AdManager.ERROR_CODE_DAILY_ADS_USED_UP, "capped");
        Assert.Equal("Limit for today reached", TopAlert(rig));
        // Ready was never raised here, so it is the handling of the daily limit that marks the ad
        // as loaded: a refused show did not use it up.
        Assert.True(rig.ads.isRewardedLoaded);
        Assert.False(rig.h.log.Contains("Could not show rewarded ad"));
    }

    [Fact]
    public void The_daily_limit_for_a_waiting_asker_fails_its_request()
    {
        var (rig, sdk) = Started();
        using var _ = rig;
        sdk.CompleteInit();
        var asker = new Asker();
        rig.ads.ShowRewardedAd(AdManager.PLACEMENT_REWARDED_EXTRA_LIFE, asker);
        sdk.Ready();
        sdk.ShowFail(524, "capped");
        Assert.Equal(new[] { "fail ExtraLife" }, asker.answers);
        // Showing the ad had cleared the flag, and the daily limit sets it again, so the ad
        // remains available for another placement.
        Assert.True(rig.ads.isRewardedLoaded);
        Assert.Null(rig.ads.rewardedListener);
    }

    [Theory]
    [InlineData(true, "Could not load rewarded ad because: no fill (code 509)")]
    [InlineData(false, "Could not show rewarded ad because: no fill (code 509)")]
    public void A_load_or_other_show_failure_reads_no_internet_and_fails_the_asker(bool atLoad, string line)
    {
        var (rig, sdk) = Started();
        using var _ = rig;
        sdk.CompleteInit();
        var asker = new Asker();
        rig.ads.ShowRewardedAd(AdManager.PLACEMENT_REWARDED_SHOP, asker);
        if (atLoad)
        {
            // A load failure arrives while the asker is still waiting for an ad; the other branch
            // fails after the ad was ready and its show had begun. Both must give the same answer
            // and alert, and only the log line differs.
            sdk.LoadFail(509, "no fill");
        }
        else
        {
            sdk.Ready();
            sdk.ShowFail(509, "no fill");
        }
        Assert.Equal(new[] { "fail Shop" }, asker.answers);
        Assert.Equal("No internet", TopAlert(rig));
        Assert.True(rig.h.log.Contains(line));
        // Unlike the daily limit, this failure does not leave an ad marked as loaded.
        Assert.False(rig.ads.isRewardedLoaded);
    }

    [Fact]
    public void A_load_failure_with_nobody_waiting_shows_nothing()
    {
        var (rig, sdk) = Started();
        using var _ = rig;
        sdk.CompleteInit();
        sdk.LoadFail(509, "no fill");
        // The start page is still on top, so no alert was opened over it.
        Assert.Equal("StartPage", rig.Top.name);
    }

    [Fact]
    public void Closing_before_the_reward_ends_the_request_as_failed_and_the_next_ad_waits()
    {
        var (rig, sdk) = Started();
        using var _ = rig;
        sdk.CompleteInit();
        var asker = new Asker();
        rig.ads.ShowRewardedAd(AdManager.PLACEMENT_REWARDED_EXTRA_LIFE, asker);
        // Initialization started the first load, and the request started the second because no ad
        // was ready yet.
        Assert.Equal(2, sdk.loadCalls);
        sdk.Ready();
        sdk.Closed();
        // Closing starts the load of the next ad, whether or not the reward was earned.
        Assert.Equal(3, sdk.loadCalls);
        Assert.Equal(new[] { "fail ExtraLife" }, asker.answers);
        sdk.Ready();
        // Still a single entry: the failed request was released, so the second ad is kept instead
        // of being shown to nobody.
        Assert.Equal(new[] { "ExtraLife" }, sdk.shown);
        Assert.True(rig.ads.isRewardedLoaded);
    }

    [Fact]
    public void A_reward_with_nobody_waiting_goes_to_nobody()
    {
        var (rig, sdk) = Started();
        using var _ = rig;
        sdk.CompleteInit();
        var asker = new Asker();
        rig.ads.ShowRewardedAd(AdManager.PLACEMENT_REWARDED_SHOP, asker);
        sdk.Ready();
        sdk.Reward("Shop", 50);
        // The first reward released the listener, so this one finds nobody to pay.
        sdk.Reward("Shop", 50);
        Assert.Single(asker.answers);
    }

    [Fact]
    public void The_pause_state_reaches_the_service()
    {
        var (rig, sdk) = Started();
        using var _ = rig;
        rig.world.NotifyPause(true);
        Assert.True(sdk.paused);
        rig.world.NotifyPause(false);
        Assert.False(sdk.paused);
    }

    [Fact]
    public void Without_an_app_key_a_request_is_refused_as_not_supported_at_once()
    {
        var rig = new ScreenRig(ScreenRig.Grown(), withAds: false);
        using var _ = rig;
        rig.Start();
        var asker = new Asker();
        rig.ads.ShowRewardedAd(AdManager.PLACEMENT_REWARDED_DAILY_QUEST, asker);
        // The refusal comes within the call itself, with no frame run and no service event raised.
        Assert.Equal(new[] { "fail DailyQuest" }, asker.answers);
        Assert.Equal("Not supported on Headless", TopAlert(rig));
        Assert.False(rig.ads.isInitialized);
    }

    [Fact]
    public void The_shop_button_is_unusable_while_its_ad_runs_and_pays_the_reward()
    {
        var (rig, sdk) = Started();
        using var _ = rig;
        sdk.CompleteInit();
        var node = rig.world.CreateNode("Free coins", rig.world.root);
        var button = node.AddComponent<Tangloop.Engine.UI.Button>();
        // The reward component sits on the same node as the button, whose interactable state it
        // switches.
        var reward = node.AddComponent<ShopRewardButton>();
        rig.h.Step();
        Assert.True(button.interactable);

        reward.OnClick();
        Assert.False(button.interactable);
        sdk.Ready();
        sdk.Reward("Shop", 50);
        Assert.True(button.interactable);
        Assert.Equal(50, rig.gm.GetPlayer().GetCoins());

        // The fake only reports this placement as capped; it does not refuse the show by itself,
        // so the test raises the failure too.
        sdk.capped.Add("Shop");
        reward.OnClick();
        sdk.Ready();
        sdk.ShowFail(524, "capped");
        // After a reward the button is usable again, but with the placement capped it stays
        // disabled after the failure.
        Assert.False(button.interactable);
        Assert.True(rig.h.log.Contains("Listener"));
        Assert.Equal(50, rig.gm.GetPlayer().GetCoins());
    }

    private sealed class BrokenServices : Tangloop.Game.Scripts.Common.Ads.IOnlineServices
    {
        public string? environment;

        public Task InitializeAsync(string environmentName)
        {
            // The name is kept before the failing task is returned, so the test can still check
            // which environment was asked for.
            environment = environmentName;
            return Task.FromException(new InvalidOperationException("no network"));
        }
    }

    [Fact]
    public void A_failed_online_services_start_is_logged_and_nothing_else_depends_on_it()
    {
        var h = new Tangloop.Engine.Headless.HeadlessHarness();
        try
        {
            // The game manager instance is static and outlives a test, so it is cleared here and
            // again at the end to keep tests from sharing one.
            GameManager.SetInstance(null);
            var services = new BrokenServices();
            h.world.SetService<Tangloop.Game.Scripts.Common.Ads.IOnlineServices>(services);
            var ads = h.world.CreateNode("Ads").AddComponent<AdManager>();
            h.Step(2);
            Assert.Equal("production", services.environment);
            Assert.True(h.log.Contains("Could not initialize the online services because: System.InvalidOperationException: no network"));
            // The ad manager is registered with the game manager even though the services failed
            // to start.
            Assert.Same(ads, GameManager.GetInstance().GetAdManager());
        }
        finally
        {
            h.Dispose();
            GameManager.SetInstance(null);
        }
    }
}
