/*
 * Builds the full-screen page of the rewarded ad and hands its changeable parts to an AdCard
 * component on the root. Create returns a template whose delegate lays out a node tree with UiKit,
 * storing the timer, texts, item picture and progress fill in the component's fields as they are
 * made. Decoration such as the badge, headline and footer stays unreferenced, so AdCard gets no
 * handle on it here. The close button leads back into the same component through OnClickClose.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Common.Ads;

namespace Tangloop.Game.Scene.Pages;

/// <summary>The desktop rewarded ad card: the game's own items in turn, a countdown, a progress bar and a close button.</summary>
public static class AdCardPage
{
    public static Template Create() => new("AdCard", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        UiKit.Image(root, UiArt.FallbackBackground, Color.White, raycast: true);
        // Added before the children because the lines below store their parts in it and the close
        // button binds its OnClickClose to this instance.
        var card = root.AddComponent<AdCard>();
        card.fallbackImage = UiArt.Noodle;

        // The 110 is half the badge's width of 220, so with a centred pivot its left edge lies
        // exactly on the margin; change both together.
        var badge = UiKit.Rect(root, "Badge", UiKit.TopLeft, new Vector2(Theme.MARGIN + 110f, -100f), new Vector2(220f, 84f));
        UiKit.Image(badge, UiArt.Pill, Color.White, sliced: true);
        UiKit.Label(badge, "Text", "AD", Theme.LABEL, Theme.TextLight, UiKit.Center, Vector2.Zero, new Vector2(180f, 60f), bold: true);

        var timer = UiKit.Rect(root, "Timer", UiKit.TopRight, new Vector2(-Theme.MARGIN - 250f, -100f), new Vector2(110f, 110f));
        UiKit.Image(timer, UiArt.RoundFace(Theme.Mustard, Theme.MustardDark, false), Color.White);
        card.timer = timer;
        card.countdownText = UiKit.Label(timer, "Seconds", "5", Theme.BODY, Theme.TextLight, UiKit.Center, new Vector2(0f, 4f), new Vector2(90f, 70f), bold: true);

        // With centred pivots the button covers 0 to 130 units inward from the margin and the
        // timer 195 to 305, which leaves a gap of 65 between them.
        UiKit.IconButton(root, "Close", UiKit.Neutral, UiArt.IconClose, UiKit.TopRight, new Vector2(-Theme.MARGIN - 65f, -100f), 130f, card.OnClickClose);

        UiKit.ShadowLabel(root, "Headline", "Fresh in the shop!", Theme.TITLE, Theme.Sauce, UiKit.Top, new Vector2(0f, -330f), new Vector2(960f, 120f));

        var rays = UiKit.Rect(root, "Rays", UiKit.Center, new Vector2(0f, 80f), new Vector2(1000f, 1000f));
        UiKit.Image(rays, UiArt.Rays, Theme.Mustard);
        card.rays = rays;

        // Picture frame, kind, name and price are children of this slot, so moving or scaling
        // itemSlot carries them together, while the rays and headline, which hang on the root,
        // stay put.
        var slot = UiKit.Rect(root, "Item", UiKit.Center, new Vector2(0f, 40f), new Vector2(900f, 900f));
        card.itemSlot = slot.GetComponent<RectTransform>();
        var frame = UiKit.Rect(slot, "Frame", UiKit.Center, new Vector2(0f, 120f), new Vector2(560f, 560f));
        UiKit.Panel(frame, warm: true);
        card.itemImage = UiKit.Image(UiKit.Rect(frame, "Image", UiKit.Center, new Vector2(0f, 8f), new Vector2(440f, 440f)), UiArt.Noodle, Color.White);
        card.itemImage.preserveAspect = true;
        card.itemKind = UiKit.Label(slot, "Kind", "", Theme.LABEL, Theme.TextMuted, UiKit.Center, new Vector2(0f, -220f), new Vector2(800f, 60f), bold: true);
        card.itemName = UiKit.Label(slot, "Name", "", Theme.TITLE, Theme.TextDark, UiKit.Center, new Vector2(0f, -310f), new Vector2(820f, 110f), bold: true);
        var price = UiKit.Rect(slot, "Price", UiKit.Center, new Vector2(0f, -420f), new Vector2(300f, 96f));
        UiKit.Image(price, UiArt.Pill, Color.White, sliced: true);
        UiKit.Icon(price, "Coin", UiArt.IconCoin, new Vector2(0f, 0.5f), new Vector2(50f, 0f), 80f, Color.White);
        card.itemPrice = UiKit.Label(price, "Amount", "", Theme.BODY, Theme.TextLight, new Vector2(0f, 0.5f), new Vector2(180f, 0f), new Vector2(180f, 70f),
            TextAnchor.MiddleLeft, bold: true);

        var bar = UiKit.Rect(root, "Progress", UiKit.Bottom, new Vector2(0f, 260f), new Vector2(860f, 56f));
        UiKit.Image(bar, UiArt.Pill, Color.White, sliced: true);
        var fill = UiKit.Fill(bar, "Fill", 10f);
        card.progressFill = UiKit.Image(fill, UiArt.PillWhite, Theme.Basil, sliced: true);
        card.progressFill.sliceScale = 0.35f;
        // Starts the bar empty; progress is shown through fillAmount, so the fill's rectangle
        // keeps its size.
        card.progressFill.fillAmount = 0f;
        card.statusText = UiKit.Label(root, "Status", "", Theme.BODY, Theme.TextDark, UiKit.Bottom, new Vector2(0f, 170f), new Vector2(900f, 80f), bold: true);
        UiKit.Label(root, "Footer", "House ad - watch to the end to earn your reward", Theme.CAPTION, Theme.TextMuted, UiKit.Bottom, new Vector2(0f, 80f),
            new Vector2(960f, 50f));
    });
}
