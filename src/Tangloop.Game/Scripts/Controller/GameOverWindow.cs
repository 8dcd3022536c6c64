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

    /// <summary>How much of the shade's darkness the window keeps over the lost round (the dialogs' shade is 0.55 opaque).</summary>
    public const float BACKDROP_ALPHA = 0.55f;

    /// <summary>Room the panel keeps from the loss spot, in canvas units, when it moves out of the spot's way.</summary>
    public const float LOSS_CLEARANCE = 110f;

    public int lifeBaseCost = 10;
    public UiImage? backdrop;
    public RectTransform? panel;
    public UiImage? lossMarker;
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
        ShowLoss();
        if (gm.GetQuests().GetPlayedGamesTotal() == REVIEW_PROMPT_GAME && inAppRating != null)
        {
            world.Instantiate(inAppRating, node);
        }
    }

    /// <summary>
    /// Keeps what went wrong in sight: the panel moves up or down out of the loss spot's way (as far as the
    /// screen allows) and a pulsing marker sits on the spot, above the panel.
    /// </summary>
    private void ShowLoss()
    {
        var spot = Controller().effects?.lossPoint;
        if (spot == null || lossMarker == null || lossMarker.rectTransform == null)
        {
            return;
        }
        var local = node.InverseTransformPoint(spot.Value);
        lossMarker.rectTransform.anchoredPosition = local;
        lossMarker.node.SetActive(true);
        if (panel != null)
        {
            // The window fills the canvas; it may not be laid out yet in the frame it opens.
            var height = node.parent?.GetComponent<Canvas>()?.referenceSize.Y ?? 1920f;
            var half = panel.sizeDelta.Y * 0.5f;
            var room = Math.Max(0f, (height * 0.5f) - half - 20f);
            // Below a spot in the upper half, above one in the lower half.
            var y = local.Y >= 0f ? local.Y - LOSS_CLEARANCE - half : local.Y + LOSS_CLEARANCE + half;
            panel.anchoredPosition = new System.Numerics.Vector2(panel.anchoredPosition.X, Math.Clamp(y, -room, room));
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

/// <summary>Pulses the game-over window's loss marker: it swells and brightens one and a half times a second, in real time.</summary>
public sealed class LossMarkerPulse : Component
{
    private UiImage? image;

    public override void OnCreated() => image = GetComponent<UiImage>();

    public override void Update()
    {
        var wave = 0.5f + (0.5f * MathF.Sin(time.realtimeSinceStartup * MathF.Tau * 1.5f));
        var k = 1f + (0.22f * wave);
        node.localScale = new System.Numerics.Vector3(k, k, 1f);
        if (image != null)
        {
            image.color = Color.White.WithAlpha(0.75f + (0.25f * wave));
        }
    }
}
