using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>The shop's free-coins button: a rewarded ad for coins, usable while the placement's daily limit is not reached.</summary>
public sealed class ShopRewardButton : Component, IRewardedAdListener
{
    public Button? actionButton;
    public GameManager? gm;

    public override void OnFirstActive()
    {
        gm = GameManager.GetInstance();
        actionButton ??= GetComponent<Button>();
        Refresh();
    }

    public void OnClick()
    {
        if (actionButton != null)
        {
            actionButton.interactable = false;
        }
        var g = GameManager.GetInstance();
        g.GetAudioManager()?.ClickButton();
        ((AdManager)g.GetAdManager()).ShowRewardedAd(AdManager.PLACEMENT_REWARDED_SHOP, this);
    }

    public void OnRewardedAdFail(string placementName)
    {
        world.log.Info("Listener");
        Refresh();
    }

    public void OnRewardedAdSuccess(string placementName, int rewardAmount)
    {
        Refresh();
        // The player watched the ad: the coins are paid even if the shop page is gone by now.
        GameManager.GetInstance().GetPlayer().AddCoins(rewardAmount);
    }

    private void Refresh()
    {
        if (actionButton != null && !isDestroyed)
        {
            actionButton.interactable = !((AdManager)GameManager.GetInstance().GetAdManager()).IsShopRewardCapped();
        }
    }
}
