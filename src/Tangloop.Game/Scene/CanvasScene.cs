using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scene.Pages;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Common.Ads;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Controller.Review;

namespace Tangloop.Game.Scene;

/// <summary>
/// The screens of the main scene: a background canvas behind the round, the screen root above it holding
/// every page and dialog template, and an overlay canvas on top for the desktop ad card, the rating dialog
/// and the round's pause (which must outlive page switches).
/// </summary>
public static class CanvasScene
{
    public const int BACKGROUND_ORDER = -100;
    public const int SCREEN_ORDER = 100;
    public const int OVERLAY_ORDER = 1000;

    /// <summary>
    /// Builds the three canvases under <paramref name="parent"/> and returns the screen root. Pages left empty in
    /// <paramref name="pages"/> get the game's own (a test may hand in others). Call it while building the main
    /// scene, before the camera's first frame; the root fits every canvas to the main camera when it starts.
    /// </summary>
    public static MainCanvas Build(World world, Node parent, ScreenPages? pages = null)
    {
        pages ??= new ScreenPages();

        var backgroundNode = world.CreateNode("BackgroundCanvas", parent);
        var backgroundCanvas = backgroundNode.AddComponent<Canvas>();
        backgroundCanvas.sortingOrder = BACKGROUND_ORDER;
        var background = UiKit.Image(UiKit.Fill(backgroundNode, "Background"), UiArt.FallbackBackground, Color.White);

        var rootNode = world.CreateNode("MainCanvas", parent);
        var canvas = rootNode.AddComponent<Canvas>();
        canvas.sortingOrder = SCREEN_ORDER;
        var main = rootNode.AddComponent<MainCanvas>();

        var overlayNode = world.CreateNode("OverlayCanvas", parent);
        var overlayCanvas = overlayNode.AddComponent<Canvas>();
        overlayCanvas.sortingOrder = OVERLAY_ORDER;
        var ads = overlayNode.AddComponent<DesktopAdSdk>();
        ads.card = AdCardPage.Create();
        ads.cardParent = overlayNode;
        var review = overlayNode.AddComponent<DesktopReviewService>();
        review.dialog = RatingDialogPage.Create();
        review.dialogParent = overlayNode;
        var pause = overlayNode.AddComponent<RoundPause>();
        pause.overlay = PausePage.Create();
        pause.onlineNote = PausePage.CreateOnlineNote();
        pause.overlayParent = overlayNode;

        pages.start = StartPage.Create(pages);
        pages.shop ??= ShopPage.Create(pages);
        pages.dailyQuests ??= DailyQuestsPage.Create(pages);
        pages.leaderboard ??= LeaderboardPage.Create(pages);
        pages.multiplayer ??= MultiplayerPage.Create(pages);
        pages.settings ??= SettingsPage.Create(pages);
        pages.watch ??= WatchPage.Create(pages);

        main.startPage = pages.start;
        main.alert = AlertDialog.Create();
        main.confirmation = ConfirmationDialog.Create();
        main.notification = NotificationDialog.Create();
        main.profileSettings = ProfileSettingsDialog.Create();
        main.ageSelection = AgeSelectionDialog.Create();
        main.updatePage = UpdatePage.Create();
        main.gameOverPage = GameOverPage.Create(pages, ReviewPrompt.Create());
        main.background = background;
        main.fittedCanvases.Add(backgroundCanvas);
        main.fittedCanvases.Add(overlayCanvas);
        return main;
    }
}
