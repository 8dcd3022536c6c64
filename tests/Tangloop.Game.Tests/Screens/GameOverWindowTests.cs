/*
 * Checks the game-over window: the price of a paid continue, which buttons can be used, the
 * payment, ad results, the ways out and the review prompt. Most tests go through a helper that
 * sets the number of used continues and then opens the window, while the wallet comes from the
 * save given to the rig. The test for the home button instead lets the game controller end a round
 * and open the window itself. Clicks pass through the rig, but some handlers are called directly
 * to reach states a click could not.
 */
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.Screens;

public sealed class GameOverWindowTests
{
    /// <summary>
    /// The used continues are set before the window opens, because its price and buttons depend on
    /// them. One frame then passes before the window is looked up.
    /// </summary>
    private static GameOverWindow Open(ScreenRig rig, int continuesUsed, bool hasExtraLife, float score = 7f)
    {
        rig.gc.continuesUsed = continuesUsed;
        rig.canvas.ShowGameOverPage(score, hasExtraLife);
        rig.h.Step();
        return rig.Find<GameOverWindow>()!;
    }

    /// <summary>
    /// The free continue counts as used once it is gone, so the paid ones are the used ones, less
    /// one if no extra life is left. With 2 used, that is 2 paid and a price of 40 if the extra
    /// life remains, but 1 paid and 20 if not. At five paid the buy button disappears, even with
    /// 1000 coins in the wallet.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0, true, false, "10", true)]
    [InlineData(1, false, 10, true, true, "10", false)]
    [InlineData(2, false, 19, true, false, "20", false)]
    [InlineData(2, true, 40, true, true, "40", true)]
    [InlineData(5, false, 160, true, true, "160", false)]
    [InlineData(5, true, 1000, false, false, "", true)]
    [InlineData(6, false, 1000, false, false, "", false)]
    public void The_price_doubles_per_paid_continue_and_the_buttons_follow_the_wallet_and_the_free_continue(
        int continuesUsed, bool hasExtraLife, int coins, bool buyShown, bool buyUsable, string price, bool extraUsable)
    {
        using var rig = new ScreenRig(ScreenRig.Grown(coins));
        rig.Start();
        var window = Open(rig, continuesUsed, hasExtraLife);

        Assert.Equal(buyShown, window.buyLife!.node.activeSelf);
        // A hidden button has no meaningful price, so the empty price in those rows is never
        // compared.
        if (buyShown)
        {
            Assert.Equal(buyUsable, window.buyLife.interactable);
            // The coin icon fades to half opacity along with a button the player cannot afford.
            Assert.Equal(buyUsable ? 1f : 0.5f, window.buyLifeCoin!.color.a);
            Assert.Equal(price, window.buyLifeText!.text);
        }
        Assert.Equal(extraUsable, window.extraLife!.interactable);
    }

    /// <summary>
    /// The base price of 10 doubles once per paid continue, so none costs 10 and four cost 10 × 16
    /// = 160.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 20)]
    [InlineData(4, 160)]
    [InlineData(3, 80)]
    public void Life_cost_is_the_base_times_two_to_the_paid_continues(int paid, int cost) => Assert.Equal(cost, GameOverWindow.LifeCost(10, paid));

    [Fact]
    public void The_score_is_shown_rounded_halves_to_even()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        // 12.5 lies exactly between two whole numbers and goes to the even 12; rounding halves up
        // would show 13.
        Assert.Equal("12", Open(rig, 0, true, 12.5f).scoreText!.text);
    }

    [Fact]
    public void A_continue_for_coins_asks_first_and_then_pays_and_continues()
    {
        using var rig = new ScreenRig(ScreenRig.Grown(coins: 15));
        rig.Start();
        rig.gc.NewGame();
        var window = Open(rig, 0, true);

        rig.Click(window.buyLife!);
        Assert.Equal("Confirm purchase?", rig.Find<Confirmation>()!.questionText!.text);
        rig.Click(ScreenRig.ButtonAt(rig.Top, "Panel/No"));
        // Declining must leave both the wallet and the window as they were, since the same button
        // is clicked again below.
        Assert.Equal(15, rig.gm.GetPlayer().GetCoins());
        Assert.False(window.isDestroyed);

        rig.Click(window.buyLife!);
        rig.Click(ScreenRig.ButtonAt(rig.Top, "Panel/Yes"));
        // The first paid continue costs 10, which leaves 5 of the 15 coins.
        Assert.Equal(5, rig.gm.GetPlayer().GetCoins());
        Assert.Equal(1, rig.gc.continuesUsed);
        Assert.True(window.isDestroyed);
    }

    [Fact]
    public void A_purchase_without_the_coins_asks_nothing()
    {
        using var rig = new ScreenRig(ScreenRig.Grown(coins: 9));
        rig.Start();
        var window = Open(rig, 0, true);
        // With 9 coins the price of 10 is one out of reach and the button is disabled, so the
        // handler is called directly to show that it checks the wallet itself.
        window.OnClickBuyLife();
        Assert.Null(rig.Find<Confirmation>());
    }

    [Fact]
    public void A_failed_extra_life_ad_leaves_the_window_open_with_the_button_usable_again()
    {
        // Without ads the request fails, which should raise an alert and give the button back for
        // another try.
        using var rig = new ScreenRig(ScreenRig.Grown(), withAds: false);
        rig.Start();
        var window = Open(rig, 0, true);
        rig.Click(window.extraLife!);
        Assert.False(window.isDestroyed);
        Assert.True(window.extraLife!.interactable);
        Assert.Equal("Not supported on Headless", rig.Top.GetComponent<Alert>()!.messageText!.text);
        Assert.True(rig.h.log.Contains("Skipping ads initialization because platform 'Headless' is not supported"));
    }

    [Fact]
    public void Results_for_other_placements_are_ignored()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        var window = Open(rig, 0, true);
        // Disabled by hand to look like an ad in progress. Had the shop's failure been taken as
        // this window's own, the button would be usable again; had its success been, the window
        // would have closed.
        window.extraLife!.interactable = false;
        window.OnRewardedAdFail(AdManager.PLACEMENT_REWARDED_SHOP);
        window.OnRewardedAdSuccess(AdManager.PLACEMENT_REWARDED_SHOP, 50);
        Assert.False(window.extraLife.interactable);
        Assert.False(window.isDestroyed);
    }

    [Fact]
    public void Home_clears_the_round_and_shows_the_start_page()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        rig.gc.NewGame();
        rig.h.Step();
        rig.gc.GameOver(true);
        rig.h.Step();
        var window = rig.Find<GameOverWindow>()!;
        rig.Click(Assert.IsType<Tangloop.Engine.UI.Button>(ScreenRig.ButtonAt(window.node, "Panel/Home")));
        Assert.Equal(new[] { "StartPage" }, rig.Screens.Select(n => n.name));
        // No children under the game transform means that the round's objects are gone, not merely
        // hidden behind the start page.
        Assert.Equal(0, rig.gc.gameTransform!.childCount);
    }

    [Fact]
    public void The_coins_button_clears_the_round_and_leads_to_the_shop()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        rig.gc.NewGame();
        rig.h.Step();
        var window = Open(rig, 0, true);
        rig.Click(ScreenRig.ButtonAt(window.node, "Panel/Coins"));
        Assert.Equal(new[] { "ShopPage" }, rig.Screens.Select(n => n.name));
        Assert.Equal(0, rig.gc.gameTransform!.childCount);
    }

    /// <summary>
    /// The count has to equal ten: 9 is too early and 11 too late, so a player who passes ten is
    /// not asked again after each game.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void The_review_prompt_opens_inside_the_window_on_the_tenth_finished_game_only(int games, bool prompt)
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        for (var i = 0; i < games; i++)
        {
            // Games are counted through the quests instead of being played, and before the window
            // opens, because that is when it decides about the prompt.
            rig.gm.GetQuests().OnPlayedGame(1);
        }
        var window = Open(rig, 0, true);
        Assert.Equal(prompt, window.node.GetComponentInChildren<InAppRating>() != null);
    }
}
