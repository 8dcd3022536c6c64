/*
 * Builds the window shown after a lost round and hands its parts to a GameOverWindow component,
 * which also supplies the click handlers. The component is added first, then UiKit.Dialog makes
 * the panel that the score and the buttons are placed in. The backdrop is looked up after that
 * call and recoloured, and the loss marker is added to the root last. Texts set here are starting
 * values, to be replaced through the window's fields.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scene.Pages;

/// <summary>The game-over window: score, the free and the paid continue, home and the coins button to the shop.</summary>
public static class GameOverPage
{
    public static Template Create(ScreenPages pages, Template reviewPrompt) => new("GameOverWindow", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        var window = root.AddComponent<GameOverWindow>();
        window.inAppRating = reviewPrompt;

        var panel = UiKit.Dialog(root, "Game over", 1120f);
        // The lost round stays readable under a lighter shade, with its crash spot pulsing over everything.
        window.backdrop = root.Find("Backdrop")?.GetComponent<UiImage>();
        // A root without a Backdrop node is accepted: the field stays null and the tint is
        // skipped, so users of window.backdrop must allow for null.
        if (window.backdrop != null)
        {
            window.backdrop.color = Color.White.WithAlpha(GameOverWindow.BACKDROP_ALPHA);
        }
        window.panel = panel.GetComponent<RectTransform>();
        UiKit.Label(panel, "ScoreCaption", "SCORE", Theme.LABEL, Theme.TextMuted, UiKit.Top, new Vector2(0f, -230f), new Vector2(600f, 60f), bold: true);
        window.scoreText = UiKit.Label(panel, "Score", "0", Theme.DISPLAY, Theme.TextDark, UiKit.Top, new Vector2(0f, -360f), new Vector2(760f, 190f), bold: true);

        window.extraLife = UiKit.Button(panel, "ExtraLife", UiKit.Green, "Watch & continue", UiArt.IconVideo, UiKit.Top, new Vector2(0f, -560f),
            new Vector2(720f, 160f), window.OnClickExtraLife, Theme.BODY);

        var buy = UiKit.Button(panel, "BuyLife", UiKit.Gold, "Continue", UiArt.IconHeart, UiKit.Top, new Vector2(0f, -750f), new Vector2(720f, 160f),
            window.OnClickBuyLife, Theme.BODY);
        window.buyLife = buy;
        // The price sits at the right end of the button: coin icon and amount, the amount's left edge clear of the icon.
        var content = buy.node.Find("Content")!;
        if (buy.label != null)
        {
            // Positions are absolute, measured from the centre of the 720 wide button. The label
            // spans -210 to 90, the coin 128 to 212 and the price 225 to 345, within the half
            // width of 360. A wider label would run into the coin.
            var rt = buy.label.node.GetComponent<RectTransform>()!;
            rt.anchoredPosition = new Vector2(-60f, 0f);
            rt.sizeDelta = new Vector2(300f, 90f);
        }
        content.Find("Icon")!.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-260f, 0f);
        window.buyLifeCoin = UiKit.Icon(content, "Coin", UiArt.IconCoin, UiKit.Center, new Vector2(170f, 0f), 84f, Color.White);
        window.buyLifeText = UiKit.Label(content, "Price", "10", Theme.BODY, Theme.TextLight, UiKit.Center, new Vector2(285f, 0f), new Vector2(120f, 80f),
            TextAnchor.MiddleLeft, bold: true);
        buy.node.GetComponent<ButtonSkin>()!.muted.Add(window.buyLifeText);

        var home = UiKit.Button(panel, "Home", UiKit.Neutral, "Home", UiArt.IconHome, UiKit.Bottom, new Vector2(-185f, 130f), new Vector2(350f, Theme.BUTTON_HEIGHT),
            window.OnClickHome);
        _ = home;

        UiKit.CoinsButton(panel, new Vector2(185f, 130f), 350f, pages.shop, window.OnClickCoinsExtension);

        // Parented to the root and not to the panel, so its position is independent of the
        // dialog's. It starts inactive at the centre, and must be placed and switched on through
        // window.lossMarker.
        window.lossMarker = UiKit.Icon(root, "LossMarker", RoundArt.CrashMarker, UiKit.Center, Vector2.Zero, 150f, Color.White);
        window.lossMarker.node.AddComponent<LossMarkerPulse>();
        window.lossMarker.node.SetActive(false);
    });
}
