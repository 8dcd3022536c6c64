/*
 * Builds the waiting page for online matches and the client template its QueueWindow uses. The
 * game-over window and the client are made once per Create call, outside the page's builder, so
 * copies of the page share them. The queue component supplies the home and coins handlers and
 * receives the status and time labels, which start empty.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scene.Pages;

/// <summary>The multiplayer page: the queue window with the players waiting, the countdown to the match, home and the coins button.</summary>
public static class MultiplayerPage
{
    public static Template Create(ScreenPages pages) => Create(pages, null);

    /// <summary>The page with a hook on every match client it creates (tests point the client at their own server).</summary>
    public static Template Create(ScreenPages pages, Action<BrClient>? configureClient)
    {
        // The templates form a loop: this page holds the client, the client gets the game-over
        // window, and that window leads back to pages.multiplayer. It works because the window
        // reads that property when a copy is made, by which time the page can have been stored
        // there.
        var gameOver = OnlineGameOverPage.Create(pages);
        var client = MatchScene.Client(gameOver, configureClient);
        return new Template("MultiplayerPage", page =>
        {
            page.AddComponent<RectTransform>().Stretch();
            var queue = page.AddComponent<QueueWindow>();
            queue.client = client;

            var bar = UiKit.Rect(page, "TopBar", UiKit.Top, new Vector2(0f, (-Theme.TOP_BAR_HEIGHT * 0.5f) - 30f), new Vector2(1080f, Theme.TOP_BAR_HEIGHT));
            UiKit.IconButton(bar, "Home", UiKit.Neutral, UiArt.IconHome, new Vector2(0f, 0.5f), new Vector2(Theme.MARGIN + (Theme.ICON_BUTTON * 0.5f), 0f),
                onClick: queue.OnClickHome);
            UiKit.ShadowLabel(bar, "Title", "Online", Theme.TITLE, Theme.Sauce, UiKit.Center, Vector2.Zero, new Vector2(700f, 120f));

            var card = UiKit.Rect(page, "Card", UiKit.Center, new Vector2(0f, 60f), new Vector2(860f, 980f));
            UiKit.Panel(card);
            // Glow and icon share one centre. The glow is added first and so lies behind, showing
            // 90 beyond the 280 wide icon on each side.
            UiKit.Image(UiKit.Rect(card, "Glow", UiKit.Top, new Vector2(0f, -250f), new Vector2(460f, 460f)), UiArt.Glow, Theme.Mustard.WithAlpha(0.45f));
            UiKit.Icon(card, "Icon", UiArt.IconPeople, UiKit.Top, new Vector2(0f, -250f), 280f, Theme.CrustDark);
            UiKit.Label(card, "Caption", "Waiting for players", Theme.HEADING, Theme.TextDark, UiKit.Top, new Vector2(0f, -480f), new Vector2(760f, 90f), bold: true);
            queue.status = UiKit.Label(card, "Status", "", Theme.DISPLAY, Theme.Sauce, UiKit.Center, new Vector2(0f, -150f), new Vector2(700f, 190f), bold: true);
            queue.timeLeft = UiKit.Label(card, "TimeLeft", "", Theme.BODY, Theme.TextMuted, UiKit.Bottom, new Vector2(0f, 120f), new Vector2(760f, 80f));

            UiKit.CoinsButton(page, new Vector2(0f, 250f), 420f, pages.shop, queue.OnClickCoinsExtension);
        });
    }
}
