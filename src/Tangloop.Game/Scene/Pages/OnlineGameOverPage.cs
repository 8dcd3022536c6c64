/*
 * Builds the window shown when a player is out of an online match, and the winner overlay it can
 * open. Create makes a GameOverOnlineWindow component, then the dialog and its buttons, whose
 * clicks go to that component. The dialog and the top home button are separate children of the
 * root, so either can be shown without the other. BuildWinner fills the overlay template, which is
 * held in a static field and shared by the windows.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scene.Pages;

/// <summary>
/// The online game-over window: rank and score, spectate, play again, home and the coins button, and the home
/// button at the top that stays while the player watches the others.
/// </summary>
public static class OnlineGameOverPage
{
    public static readonly Template WinnerOverlay = new("WinnerWindow", BuildWinner);

    /// <summary>Reads <c>pages.multiplayer</c> when a copy is made, so the page may be set after this call.</summary>
    public static Template Create(ScreenPages pages) => Create(pages, ReviewPrompt.Create());

    /// <summary>
    /// This overload takes the review prompt from the caller, while the shorter one makes a new
    /// prompt template on each call.
    /// </summary>
    public static Template Create(ScreenPages pages, Template reviewPrompt) => new("GameOverOnlineWindow", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        var w = root.AddComponent<GameOverOnlineWindow>();
        w.inAppRating = reviewPrompt;
        w.winnerWindow = WinnerOverlay;
        // Read while the copy is being built. If pages.multiplayer is still unset at that moment,
        // this window keeps the unset value, even when the page is stored later.
        w.multiplayerQueue = pages.multiplayer;

        // This layer holds the dialog, so switching it off clears the view for spectating while
        // the root and its component stay active.
        var window = UiKit.Fill(root, "Window");
        w.window = window;
        var panel = UiKit.Dialog(window, "Game over", 1180f);
        UiKit.Label(panel, "RankCaption", "RANK", Theme.LABEL, Theme.TextMuted, UiKit.Top, new Vector2(-200f, -230f), new Vector2(360f, 60f), bold: true);
        w.rankText = UiKit.Label(panel, "Rank", "", Theme.DISPLAY, Theme.Sauce, UiKit.Top, new Vector2(-200f, -360f), new Vector2(380f, 190f), bold: true);
        UiKit.Label(panel, "ScoreCaption", "SCORE", Theme.LABEL, Theme.TextMuted, UiKit.Top, new Vector2(200f, -230f), new Vector2(360f, 60f), bold: true);
        w.scoreText = UiKit.Label(panel, "Score", "0", Theme.DISPLAY, Theme.TextDark, UiKit.Top, new Vector2(200f, -360f), new Vector2(380f, 190f), bold: true);
        w.opponentsText = UiKit.Label(panel, "Opponents", "", Theme.CAPTION, Theme.TextMuted, UiKit.Top, new Vector2(0f, -462f), new Vector2(900f, 44f));

        w.spectateButton = UiKit.Button(panel, "Spectate", UiKit.Primary, "Watch the others", UiArt.IconPeople, UiKit.Top, new Vector2(0f, -570f),
            new Vector2(720f, 160f), w.OnClickSpectate, Theme.BODY);
        w.playButton = UiKit.Button(panel, "Play", UiKit.Green, "Play again", UiArt.IconPlay, UiKit.Top, new Vector2(0f, -760f), new Vector2(720f, 160f),
            w.OnClickPlay, Theme.BODY);

        UiKit.Button(panel, "Home", UiKit.Neutral, "Home", UiArt.IconHome, UiKit.Bottom, new Vector2(-185f, 130f), new Vector2(350f, Theme.BUTTON_HEIGHT), w.OnClickHome);
        UiKit.CoinsButton(panel, new Vector2(185f, 130f), 350f, pages.shop, w.OnClickCoinsExtension);

        // While spectating only this button is left, at the top left clear of the scoreboard.
        var topHome = UiKit.IconButton(root, "TopHome", UiKit.Neutral, UiArt.IconHome, UiKit.TopLeft,
            new Vector2(Theme.MARGIN + (Theme.ICON_BUTTON * 0.5f), -Theme.MARGIN - (Theme.ICON_BUTTON * 0.5f)), onClick: w.OnClickHome);
        w.topHomeButton = topHome.node;
        // Starts hidden because the dialog has its own home button; the component must show this
        // one when it hides the dialog.
        topHome.node.SetActive(false);
    });

    private static void BuildWinner(Node root)
    {
        // Top left, above the panel: the scoreboard holds the top right of the round.
        var rt = root.AddComponent<RectTransform>();
        rt.anchorMin = UiKit.Center;
        rt.anchorMax = UiKit.Center;
        rt.anchoredPosition = new Vector2(-250f, 745f);
        rt.sizeDelta = new Vector2(560f, 300f);
        // Badge and title meet without overlapping: the badge spans -250 to -50 and the title -50
        // to 270, inside the half width of 280. The 420 wide glow reaches out past the overlay's
        // left edge.
        UiKit.Image(UiKit.Rect(root, "Rays", UiKit.Center, new Vector2(-150f, 0f), new Vector2(420f, 420f)), UiArt.Glow, Theme.Gold.WithAlpha(0.7f));
        var badge = UiKit.Rect(root, "Badge", UiKit.Center, new Vector2(-150f, 0f), new Vector2(200f, 200f));
        UiKit.Image(badge, UiArt.RoundFace(Theme.Mustard, Theme.MustardDark, false), Color.White);
        UiKit.Icon(badge, "Trophy", UiArt.IconTrophy, UiKit.Center, new Vector2(0f, 8f), 120f, Theme.TextLight);
        UiKit.ShadowLabel(root, "Title", "Winner!", Theme.HEADING, Theme.Gold, UiKit.Center, new Vector2(110f, 45f), new Vector2(320f, 100f));
        var reward = UiKit.Counter(root, "Reward", UiArt.IconCoin, UiKit.Center, new Vector2(110f, -65f), new Vector2(220f, 90f));
        // A bare sign as the starting text; the amount has to be written when the overlay is
        // shown.
        reward.text = "+";
    }
}
