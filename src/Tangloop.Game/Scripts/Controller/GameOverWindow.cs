using System.Globalization;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>
/// Shown when a single-player game is lost: the score, a free continue after a rewarded ad (once per
/// game), up to five paid continues at a doubling price, the way home, and the review prompt after the
/// tenth finished game. Its state is computed once when it opens.
/// </summary>
public sealed class GameOverWindow : Component, IRewardedAdListener
{
    public const int MAX_PAID_CONTINUES = 5;
    public const int REVIEW_PROMPT_GAME = 10;

    public int lifeBaseCost = 10;
    public Button? buyLife;
    public UiImage? buyLifeCoin;
    public UiLabel? buyLifeText;
    public Button? extraLife;
    public UiLabel? scoreText;
    public Template? inAppRating;
    public GameManager? gm;
    public bool hasExtraLife;
    public int lifeCost;

    /// <summary>Price of the next paid continue after <paramref name="paidContinues"/> of them: base × 2ⁿ, halves to even.</summary>
    public static int LifeCost(int baseCost, int paidContinues) => Mathf.RoundToInt(baseCost * MathF.Pow(2f, paidContinues));

    public void Init(float score, bool hasExtraLife)
    {
        this.hasExtraLife = hasExtraLife;
        gm = GameManager.GetInstance();
        var paid = Controller().continuesUsed - (hasExtraLife ? 0 : 1);
        lifeCost = LifeCost(lifeBaseCost, paid);
        if (paid >= MAX_PAID_CONTINUES)
        {
            buyLife?.node.SetActive(false);
        }
        else
        {
            var affordable = gm.GetPlayer().GetCoins() >= lifeCost;
            if (buyLife != null)
            {
                buyLife.interactable = affordable;
            }
            if (buyLifeCoin != null)
            {
                buyLifeCoin.color = affordable ? Color.White : Color.White.WithAlpha(0.5f);
            }
            if (buyLifeText != null)
            {
                buyLifeText.text = lifeCost.ToString(CultureInfo.InvariantCulture);
            }
        }
        if (extraLife != null)
        {
            extraLife.interactable = hasExtraLife;
        }
        if (scoreText != null)
        {
            scoreText.text = Mathf.RoundToInt(score).ToString(CultureInfo.InvariantCulture);
        }
        if (gm.GetQuests().GetPlayedGamesTotal() == REVIEW_PROMPT_GAME && inAppRating != null)
        {
            world.Instantiate(inAppRating, node);
        }
    }

    public void OnClickExtraLife()
    {
        if (extraLife != null)
        {
            extraLife.interactable = false;
        }
        Ads().ShowRewardedAd(AdManager.PLACEMENT_REWARDED_EXTRA_LIFE, this);
    }

    public void OnRewardedAdFail(string placementName)
    {
        if (placementName != AdManager.PLACEMENT_REWARDED_EXTRA_LIFE || isDestroyed)
        {
            return;
        }
        if (extraLife != null)
        {
            extraLife.interactable = true;
        }
    }

    public void OnRewardedAdSuccess(string placementName, int rewardAmount)
    {
        // A window a page switch removed has left its game: the answer belongs to nobody now.
        if (placementName != AdManager.PLACEMENT_REWARDED_EXTRA_LIFE || isDestroyed)
        {
            return;
        }
        Controller().ContinueGameWithExtraLife();
        world.Destroy(node);
    }

    public void OnClickBuyLife()
    {
        if (gm == null || gm.GetPlayer().GetCoins() < lifeCost)
        {
            return;
        }
        ((MainCanvas)gm.GetCanvas()).ShowConfirmation("Confirm purchase?", OnConfirmBuyLife);
    }

    public void OnClickCoinsExtension()
    {
        Controller().DestroyAllGameElements();
        Audio()?.PlayMenuMusic();
    }

    public void OnClickHome()
    {
        Audio()?.ClickButton();
        Controller().DestroyAllGameElements();
        Audio()?.PlayMenuMusic();
        SwitchToPage.SwitchTo(((MainCanvas)GameManager.GetInstance().GetCanvas()).GetStartPage());
    }

    private void OnConfirmBuyLife()
    {
        // A second confirmation of the same window, or one outliving it, must not buy again.
        if (isDestroyed || gm == null)
        {
            return;
        }
        gm.GetPlayer().AddCoins(-lifeCost);
        Controller().ContinueGame();
        world.Destroy(node);
    }

    private static GameController Controller() => (GameController)GameManager.GetInstance().GetGameController();

    private static AdManager Ads() => (AdManager)GameManager.GetInstance().GetAdManager();

    private static AudioManager? Audio() => GameManager.GetInstance().GetAudioManager();
}
