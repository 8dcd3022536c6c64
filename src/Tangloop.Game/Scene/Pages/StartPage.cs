/*
 * Builds the home page from the top down: counters and settings, the title art, the round play
 * button, the best-round row and four tiles. Navigation runs through Link, which puts a
 * SwitchToPage on a button, while play and the best-round buttons go to their own components,
 * which are given this page as their menu. Target pages are read from ScreenPages during the
 * build, so its entries must be filled before then.
 */
using System.Numerics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Properties;
using Tangloop.Game.Scripts.Replay;

namespace Tangloop.Game.Scene.Pages;

/// <summary>The home page: title, play, the coin and best-score counters, and the ways to every other page.</summary>
public static class StartPage
{
    public static Template Create(ScreenPages pages) => new("StartPage", page =>
    {
        page.AddComponent<RectTransform>().Stretch();

        var coins = UiKit.Counter(page, "Coins", UiArt.IconCoin, UiKit.TopLeft, new Vector2(Theme.MARGIN + 180f, -110f), new Vector2(360f, 116f));
        coins.node.AddComponent<DynamicText>().dataType = InfoType.Coins;

        var settings = UiKit.IconButton(page, "Settings", UiKit.Neutral, UiArt.IconGear, UiKit.TopRight, new Vector2(-Theme.MARGIN - 75f, -110f));
        Link(settings, () => pages.settings);

        // Created before the title because later siblings are drawn on top, and the two overlap:
        // the noodle starts about 477 below the page top, while the title's box reaches down to
        // 530.
        UiKit.Image(UiKit.Rect(page, "Noodle", UiKit.Top, new Vector2(0f, -590f), new Vector2(900f, 225f)), UiArt.Noodle, Tangloop.Engine.Mathematics.Color.White);
        UiKit.ShadowLabel(page, "Title", "Tangloop", Theme.DISPLAY, Theme.Sauce, UiKit.Top, new Vector2(0f, -430f), new Vector2(980f, 200f));
        UiKit.Label(page, "Tagline", "Cut the zone. Spare the strand.", Theme.LABEL, Theme.TextMuted, UiKit.Top, new Vector2(0f, -740f), new Vector2(900f, 60f));

        var best = UiKit.Counter(page, "Highscore", UiArt.IconTrophy, UiKit.Top, new Vector2(0f, -835f), new Vector2(420f, 116f));
        best.node.AddComponent<StaticText>().textType = StaticTextType.Highscore;

        // Assembled by hand since UiKit's button builders use the rectangular face. It follows the
        // same structure: the face on the node itself, and icon and caption under "Content", which
        // the skin needs as a separate rectangle.
        var playNode = UiKit.Rect(page, "Play", UiKit.Center, new Vector2(0f, -205f), new Vector2(470f, 470f));
        UiKit.Image(playNode, UiArt.RoundFace(Theme.Sauce, Theme.SauceDark, false), Tangloop.Engine.Mathematics.Color.White, raycast: true);
        var content = UiKit.Rect(playNode, "Content", UiKit.Center, Vector2.Zero, new Vector2(470f, 470f));
        var skin = playNode.AddComponent<ButtonSkin>();
        skin.normal = UiArt.RoundFace(Theme.Sauce, Theme.SauceDark, false);
        skin.pressed = UiArt.RoundFace(Theme.Sauce, Theme.SauceDark, true);
        skin.content = content.GetComponent<RectTransform>();
        // Belongs to the content assigned above, and is set here for this much larger button.
        skin.pressDepth = 14f;
        UiKit.Icon(content, "Icon", UiArt.IconPlay, UiKit.Center, new Vector2(10f, 50f), 200f, Theme.TextLight);
        UiKit.Label(content, "Label", "PLAY", Theme.HEADING, Theme.TextLight, UiKit.Center, new Vector2(0f, -110f), new Vector2(300f, 90f), bold: true);
        var play = playNode.AddComponent<Button>();
        var playButton = playNode.AddComponent<PlayButton>();
        // The component needs the page node itself, as the menu that play starts from.
        playButton.menu = page;
        play.onClick.AddListener(playButton.OnClick);

        // The best round: race it beside a new round, or watch it (shown once one is recorded).
        var bestRow = UiKit.Rect(page, "BestRound", UiKit.Bottom, new Vector2(0f, 455f), new Vector2(960f, 110f));
        var bestButtons = bestRow.AddComponent<BestRoundButtons>();
        bestButtons.menu = page;
        // The row is passed as well as the page, so both buttons can be shown or hidden together.
        bestButtons.row = bestRow;
        bestButtons.watchPage = pages.watch;
        // Two buttons 470 wide at -245 and 245 leave a gap of 20 and exactly fill the 960-wide
        // row.
        var race = UiKit.Button(bestRow, "Race", UiKit.Gold, "Race your best", UiArt.IconPeople, UiKit.Center, new Vector2(-245f, 0f), new Vector2(470f, 110f));
        race.onClick.AddListener(bestButtons.OnClickRace);
        var watch = UiKit.Button(bestRow, "Watch", UiKit.Dark, "Watch", UiArt.IconPlay, UiKit.Center, new Vector2(245f, 0f), new Vector2(470f, 110f));
        watch.onClick.AddListener(bestButtons.OnClickWatch);

        const float tile = 222f;
        const float gap = 30f;
        // Centre of the first of four tiles. With a step of 222 + 30 = 252 the centres are -378,
        // -126, 126 and 378, so the group is symmetric about the page's middle. A fifth tile would
        // need a different factor than -1.5.
        var x0 = -1.5f * (tile + gap);
        Link(UiKit.Tile(page, "Shop", UiKit.Gold, "Shop", UiArt.IconShop, UiKit.Bottom, new Vector2(x0, 250f), new Vector2(tile, 250f)), () => pages.shop);
        Link(UiKit.Tile(page, "DailyQuests", UiKit.Green, "Quests", UiArt.IconQuests, UiKit.Bottom, new Vector2(x0 + tile + gap, 250f), new Vector2(tile, 250f)), () => pages.dailyQuests);
        Link(UiKit.Tile(page, "Leaderboard", UiKit.Primary, "Ranks", UiArt.IconRanks, UiKit.Bottom, new Vector2(x0 + (2f * (tile + gap)), 250f), new Vector2(tile, 250f)), () => pages.leaderboard);
        Link(UiKit.Tile(page, "Multiplayer", UiKit.Dark, "Online", UiArt.IconPeople, UiKit.Bottom, new Vector2(x0 + (3f * (tile + gap)), 250f), new Vector2(tile, 250f)), () => pages.multiplayer);
    });

    /// <summary>
    /// Makes a button open another page. The function is called once, right here, and not at click
    /// time: an entry of pages that is still null now is stored as null, and filling it later
    /// doesn't reach this button.
    /// </summary>
    private static void Link(Button button, Func<Template?> page)
    {
        var sw = button.node.AddComponent<SwitchToPage>();
        sw.nextPage = page();
        button.onClick.AddListener(sw.OnClick);
    }
}
