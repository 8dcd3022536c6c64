/*
 * Builds the leaderboard page and the row templates it fills its list with. Create lays out the
 * tabs, the countdown and the scroll view, then gives the Leaderboard component the list's content
 * node as the place for new rows, together with the templates from Row and Loading. The player's
 * own row is instantiated from the same Row template, so a change to the row's look reaches both.
 * Tab makes the two switch buttons, whose clicks go to the Leaderboard component.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scene.Pages;

/// <summary>
/// The leaderboard page: the all-time / weekly switch, the weekly reset countdown, the scrolling list of rows
/// and the player's own row below it.
/// </summary>
public static class LeaderboardPage
{
    /// <summary>
    /// The row size is shared by the list rows, the loading row and the player's own row. The list
    /// panel's width is derived from it too.
    /// </summary>
    public const float ROW_HEIGHT = 150f;
    public const float ROW_WIDTH = 920f;

    /// <summary>
    /// Silver and bronze panels use these faces with the dark shade as second colour. The medals
    /// reuse the dark shades but take their own face colours in Row.
    /// </summary>
    private static readonly Color Silver = Color.FromHex(0xDCE1E8);
    private static readonly Color SilverDark = Color.FromHex(0x98A2AF);
    private static readonly Color Bronze = Color.FromHex(0xE29A5E);
    private static readonly Color BronzeDark = Color.FromHex(0xA4612E);

    public static Template Create(ScreenPages pages) => new("LeaderboardPage", page =>
    {
        page.AddComponent<RectTransform>().Stretch();
        UiKit.TopBar(page, "Leaderboard", pages.start);
        var board = page.AddComponent<Leaderboard>();
        // The height one entry takes up in the list, its gap included; it must agree with the
        // spacing given to the stack below.
        board.entryHeight = ROW_HEIGHT + Leaderboard.ROW_GAP;

        // Two 450 wide tabs centred at -235 and 235 leave a gap of 20 and together span 920, the
        // width of a row.
        board.buttonAllTime = Tab(page, "AllTime", "All time", -235f, board.OnShowAllTime);
        board.buttonWeekly = Tab(page, "Weekly", "Weekly", 235f, board.OnShowWeekly);
        board.resetRemainingTime = UiKit.Label(page, "ResetRemaining", "", Theme.LABEL, Theme.TextDark, UiKit.Top, new Vector2(0f, -405f), new Vector2(900f, 60f),
            bold: true);

        // The list: a panel with a masked scroll view whose content grows downward from the top.
        const float listTop = 450f;
        const float listBottom = 330f;
        // On a 1920 high page this gives 1920 - 450 - 330 = 1140, centred 450 + 570 = 1020 below
        // the top. The panel is 44 wider than a row, and the scroll node's inset of 22 on each
        // side takes that off again, leaving 920.
        var listHeight = 1920f - listTop - listBottom;
        var list = UiKit.Rect(page, "List", UiKit.Top, new Vector2(0f, -listTop - (listHeight * 0.5f)), new Vector2(ROW_WIDTH + 44f, listHeight));
        UiKit.Panel(list);
        var scrollNode = UiKit.Fill(list, "Scroll", 22f);
        // A clear image catches the drags between and on the rows.
        UiKit.Image(scrollNode, UiArt.White, Color.Clear, raycast: true);
        var scroll = scrollNode.AddComponent<ScrollView>();
        scroll.inertia = true;
        var viewport = UiKit.Fill(scrollNode, "Viewport");
        viewport.AddComponent<RectMask>();
        var content = page.world.CreateNode("Content", viewport).AddComponent<RectTransform>();
        // Anchored to both top corners with a zero width delta, the content is as wide as the
        // viewport. The pivot on the top edge keeps the first row in place when the height
        // changes, so added rows extend it downward.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, Leaderboard.EMPTY_HEIGHT);
        var stack = content.node.AddComponent<StackLayout>();
        stack.spacing = Leaderboard.ROW_GAP;
        scroll.viewport = viewport.GetComponent<RectTransform>();
        scroll.content = content;
        board.scrollRect = scroll;
        board.entrySpawn = content;
        // Over the list, shown only when the server's board has no row at all.
        board.emptyText = UiKit.Label(list, "NoScores", Leaderboard.NO_SCORES, Theme.BODY, Theme.TextMuted, UiKit.Top, new Vector2(0f, -200f),
            new Vector2(ROW_WIDTH - 40f, 160f));
        board.emptyText.node.SetActive(false);

        var row = Row();
        board.leaderboardEntry = row;
        board.leaderboardLoading = Loading();

        var own = page.world.Instantiate(row, page);
        own.name = "PlayerEntry";
        var ownRect = own.GetComponent<RectTransform>()!;
        // Row sets a size but no anchors, since list rows are placed by the stack. This copy
        // stands outside the list and is pinned to the page's bottom: it covers 110 to 260,
        // leaving 70 below the list, which ends at 330.
        ownRect.anchorMin = UiKit.Bottom;
        ownRect.anchorMax = UiKit.Bottom;
        ownRect.anchoredPosition = new Vector2(0f, 185f);
        ownRect.sizeDelta = new Vector2(ROW_WIDTH, ROW_HEIGHT);
        board.playerEntry = own.GetComponent<LeaderboardEntry>();
    });

    /// <summary>One list row; the player's own row is a copy with its border shown.</summary>
    public static Template Row() => new("LeaderboardEntry", row =>
    {
        var rt = row.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(ROW_WIDTH, ROW_HEIGHT);
        var entry = row.AddComponent<LeaderboardEntry>();
        entry.defaultPanelSprite = UiArt.ButtonFace(Theme.Paper, Theme.Crust, false);
        entry.goldPanelSprite = UiArt.ButtonFace(Theme.Gold, Theme.GoldDark, false);
        entry.silverPanelSprite = UiArt.ButtonFace(Silver, SilverDark, false);
        entry.bronzePanelSprite = UiArt.ButtonFace(Bronze, BronzeDark, false);
        entry.goldMedalSprite = UiArt.RoundFace(Theme.Mustard, Theme.MustardDark, false);
        entry.silverMedalSprite = UiArt.RoundFace(Color.FromHex(0xF4F6F9), SilverDark, false);
        entry.bronzeMedalSprite = UiArt.RoundFace(Color.FromHex(0xC9773F), BronzeDark, false);

        // The negative inset makes the border 9 larger than the row on each side. It is added
        // before the panel, which covers its middle and leaves a rim visible.
        var border = UiKit.Fill(row, "Border", -9f);
        UiKit.Image(border, UiArt.ButtonFace(Theme.Sauce, Theme.SauceDark, false), Color.White, sliced: true);
        border.SetActive(false);
        entry.border = border;
        entry.backgroundImage = UiKit.Image(UiKit.Fill(row, "Panel"), entry.defaultPanelSprite, Color.White, sliced: true);

        var left = new Vector2(0f, 0.5f);
        entry.medalImage = UiKit.Image(UiKit.Rect(row, "Medal", left, new Vector2(88f, 4f), new Vector2(112f, 112f)), entry.goldMedalSprite, Color.White);
        // The medal is hidden until a rank calls for it. The rank label shares its x position and
        // is added after it, so the number is drawn on the medal.
        entry.medalImage.node.SetActive(false);
        entry.rankingText = UiKit.Label(row, "Rank", "-", Theme.BODY, Theme.TextDark, left, new Vector2(88f, 6f), new Vector2(150f, 70f), bold: true);

        UiKit.Image(UiKit.Rect(row, "PictureFrame", left, new Vector2(232f, 4f), new Vector2(118f, 118f)), UiArt.RoundFace(Theme.Crust, Theme.CrustDark, true),
            Color.White);
        var picture = UiKit.Image(UiKit.Rect(row, "Picture", left, new Vector2(232f, 4f), new Vector2(100f, 100f)), null, Color.White);
        picture.preserveAspect = true;
        entry.profileImage = picture;

        // The x value is the left edge 312 plus half of the 390 width. A name too long for the box
        // is cut with an ellipsis.
        entry.nameText = UiKit.Label(row, "Name", "", Theme.BODY, Theme.TextDark, left, new Vector2(312f + 195f, 4f), new Vector2(390f, 70f), TextAnchor.MiddleLeft);
        entry.nameText.ellipsis = true;
        entry.highscoreText = UiKit.Label(row, "Score", "0", Theme.BODY, Theme.SauceDark, new Vector2(1f, 0.5f), new Vector2(-140f, 4f), new Vector2(230f, 70f),
            TextAnchor.MiddleRight, bold: true);
        // A verified score: the server played its round again and it matched.
        entry.verifiedMark = UiKit.Icon(row, "Verified", UiArt.IconCheck, new Vector2(1f, 0.5f), new Vector2(-290f, 4f), 60f, Theme.Basil).node;
        entry.verifiedMark.SetActive(false);
    });

    /// <summary>The row at the end of the list while more may follow.</summary>
    public static Template Loading() => new("LeaderboardLoading", row =>
    {
        var rt = row.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(ROW_WIDTH, ROW_HEIGHT);
        // The right-aligned word ends at x = 100 and the left-aligned dots begin there, so the
        // dots can change in number without moving the word.
        UiKit.Label(row, "Label", "Loading", Theme.BODY, Theme.TextMuted, UiKit.Center, new Vector2(-30f, 0f), new Vector2(260f, 70f), TextAnchor.MiddleRight);
        var dots = UiKit.Label(row, "Dots", "", Theme.BODY, Theme.TextMuted, UiKit.Center, new Vector2(150f, 0f), new Vector2(100f, 70f), TextAnchor.MiddleLeft);
        dots.bestFit = false;
        var loading = dots.node.AddComponent<LoadingText>();
        loading.speed = 3f;
        loading.text = dots;
    });

    /// <summary>A board tab; while its board is shown it is not interactable and wears the selected face.</summary>
    private static Button Tab(Node page, string name, string caption, float x, Action onClick)
    {
        var button = UiKit.Button(page, name, UiKit.Neutral, caption, null, UiKit.Top, new Vector2(x, -300f), new Vector2(450f, 120f), onClick);
        var skin = button.node.GetComponent<ButtonSkin>()!;
        // The selected tab is the one that cannot be clicked, so the skin's disabled face serves
        // as the selected look. Clearing the muted list keeps the caption from being dimmed along
        // with it.
        skin.disabled = UiArt.ButtonFace(Theme.Mustard, Theme.MustardDark, true);
        skin.muted.Clear();
        return button;
    }
}
