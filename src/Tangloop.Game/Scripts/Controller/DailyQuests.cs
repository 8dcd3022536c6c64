using System.Globalization;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>
/// The daily quests page: the day's three quests, how many are done, the time to the next change, and the
/// reward, collected plainly or doubled by a rewarded ad. Everything shown is read from the quests on every
/// refresh; the page keeps nothing of its own.
/// </summary>
public sealed class DailyQuests : Component, IRewardedAdListener
{
    public const float DISABLED_COIN_ALPHA = 0.5f;

    public int reward = 5;
    public int rewardWithAd = 10;
    public DailyQuest? quest1;
    public DailyQuest? quest2;
    public DailyQuest? quest3;
    public RectTransform? completed;
    public RectTransform? completedBar;
    public UiLabel? completedStatus;
    public Button? collectReward;
    public UiImage? collectRewardCoin;
    public Node? collectAlternative;
    public Button? collectRewardAd;
    public UiImage? collectRewardAdCoin;
    public UiLabel? resetRemainingTime;
    public Quests? quests;

    // The countdown's text changes once a second; the last shown second saves building it every frame.
    private long shownSeconds = -1;

    /// <summary>A page is drawn in the frame that made it: show the quests already.</summary>
    public override void OnCreated()
    {
        quests = GameManager.GetInstance().GetQuests();
        if (quests != null)
        {
            UpdateView();
            ShowCountdown();
        }
    }

    public override void OnFirstActive()
    {
        quests = GameManager.GetInstance().GetQuests();
        UpdateView();
    }

    public void UpdateView()
    {
        if (quests == null || isDestroyed)
        {
            return;
        }
        var list = quests.GetQuests();
        var rows = Rows();
        var done = 0;
        for (var i = 0; i < list.Length; i++)
        {
            if (i < rows.Length)
            {
                rows[i]?.Init(list[i], this);
            }
            if (list[i].progress >= list[i].goal)
            {
                done++;
            }
        }
        DailyQuest.SetFill(completed, completedBar, done / (float)Quests.CONCURRENT_QUESTS);
        if (completedStatus != null)
        {
            completedStatus.text = string.Format(CultureInfo.InvariantCulture, "{0}/3", done);
        }

        var available = quests.IsRewardAvailable();
        SetCollectable(available);
        collectAlternative?.SetActive(available);
    }

    public void OnClickCollect()
    {
        quests?.CollectReward(reward);
        UpdateView();
    }

    /// <summary>Both ways are closed while the ad runs, so the reward cannot be taken twice meanwhile.</summary>
    public void OnClickCollectWithAd()
    {
        SetCollectable(false);
        GameManager.GetInstance().GetAdManager().ShowRewardedAd(AdManager.PLACEMENT_REWARDED_DAILY_DOUBLE, this);
    }

    public void OnRewardedAdSuccess(string placementName, int rewardAmount)
    {
        switch (placementName)
        {
            case AdManager.PLACEMENT_REWARDED_DAILY_DOUBLE:
                // The ad was watched: the doubled reward is paid.
                (quests ?? GameManager.GetInstance().GetQuests()).CollectReward(rewardWithAd);
                UpdateView();
                break;
            case AdManager.PLACEMENT_REWARDED_DAILY_QUEST:
                UpdateView();
                break;
        }
    }

    public void OnRewardedAdFail(string placementName)
    {
        if (placementName == AdManager.PLACEMENT_REWARDED_DAILY_DOUBLE)
        {
            UpdateView();
        }
    }

    public override void Update() => ShowCountdown();

    private void ShowCountdown()
    {
        if (quests == null || resetRemainingTime == null)
        {
            return;
        }
        var next = quests.GetNextReset();
        if (next == null)
        {
            if (shownSeconds != -2)
            {
                shownSeconds = -2;
                resetRemainingTime.text = "No internet";
            }
            return;
        }
        var remaining = next.Value - quests.GetDeviceUtcNow();
        if (remaining < TimeSpan.Zero)
        {
            // The day changed: draw the new set and count down to the next change from the next frame on.
            quests.TryResetQuests();
            UpdateView();
            return;
        }
        var seconds = remaining.Ticks / TimeSpan.TicksPerSecond;
        if (seconds == shownSeconds)
        {
            return;
        }
        shownSeconds = seconds;
        resetRemainingTime.text = string.Format(CultureInfo.InvariantCulture, "Reset in {0:00}h {1:00}m {2:00}s", remaining.Hours, remaining.Minutes, remaining.Seconds);
    }

    private DailyQuest?[] Rows() => [quest1, quest2, quest3];

    private void SetCollectable(bool available)
    {
        if (collectReward != null)
        {
            collectReward.interactable = available;
        }
        if (collectRewardAd != null)
        {
            collectRewardAd.interactable = available;
        }
        var coin = available ? Color.White : Color.White.WithAlpha(DISABLED_COIN_ALPHA);
        if (collectRewardCoin != null)
        {
            collectRewardCoin.color = coin;
        }
        if (collectRewardAdCoin != null)
        {
            collectRewardAdCoin.color = coin;
        }
    }
}
