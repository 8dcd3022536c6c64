using System.Globalization;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>One row of the daily quests page: the quest's name, its bar and count, and for the ad quest a button that plays the ad.</summary>
public sealed class DailyQuest : Component, IRewardedAdListener
{
    /// <summary>The bar's fill never gets narrower than this, so an empty bar still shows its round end.</summary>
    public const float MIN_FILL_WIDTH = 38f;

    public UiLabel? description;
    public UiLabel? status;
    public RectTransform? progress;
    public RectTransform? progressBar;
    public Button? watchAdButton;
    public DailyQuests? parent;

    /// <summary>The row's picture of its quest kind, from <see cref="icons"/> indexed by kind (scene data).</summary>
    public UiImage? icon;
    public Texture?[] icons = [];

    public void Init(Quest quest, DailyQuests parent)
    {
        this.parent = parent;
        if (description != null)
        {
            description.text = quest.name;
        }
        var kind = (int)quest.type;
        if (icon != null && kind >= 0 && kind < icons.Length)
        {
            icon.sprite = icons[kind];
        }
        var fraction = quest.goal == 0 ? 0f : quest.progress / (float)quest.goal;
        SetFill(progress, progressBar, fraction);
        if (status != null)
        {
            status.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", quest.progress, quest.goal);
        }
        watchAdButton?.node.SetActive(quest.type == QuestType.WATCH_AD && quest.progress < quest.goal);
    }

    public void OnClickAd()
    {
        if (watchAdButton != null)
        {
            watchAdButton.interactable = false;
        }
        var gm = GameManager.GetInstance();
        gm.GetAudioManager()?.ClickButton();
        gm.GetAdManager().ShowRewardedAd(AdManager.PLACEMENT_REWARDED_DAILY_QUEST, this);
    }

    public void OnRewardedAdFail(string placementName)
    {
        if (watchAdButton != null && !isDestroyed)
        {
            watchAdButton.interactable = true;
        }
    }

    public void OnRewardedAdSuccess(string placementName, int rewardAmount)
    {
        // The ad was watched: the quest counts.
        GameManager.GetInstance().GetQuests().OnWatchedAd();
        // Hidden now that the quest is done; it works again when a new day brings the quest back.
        if (watchAdButton != null && !isDestroyed)
        {
            watchAdButton.interactable = true;
        }
        parent?.OnRewardedAdSuccess(placementName, rewardAmount);
    }

    /// <summary>Sets a fill's width to its share of the bar, never below <see cref="MIN_FILL_WIDTH"/>; the height stays.</summary>
    public static void SetFill(RectTransform? fill, RectTransform? bar, float fraction)
    {
        if (fill == null || bar == null)
        {
            return;
        }
        var width = (fraction * (Width(bar) - MIN_FILL_WIDTH)) + MIN_FILL_WIDTH;
        fill.sizeDelta = new System.Numerics.Vector2(width, fill.sizeDelta.Y);
    }

    /// <summary>The bar's laid-out width; a page built this frame is not laid out yet, and its fixed-size bar's width is its size.</summary>
    public static float Width(RectTransform rt) => rt.rect.width > 0f ? rt.rect.width : rt.sizeDelta.X;
}
