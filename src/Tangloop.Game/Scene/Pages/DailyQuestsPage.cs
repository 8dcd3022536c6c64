/*
 * Builds the node tree of the daily quests page and wires it to one DailyQuests component, whose
 * fields receive the labels, bars, buttons and quest rows. The builder runs when a copy of the
 * template is made, so pages.start is read then and not when Create is called. DailyQuests is
 * added before the widgets that take its click handlers and its reward amounts. Row gives a quest
 * line its own DailyQuest component, Bar serves both the rows and the reward card, and Price adds
 * a coin and an amount to a finished collect button.
 */
using System.Globalization;
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scene.Pages;

/// <summary>The daily quests page: the countdown, three quest rows, and the reward card with its plain and doubled collect.</summary>
public static class DailyQuestsPage
{
    private const float ROW_WIDTH = 952f;
    private const float ROW_HEIGHT = 236f;
    private const float BAR_HEIGHT = 46f;

    public static Template Create(ScreenPages pages) => new("DailyQuestsPage", page =>
    {
        page.AddComponent<RectTransform>().Stretch();
        UiKit.TopBar(page, "Daily Quests", pages.start);
        // The title is long: the countdown and the coins share the row below it.
        var coins = UiKit.Counter(page, "Coins", UiArt.IconCoin, UiKit.TopRight, new Vector2(-Theme.MARGIN - 150f, -285f), new Vector2(300f, 96f));
        coins.node.AddComponent<DynamicText>();

        var daily = page.AddComponent<DailyQuests>();

        var countdown = UiKit.Rect(page, "Countdown", UiKit.TopLeft, new Vector2(Theme.MARGIN + 310f, -285f), new Vector2(620f, 96f));
        UiKit.Image(countdown, UiArt.Pill, Color.White, sliced: true);
        // The starting text stays on screen until something writes to this label, so a page that
        // never learns the reset time reads as offline.
        daily.resetRemainingTime = UiKit.Label(countdown, "Text", "No internet", Theme.LABEL, Theme.TextLight, UiKit.Center, Vector2.Zero, new Vector2(560f, 64f), bold: true);

        // Icons by quest kind, in the kinds' value order.
        Texture?[] icons = [UiArt.IconStar, UiArt.IconTrophy, UiArt.IconPlay, PictureArt.Picture(PictureArt.MEATBALL), UiArt.IconVideo];
        // The three rows share one icons array. A row is 236 high with a gap of 28, so the centres
        // step down by 264: -470, -734 and -998. The third row ends at -1116, above the reward
        // card, whose top edge is at -1370 + 215 = -1155.
        daily.quest1 = Row(page, "Quest1", -470f, icons);
        daily.quest2 = Row(page, "Quest2", -470f - ROW_HEIGHT - 28f, icons);
        daily.quest3 = Row(page, "Quest3", -470f - (2f * (ROW_HEIGHT + 28f)), icons);

        var card = UiKit.Rect(page, "Reward", UiKit.Top, new Vector2(0f, -1370f), new Vector2(ROW_WIDTH, 430f));
        UiKit.Panel(card, warm: true);
        UiKit.Label(card, "Caption", "Completed", Theme.LABEL, Theme.TextMuted, UiKit.TopLeft, new Vector2(70f + 200f, -72f), new Vector2(400f, 60f),
            TextAnchor.MiddleLeft, bold: true);
        daily.completedStatus = UiKit.Label(card, "Status", "0/3", Theme.HEADING, Theme.TextDark, UiKit.TopRight, new Vector2(-70f - 100f, -72f),
            new Vector2(200f, 80f), TextAnchor.MiddleRight, bold: true);
        (daily.completedBar, daily.completed) = Bar(card, "CompletedBar", UiKit.Top, new Vector2(0f, -150f), new Vector2(ROW_WIDTH - 140f, 54f), Theme.Mustard);

        var collect = UiKit.Button(card, "Collect", UiKit.Gold, "Collect", null, UiKit.Top, new Vector2(0f, -300f), new Vector2(640f, Theme.BUTTON_HEIGHT),
            daily.OnClickCollect);
        daily.collectReward = collect;
        // The amount is read from the component while the page is built, so a later change of
        // daily.reward does not reach this label.
        daily.collectRewardCoin = Price(collect, daily.reward);

        // The doubled reward hangs below the card, so the card looks whole while it is hidden.
        var alternative = UiKit.Rect(page, "Alternative", UiKit.Top, new Vector2(0f, -1712f), new Vector2(ROW_WIDTH, 230f));
        daily.collectAlternative = alternative;
        UiKit.Label(alternative, "Or", "or double it", Theme.LABEL, Theme.TextMuted, UiKit.Top, new Vector2(0f, -28f), new Vector2(500f, 56f), bold: true);
        var withAd = UiKit.Button(alternative, "CollectWithAd", UiKit.Green, "Watch", UiArt.IconVideo, UiKit.Top, new Vector2(0f, -140f),
            new Vector2(640f, Theme.BUTTON_HEIGHT), daily.OnClickCollectWithAd);
        daily.collectRewardAd = withAd;
        daily.collectRewardAdCoin = Price(withAd, daily.rewardWithAd);
    });

    /// <summary>A quest row: kind icon, name, bar with its count, and the watch-ad button at the right.</summary>
    private static DailyQuest Row(Node page, string name, float y, Texture?[] icons)
    {
        var rowNode = UiKit.Rect(page, name, UiKit.Top, new Vector2(0f, y), new Vector2(ROW_WIDTH, ROW_HEIGHT));
        UiKit.Panel(rowNode);
        var row = rowNode.AddComponent<DailyQuest>();
        row.icons = icons;

        var badge = UiKit.Rect(rowNode, "Badge", new Vector2(0f, 0.5f), new Vector2(40f + 70f, 4f), new Vector2(140f, 140f));
        UiKit.Image(badge, UiArt.RoundFace(Theme.Mustard, Theme.MustardDark, false), Color.White);
        row.icon = UiKit.Icon(badge, "Icon", UiArt.IconStar, UiKit.Center, new Vector2(0f, 6f), 84f, Color.White);

        // Padding 40, badge 140 and a gap of 30 put the text's left edge at 210. Taking off the
        // right padding 40, 150 for the ad button and another gap of 30 leaves 952 - 210 - 220 =
        // 522, so the text ends at 732.
        const float left = 40f + 140f + 30f;
        const float textWidth = ROW_WIDTH - left - 40f - 150f - 30f;
        row.description = UiKit.Label(rowNode, "Description", "", Theme.BODY, Theme.TextDark, new Vector2(0f, 0.5f), new Vector2(left + (textWidth * 0.5f), 42f),
            new Vector2(textWidth, 70f), TextAnchor.MiddleLeft, bold: true);
        // The 190 is kept for the count: a gap of 20 and the 170 wide status label. The bar is 332
        // wide and ends at 542, and the label runs from 562 to 732, flush with the description's
        // right edge.
        const float barWidth = textWidth - 190f;
        (row.progressBar, row.progress) = Bar(rowNode, "ProgressBar", new Vector2(0f, 0.5f), new Vector2(left + (barWidth * 0.5f), -46f),
            new Vector2(barWidth, BAR_HEIGHT), Theme.Basil);
        row.status = UiKit.Label(rowNode, "Status", "0/0", Theme.LABEL, Theme.TextMuted, new Vector2(0f, 0.5f), new Vector2(left + barWidth + 20f + 85f, -46f),
            new Vector2(170f, 60f), TextAnchor.MiddleRight, bold: true);

        var ad = UiKit.IconButton(rowNode, "WatchAd", UiKit.Green, UiArt.IconVideo, new Vector2(1f, 0.5f), new Vector2(-40f - 75f, 0f));
        ad.onClick.AddListener(row.OnClickAd);
        row.watchAdButton = ad;
        return row;
    }

    /// <summary>A bar's background and its fill, which grows from the left edge; returns (background, fill).</summary>
    private static (RectTransform bar, RectTransform fill) Bar(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var barNode = UiKit.Rect(parent, name, anchor, position, size);
        UiKit.Image(barNode, UiArt.PillWhite, Theme.CrustDark.WithAlpha(0.45f), sliced: true);
        var fillNode = UiKit.Rect(barNode, "Fill", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(DailyQuest.MIN_FILL_WIDTH, size.Y));
        var fill = fillNode.GetComponent<RectTransform>()!;
        // With the pivot on the left edge, like the anchor, a larger width extends the fill to the
        // right. A centred pivot would push half of the fill out past the bar's left end.
        fill.pivot = new Vector2(0f, 0.5f);
        var image = UiKit.Image(fillNode, UiArt.PillWhite, color, sliced: true);
        // The pill's round ends are drawn at the bar's height.
        image.sliceScale = size.Y / 112f;
        return (barNode.GetComponent<RectTransform>()!, fill);
    }

    /// <summary>The reward on a collect button: coin icon and amount at its right end; returns the coin.</summary>
    private static UiImage Price(Button button, int amount)
    {
        var content = button.node.Find("Content")!;
        if (button.label != null)
        {
            // The shift is relative to where the button put its label, so Price must run once per
            // button: a second call would move the label another 80 to the left and add a second
            // coin.
            var rt = button.label.node.GetComponent<RectTransform>()!;
            rt.anchoredPosition -= new Vector2(80f, 0f);
        }
        var icon = content.Find("Icon");
        // Collect is built with a null icon and Watch with a video icon, so a missing Icon node is
        // accepted here.
        if (icon != null)
        {
            icon.GetComponent<RectTransform>()!.anchoredPosition -= new Vector2(80f, 0f);
        }
        // Measured from the button's centre, the coin spans 108 to 192 and the amount 195 to 295,
        // inside the 320 half width of the two 640 wide buttons.
        var coin = UiKit.Icon(content, "Coin", UiArt.IconCoin, UiKit.Center, new Vector2(150f, 0f), 84f, Color.White);
        var price = UiKit.Label(content, "Amount", amount.ToString(CultureInfo.InvariantCulture), Theme.BODY, Theme.TextLight, UiKit.Center,
            new Vector2(245f, 0f), new Vector2(100f, 80f), TextAnchor.MiddleLeft, bold: true);
        button.node.GetComponent<ButtonSkin>()!.muted.Add(price);
        return coin;
    }
}
