/*
 * Opens each page in PagesRig with a full wallet and long quest texts, then walks its active nodes
 * twice: once comparing rectangles with the camera's view, once comparing estimated text widths
 * with the label boxes. Hidden nodes are skipped in both passes.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Tests.ShopAndQuests;

/// <summary>Both pages at 540 × 960: everything drawn lies on the screen and no text overflows its box, with the longest texts they show.</summary>
public sealed class PagesLayoutTests
{
    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite; taking their minimum and maximum keeps the size
    /// positive even for a mirrored node.
    /// </summary>
    private static Rect WorldRect(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        return Rect.FromMinMax(Vector2.Min(c[0], c[2]), Vector2.Max(c[0], c[2]));
    }

    [Theory]
    [InlineData("Shop")]
    [InlineData("DailyQuests")]
    public void Everything_shown_lies_on_the_screen_and_its_text_fits(string tile)
    {
        var quests = new SaveQuests
        {
            // The longest names and counts the page can show.
            questTypes = [(int)QuestType.GET_ROUND_POINTS, (int)QuestType.SMASH_MEATBALLS, (int)QuestType.GET_POINTS],
            totalPoints = 999,
            lastReset = SaveTime.ToBinary(PagesRig.START),
        };
        using var rig = new PagesRig(PagesRig.Save(coins: 123456, quests: quests));
        // With a trusted time the quests page shows its countdown, which is longer than "No
        // internet".
        rig.gm.GetQuests().UpdateWithInternetTime(PagesRig.START);
        rig.Open(tile);
        rig.h.Step(3);
        var page = rig.Top;
        var view = rig.world.mainCamera!.viewRect;
        // Allows 0.2% of the view's height for rounding, such as 0.02 on a height of 10.
        var slack = view.height * 0.002f;

        var all = new List<RectTransform>();
        page.GetComponentsInChildren(all);
        foreach (var rt in all)
        {
            if (!rt.node.activeInHierarchy)
            {
                continue;
            }
            var r = WorldRect(rt);
            Assert.True(r.x >= view.x - slack && r.xMax <= view.xMax + slack && r.y >= view.y - slack && r.yMax <= view.yMax + slack,
                $"{tile}: '{rt.node.parent?.name}/{rt.node.name}' leaves the screen");
        }

        var labels = new List<UiLabel>();
        page.GetComponentsInChildren(labels);
        foreach (var label in labels)
        {
            if (!label.node.activeInHierarchy)
            {
                continue;
            }
            // A best-fit label is measured at half its font size, the smallest this test accepts.
            var size = label.bestFit ? label.fontSize * 0.5f : label.fontSize;
            var rect = label.rectTransform!.rect;
            // Whole lines that fit the height, but at least one: a height of 100 at size 30 gives
            // three, so the text may be three box widths long.
            var lines = label.wrap ? Math.Max(1, (int)(rect.height / size)) : 1;
            var width = ApproximateTextMeasurer.shared.MeasureWidth(label.text, size);
            Assert.True(width <= (rect.width * lines) + 1f, $"{tile}: '{label.text}' does not fit '{label.node.name}'");
        }
    }
}
