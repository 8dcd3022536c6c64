/*
 * Builds the shop page: three stacked sections, each with a ScrollShowcase for one item type, and
 * a free-coins button driven by ShopRewardButton. A section gives its showcase a template for
 * single entries along with the row they belong in. Each entry in turn carries a ShowcaseEntry
 * with its picture, price and the three controls that share its bottom slot. The shop's own
 * template is passed down to the entries, so they can lead to the coin offer.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scene.Pages;

/// <summary>
/// The shop: one carousel per kind of item (skins, backgrounds, profile pictures) and the free-coins offer.
/// The shop is also where "Buy Coins?" leads, since its coin offer lives here.
/// </summary>
public static class ShopPage
{
    private const float SECTION_WIDTH = 1000f;
    private const float SECTION_HEIGHT = 470f;
    private const float ENTRY_WIDTH = 300f;
    /// <summary>
    /// Used for both the row and the entries in it, so the two stay equally high.
    /// </summary>
    private const float ROW_HEIGHT = 330f;

    public static Template Create(ScreenPages pages)
    {
        // Declared before the template because the lambda refers to it. The lambda captures the
        // variable and not its value, so a page built after the assignment hands the finished
        // template to its entries.
        Template? self = null;
        self = new Template("ShopPage", page =>
        {
            page.AddComponent<RectTransform>().Stretch();
            UiKit.TopBar(page, "Shop", pages.start);
            var coins = UiKit.Counter(page, "Coins", UiArt.IconCoin, UiKit.TopRight, new Vector2(-Theme.MARGIN - 150f, -115f), new Vector2(300f, 106f));
            coins.node.AddComponent<DynamicText>();

            // Sections are placed by their centres at -445, -935 and -1425: a step of 490, made of
            // the height 470 and a gap of 20.
            Section(page, "Skins", "SKINS", ItemType.Skin, -445f, self);
            Section(page, "Backgrounds", "BACKGROUNDS", ItemType.Background, -445f - SECTION_HEIGHT - 20f, self);
            Section(page, "ProfilePictures", "PROFILE PICTURES", ItemType.ProfilePicture, -445f - (2f * (SECTION_HEIGHT + 20f)), self);

            var free = UiKit.Button(page, "FreeCoins", UiKit.Green, "Free coins", UiArt.IconVideo, UiKit.Bottom, new Vector2(0f, 118f), new Vector2(580f, 136f));
            var reward = free.node.AddComponent<ShopRewardButton>();
            reward.actionButton = free;
            free.onClick.AddListener(reward.OnClick);
        });
        return self;
    }

    /// <summary>A card with the kind's caption, the selected item's name, the carousel and its arrows.</summary>
    private static ScrollShowcase Section(Node page, string name, string caption, ItemType type, float y, Template? coinOffers)
    {
        var card = UiKit.Rect(page, name, UiKit.Top, new Vector2(0f, y), new Vector2(SECTION_WIDTH, SECTION_HEIGHT));
        UiKit.Panel(card);
        var showcase = card.AddComponent<ScrollShowcase>();
        showcase.itemType = type;
        UiKit.Label(card, "Kind", caption, Theme.CAPTION, Theme.TextMuted, UiKit.Top, new Vector2(0f, -42f), new Vector2(600f, 44f), bold: true);
        showcase.nameText = UiKit.Label(card, "Name", "", Theme.BODY, Theme.Sauce, UiKit.Top, new Vector2(0f, -92f), new Vector2(600f, 62f), bold: true);

        // Half the row height is added because positions are centres: 22 + 165 = 187 puts the
        // row's lower edge 22 above the card's.
        var row = UiKit.Rect(card, "Entries", UiKit.Bottom, new Vector2(0f, 22f + (ROW_HEIGHT * 0.5f)), new Vector2(SECTION_WIDTH - 40f, ROW_HEIGHT));
        showcase.entrySpawn = row.GetComponent<RectTransform>();
        // The showcase gets a template here, not finished entries; the item type only decides the
        // picture's proportions.
        showcase.showcaseEntry = Entry(type, coinOffers);

        // Half of the 110-unit button plus 20 keeps the arrow 20 inside the card's edge. The extra
        // 50 lifts it from the row's middle to beside the pictures, clear of the buy and equip
        // buttons' centre line.
        var decrease = UiKit.IconButton(card, "Decrease", UiKit.Neutral, UiArt.IconBack, new Vector2(0f, 0f), new Vector2(20f + 55f, 22f + (ROW_HEIGHT * 0.5f) + 50f), 110f,
            showcase.OnClickDecrease);
        var increase = UiKit.IconButton(card, "Increase", UiKit.Neutral, UiArt.IconBack, new Vector2(1f, 0f), new Vector2(-20f - 55f, 22f + (ROW_HEIGHT * 0.5f) + 50f), 110f,
            showcase.OnClickIncrease);
        // The arrow points right: the back icon turned half round.
        increase.node.Find("Content/Icon")!.localRotation = 180f;
        // A press on an arrow steps the row; it must not also start dragging it.
        decrease.node.tag = ScrollShowcase.BLOCK_TOUCH_TAG;
        increase.node.tag = ScrollShowcase.BLOCK_TOUCH_TAG;
        showcase.buttonDecrease = decrease.node;
        showcase.buttonIncrease = increase.node;
        return showcase;
    }

    /// <summary>One item: its picture in a frame, and below it the buy button (coin and price), the equip button or the equipped marker.</summary>
    private static Template Entry(ItemType type, Template? coinOffers) => new("ShowcaseEntry", n =>
    {
        var rt = n.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(ENTRY_WIDTH, ROW_HEIGHT);
        var entry = n.AddComponent<ShowcaseEntry>();
        entry.shopPage = coinOffers;

        // The frame fills the top 210 of the entry's 330 units. The buttons below reach up to 104,
        // which leaves a gap of 16.
        var frame = UiKit.Rect(n, "Frame", UiKit.Top, new Vector2(0f, -105f), new Vector2(250f, 210f));
        UiKit.Image(frame, UiArt.PanelWarm, Color.White, sliced: true);
        // Backgrounds are portrait screens; skins and pictures are square.
        var imageSize = type == ItemType.Background ? new Vector2(104f, 184f) : new Vector2(176f, 176f);
        // Starts without a sprite; the entry component holds the image so that the picture can be
        // set per item.
        entry.showcaseImage = UiKit.Image(UiKit.Rect(frame, "Image", UiKit.Center, new Vector2(0f, 3f), imageSize), null, Color.White);

        // With an empty caption and no icon, UiKit.Button creates only the empty "Content" node.
        // Coin and price are added by hand because Button fits its caption to the text known at
        // build time, while the price needs a fixed slot.
        var buy = UiKit.Button(n, "Buy", UiKit.Gold, "", null, UiKit.Bottom, new Vector2(0f, 52f), new Vector2(260f, 104f), entry.OnBuy);
        var content = buy.node.Find("Content")!;
        UiKit.Icon(content, "Coin", UiArt.IconCoin, UiKit.Center, new Vector2(-62f, 0f), 64f, Color.White);
        entry.cost = UiKit.Label(content, "Cost", "0", Theme.LABEL, Theme.TextLight, UiKit.Center, new Vector2(38f, 0f), new Vector2(130f, 60f),
            TextAnchor.MiddleLeft, bold: true);
        // Button registers only the icon and caption it makes itself, so the hand-made price has
        // to be added to the skin's muted list.
        buy.node.GetComponent<ButtonSkin>()!.muted.Add(entry.cost);
        entry.buyButton = buy;

        // Takes exactly the same place as the buy button, and the marker below shares its centre.
        // The three are alternatives, so only one should be visible.
        entry.equipButton = UiKit.Button(n, "Equip", UiKit.Green, "Equip", null, UiKit.Bottom, new Vector2(0f, 52f), new Vector2(260f, 104f), entry.OnEquip,
            Theme.LABEL);

        var marker = UiKit.Rect(n, "Equipped", UiKit.Bottom, new Vector2(0f, 52f), new Vector2(260f, 84f));
        UiKit.Image(marker, UiArt.Pill, Color.White, sliced: true);
        UiKit.Icon(marker, "Check", UiArt.IconCheck, new Vector2(0f, 0.5f), new Vector2(48f, 0f), 56f, Theme.Gold);
        UiKit.Label(marker, "Label", "Equipped", Theme.CAPTION, Theme.TextLight, UiKit.Center, new Vector2(28f, 0f), new Vector2(176f, 50f), bold: true);
        // Despite the field's name this is a plain node without a Button component: it only marks
        // the equipped item.
        entry.unequipButton = marker;
    });
}
