/*
 * Opens a page with extreme names and numbers and checks its geometry in two passes. The first
 * compares the world box of each active element outside the scrolled content with the camera's
 * view; the second estimates each active label's text width against its own box, and keeps labels
 * in the list within its sides. No server is involved, as the rows come from the save's cache.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Api;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.LeaderboardAndSettings;

/// <summary>The leaderboard and settings pages at 540 × 960 with the longest texts they show: nothing leaves the screen, every text fits.</summary>
public sealed class PagesLayoutTests
{
    /// <summary>
    /// Corners 0 and 2 are diagonally opposite, so they span the box; Min and Max keep its size
    /// positive whichever of them is lower.
    /// </summary>
    private static Rect WorldRect(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        return Rect.FromMinMax(Vector2.Min(c[0], c[2]), Vector2.Max(c[0], c[2]));
    }

    private static bool Inside(Rect inner, Rect outer, float slack) =>
        inner.x >= outer.x - slack && inner.y >= outer.y - slack && inner.xMax <= outer.xMax + slack && inner.yMax <= outer.yMax + slack;

    /// <summary>
    /// Starts at the parent, so a node is not below itself; the caller tests the node's own name
    /// separately.
    /// </summary>
    private static bool IsBelow(Node node, string name)
    {
        for (var n = node.parent; n != null; n = n.parent)
        {
            if (n.name == name)
            {
                return true;
            }
        }
        return false;
    }

    [Theory]
    [InlineData("leaderboard")]
    [InlineData("settings")]
    [InlineData("promo")]
    public void Everything_stays_on_screen_and_every_text_fits(string screen)
    {
        var save = PagesRig.Save("0123456789abcdef0123456789abcdef", "WWWWWWWWWWWWWWWWWWWW", highscore: 99999999);
        save.account!.allTimeRank = 123456;
        save.account.allTimeLeaderboard = Enumerable.Range(0, 12)
            .Select(i => new LeaderboardEntryDTO { name = "MMMMMMMMMMMMMMMMMMMM", highscore = 2147483647, pictureId = i % 4 }).ToArray();
        using var rig = new PagesRig(save);
        rig.Start();
        var page = rig.Open(screen == "leaderboard" ? rig.pages.leaderboard! : rig.pages.settings!);
        if (screen == "promo")
        {
            // Shows the result window directly, without redeeming a code, so it is measured on top
            // of the settings page.
            rig.Find<RedeemCode>()!.resultWindowFirst!.SetActive(true);
        }
        rig.h.Step();
        var view = rig.world.mainCamera!.viewRect;
        // 0.2 % of the view height absorbs rounding at the edges, about 1.9 pixels on a 960 pixel
        // screen.
        var slack = view.height * 0.002f;
        var rects = new List<RectTransform>();
        page.GetComponentsInChildren(rects);
        foreach (var rt in rects)
        {
            // Scrolled content may run past the screen, so it is skipped here; its labels are
            // checked sideways below.
            if (!rt.node.activeInHierarchy || rt.node.name == "Content" || IsBelow(rt.node, "Content"))
            {
                continue;
            }
            Assert.True(Inside(WorldRect(rt), view, slack), $"{screen}: '{rt.node.name}' leaves the screen");
        }
        var list = page.Find("List")?.GetComponent<RectTransform>();
        var labels = new List<UiLabel>();
        page.GetComponentsInChildren(labels);
        foreach (var label in labels)
        {
            if (!label.node.activeInHierarchy)
            {
                continue;
            }
            if (list != null && IsBelow(label.node, "Content"))
            {
                Assert.True(WorldRect(label.rectTransform!).x >= WorldRect(list).x && WorldRect(label.rectTransform!).xMax <= WorldRect(list).xMax,
                    $"'{label.text}' leaves the list");
            }
            // A best-fit label may shrink, so it passes if its text fits at half size: 40 is
            // measured as 20.
            var size = label.bestFit ? label.fontSize * 0.5f : label.fontSize;
            var rect = label.rectTransform!.rect;
            // A box 100 high with size 32 holds 3 lines, so its text may be three times the box
            // width. Breaks between words are not considered.
            var lines = label.wrap ? Math.Max(1, (int)(rect.height / size)) : 1;
            var width = ApproximateTextMeasurer.shared.MeasureWidth(label.text, size);
            Assert.True(width <= (rect.width * lines) + 1f, $"{screen}: '{label.text}' does not fit '{label.node.name}'");
        }
    }
}
